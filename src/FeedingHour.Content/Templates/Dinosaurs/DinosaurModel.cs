using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Templates.Dinosaurs;

/// <summary>
/// The body of the animal, about five and a half metres from snout to tail tip, built from tapered
/// blocks on a skeleton of pivots. What the player must read in the dark is the silhouette: the
/// heavy hips, the long counterweight of the tail, the head held low and forward, the two eyes.
/// The pivots are named so the animations and the gait can find them.
/// </summary>
internal sealed class DinosaurModel
{
    // Pivot names, shared by the animations (as paths under the model) and the gait.
    public const string Bob = "Bob";
    public const string Hips = "Bob/Hips";
    public const string Neck = "Bob/Hips/Neck";
    public const string HeadYaw = "Bob/Hips/Neck/HeadYaw";
    public const string Head = "Bob/Hips/Neck/HeadYaw/Head";
    public const string Jaw = "Bob/Hips/Neck/HeadYaw/Head/Jaw";
    public const string ArmLeft = "Bob/Hips/ArmL";
    public const string ArmRight = "Bob/Hips/ArmR";
    public const string LegLeft = "Bob/LegL";
    public const string LegRight = "Bob/LegR";
    public static readonly string[] Tail = ["Bob/Hips/Tail1", "Bob/Hips/Tail1/Tail2", "Bob/Hips/Tail1/Tail2/Tail3", "Bob/Hips/Tail1/Tail2/Tail3/Tail4"];

    /// <summary>Height of the hip joint above the ground when standing.</summary>
    public const float HipHeight = 1.85f;

    public const float ThighLength = 1.05f;
    public const float ShinLength = 1.1f;

    private static readonly float[] TailLengths = [0.95f, 0.85f, 0.75f, 0.65f];
    private static readonly float[] TailTaper = [0.72f, 0.66f, 0.6f, 0.25f];

    private readonly Mesh torso = Segment(new Vector3(0.95f, 1.05f, 2.0f), new Vector2(1.18f, 1.12f), "Dino torso");
    private readonly Mesh belly = Segment(new Vector3(0.7f, 0.5f, 1.5f), new Vector2(0.9f, 0.9f), "Dino belly");
    private readonly Mesh neck = Segment(new Vector3(0.62f, 0.72f, 0.95f), new Vector2(0.78f, 0.75f), "Dino neck");
    private readonly Mesh skull = Segment(new Vector3(0.56f, 0.5f, 1.15f), new Vector2(0.62f, 0.62f), "Dino skull");
    private readonly Mesh jaw = Segment(new Vector3(0.46f, 0.16f, 1.0f), new Vector2(0.6f, 0.7f), "Dino jaw");
    private readonly Mesh brow = Segment(new Vector3(0.6f, 0.14f, 0.4f), new Vector2(0.9f, 0.6f), "Dino brow");
    private readonly Mesh tooth = MeshShapes.TaperedBox(new Vector3(0.05f, 0.11f, 0.05f), new Vector2(0.15f, 0.15f), name: "Dino tooth");
    private readonly Mesh eye = MeshShapes.Box(new Vector3(0.09f, 0.06f, 0.09f), name: "Dino eye");
    private readonly Mesh[] tail;
    private readonly Mesh thigh = Segment(new Vector3(0.5f, 0.9f, ThighLength), new Vector2(0.62f, 0.45f), "Dino thigh");
    private readonly Mesh shin = Segment(new Vector3(0.26f, 0.3f, ShinLength), new Vector2(0.7f, 0.7f), "Dino shin");
    private readonly Mesh foot = MeshShapes.TaperedBox(new Vector3(0.36f, 0.16f, 0.62f), new Vector2(0.8f, 0.7f), new Vector2(0f, 0.06f), name: "Dino foot");
    private readonly Mesh claw = MeshShapes.TaperedBox(new Vector3(0.06f, 0.12f, 0.06f), new Vector2(0.1f, 0.1f), name: "Dino claw");
    private readonly Mesh upperArm = Segment(new Vector3(0.16f, 0.18f, 0.45f), new Vector2(0.8f, 0.8f), "Dino arm");
    private readonly Mesh forearm = Segment(new Vector3(0.12f, 0.13f, 0.4f), new Vector2(0.7f, 0.7f), "Dino forearm");

