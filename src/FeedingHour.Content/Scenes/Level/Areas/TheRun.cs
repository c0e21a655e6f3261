/*
 * Dresses the main entrance in the atrium's north wall, where the player's way out ends. Shell
 * puts the fixed metal into the static geometry, and Build adds the scene objects that stand in
 * it: lights, glass leaves, chain, blocker and ending. Both measure from the atrium's entrance
 * constants and DoorsZ, so frames and leaves stay lined up if the entrance moves. The ending is
 * set up only when the build already holds a mother spawner; without one the doors are still
 * built.
 */
using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 9. The run: back down the escalator, across the atrium, to the main entrance. Its place is the
/// entrance itself: the glass doors in the atrium's north wall, chained until the end, the lit exit
/// sign over them, and the car park under its lamps outside.
/// </summary>
internal sealed class TheRun : LevelArea
{
    /// <summary>
    /// The middle of the north wall's thickness, so frames and leaves sit inside the opening.
    /// </summary>
    public static readonly float DoorsZ = Atrium.Max.Y + (WallThickness / 2f);

    /// <summary>
    /// Each leaf is 0.04 narrower than its quarter of the opening. That leaves 0.02 a side, which
    /// the 0.08 wide posts cover with their 0.04 half width.
    /// </summary>
    private readonly Mesh leaf = MeshShapes.Box(new Vector3((Atrium.EntranceWidth / 4f) - 0.04f, Atrium.EntranceHeight - 0.05f, 0.05f), name: "Entrance door");
    private readonly Mesh chain = MeshShapes.Box(new Vector3(0.9f, 0.05f, 0.05f), name: "Chain");
    private readonly Mesh signBoard = MeshShapes.Quad(new Vector2(SignLettering.Aspect("EXIT") * 0.45f, 0.45f), name: "Exit sign");
    private readonly Mesh ground = MeshShapes.Box(new Vector3(30f, 0.02f, 16f), name: "Car park");
    private readonly Mesh lampHead = MeshShapes.Box(new Vector3(0.6f, 0.12f, 0.3f), name: "Lamp head");

    public override string Name => "The run";

    public override Vector3 Marker => new(Atrium.EntranceX, 0f, Atrium.Max.Y - 2.5f);

    public override float MarkerYaw => 0f;

    protected override void Shell(StaticGeometry g)
    {
        // Frames round the four leaves, and the lamp posts outside.
        var steel = new Color4(0.3f, 0.3f, 0.33f);
        var left = Atrium.EntranceX - (Atrium.EntranceWidth / 2f);
        // Four leaves need five posts, hence the inclusive bound: i = 0 and i = 4 are the two
        // jambs.
        for (var i = 0; i <= 4; i++)
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(left + (i * Atrium.EntranceWidth / 4f), Atrium.EntranceHeight / 2f, DoorsZ), new Vector3(0.08f, Atrium.EntranceHeight, 0.12f), steel);
        }

        g.Box(MaterialKind.PaintedMetal, new Vector3(Atrium.EntranceX, Atrium.EntranceHeight - 0.04f, DoorsZ), new Vector3(Atrium.EntranceWidth, 0.08f, 0.12f), steel);
        foreach (var x in (ReadOnlySpan<float>)[22f, 36f])
        {
            g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.08f, 6f, 8), Matrix4x4.CreateTranslation(x, 3f, Atrium.Max.Y + 8f), Color4.White);
        }
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var lights = root.CreateChild("Lights");
        b.Sign(root, "Exit sign", signBoard, MaterialKind.SignExit, new Vector3(Atrium.EntranceX, Atrium.EntranceHeight + 0.45f, Atrium.Max.Y - 0.05f), 0f, new Color4(0.2f, 0.95f, 0.4f), 5f);
        // The same x and z as the posts in Shell; change both together or the lamps hang in the
        // air.
        foreach (var x in (ReadOnlySpan<float>)[22f, 36f])
        {
            var lamp = b.PointLight(lights, "Car park lamp", new Vector3(x, 5.9f, Atrium.Max.Y + 8f), new Color4(1f, 0.6f, 0.28f), 1.8f, 12f);
            b.Mesh(lamp.SceneObject, "Head", lampHead, MaterialKind.LampGlow, new Vector3(0f, 0.1f, 0f));
        }

        // Sunk by half the slab's 0.02 thickness, so its top lies level with the floor at y = 0.
        var outside = b.Point(root, "Car park", new Vector3(Atrium.EntranceX, -0.01f, Atrium.Max.Y + 8.3f));
        b.Mesh(outside, "Ground", ground, MaterialKind.Concrete, Vector3.Zero).SharedMaterial = new Material("Car park", new Color4(0.2f, 0.2f, 0.22f));
        b.Ambience(root, "Night beyond the doors", new Vector3(Atrium.EntranceX, 1.5f, Atrium.Max.Y + 1f), b.Assets.Sounds.DockWind, 0.35f, 2f, 14f);

        // The doors: glass, chained, shut until the end; the one way out of the mall.
        var doors = b.Point(root, "Main entrance", new Vector3(Atrium.EntranceX, 0f, DoorsZ));
        // Local to the doors object, unlike Shell's left: the centre of the first leaf, not its
        // edge. An entrance 4 wide gives centres at -1.5, -0.5, 0.5 and 1.5.
        var left = -(Atrium.EntranceWidth / 2f) + (Atrium.EntranceWidth / 8f);
        for (var i = 0; i < 4; i++)
        {
            b.Mesh(doors, $"Leaf {i + 1}", leaf, MaterialKind.Glass, new Vector3(left + (i * Atrium.EntranceWidth / 4f), Atrium.EntranceHeight / 2f, 0f));
        }

        b.Mesh(doors, "Chain", chain, MaterialKind.Pipe, new Vector3(0f, 1.1f, -0.06f)).SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 0f, 8f);
        // The prompt area is centred 0.9 into the atrium and is 0.9 deep, so it reaches from 1.35
        // to 0.45 short of the doors.
        b.Blocker(doors, new Vector3(Atrium.EntranceWidth, Atrium.EntranceHeight, 0.2f), new Vector3(0f, 0f, -0.9f), new Vector2(Atrium.EntranceWidth, 0.9f), MallText.MainEntranceChained, b.Channels.MainEntranceOpened);

        b.Point(b.DinosaurPoints, "Main entrance point", new Vector3(Atrium.EntranceX, 0f, Atrium.Max.Y - 1.6f), 180f);
        var ending = b.Point(root.CreateChild("Story spots"), "Ending trigger", new Vector3(Atrium.EntranceX, 0f, Atrium.Max.Y - 1.5f));

        // Short of the chained doors, the mother is outside the glass: the end of the run, and of the tape.
        if (b.MotherSpawner is { } mother)
        {
            // The volume's centre is given relative to the doors. Plain subtraction works because
            // the yaw is 0; a turned sequence would need the offset turned too.
            SetPieces.FinalSequence(
                SetPieceKit.Shared,
                root.CreateChild("Ending"),
                new Vector3(Atrium.EntranceX, 0f, DoorsZ),
                0f,
                volumeCentre: ending.Transform.Position - new Vector3(Atrium.EntranceX, 0f, DoorsZ),
                volumeSize: new Vector3(Atrium.EntranceWidth, VolumeHeight, 1f),
                new EndingRig(b.Rig.PivotAnimator, b.Rig.GunModel, mother),
                new EndingChannels());
        }
    }
}
