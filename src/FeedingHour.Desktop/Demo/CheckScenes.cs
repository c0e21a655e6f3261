using System.Numerics;
using FeedingHour.Content.Menus;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;

namespace FeedingHour.Desktop.Demo;

/// <summary>
/// Tiny scenes that each show one property of the renderer plainly enough to check from a screenshot:
/// which way the axes run, what fog does with distance, and the gun camera drawing on top. The window
/// tests start them with --scene; a person can too, to see whether a machine draws them right.
/// </summary>
internal static class CheckScenes
{
    /// <summary>A camera at the origin looking along +Z at one single-sided quad up and to the right (+X, +Y).</summary>
    public const string Axes = "check-axes";

    /// <summary>Two identical unlit white walls in dense fog, one 3 m away on the left, one 30 m away on the right.</summary>
    public const string Fog = "check-fog";

    /// <summary>A red wall 2 m ahead, and a green box behind it that only the overlay camera draws.</summary>
    public const string Overlay = "check-overlay";

    /// <summary>A texture white on top and black below, on a quad on the right and a UI image on the left.</summary>
    public const string TextureRows = "check-texture";

    /// <summary>A dark screen that writes every key press the input layer sees to the log, for the real-key window test.</summary>
    public const string Keys = "check-keys";

    /// <summary>
    /// The settings panel, open over a dark screen (its back button closes it), with a knock to the
    /// listener's left every two seconds for the captions.
    /// </summary>
    public const string Settings = "check-settings";

    private const int OverlayLayer = 9;

    public static void Register(World world)
    {
        world.Scenes.Register(Axes, (scene, _) => BuildAxes(scene));
        world.Scenes.Register(Fog, (scene, _) => BuildFog(scene));
        world.Scenes.Register(Overlay, (scene, _) => BuildOverlay(scene));
        world.Scenes.Register(TextureRows, (scene, _) => BuildTextureRows(scene));
        world.Scenes.Register(Keys, (scene, _) => BuildKeys(scene));
        world.Scenes.Register(Settings, (scene, _) => BuildSettings(scene));
    }

    private static void BuildAxes(Scene scene)
    {
        Dark(scene);
        Eye(scene, Camera.AllLayers);
        // A quad's front faces −Z: it is seen only if the mirror and the winding are both right.
        Unlit(scene, "Up right", MeshShapes.Quad(new Vector2(1.5f, 1.5f)), Color4.White, new Vector3(2f, 1.4f, 6f));
    }

    private static void BuildFog(Scene scene)
    {
        var settings = Dark(scene);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.04f;
        settings.FogColor = new Color4(0.02f, 0.02f, 0.03f);
        Eye(scene, Camera.AllLayers);
        Unlit(scene, "Near wall", MeshShapes.Box(new Vector3(1f, 1.2f, 0.1f)), Color4.White, new Vector3(-1.2f, 0f, 3f));
        Unlit(scene, "Far wall", MeshShapes.Box(new Vector3(10f, 12f, 0.1f)), Color4.White, new Vector3(8f, 0f, 30f));
    }

    private static void BuildOverlay(Scene scene)
    {
        Dark(scene);
        var eye = Eye(scene, Camera.AllLayers & ~(1u << OverlayLayer));
        var overlay = eye.SceneObject.CreateChild("Overlay camera").AddComponent<Camera>();
        overlay.Depth = 1f;
        overlay.Clear = CameraClear.DepthOnly;
        overlay.CullingMask = 1u << OverlayLayer;
        Unlit(scene, "Wall", MeshShapes.Box(new Vector3(8f, 6f, 0.1f)), new Color4(0.9f, 0.1f, 0.1f), new Vector3(0f, 0f, 2f));
        var box = Unlit(scene, "Behind the wall", MeshShapes.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Color4(0.1f, 0.9f, 0.1f), new Vector3(0f, 0f, 5f));
        box.Layer = OverlayLayer;
    }

