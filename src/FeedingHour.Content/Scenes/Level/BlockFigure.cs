using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The looks of one block-built person: clothes, skin, and what sits on the head.</summary>
internal sealed record FigureLook(Material Clothes, Material Skin, Material Legs, Material? Hair = null, Material? Nose = null);

/// <summary>The pivots and the one renderer a figure's components point at.</summary>
internal sealed record FigureRig(SceneObject Root, SceneObject Hips, SceneObject Spine, SceneObject Head, SceneObject ArmLeft, SceneObject ArmRight, SceneObject LegLeft, SceneObject LegRight, MeshRenderer Body);

/// <summary>
/// A person built of blocks, standing with its feet at the root: hips, a spine with the chest, a
/// head, two arms hanging from the shoulders and two legs from the hips. Every joint is a pivot with
/// a fixed name, so a clip can pose it by path; the pose a piece is placed in is its rest pose.
/// One set of meshes serves every figure of a level.
/// </summary>
internal sealed class BlockFigure
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Head = "Hips/Spine/Head";
    public const string ArmLeft = "Hips/Spine/ArmL";
    public const string ArmRight = "Hips/Spine/ArmR";
    public const string LegLeft = "Hips/LegL";
    public const string LegRight = "Hips/LegR";

    public const float HipHeight = 0.95f;
    public const float ShoulderHeight = 0.55f;
    public const float ArmLength = 0.68f;
    public const float LegLength = 0.92f;

    private readonly Mesh Chest = MeshShapes.TaperedBox(new Vector3(0.44f, 0.6f, 0.24f), new Vector2(1.08f, 1f), name: "Figure chest");
    private readonly Mesh Pelvis = MeshShapes.Box(new Vector3(0.38f, 0.2f, 0.22f), name: "Figure pelvis");
    private readonly Mesh Skull = MeshShapes.Box(new Vector3(0.2f, 0.25f, 0.22f), name: "Figure head");
    private readonly Mesh Neck = MeshShapes.Box(new Vector3(0.09f, 0.1f, 0.09f), name: "Figure neck");
    private readonly Mesh Arm = MeshShapes.TaperedBox(new Vector3(0.11f, ArmLength, 0.11f), new Vector2(1.2f, 1.2f), name: "Figure arm");
    private readonly Mesh Hand = MeshShapes.Box(new Vector3(0.08f, 0.1f, 0.05f), name: "Figure hand");
    private readonly Mesh Leg = MeshShapes.TaperedBox(new Vector3(0.15f, LegLength, 0.16f), new Vector2(1.25f, 1.2f), name: "Figure leg");
    private readonly Mesh Shoe = MeshShapes.Box(new Vector3(0.12f, 0.08f, 0.26f), name: "Figure shoe");
    private readonly Mesh Wig = MeshShapes.Sphere(0.16f, 10, 7, name: "Figure wig");
    private readonly Mesh Ball = MeshShapes.Sphere(0.04f, 8, 6, name: "Figure nose");

    public FigureRig Build(SceneObject parent, string name, FigureLook look, Vector3 feet, float yaw)
    {
        var root = parent.CreateChild(name, feet);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var hips = root.CreateChild("Hips", new Vector3(0f, HipHeight, 0f));
        Part(hips, "Pelvis", Pelvis, look.Legs, new Vector3(0f, 0.02f, 0f));
        var spine = hips.CreateChild("Spine", new Vector3(0f, 0.08f, 0f));
        var body = Part(spine, "Chest", Chest, look.Clothes, new Vector3(0f, 0.3f, 0f));
        var head = spine.CreateChild("Head", new Vector3(0f, 0.62f, 0f));
        Part(head, "Neck", Neck, look.Skin, new Vector3(0f, 0.03f, 0f));
        Part(head, "Face", Skull, look.Skin, new Vector3(0f, 0.18f, 0.01f));
        if (look.Hair != null)
        {
            var wig = Part(head, "Wig", Wig, look.Hair, new Vector3(0f, 0.27f, -0.02f));
            wig.SceneObject.Transform.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
        }

        if (look.Nose != null)
        {
            Part(head, "Nose", Ball, look.Nose, new Vector3(0f, 0.17f, 0.13f));
        }

        var arms = new SceneObject[2];
        var legs = new SceneObject[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var arm = spine.CreateChild(i == 0 ? "ArmL" : "ArmR", new Vector3(side * 0.28f, ShoulderHeight, 0f));
            Part(arm, "Sleeve", Arm, look.Clothes, new Vector3(0f, -ArmLength / 2f, 0f));
            Part(arm, "Hand", Hand, look.Skin, new Vector3(0f, -ArmLength - 0.04f, 0f));
            arms[i] = arm;
            var leg = hips.CreateChild(i == 0 ? "LegL" : "LegR", new Vector3(side * 0.11f, -0.02f, 0f));
            Part(leg, "Trouser", Leg, look.Legs, new Vector3(0f, -LegLength / 2f, 0f));
            Part(leg, "Shoe", Shoe, look.Legs, new Vector3(0f, -LegLength + 0.03f, 0.05f));
            legs[i] = leg;
        }

        return new FigureRig(root, hips, spine, head, arms[0], arms[1], legs[0], legs[1], body);
    }

    /// <summary>Sets a joint's local angles (pitch forward positive, yaw right, roll), for placing a figure in its pose.</summary>
    public static void Pose(SceneObject joint, float pitch, float yaw = 0f, float roll = 0f) =>
        joint.Transform.LocalRotation = GameMath.Euler(pitch, yaw, roll);

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = parent.CreateChild(name, at);
        o.Layer = parent.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
