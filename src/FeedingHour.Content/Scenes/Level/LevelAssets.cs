using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Templates;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// Everything the level generates before its objects exist: materials and textures, every area's
/// merged shell with its solid boxes, the floors, the meshes of the props that move or can be used,
/// and the sounds. Made once per process (the first preparation pays for it, a reload or a respawn
/// costs nothing), the areas and the sounds side by side on worker threads, and only read afterwards;
/// nothing in it is changed by play.
/// </summary>
internal sealed class LevelAssets
{
    private static readonly Lazy<LevelAssets> Cached = new(() => new LevelAssets(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lock navigationLock = new();
    private Task<NavMeshData>? navigation;

    private LevelAssets()
    {
        Areas = NewAreas();

        LevelSounds? sounds = null;
        LevelMaterials? materials = null;
        var floors = new StaticGeometry();
        var work = new List<Action>
        {
            () => sounds = new LevelSounds(),
            () => materials = new LevelMaterials(),
            () => MallFloors.Shell(floors),
        };
        foreach (var area in Areas)
        {
            work.Add(area.Prepare);
        }

        Parallel.Invoke([.. work]);
        Sounds = sounds!;
        Materials = materials!;
        FloorMeshes = floors.Bake("Floors");
        FloorSolids = floors.Solids;
    }

    /// <summary>The one set of assets, made on first use by whichever thread asks first.</summary>
    public static LevelAssets Shared => Cached.Value;

    /// <summary>The areas' names in play order, known without preparing anything.</summary>
    public static IReadOnlyList<string> AreaNames { get; } = [.. NewAreas().Select(a => a.Name)];

    /// <summary>The areas in play order.</summary>
    public IReadOnlyList<LevelArea> Areas { get; }

    public LevelMaterials Materials { get; }

    public IReadOnlyList<MergedMesh> FloorMeshes { get; }

    public IReadOnlyList<SolidBox> FloorSolids { get; }

    public LevelSounds Sounds { get; }

    public LevelTemplates Templates { get; } = new();

    private static LevelArea[] NewAreas() =>
    [
        new SecurityOffice(),
        new ServiceCorridor(),
        new FoodCourt(),
        new Vents(),
        new PolicePost(),
        new EastCorridor(),
        new Atrium(),
        new ToyStore(),
        new TheRun(),
    ];

    /// <summary>
    /// The area called <paramref name="name"/> ("Food court", "food-court", "FOOD COURT"), or null.
    /// </summary>
    public LevelArea? Area(string name)
    {
        var wanted = name.Replace('-', ' ').Trim();
        foreach (var area in Areas)
        {
            if (string.Equals(area.Name, wanted, StringComparison.OrdinalIgnoreCase))
            {
                return area;
            }
        }

        return null;
    }

    /// <summary>
    /// The level's walkable mesh, baked on a worker thread from what <paramref name="gather"/>
    /// collects; the first bake that succeeds serves every later load.
    /// </summary>
    public Task<NavMeshData> Navigation(Func<NavBakeInput> gather)
    {
        lock (navigationLock)
        {
            if (navigation is null or { IsFaulted: true } or { IsCanceled: true })
            {
                navigation = NavMeshBaker.BakeInBackground(gather(), LevelNavigation.Settings);
            }

            return navigation;
        }
    }

    /// <summary>The reticle: a small soft dot, and the ring it opens into while aiming.</summary>
    public Texture ReticleDot { get; } = Reticle("Reticle dot", ring: false);

    public Texture ReticleRing { get; } = Reticle("Reticle ring", ring: true);

    public Texture BloodOverlay { get; } = TextureFactory.BloodSplatter("Blood overlay", 256, 13, Color4.White);

    public Mesh GunBarrel { get; } = MeshShapes.Cylinder(0.026f, 0.62f, 10, name: "Shotgun barrel");

    public Mesh GunReceiver { get; } = MeshShapes.Box(new Vector3(0.1f, 0.1f, 0.22f), name: "Shotgun receiver");

    public Mesh GunStock { get; } = MeshShapes.TaperedBox(new Vector3(0.075f, 0.11f, 0.34f), new Vector2(1f, 1.4f), name: "Shotgun stock");

    public Mesh GunForeEnd { get; } = MeshShapes.Box(new Vector3(0.09f, 0.06f, 0.2f), name: "Shotgun fore-end");

    public Mesh Spear { get; } = MeshShapes.Cylinder(0.02f, 1.6f, 6, topRadius: 0.004f, name: "Spear");

    /// <summary>
    /// The camera pivot's graph: at rest it poses nothing; "ImpaledBySpear" throws the view down and
    /// over as the spear strikes (it moves the shake rig under the pivot, which the player's own
    /// movement never writes).
    /// </summary>
    public AnimationGraph PlayerPivotGraph { get; } = MakePivotGraph();

    /// <summary>
    /// The shotgun's graph, posing its model (the gun's first child): held low at the hip, raised to
    /// the middle of the view while "isAiming", lowered by "Sprinting", and on "Shoot" a kick up and back, then the pump: a
    /// shell goes in and the gun is spun back into the hands, each with its sound.
    /// </summary>
    public AnimationGraph GunGraph { get; } = MakeGunGraph();

    /// <summary>The shotgun's model, the gun's first child, which its graph poses and the ending hides.</summary>
    public const string GunModelName = "Shotgun model";

    /// <summary>A down-pointing marker: a head with a short shaft above it.</summary>
    public Mesh Arrow { get; } = MakeArrow();

    private static Texture Reticle(string name, bool ring)
    {
        const int size = 32;
        var texture = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f - (size / 2f), y + 0.5f - (size / 2f)).Length();
                var alpha = ring ? Math.Clamp(1.5f - MathF.Abs(d - 11f), 0f, 1f) : Math.Clamp(4f - d, 0f, 1f);
                texture.SetPixel(x, y, new Color4(1f, 1f, 1f, alpha));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static AnimationGraph MakePivotGraph()
    {
        var impaled = new AnimationClip("Impaled by spear", 1.4f, loop: false).EulerKeyframes(
            "Camera shake",
            new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero, Easing.EaseOut), new Keyframe<Vector3>(0.25f, new Vector3(-12f, 0f, 8f), Easing.EaseInOut), new Keyframe<Vector3>(1.4f, new Vector3(35f, 10f, -28f))),
            new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero, Easing.EaseOut), new Keyframe<Vector3>(0.25f, new Vector3(0f, 0.05f, -0.1f), Easing.EaseIn), new Keyframe<Vector3>(1.4f, new Vector3(0.1f, -0.9f, 0.15f))));
        var graph = new AnimationGraph("Player pivot");
        var layer = graph.BaseLayer;
        layer.AddState("Idle", null);
        layer.AddState("ImpaledBySpear", impaled);
        SetPieceAnimations.AddVentFall(graph, Scenes.Level.Areas.Vents.FallDrop);
        SetPieceAnimations.AddEnding(graph);
        return graph;
    }

    private static AnimationGraph MakeGunGraph()
    {
        const string model = GunModelName;

        // The holder sits low and to the right of the eye; aiming brings the barrels under the view's centre.
        var aimPosition = new Vector3(-0.29f, 0.12f, -0.06f);
        var aimRotation = new Vector3(-2f, 4f, 0f);
        static Vector3Curve Hold(Vector3 value) => new(new Keyframe<Vector3>(0f, value));

        // At the hip the gun dips and turns aside as the player breaks into a run.
        var hip = new AnimationClip("Gun hip", 1f, loop: true).EulerKeyframes(model, Hold(Vector3.Zero), Hold(Vector3.Zero));
        var lowered = new AnimationClip("Gun lowered", 1f, loop: true).EulerKeyframes(model, Hold(new Vector3(18f, -25f, 10f)), Hold(new Vector3(0.04f, -0.08f, -0.05f)));
        var idle = new BlendTree1D("Gun idle", GunAnimatorNames.Sprinting).Add(0f, hip).Add(1f, lowered);
        var aim = new AnimationClip("Gun aim", 1f, loop: true).EulerKeyframes(model, Hold(aimRotation), Hold(aimPosition));
        var shoot = new AnimationClip("Gun shoot", 1.1f, loop: false)
            .EulerKeyframes(
                model,
                new Vector3Curve(
                    new Keyframe<Vector3>(0f, aimRotation, Easing.EaseOut),
                    new Keyframe<Vector3>(0.08f, aimRotation + new Vector3(-14f, 0f, 0f), Easing.EaseInOut),
                    new Keyframe<Vector3>(0.35f, aimRotation + new Vector3(-4f, 0f, 6f), Easing.EaseInOut),
                    new Keyframe<Vector3>(0.62f, aimRotation + new Vector3(-6f, 0f, -360f + 30f), Easing.EaseInOut),
                    new Keyframe<Vector3>(1.1f, aimRotation - new Vector3(0f, 0f, 360f))),
                new Vector3Curve(
                    new Keyframe<Vector3>(0f, aimPosition, Easing.EaseOut),
                    new Keyframe<Vector3>(0.08f, aimPosition + new Vector3(0f, 0.02f, -0.09f), Easing.EaseInOut),
                    new Keyframe<Vector3>(0.35f, aimPosition + new Vector3(0f, -0.03f, -0.04f), Easing.EaseInOut),
                    new Keyframe<Vector3>(1.1f, aimPosition)))
            .AddEvent(0.35f, "LoadShellSound")
            .AddEvent(0.62f, "ReloadSpinSound");

        var graph = new AnimationGraph("Shotgun").AddBool(GunAnimatorNames.IsAiming).AddTrigger(GunAnimatorNames.Shoot).AddFloat(GunAnimatorNames.Movement).AddFloat(GunAnimatorNames.Sprinting);
        var layer = graph.BaseLayer;
        layer.AddState("Idle", idle);
        layer.AddState("Aim", aim);
        layer.AddState("Shoot", shoot);
        layer.AddTransition("Idle", "Aim").WhenTrue(GunAnimatorNames.IsAiming).Blend(0.18f);
        layer.AddTransition("Aim", "Idle").WhenFalse(GunAnimatorNames.IsAiming).Blend(0.18f);
        layer.AddAnyStateTransition("Shoot").WhenTriggered(GunAnimatorNames.Shoot).Blend(0.03f);
        layer.AddTransition("Shoot", "Aim").AtExitTime(1f).WhenTrue(GunAnimatorNames.IsAiming).Blend(0.1f);
        layer.AddTransition("Shoot", "Idle").AtExitTime(1f).WhenFalse(GunAnimatorNames.IsAiming).Blend(0.2f);
        SetPieceAnimations.AddGunFall(graph, model, "Idle");
        return graph;
    }

    private static Mesh MakeArrow()
    {
        var b = new MeshBuilder();
        b.Append(MeshShapes.Box(new Vector3(0.06f, 0.16f, 0.06f)), Matrix4x4.CreateTranslation(0f, 0.16f, 0f));
        b.Append(MeshShapes.TaperedBox(new Vector3(0.18f, 0.16f, 0.18f), new Vector2(0.02f, 0.02f)), Matrix4x4.CreateRotationX(MathF.PI));
        return b.ToMesh("Objective arrow");
    }
}
