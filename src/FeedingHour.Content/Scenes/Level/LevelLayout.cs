using System.Numerics;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The layers the level puts its objects on.</summary>
internal static class LevelLayers
{
    /// <summary>Walls, furniture and everything else that is simply in the way.</summary>
    public const int Default = PhysicsLayers.Default;

    /// <summary>The player's own capsule: rays look straight through it.</summary>
    public const int Player = PhysicsLayers.Unseen;

    /// <summary>Floors a body can stand on, and that navigation is baked from.</summary>
    public const int Walkable = 6;

    /// <summary>Things the interaction ray can use.</summary>
    public const int Interactable = 7;

    /// <summary>Drawn only by the gun camera, over everything else.</summary>
    public const int Gun = 8;

    /// <summary>
    /// Trigger volumes: story triggers and surface markers. Rays that aim at things (use, shoot) look
    /// through them.
    /// </summary>
    public const int Volumes = 9;

    /// <summary>What the interaction ray meets: usable things, and the walls and floors that hide them.</summary>
    public static LayerMask InteractionRay => LayerMask.Of(Default, Walkable, Interactable);

    /// <summary>What the gun's shot meets.</summary>
    public static LayerMask GunShot => LayerMask.Of(Default, Walkable, Interactable);
}

/// <summary>
/// Where things are, in metres (+X right, +Y up, +Z forward). The office spans x −3…3, z −3…3 and
/// opens through its north wall (z = 3) into the service corridor, which runs north to the shutter.
/// </summary>
internal static class LevelLayout
{
    public const float OfficeHalfWidth = 3f;
    public const float OfficeHeight = 2.6f;
    public const float WallThickness = 0.2f;

    /// <summary>
    /// The office door: centred at this x in the north wall, this wide and tall. It stands higher than
    /// the player's capsule lifted by its step, or walking through would bump the lintel.
    /// </summary>
    public const float DoorX = 1.8f;
    public const float DoorWidth = 1f;
    public const float DoorHeight = 2.1f;

    public const float CorridorWest = 0.8f;
    public const float CorridorEast = 2.8f;
    public const float CorridorStart = OfficeHalfWidth + WallThickness;
    public const float CorridorEnd = 18f;
    public const float CorridorHeight = 2.8f;

    /// <summary>The z of the jammed shutter across the corridor.</summary>
    public const float ShutterZ = 15.5f;

    /// <summary>How far above the floor the shutter jammed: a gap for light, not for a guard.</summary>
    public const float ShutterGap = 0.3f;

    /// <summary>
    /// The security console along the west wall: a counter high enough to crouch under. Its underside
    /// clears a crouched capsule lifted by the controller's step-up, which every sideways move tries
    /// first, so a crouched player can walk in under it.
    /// </summary>
    public const float DeskTop = 1.13f;
    public const float DeskUnderside = 1.08f;
    public const float DeskFront = -1.9f;
    public const float DeskHalfLength = 1.6f;

    /// <summary>The player's capsule: its height, and the step it climbs (kept low, see the console and the door).</summary>
    public const float PlayerHeight = 1.8f;
    public const float PlayerStep = 0.15f;

    public static readonly Vector3 SpawnPoint = new(0.7f, 0f, -0.3f);

    /// <summary>Facing the console and its monitors.</summary>
    public const float SpawnYaw = -90f;

    public static readonly Vector3 NotePosition = new(-2.25f, DeskTop + 0.003f, -0.45f);
    public static readonly Vector3 CoffeePosition = new(-2.1f, DeskTop + 0.05f, 0.5f);
    public static readonly Vector3 LampPosition = new(-2.55f, DeskTop, 1.25f);

    /// <summary>The filing cabinet on the east wall; its top drawer stands open with the keycard in it.</summary>
    public static readonly Vector3 CabinetPosition = new(2.7f, 0f, -0.6f);
    public static readonly Vector3 KeycardPosition = new(2.32f, 0.86f, -0.6f);

    /// <summary>
    /// Story volumes lie flat on the floor, this high: the capsule's feet walk into them, while the
    /// head-room ray of a crouched player, which meets trigger volumes too, passes above them.
    /// </summary>
    public const float VolumeHeight = 0.5f;

    public static readonly Vector3 StingerTrigger = new(DoorX, VolumeHeight / 2f, 5.2f);
    public static readonly Vector3 ShutterPromptTrigger = new(DoorX, VolumeHeight / 2f, ShutterZ - 0.7f);

    public static readonly float[] StripLightZ = [6f, 10f, 14f];

    /// <summary>The one strip light that cannot make up its mind.</summary>
    public const int FlickeringStrip = 1;
}
