/*
 * Builds a small dark corridor scene entirely from generated meshes, textures and one synthesised
 * sound. The slow part, the textures and samples, is made by Prepare in an Assets object that
 * touches no world or scene; Build then takes that object, sets the scene's fog and ambient light,
 * and places the corridor, lights, player and display. The builder keeps no state of its own: what
 * changes later is driven by the components it attaches, DemoLook, DemoFlicker, DemoOsd and
 * DemoTape. The cameras split the view by GunLayer, so the player camera's mask, the gun camera's
 * mask and the layer of each gun part must agree.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;

namespace FeedingHour.Desktop.Demo;

/// <summary>
/// A stand-in scene that exercises every part of the host until the real content arrives: a dark,
/// foggy mall corridor with a red exit light, a flickering tube, a tiled shutter at the far end, blood
/// on a wall, a vending machine on the right (+X), a gun drawn over the world by its own camera, a tape
/// counter and a volume slider, and the tube's buzz coming from where it hangs.
/// </summary>
internal sealed class DemoScene : SceneBuilder
{
    public const string SceneName = "Demo";

    /// <summary>The layer only the gun camera draws.</summary>
    public const int GunLayer = 8;

    public override string Name => SceneName;

    /// <summary>Textures and sounds are made off the main thread, as a real scene's would be.</summary>
    public override object? Prepare() => new Assets();

    public override void Build(Scene scene, object? prepared)
    {
        // The cast gives null both when nothing was prepared and when the object is of another
        // type; the textures and sound are then made here, and the scene still builds, only more
        // slowly.
        var assets = prepared as Assets ?? new Assets();
        var world = scene.World;
        var settings = world.GetSystem<RenderSystem>().SettingsFor(scene);
        settings.AmbientColor = new Color4(0.05f, 0.055f, 0.08f);
        settings.SkyColor = new Color4(0.015f, 0.017f, 0.025f);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = new Color4(0.02f, 0.024f, 0.035f);
        // By the usual squared-exponential formula, the shutter's face, 19 m from the player's
        // start, keeps exp(-(0.075 × 19)²), about 13 % of its own colour, so the far end is nearly
        // swallowed but still there.
        settings.FogDensity = 0.075f;

        BuildCorridor(scene, assets);
        BuildLights(scene, assets);
        BuildPlayer(scene);
        BuildUi(world, scene);
    }

    private static void BuildCorridor(Scene scene, Assets assets)
    {
        var floor = new Material("Floor tiles", new Color4(0.55f, 0.55f, 0.5f), assets.Tiles) { TextureScale = new Vector2(4f, 10f) };
        var concrete = new Material("Concrete", new Color4(0.5f, 0.5f, 0.52f), assets.Concrete) { TextureScale = new Vector2(6f, 1.5f) };
        var ceiling = new Material("Ceiling", new Color4(0.25f, 0.25f, 0.27f));
        var shutter = new Material("Shop shutter", new Color4(0.7f, 0.7f, 0.72f), assets.Shutter) { TextureScale = new Vector2(2f, 1f) };
        // Texture scale belongs to the material, so the pillars need one of their own to show the
        // concrete texture without the walls' tiling.
        var pillar = new Material("Pillar", new Color4(0.42f, 0.4f, 0.38f), assets.Concrete);

        // The pieces meet to leave a hollow 8 m wide, 3.2 m high and 22 m long: the floor's top is
        // at y = -0.05 + 0.05 = 0, the ceiling's underside at 3.2, the side walls' inner faces at
        // x = ±4, and the end walls' at z = -7 and 15. Each centre is offset by half a thickness,
        // so changing a thickness means moving its piece too.
        Solid(scene, "Floor", MeshShapes.Box(new Vector3(8f, 0.1f, 22f)), floor, new Vector3(0f, -0.05f, 4f));
        Solid(scene, "Ceiling", MeshShapes.Box(new Vector3(8f, 0.1f, 22f)), ceiling, new Vector3(0f, 3.25f, 4f));
        Solid(scene, "Left wall", MeshShapes.Box(new Vector3(0.2f, 3.3f, 22f)), concrete, new Vector3(-4.1f, 1.6f, 4f));
        Solid(scene, "Right wall", MeshShapes.Box(new Vector3(0.2f, 3.3f, 22f)), concrete, new Vector3(4.1f, 1.6f, 4f));
        Solid(scene, "Back wall", MeshShapes.Box(new Vector3(8f, 3.3f, 0.2f)), concrete, new Vector3(0f, 1.6f, -7.1f));
        Solid(scene, "Shutter", MeshShapes.Box(new Vector3(8f, 3.3f, 0.2f)), shutter, new Vector3(0f, 1.6f, 15.1f));
        // z takes 3, 8 and 13 for the left-hand pillars, and each right-hand one stands half a
        // step further on, so the two rows are staggered.
        for (var z = 3f; z < 14f; z += 5f)
        {
            Solid(scene, "Pillar", MeshShapes.Box(new Vector3(0.6f, 3.2f, 0.6f)), pillar, new Vector3(-3.2f, 1.6f, z));
            Solid(scene, "Pillar", MeshShapes.Box(new Vector3(0.6f, 3.2f, 0.6f)), pillar, new Vector3(3.2f, 1.6f, z + 2.5f));
        }

        // The vending machine: the mesh that sits at +X, its front panel glowing a sick green.
        var machine = Solid(scene, "Vending machine", MeshShapes.Box(new Vector3(0.9f, 1.9f, 0.8f)), new Material("Machine", new Color4(0.25f, 0.12f, 0.1f)), new Vector3(2.9f, 0.95f, 1.2f));
        machine.Transform.LocalEulerAngles = new Vector3(0f, -20f, 0f);
        // The machine's body ends at z = -0.4, so the panel floats 1 cm in front of it; flush with
        // the face, the two would flicker through each other. As a child it turns with the
        // machine.
        var panel = machine.CreateChild("Panel", new Vector3(0f, 0.25f, -0.41f));
        panel.AddComponent<MeshRenderer>().Mesh = MeshShapes.Quad(new Vector2(0.6f, 1.0f));
        panel.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Machine glow", new Color4(0.3f, 0.9f, 0.5f)) { Unlit = true };

        // A trigger volume in the middle of the corridor, seen only with --debug-draw.
        var trigger = scene.CreateRoot("Alert volume");
        trigger.Transform.Position = new Vector3(0f, 1f, 7f);
        var volume = trigger.AddComponent<BoxCollider>();
        volume.size = new Vector3(6f, 2f, 2f);
        volume.isTrigger = true;

        // Blood on the left wall, hung by pointing the sprite's forward into the wall.
        var blood = scene.CreateRoot("Blood");
        // The wall's inner face is at x = -4; the 2 cm gap keeps the flat sprite from fighting
        // with it for depth.
        blood.Transform.Position = new Vector3(-3.98f, 1.1f, 1.5f);
        blood.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        var sprite = blood.AddComponent<SpriteRenderer>();
        sprite.Texture = assets.Blood;
        sprite.Size = new Vector2(1.6f, 1.6f);
        // The splatter texture is generated in white, so its red comes from this tint.
        sprite.Color = new Color4(0.75f, 0.1f, 0.08f);
    }

    private static void BuildLights(Scene scene, Assets assets)
    {
        // A red exit sign far down the left: the coloured practical light.
        var exit = scene.CreateRoot("Exit sign");
        exit.Transform.Position = new Vector3(-3.7f, 2.5f, 8f);
        var exitLight = exit.AddComponent<Light>();
        exitLight.Type = LightType.Point;
        exitLight.Color = new Color4(1f, 0.12f, 0.08f);
        exitLight.Intensity = 2.2f;
        exitLight.Range = 7f;
        var sign = exit.CreateChild("Sign box");
        sign.AddComponent<MeshRenderer>().Mesh = MeshShapes.Box(new Vector3(0.12f, 0.3f, 0.8f));
        // The light sits at the centre of this box, behind its outward faces, and could not light
        // them; an unlit material shows the red regardless.
        sign.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Exit glow", new Color4(1f, 0.2f, 0.15f)) { Unlit = true };

        // The tired tube above the player, buzzing from where it hangs.
        var tube = scene.CreateRoot("Tube light");
        tube.Transform.Position = new Vector3(0.5f, 3.05f, 0.5f);
        // No intensity is set here because DemoFlicker overwrites it every frame with its base
        // times the current level, for example 1.4 × 0.05 = 0.07 in a dark beat.
        var tubeLight = tube.AddComponent<Light>();
        tubeLight.Type = LightType.Point;
        tubeLight.Color = new Color4(0.75f, 0.9f, 1f);
        tubeLight.Range = 9f;
        var glow = tube.CreateChild("Tube");
        glow.AddComponent<MeshRenderer>().Mesh = MeshShapes.Box(new Vector3(1.4f, 0.06f, 0.12f));
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Tube glow", new Color4(0.2f, 0.2f, 0.2f)) { EmissionColor = new Color4(0.8f, 0.95f, 1f) };
        // DemoFlicker looks up the light and the tube's renderer in OnCreate and remembers the
        // emission colour it finds, so all three must be in place before it is added.
        tube.AddComponent<DemoFlicker>();
        var buzz = tube.AddComponent<AudioSource>();
        buzz.Clip = assets.Buzz;
        buzz.Loop = true;
        buzz.SpatialBlend = 1f;
        buzz.MinDistance = 1f;
        buzz.MaxDistance = 15f;
        buzz.Volume = 0.8f;
        buzz.playOnEnable = true;

        // A cold spot far down the corridor so the fog has something to swallow.
        var far = scene.CreateRoot("Far lamp");
        far.Transform.Position = new Vector3(1.5f, 2.8f, 12f);
        // A positive pitch looks down, so 90 degrees aims the spot straight at the floor.
        far.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var farLight = far.AddComponent<Light>();
        farLight.Type = LightType.Spot;
        farLight.SpotAngle = 70f;
        farLight.Color = new Color4(0.5f, 0.6f, 0.9f);
        farLight.Intensity = 1.6f;
        farLight.Range = 6f;
    }

    private static void BuildPlayer(Scene scene)
    {
        var player = scene.CreateRoot("Player camera");
        player.Transform.Position = new Vector3(0f, 1.6f, -4f);
        var camera = player.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.FarClip = 60f;
        // Clears the gun's bit only; left in, the gun would also be drawn in the world pass.
        camera.CullingMask = Camera.AllLayers & ~(1u << GunLayer);
        player.AddComponent<AudioListener>();
        player.AddComponent<DemoLook>();

        // The gun has its own camera: it clears depth only, so it is drawn over everything.
        var gunCamera = player.CreateChild("Gun camera").AddComponent<Camera>();
        // The gun pass must come after the world pass to land on top of it, hence the raised
        // depth.
        gunCamera.Depth = 1f;
        gunCamera.Clear = CameraClear.DepthOnly;
        gunCamera.CullingMask = 1u << GunLayer;
        gunCamera.FieldOfView = 55f;
        // The stock's rear end lies almost at the eye (0.55 - 0.38 - 0.18 = -0.01 m), so the near
        // plane has to be very close. The barrels end near 1.15 m, well inside the far plane.
        gunCamera.NearClip = 0.01f;
        gunCamera.FarClip = 5f;

        var metal = new Material("Gun metal", new Color4(0.16f, 0.16f, 0.18f));
        var wood = new Material("Gun wood", new Color4(0.32f, 0.17f, 0.08f));
        var gun = player.CreateChild("Gun", new Vector3(0.32f, -0.3f, 0.55f));
        gun.Layer = GunLayer;
        gun.Transform.LocalEulerAngles = new Vector3(2f, -4f, 0f);
        GunPart(gun, "Barrel", MeshShapes.Cylinder(0.028f, 0.7f, 10), metal, new Vector3(-0.03f, 0.04f, 0.25f), new Vector3(90f, 0f, 0f));
        GunPart(gun, "Barrel 2", MeshShapes.Cylinder(0.028f, 0.7f, 10), metal, new Vector3(0.03f, 0.04f, 0.25f), new Vector3(90f, 0f, 0f));
        GunPart(gun, "Receiver", MeshShapes.Box(new Vector3(0.11f, 0.1f, 0.22f)), metal, new Vector3(0f, 0.02f, -0.12f), Vector3.Zero);
        GunPart(gun, "Stock", MeshShapes.TaperedBox(new Vector3(0.08f, 0.12f, 0.36f), new Vector2(1f, 1.4f)), wood, new Vector3(0f, -0.03f, -0.38f), new Vector3(-8f, 0f, 0f));
        GunPart(gun, "Fore-end", MeshShapes.Box(new Vector3(0.1f, 0.06f, 0.22f)), wood, new Vector3(0f, -0.02f, 0.12f), Vector3.Zero);
    }

    private static void BuildUi(World world, Scene scene)
    {
        var canvas = Ui.Canvas(world, "Tape display", scene: scene);
        // Matches what DemoOsd writes at second 0, which starts its count at 3 h 12 min; change
        // one and the counter jumps on its first update.
        var osd = Ui.Text(canvas.SceneObject, "Counter", "PLAY \u25BA  3:12:00", 30f);
        osd.Color = new Vector4(0.92f, 0.94f, 0.9f, 0.9f);
        osd.Rect.Place(Ui.TopLeft, new Vector2(48f, 36f), new Vector2(520f, 40f));
        // DemoOsd does nothing while its counter is null, so the text must be handed over here.
        canvas.SceneObject.AddComponent<DemoOsd>().counter = osd;
        canvas.SceneObject.AddComponent<DemoTape>();

        var label = Ui.Text(canvas.SceneObject, "Volume label", "VOLUME", 22f);
        label.Color = new Vector4(0.85f, 0.88f, 0.85f, 0.8f);
        // Offsets grow downwards, so from a bottom anchor a negative y moves up: the label at -78
        // sits above the slider at -44.
        label.Rect.Place(Ui.BottomLeft, new Vector2(48f, -78f), new Vector2(200f, 30f));
        var slider = Ui.Slider(canvas.SceneObject, "Volume", 0f, 1f, 0.8f);
        slider.Rect.Place(Ui.BottomLeft, new Vector2(48f, -44f), new Vector2(300f, 22f));
        slider.FillColor = new Vector4(0.85f, 0.88f, 0.85f, 0.85f);
        slider.TrackColor = new Vector4(0.15f, 0.15f, 0.15f, 0.8f);
        var audio = world.GetSystem<AudioSystem>();
        // The event reports only later changes, so the starting value is applied by hand;
        // otherwise the sound would not match the slider until it is first moved.
        audio.SetMasterVolume(slider.Value);
        slider.ValueChanged += audio.SetMasterVolume;
    }

    /// <summary>A visible, solid piece of the corridor: its box collider matches its mesh's bounds.</summary>
    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = scene.CreateRoot(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        var box = o.AddComponent<BoxCollider>();
        // Taken from the mesh so that the two cannot drift apart; a mesh that is not a box would
        // collide as its bounding box.
        box.size = mesh.Bounds.Size;
        box.center = mesh.Bounds.Center;
        return o;
    }

    private static void GunPart(SceneObject gun, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler)
    {
        var part = gun.CreateChild(name, position);
        // The layer is set on each part, not just on the gun's root, because the cameras choose
        // what to draw by it.
        part.Layer = GunLayer;
        part.Transform.LocalEulerAngles = euler;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    /// <summary>Everything the demo generates before its objects exist.</summary>
    private sealed class Assets
    {
        /// <summary>
        /// These initialisers all run inside the constructor, so the whole cost falls on the thread
        /// that creates the object.
        /// </summary>
        public Texture Tiles { get; } = TextureFactory.Checker("Tiles", 64, 64, 16, new Color4(0.62f, 0.6f, 0.55f), new Color4(0.45f, 0.44f, 0.42f));

        public Texture Concrete { get; } = TextureFactory.Noise("Concrete", 128, 128, 7, new Color4(0.35f, 0.34f, 0.33f), new Color4(0.7f, 0.69f, 0.66f));

        public Texture Shutter { get; } = TextureFactory.Stripes("Shutter", 64, 64, new Color4(0.35f, 0.36f, 0.38f), new Color4(0.6f, 0.62f, 0.64f), 6);

        public Texture Blood { get; } = TextureFactory.BloodSplatter("Blood", 128, 3, Color4.White);

        public AudioClip Buzz { get; } = MakeBuzz();

        /// <summary>Mains hum with its harmonics and a crackle: two seconds that loop without a seam.</summary>
        private static AudioClip MakeBuzz()
        {
            const int rate = AudioMixer.SampleRate;
            var samples = new float[rate * 2];
            // A generator of its own, since this can run off the main thread while the world's
            // generator is in use by the game.
            var random = new GameRandom(99);
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)rate;
                // Each tone must complete whole cycles in the two seconds or the loop clicks: 100
                // Hz gives 200 cycles, and the 120 Hz saw below gives 240.
                var hum = (0.32f * MathF.Sin(MathF.Tau * 100f * t)) + (0.16f * MathF.Sin(MathF.Tau * 200f * t)) + (0.08f * MathF.Sin(MathF.Tau * 300f * t));
                var saw = (((t * 120f) % 1f) * 2f) - 1f;
                var crackle = random.Value < 0.002f ? random.Range(-0.6f, 0.6f) : 0f;
                // At worst the parts add up to 0.56 + 0.05 + 0.6 + 0.02 = 1.23, and the final 0.6
                // brings that to about 0.74, inside the ±1 range.
                samples[i] = (hum + (0.05f * saw) + crackle + ((random.Value - 0.5f) * 0.04f)) * 0.6f;
            }

            return new AudioClip("Tube buzz", samples, rate, 1);
        }
    }
}