    public DinosaurModel(ulong seed)
    {
        tail = new Mesh[TailLengths.Length];
        for (var i = 0; i < tail.Length; i++)
        {
            var width = 0.92f * Taper(i);
            tail[i] = Segment(new Vector3(width, width * 1.05f, TailLengths[i]), new Vector2(TailTaper[i], TailTaper[i]), $"Dino tail {i + 1}");
        }

        var hide = TextureFactory.Noise("Dino hide", 128, 128, (int)seed, new Color4(0.12f, 0.13f, 0.1f), new Color4(0.3f, 0.3f, 0.24f), cells: 12, octaves: 4);
        Skin = new Material("Dino skin", new Color4(0.55f, 0.58f, 0.5f), hide) { TextureScale = new Vector2(2f, 2f) };
        Belly = new Material("Dino belly", new Color4(0.5f, 0.46f, 0.38f), hide);
        Mouth = new Material("Dino mouth", new Color4(0.32f, 0.06f, 0.06f));
        Teeth = new Material("Dino teeth", new Color4(0.78f, 0.74f, 0.6f));

        // Eyeshine: the first thing a torch or a doorway light finds, and in the darker halls (the
        // atrium at night) the only part of the head that reads at ten metres, so it glows a little.
        Eyes = new Material("Dino eyes", new Color4(0.9f, 0.7f, 0.2f)) { EmissionColor = new Color4(0.85f, 0.58f, 0.1f) };
    }

    public Material Skin { get; }

    public Material Belly { get; }

    public Material Mouth { get; }

    public Material Teeth { get; }

    public Material Eyes { get; }

