using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Content.Templates;

/// <summary>
/// Recipes for the things the level makes while it plays: the items shown when picked up, the
/// shotgun's smoke and the blood a hit throws. Meshes and materials are made once and shared by
/// every copy.
/// </summary>
internal sealed class LevelTemplates
{
    private readonly Mesh card = MeshShapes.Box(new Vector3(0.054f, 0.004f, 0.086f), name: "Keycard (held)");
    private readonly Mesh stripe = MeshShapes.Box(new Vector3(0.056f, 0.005f, 0.012f), name: "Keycard stripe (held)");
    private readonly Mesh chip = MeshShapes.Box(new Vector3(0.012f, 0.005f, 0.01f), name: "Keycard chip");
    private readonly Mesh meat = MeshShapes.TaperedBox(new Vector3(0.16f, 0.06f, 0.12f), new Vector2(0.8f, 0.7f), name: "Raw meat (held)");
    private readonly Mesh bone = MeshShapes.Cylinder(0.012f, 0.2f, 6, name: "Bone (held)");
    private readonly Mesh puff = MeshShapes.Sphere(0.12f, 8, 6, name: "Smoke puff");
    private readonly Mesh droplet = MeshShapes.Box(new Vector3(0.05f, 0.05f, 0.05f), name: "Blood droplet");
    // A faint glow of its own: the office is dark and the card is what the player must notice.
    private readonly Material cardMaterial = new("Keycard (held)", new Color4(0.88f, 0.88f, 0.92f)) { EmissionColor = new Color4(0.18f, 0.18f, 0.2f) };
    private readonly Material stripeMaterial = new("Keycard stripe", new Color4(0.8f, 0.12f, 0.1f));
    private readonly Material chipMaterial = new("Keycard chip", new Color4(0.75f, 0.6f, 0.2f));
    private readonly Material meatMaterial = new("Raw meat (held)", new Color4(0.6f, 0.1f, 0.1f)) { EmissionColor = new Color4(0.12f, 0.02f, 0.02f) };
    private readonly Material boneMaterial = new("Bone (held)", new Color4(0.85f, 0.8f, 0.7f));
    private readonly Material smoke = new("Gun smoke", new Color4(0.55f, 0.55f, 0.55f, 0.35f)) { Transparent = true };
    private readonly Material blood = new("Blood", new Color4(0.45f, 0.02f, 0.02f));

    public LevelTemplates()
    {
        Keycard = new ObjectTemplate("Keycard (held)", BuildKeycard);
        RawMeat = new ObjectTemplate("Raw meat (held)", BuildMeat);
        ShotgunSmoke = new ObjectTemplate("Shotgun smoke", BuildSmoke);
        BloodSpray = new ObjectTemplate("Blood spray", BuildBlood);
    }

    /// <summary>
    /// The keycard as the item display spins it: three times its size, so it reads at arm's length,
    /// and drawn by the gun camera over the world, so the cabinet it came from never swallows it.
    /// </summary>
    public ObjectTemplate Keycard { get; }

    /// <summary>The butcher's cut as the item display turns it: a slab with a bone through it, up close.</summary>
    public ObjectTemplate RawMeat { get; }

    public ObjectTemplate ShotgunSmoke { get; }

    public ObjectTemplate BloodSpray { get; }

    private void BuildKeycard(SceneObject root)
    {
        root.Layer = LevelLayers.Gun;
        var model = root.CreateChild("Model");
        model.Layer = LevelLayers.Gun;
        model.Transform.LocalScale = new Vector3(3f);
        model.Transform.LocalEulerAngles = new Vector3(-70f, 0f, 0f);
        Part(model, "Card", card, cardMaterial, Vector3.Zero);
        Part(model, "Stripe", stripe, stripeMaterial, new Vector3(0f, 0.001f, 0.03f));
        Part(model, "Chip", chip, chipMaterial, new Vector3(0.012f, 0.001f, -0.015f));
    }

    private void BuildMeat(SceneObject root)
    {
        root.Layer = LevelLayers.Gun;
        var model = root.CreateChild("Model");
        model.Layer = LevelLayers.Gun;
        model.Transform.LocalScale = new Vector3(1.6f);
        model.Transform.LocalEulerAngles = new Vector3(-30f, 20f, 0f);
        Part(model, "Meat", meat, meatMaterial, Vector3.Zero);
        var b = Part(model, "Bone", bone, boneMaterial, new Vector3(0f, 0.01f, 0f));
        b.SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
    }

    private void BuildSmoke(SceneObject root)
    {
        ReadOnlySpan<Vector3> offsets = [new(0f, 0f, 0f), new(0.08f, 0.05f, 0.12f), new(-0.06f, 0.1f, 0.22f), new(0.02f, 0.16f, 0.34f)];
        for (var i = 0; i < offsets.Length; i++)
        {
            var r = Part(root, "Puff", puff, smoke, offsets[i]);
            r.SceneObject.Transform.LocalScale = new Vector3(0.6f + (i * 0.3f));
        }

        var light = root.CreateChild("Muzzle flash").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color4(1f, 0.78f, 0.45f);
        light.Range = 9f;
        root.AddComponent(new FadingFlash { flash = light });
    }

    private void BuildBlood(SceneObject root)
    {
        ReadOnlySpan<Vector3> offsets = [new(0f, 0f, 0f), new(0.06f, 0.04f, -0.05f), new(-0.05f, 0.07f, -0.03f), new(0.02f, -0.05f, -0.08f), new(-0.07f, -0.02f, -0.1f)];
        foreach (var offset in offsets)
        {
            Part(root, "Droplet", droplet, blood, offset);
        }
    }

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = parent.CreateChild(name, position);
        o.Layer = parent.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
