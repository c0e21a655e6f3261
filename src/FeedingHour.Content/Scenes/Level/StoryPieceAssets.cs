/*
 * Builds the meshes, materials, marker texture, held-meat template and two synthesised sounds that
 * the food court and toy store pieces share. The first read of Shared runs the constructor, and
 * with it the property initialisers, so shapes, pixels and samples are computed then. StoryPieces
 * reaches the instance through StoryKit and assembles its objects with Part, as the held-meat
 * template does. Objects built this way refer to the same materials, so changing one material
 * changes the look of them all.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// What the story's pieces are made of (the meat, the bait marker, the nest and egg, the tape's
/// rewind icon) and their few sounds. Made once per process, like the level's own assets, and only
/// read afterwards.
/// </summary>
internal sealed class StoryPieceAssets
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// If two threads ask at once, one builds and the other waits for the same instance. A
    /// constructor exception is kept and thrown again on later reads, not retried.
    /// </summary>
    private static readonly Lazy<StoryPieceAssets> Cached = new(() => new StoryPieceAssets(), LazyThreadSafetyMode.ExecutionAndPublication);

    private StoryPieceAssets()
    {
        // Set here because a property initialiser cannot name the instance method BuildHeldMeat.
        // Its meshes and materials are read only when the template is built.
        HeldMeat = new ObjectTemplate("Meat (held)", BuildHeldMeat);
        PlaceMeat = Slap();
        HeldBreath = Breath();
    }

    public static StoryPieceAssets Shared => Cached.Value;

    public Mesh MeatSlab { get; } = MeshShapes.TaperedBox(new Vector3(0.24f, 0.07f, 0.17f), new Vector2(0.85f, 0.8f), name: "Meat slab");

    public Mesh MeatBone { get; } = MeshShapes.Cylinder(0.018f, 0.2f, 8, name: "Meat bone");

    public Material Meat { get; } = new("Raw meat", new Color4(0.5f, 0.07f, 0.08f)) { EmissionColor = new Color4(0.06f, 0.005f, 0.005f) };

    public Material Bone { get; } = new("Bone", new Color4(0.85f, 0.8f, 0.7f));

    public Mesh Twig { get; } = MeshShapes.Box(new Vector3(0.9f, 0.09f, 0.12f), name: "Nest twig");

    public Material Nest { get; } = new("Nest", new Color4(0.3f, 0.22f, 0.12f));

    public Mesh Egg { get; } = MeshShapes.Sphere(0.16f, 14, 10, name: "Egg");

    // A faint glow of its own: the toy store is dark and the egg is what the player came for.
    public Material EggShell { get; } = new("Egg shell", new Color4(0.82f, 0.8f, 0.68f)) { EmissionColor = new Color4(0.12f, 0.11f, 0.08f) };

    /// <summary>A dashed ring laid on the table where the bait goes.</summary>
    public Texture BaitMarker { get; } = Ring("Bait marker");

    /// <summary>The tape's rewind sign: two arrows pointing back.</summary>

    public ObjectTemplate HeldMeat { get; }

    public AudioClip PlaceMeat { get; }

    /// <summary>A sharp breath and a rustle of clothes: ducking behind the counter in a hurry.</summary>
    public AudioClip HeldBreath { get; }


    public IEnumerable<AudioClip> All => [PlaceMeat, HeldBreath];

    private void BuildHeldMeat(SceneObject root)
    {
        root.Layer = LevelLayers.Gun;
        var model = root.CreateChild("Model");
        // Must come before the parts are added: Part copies its parent's layer at the moment of
        // the call.
        model.Layer = LevelLayers.Gun;
        model.Transform.LocalScale = new Vector3(1.6f);
        model.Transform.LocalEulerAngles = new Vector3(-30f, 20f, 0f);
        Part(model, "Slab", MeatSlab, Meat, Vector3.Zero, Vector3.Zero);
        Part(model, "Bone", MeatBone, Bone, new Vector3(0.1f, 0.02f, 0f), new Vector3(0f, 0f, 90f));
    }

    internal static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler)
    {
        var o = parent.CreateChild(name, position);
        o.Layer = parent.Layer;
        o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static Texture Ring(string name)
    {
        const int size = 64;
        var texture = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - (size / 2f), y + 0.5f - (size / 2f));
                var d = p.Length();
                // Gives eight dashes, one per sine period. The -0.2 threshold keeps about 56% of
                // each period, so dashes are slightly longer than gaps; a whole-number factor also
                // hides the seam where Atan2 jumps from pi to -pi.
                var dash = MathF.Sin(MathF.Atan2(p.Y, p.X) * 8f) > -0.2f ? 1f : 0f;
                // Soft-edged band around radius 26: distance 27 gives full alpha, 28 gives 0.5 and
                // 29 gives 0. It ends at 28.5, inside the 32-pixel half width, so the ring is not
                // cut off.
                var alpha = Math.Clamp(2.5f - MathF.Abs(d - 26f), 0f, 1f) * dash;
                texture.SetPixel(x, y, new Color4(1f, 1f, 1f, alpha));
            }
        }

        return texture;
    }

    private static AudioClip Slap()
    {
        var buffer = Signal.Silence(0.35f);
        var noise = new NoiseGenerator(NoiseColor.Pink, 71UL);
        var body = Biquad.LowPass(900f, Rate);
        var thud = new Oscillator(Waveform.Sine, 95f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            buffer[i] = (body.Process(noise.Next()) * Envelope.Decay(t, 0.06f)) + (thud.Next() * 0.6f * Envelope.Decay(t, 0.09f));
        }

        Signal.Normalize(buffer, 0.7f);
        Signal.Fade(buffer, Rate, 0.001f, 0.05f);
        return Signal.ToClip("place-meat", buffer);
    }

    private static AudioClip Breath()
    {
        var buffer = Signal.Silence(0.9f);
        var noise = new NoiseGenerator(NoiseColor.White, 73UL);
        var mouth = Biquad.BandPass(1100f, Rate, 0.8f);
        var cloth = Biquad.HighPass(3000f, Rate);
        var rustle = new NoiseGenerator(NoiseColor.White, 79UL);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // Half a sine wave: silent at 0, loudest at 0.175 s and back to zero at 0.35 s, so the
            // breath starts and stops without a click.
            var inhale = t < 0.35f ? MathF.Sin(MathF.PI * t / 0.35f) : 0f;
            // The rustle enters at 0.25 s, overlapping the last 0.1 s of the breath; its decay is
            // timed from that moment, not from the clip's start.
            var fabric = t > 0.25f ? Envelope.Decay(t - 0.25f, 0.2f) * 0.3f : 0f;
            buffer[i] = (mouth.Process(noise.Next()) * inhale) + (cloth.Process(rustle.Next()) * fabric);
        }

        Signal.Normalize(buffer, 0.45f);
        Signal.Fade(buffer, Rate, 0.01f, 0.1f);
        return Signal.ToClip("held-breath", buffer);
    }
}