    /// <summary>Builds the whole body under <paramref name="model"/>; returns the pivots the components point at.</summary>
    public DinosaurRig Build(SceneObject model)
    {
        var bob = Pivot(model, "Bob", new Vector3(0f, HipHeight, 0f), Quaternion.Identity);
        var hips = Pivot(bob, "Hips", Vector3.Zero, Quaternion.Identity);
        Part(hips, "Torso", torso, Skin, new Vector3(0f, 0.1f, -0.25f));
        Part(hips, "Belly", belly, Belly, new Vector3(0f, -0.42f, 0f));

        var neckPivot = Pivot(hips, "Neck", new Vector3(0f, 0.38f, 1.65f), GameMath.Euler(-32f, 0f, 0f));
        Part(neckPivot, "Neck mesh", neck, Skin, Vector3.Zero);
        var headYaw = Pivot(neckPivot, "HeadYaw", new Vector3(0f, 0.02f, 0.85f), GameMath.Euler(32f, 0f, 0f));
        var head = Pivot(headYaw, "Head", Vector3.Zero, Quaternion.Identity);
        Part(head, "Skull", skull, Skin, new Vector3(0f, 0.05f, -0.1f));
        Part(head, "Brow", brow, Skin, new Vector3(0f, 0.3f, 0.05f));
        Part(head, "Palate", jaw, Mouth, new Vector3(0f, -0.17f, 0f));
        for (var side = -1; side <= 1; side += 2)
        {
            var e = Part(head, side < 0 ? "Eye L" : "Eye R", eye, Eyes, new Vector3(side * 0.22f, 0.2f, 0.28f));
            e.SceneObject.Transform.LocalEulerAngles = new Vector3(0f, side * 20f, 0f);
            for (var t = 0; t < 5; t++)
            {
                var upper = Part(head, "Tooth", tooth, Teeth, new Vector3(side * (0.19f - (t * 0.022f)), -0.26f, 0.25f + (t * 0.17f)));
                upper.SceneObject.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
            }
        }

        var jawPivot = Pivot(head, "Jaw", new Vector3(0f, -0.24f, -0.05f), Quaternion.Identity);
        Part(jawPivot, "Jaw mesh", jaw, Skin, new Vector3(0f, -0.05f, 0f));
        for (var side = -1; side <= 1; side += 2)
        {
            for (var t = 0; t < 4; t++)
            {
                Part(jawPivot, "Tooth", tooth, Teeth, new Vector3(side * (0.15f - (t * 0.02f)), 0.07f, 0.3f + (t * 0.16f)));
            }
        }

        var parent = hips;
        // The tail grows out of the hips, overlapping the torso's back so no seam shows.
        var at = new Vector3(0f, 0.12f, -0.05f);
        var back = GameMath.Euler(-6f, 180f, 0f);
        for (var i = 0; i < tail.Length; i++)
        {
            var segment = Pivot(parent, $"Tail{i + 1}", at, i == 0 ? back : GameMath.Euler(-3f, 0f, 0f));
            Part(segment, "Mesh", tail[i], Skin, Vector3.Zero);
            parent = segment;
            at = new Vector3(0f, 0f, TailLengths[i] * 0.95f);
        }

        SceneObject? hand = null;
        for (var side = -1; side <= 1; side += 2)
        {
            var shoulder = Pivot(hips, side < 0 ? "ArmL" : "ArmR", new Vector3(side * 0.5f, -0.2f, 1.35f), GameMath.Euler(60f, side * 8f, 0f));
            Part(shoulder, "Upper arm", upperArm, Skin, Vector3.Zero);
            var elbow = Pivot(shoulder, "Elbow", new Vector3(0f, 0f, 0.43f), GameMath.Euler(-70f, 0f, 0f));
            Part(elbow, "Forearm", forearm, Skin, Vector3.Zero);
            var grip = Pivot(elbow, "Hand", new Vector3(0f, 0f, 0.42f), Quaternion.Identity);
            Part(grip, "Claw", claw, Teeth, Vector3.Zero).SceneObject.Transform.LocalEulerAngles = new Vector3(100f, 0f, 0f);
            if (side > 0)
            {
                hand = grip;
            }
        }

        var legs = new LegRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            var hip = Pivot(bob, side < 0 ? "LegL" : "LegR", new Vector3(side * 0.58f, 0f, -0.15f), Quaternion.Identity);
            Part(hip, "Thigh", thigh, Skin, Vector3.Zero);
            var knee = Pivot(hip, "Knee", new Vector3(0f, 0f, ThighLength), Quaternion.Identity);
            Part(knee, "Shin", shin, Skin, Vector3.Zero);
            var ankle = Pivot(knee, "Ankle", new Vector3(0f, 0f, ShinLength), Quaternion.Identity);
            Part(ankle, "Foot", foot, Skin, new Vector3(0f, -0.04f, 0.18f));
            for (var toe = -1; toe <= 1; toe++)
            {
                Part(ankle, "Claw", claw, Teeth, new Vector3(toe * 0.11f, -0.06f, 0.5f)).SceneObject.Transform.LocalEulerAngles = new Vector3(80f, 0f, 0f);
            }

            legs[side < 0 ? 0 : 1] = new LegRig(hip, knee, ankle);
        }

        return new DinosaurRig(bob, hips, headYaw, head, jawPivot, hand!, legs[0], legs[1]);
    }

    private static float Taper(int i)
    {
        var w = 1f;
        for (var k = 0; k < i; k++)
        {
            w *= TailTaper[k];
        }

        return w;
    }

    /// <summary>A tapered block that runs from its pivot along +z, its far end scaled by <paramref name="endScale"/>.</summary>
    private static Mesh Segment(Vector3 size, Vector2 endScale, string name)
    {
        // The shape's own axis is y; turned a quarter about x, y runs along z.
        var upright = MeshShapes.TaperedBox(new Vector3(size.X, size.Z, size.Y), endScale, name: name);
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, size.Z / 2f);
        var b = new MeshBuilder();
        b.Append(upright, turn);
        return b.ToMesh(name);
    }

    private static SceneObject Pivot(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var o = parent.CreateChild(name, position);
        o.Transform.LocalRotation = rotation;
        return o;
    }

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = parent.CreateChild(name, position);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}

/// <summary>One hind leg's joints, posed by the gait.</summary>
internal readonly record struct LegRig(SceneObject Hip, SceneObject Knee, SceneObject Ankle);

/// <summary>The pivots of a built body that the components and the gait use.</summary>
internal sealed record DinosaurRig(SceneObject Bob, SceneObject Hips, SceneObject HeadYaw, SceneObject Head, SceneObject Jaw, SceneObject Hand, LegRig Left, LegRig Right);
