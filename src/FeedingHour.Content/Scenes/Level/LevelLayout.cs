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

    /// <summary>
    /// What stops the player but not the dinosaur's walkable mesh: a closed dock door it will come
    /// through, the open floor a guard does not cross. Rays look through it.
    /// </summary>
    public const int PlayerBlock = 10;

    /// <summary>What the interaction ray meets: usable things, and the walls and floors that hide them.</summary>
    public static LayerMask InteractionRay => LayerMask.Of(Default, Walkable, Interactable);

    /// <summary>The dinosaurs' bodies and hitboxes: what the gun's shot and its miss sphere must see.</summary>
    public const int Creature = 12;

    /// <summary>A thrown spear, which must not meet its thrower's own volumes at the hand.</summary>
    public const int Thrown = 13;

    /// <summary>What the gun's shot meets.</summary>
    public static LayerMask GunShot => LayerMask.Of(Default, Walkable, Interactable, Creature);

    /// <summary>What the walkable mesh is baked from: the floors and everything in the way.</summary>
    public static LayerMask Navigation => LayerMask.Of(Default, Walkable);
}

/// <summary>
/// The measures every area shares, in metres (+X right, +Y up, +Z forward): the player's body, the
/// storeys, the story volumes. Each area keeps its own positions in its own file.
/// </summary>
internal static class LevelLayout
{
    public const float WallThickness = 0.2f;

    /// <summary>The player's capsule: its height, and the step it climbs (kept low, see the console and the door).</summary>
    public const float PlayerHeight = 1.8f;
    public const float PlayerStep = 0.15f;
    public const float PlayerRadius = 0.3f;
    public const float CrouchDepth = 0.5f;

    /// <summary>The ground floor's walking height, and the upper floor's, with the slab under it.</summary>
    public const float GroundFloor = 0f;
    public const float UpperFloor = 4.5f;
    public const float SlabThickness = 0.3f;

    /// <summary>
    /// Story volumes lie flat on the floor, this high: the capsule's feet walk into them, while the
    /// head-room ray of a crouched player, which meets trigger volumes too, passes above them.
    /// </summary>
    public const float VolumeHeight = 0.5f;
}
