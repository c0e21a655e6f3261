using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The scene being built and what the builder's parts hand each other, with the small verbs they share.</summary>
internal sealed class LevelBuild(Scene scene, LevelAssets assets, ContentOptions options)
{
    public Scene Scene { get; } = scene;

    public ContentOptions Options { get; } = options;

    public World World => Scene.World;

    public LevelAssets Assets { get; } = assets;

    public LevelChannels Channels { get; } = new();

    public List<Light> DirectionalLights { get; } = [];

    public LevelRig Rig { get; set; } = null!;

    /// <summary>"Area markers", "Dinosaur points" and "Checkpoint points": named empty objects later work places things at.</summary>
    public SceneObject AreaMarkers { get; set; } = null!;

    public SceneObject DinosaurPoints { get; set; } = null!;

    public SceneObject CheckpointPoints { get; set; } = null!;

    /// <summary>The mother's spawner, made by the toy store; the ending at the doors takes her off the chase.</summary>
    public EndingDinoSpawner? MotherSpawner { get; set; }

    public SceneObject Root(string name, Vector3 position = default)
    {
        var o = Scene.CreateRoot(name);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A named empty object: a place for later work to find.</summary>
    public SceneObject Point(SceneObject parent, string name, Vector3 position, float yaw = 0f)
    {
        var o = parent.CreateChild(name, position - parent.Transform.Position);
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return o;
    }

    public Material Material(MaterialKind kind) => Assets.Materials[kind];

    public MeshRenderer Mesh(SceneObject parent, string name, Mesh mesh, MaterialKind material, Vector3 localPosition, int? layer = null)
    {
        var o = parent.CreateChild(name, localPosition);
        o.Layer = layer ?? parent.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Material(material);
        return r;
    }

    public void Merged(SceneObject parent, IReadOnlyList<MergedMesh> meshes)
    {
        foreach (var merged in meshes)
        {
            var o = parent.CreateChild(merged.Mesh.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = merged.Mesh;
            r.SharedMaterial = Material(merged.Material);
        }
    }

    public void Solids(SceneObject parent, IReadOnlyList<SolidBox> solids)
    {
        foreach (var solid in solids)
        {
            var o = parent.CreateChild(solid.Name, solid.Center - parent.Transform.Position);
            o.Transform.LocalRotation = solid.Rotation;
            o.Layer = solid.Layer;
            o.Tag = solid.Tag;
            o.AddComponent(new BoxCollider { size = solid.Size, isTrigger = solid.Trigger });
        }
    }

    public BoxCollider Box(SceneObject o, Vector3 size, bool trigger = false, Vector3 center = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A story volume flat on the floor (see <see cref="LevelLayout.VolumeHeight"/>), centred over a floor point.</summary>
    public SceneObject Volume(SceneObject parent, string name, Vector3 floorPoint, Vector2 size)
    {
        var o = Point(parent, name, floorPoint + new Vector3(0f, LevelLayout.VolumeHeight / 2f, 0f));
        o.Layer = LevelLayers.Volumes;
        Box(o, new Vector3(size.X, LevelLayout.VolumeHeight, size.Y), trigger: true);
        return o;
    }

    public Light PointLight(SceneObject parent, string name, Vector3 position, Color4 color, float intensity, float range)
    {
        var light = parent.CreateChild(name, position - parent.Transform.Position).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>
    /// A looping sound that carries a place, heard from a few metres around its source, and only
    /// while the listener is within <paramref name="maxDistance"/> of it.
    /// </summary>
    public AudioSource Ambience(SceneObject parent, string name, Vector3 position, AudioClip clip, float volume, float minDistance, float maxDistance)
    {
        var o = parent.CreateChild(name, position - parent.Transform.Position);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        o.AddComponent(new AmbienceInRange { source = source, range = maxDistance });
        return source;
    }

    /// <summary>A lit sign: a board of lettering read from the side its yaw turns local −Z towards, with a little of its colour thrown on the wall.</summary>
    public SceneObject Sign(SceneObject parent, string name, Mesh board, MaterialKind lettering, Vector3 position, float yaw, Color4 glow, float glowRange = 4f)
    {
        var sign = Point(parent, name, position, yaw);
        Mesh(sign, "Lettering", board, lettering, Vector3.Zero);
        var light = sign.CreateChild("Glow", new Vector3(0f, 0f, -0.4f)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = glow;
        light.Intensity = 0.9f;
        light.Range = glowRange;
        return sign;
    }

    public AudioSource Source(SceneObject o, AudioClip? clip, float volume, bool spatial = false)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        if (spatial)
        {
            source.SpatialBlend = 1f;
            source.MinDistance = 1f;
            source.MaxDistance = 15f;
        }

        return source;
    }

    /// <summary>A bobbing marker over the next thing to do, shown from one channel to another.</summary>
    public ObjectiveArrow Arrow(SceneObject parent, string name, Vector3 position, GameEvent show, GameEvent hide)
    {
        var arrow = Point(parent, name, position);
        var r = arrow.AddComponent<MeshRenderer>();
        r.Mesh = Assets.Arrow;
        r.SharedMaterial = Material(MaterialKind.ArrowGlow);
        return arrow.AddComponent(new ObjectiveArrow { enableOnEvent = show, disableOnEvent = hide, bobbingHeight = 0.08f });
    }

    /// <summary>
    /// A blocked way: solid for the player (on <paramref name="layer"/>), with a volume in front that
    /// says why, until <paramref name="openedBy"/> is raised.
    /// </summary>
    public BlockerWithPrompt Blocker(SceneObject o, Vector3 size, Vector3 promptVolumeCenter, Vector2 promptVolumeSize, Line[] prompt, GameEvent openedBy, int layer = LevelLayers.Default)
    {
        o.Layer = layer;
        Box(o, size, center: new Vector3(0f, size.Y / 2f, 0f));
        Box(o, new Vector3(promptVolumeSize.X, LevelLayout.VolumeHeight, promptVolumeSize.Y), trigger: true, center: promptVolumeCenter + new Vector3(0f, LevelLayout.VolumeHeight / 2f, 0f));
        return o.AddComponent(new BlockerWithPrompt { prompt = Lines(prompt), disableOnEvent = openedBy });
    }

    public static DialogueLine[] Lines(Line[] lines, AudioClip[]? radio = null)
    {
        var result = new DialogueLine[lines.Length];
        var voice = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            result[i] = new DialogueLine { speakerName = line.Speaker, text = line.Text };

            // Where nobody recorded a voice, the captain is a shape of speech through a bad radio.
            if (radio != null && line.Speaker == Speakers.Dorran)
            {
                result[i].voiceClip = radio[voice++ % radio.Length];
            }
        }

        return result;
    }
}