    private static void BuildTextureRows(Scene scene)
    {
        Dark(scene);
        Eye(scene, Camera.AllLayers);
        // Row 0 of a texture is its top; both the 3D and the UI path must show it on top.
        var texture = new Texture("Top white", 1, 2, [255, 255, 255, 255, 0, 0, 0, 255]);
        var quad = Unlit(scene, "Quad", MeshShapes.Quad(new Vector2(2f, 2f)), Color4.White, new Vector3(1.6f, 0f, 4f));
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = texture;
        var canvas = Ui.Canvas(scene.World, "Texture check", scene: scene);
        var image = Ui.Image(canvas.SceneObject, "Image", UiColors.White);
        image.Sprite = texture;
        image.Rect.Place(Ui.Left, new Vector2(160f, 0f), new Vector2(260f, 260f));
    }

    private static void BuildKeys(Scene scene)
    {
        Dark(scene);
        Eye(scene, Camera.AllLayers).SceneObject.AddComponent<KeyEcho>();
    }

    private static void BuildSettings(Scene scene)
    {
        Dark(scene);
        Eye(scene, Camera.AllLayers).SceneObject.AddComponent<AudioListener>();
        CaptionsDisplay.Build(scene.World, scene);
        var knocker = scene.CreateRoot("Knock on the left");
        knocker.Transform.Position = new Vector3(-4f, 0f, 1f);
        var source = knocker.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        var knock = Signal.Silence(0.2f);
        for (var i = 0; i < knock.Length; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            knock[i] = MathF.Sin(MathF.Tau * 140f * t) * MathF.Exp(-t * 30f) * 0.5f;
        }

        source.Clip = Signal.ToClip("knock", knock);
        knocker.AddComponent(new Game.GeneralSystems.SoundCaption { caption = "Someone knocks" });
        knocker.AddComponent<Repeat>();
        var panel = SettingsPanel.Build(scene.World, scene, "Settings", 21);
        panel.Root.SetActive(true);
        panel.Back.Clicked += () => panel.Root.SetActive(false);
    }

    private static RenderSettings Dark(Scene scene)
    {
        var settings = scene.World.GetSystem<RenderSystem>().SettingsFor(scene);
        settings.SkyColor = Color4.Black;
        settings.AmbientColor = Color4.Black;
        settings.FogEnabled = false;
        return settings;
    }

    private static Camera Eye(Scene scene, uint mask)
    {
        var camera = scene.CreateRoot("Eye").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 100f;
        camera.CullingMask = mask;
        return camera;
    }

    private static SceneObject Unlit(Scene scene, string name, Mesh mesh, Color4 color, Vector3 position)
    {
        var o = scene.CreateRoot(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name, color) { Unlit = true };
        return o;
    }
}

/// <summary>Logs "Key went down: NAME" for every press the input layer reports, one line per press, the mouse's buttons too ("Key went down: MouseLeft").</summary>
internal sealed class KeyEcho : Component
{
    public const string ReadyLine = "Key check ready.";
    public const string PressPrefix = "Key went down: ";

    private InputSystem? input;

    protected override void OnFirstUpdate()
    {
        input = World.GetSystem<InputSystem>();
        Log.Info(ReadyLine);
    }

    protected override void OnUpdate()
    {
        for (var k = 1; k < InputNames.KeyCount; k++)
        {
            if (input!.GetKeyDown((Key)k))
            {
                Log.Info($"{PressPrefix}{(Key)k}");
            }
        }

        for (var b = 0; b < MouseNames.Length; b++)
        {
            if (input!.GetMouseButtonDown(b))
            {
                Log.Info($"{PressPrefix}{MouseNames[b]}");
            }
        }
    }

    private static readonly string[] MouseNames = ["MouseLeft", "MouseRight", "MouseMiddle"];
}

/// <summary>Plays the object's sound every two seconds.</summary>
internal sealed class Repeat : Component
{
    private float next = 1f;

    protected override void OnUpdate()
    {
        if (Time.Time >= next)
        {
            next += 2f;
            GetComponent<AudioSource>()?.Play();
        }
    }
}
