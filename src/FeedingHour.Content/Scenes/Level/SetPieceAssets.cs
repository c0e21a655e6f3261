using System.Numerics;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Templates.Dinosaurs;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// What the set pieces are made of: the cut-out's print, the clown's costume clean and bloodied, the
/// people, the fan, the shutter, the police car's glow, rubble, blood, their sounds and their
/// animation graphs. Made once per process and only read afterwards.
/// </summary>
internal sealed class SetPieceAssets
{
    /// <summary>
    /// The shutter fills the police post's counter window: it rolls down in the window's wall from
    /// just above its head to just below its sill, and is a little wider than the opening, so raised
    /// it leaves no edge of steel hanging in the window and closed no gap around it.
    /// </summary>
    public const float ShutterSill = Areas.PolicePost.WindowSill;

    /// <summary>How far past the opening's head and sill the curtain goes, hidden in the wall.</summary>
    public const float ShutterOverlap = 0.04f;

    /// <summary>How far the shutter's curtain drops when it closes: from above the window's head to below its sill.</summary>
    public const float ShutterTravel = Areas.PolicePost.WindowTop - Areas.PolicePost.WindowSill + (2f * ShutterOverlap);

    /// <summary>The curtain: as tall as its travel and a little more, and wider than the window by its jambs' overlap.</summary>
    public static readonly Vector3 ShutterCurtainSize = new(Areas.PolicePost.WindowWidth + (2f * ShutterOverlap), ShutterTravel + ShutterOverlap, 0.04f);

    /// <summary>How long the shape takes to cross the skylight, and how far it walks each side of the centre.</summary>
    public const float SkylightSeconds = 7f;

    private static readonly Lazy<SetPieceAssets> Cached = new(() => new SetPieceAssets(), LazyThreadSafetyMode.ExecutionAndPublication);

    private SetPieceAssets()
    {
        Sounds = new SetPieceSounds();
        CutoutPrint = new Material("Promo cut-out", Color4.White, CartoonDinosaur()) { EmissionColor = new Color4(0.08f, 0.08f, 0.06f) };
        var costume = TextureFactory.Checker("Clown costume", 32, 32, 8, new Color4(0.85f, 0.2f, 0.25f), new Color4(0.95f, 0.85f, 0.25f));
        Costume = new Material("Clown costume", Color4.White, costume);
        CostumeBloody = new Material("Clown costume, shot", Color4.White, Bloodied(costume, 401));
        ClownFace = new Material("Clown face", new Color4(0.95f, 0.93f, 0.9f));
        ClownWig = new Material("Clown wig", new Color4(0.2f, 0.75f, 0.25f));
        ClownNose = new Material("Clown nose", new Color4(0.9f, 0.08f, 0.08f)) { EmissionColor = new Color4(0.15f, 0f, 0f) };
        Skin = new Material("Skin", new Color4(0.78f, 0.6f, 0.5f));
        Jeans = new Material("Jeans", new Color4(0.18f, 0.22f, 0.35f));
        Overalls = new Material("Maintenance overalls", new Color4(0.3f, 0.38f, 0.3f));
        OverallsBloody = new Material("Maintenance overalls, shot", Color4.White, Bloodied(TextureFactory.Solid("Overalls", 32, 32, new Color4(0.3f, 0.38f, 0.3f)), 402));
        Uniform = new Material("Police uniform", new Color4(0.1f, 0.13f, 0.22f));
        Hoodie = new Material("Hoodie", new Color4(0.5f, 0.45f, 0.4f));
        Rubble = new Material("Rubble", Color4.White, TextureFactory.Noise("Rubble", 64, 64, 403, new Color4(0.3f, 0.29f, 0.27f), new Color4(0.55f, 0.53f, 0.5f), cells: 8, octaves: 3));
        Fascia = new Material("Shop fascia", new Color4(0.8f, 0.35f, 0.15f));
        FanMetal = new Material("Fan metal", new Color4(0.42f, 0.44f, 0.45f));
        Dust = new Material("Plaster dust", new Color4(0.62f, 0.62f, 0.6f, 0.32f)) { Transparent = true };
        ShutterSteel = new Material("Security shutter", Color4.White, TextureFactory.Stripes("Shutter slats", 8, 64, new Color4(0.55f, 0.57f, 0.58f), new Color4(0.4f, 0.42f, 0.43f), 4)) { TextureScale = new Vector2(1f, 6f) };
        Counter = new Material("Police counter", new Color4(0.35f, 0.33f, 0.3f));
        Gunmetal = new Material("Officer's shotgun", new Color4(0.15f, 0.15f, 0.16f));
        Slate = new Material("End slate", new Color4(0f, 0f, 0f)) { Unlit = true };
        BloodSplat = TextureFactory.BloodSplatter("Set piece blood", 64, seed: 404);

        Figures = new BlockFigure();
        Mother = new DinosaurModel(seed: 8);
        Shape = new DinosaurModel(seed: 9);
        CutoutBoard = MeshShapes.Box(new Vector3(0.9f, 1.6f, 0.025f), name: "Cut-out board");
        CutoutFoot = MeshShapes.Box(new Vector3(0.5f, 0.04f, 0.3f), name: "Cut-out foot");
        FanBlade = MeshShapes.TaperedBox(new Vector3(0.12f, 0.015f, 0.26f), new Vector2(1.6f, 1f), name: "Fan blade");
        FanHub = MeshShapes.Cylinder(0.06f, 0.06f, 12, name: "Fan hub");
        Grille = MeshShapes.Box(new Vector3(0.02f, 0.02f, 0.62f), name: "Grille bar");
        ShutterCurtain = MeshShapes.Box(ShutterCurtainSize, name: "Shutter curtain");
        CounterTop = MeshShapes.Box(new Vector3(1.8f, 1.05f, 0.5f), name: "Police counter");
        Shotgun = MeshShapes.Box(new Vector3(0.07f, 0.07f, 0.85f), name: "Officer's shotgun");
        Rock = MeshShapes.TaperedBox(new Vector3(0.7f, 0.35f, 0.55f), new Vector2(0.7f, 0.6f), name: "Rubble block");
        FasciaBeam = MeshShapes.Box(new Vector3(2.6f, 0.35f, 0.25f), name: "Fallen fascia");
        Bulb = MeshShapes.Sphere(0.08f, 8, 6, name: "Police light");
        DustPuff = MeshShapes.Sphere(0.2f, 12, 8, name: "Dust puff");
        Toilet = MakeToilet();
        StripTube = MeshShapes.Box(new Vector3(0.07f, 0.035f, 1.2f), name: "Strip tube");

        ClownGraph = SetPieceAnimations.ClownGraph();
        ManInVentGraph = SetPieceAnimations.ManInVentGraph();
        OfficerGraph = SetPieceAnimations.OfficerGraph();
        ShutterGraph = SetPieceAnimations.ShutterGraph(ShutterTravel);
        VictimGraph = SetPieceAnimations.VictimGraph();
    }

    public static SetPieceAssets Shared => Cached.Value;

    public SetPieceSounds Sounds { get; }

    public Material CutoutPrint { get; }

    public Material Costume { get; }

    public Material CostumeBloody { get; }

    public Material ClownFace { get; }

    public Material ClownWig { get; }

    public Material ClownNose { get; }

    public Material Skin { get; }

    public Material Jeans { get; }

    public Material Overalls { get; }

    public Material OverallsBloody { get; }

    public Material Uniform { get; }

    public Material Hoodie { get; }

    public Material Rubble { get; }

    public Material Fascia { get; }

    public Material FanMetal { get; }

    /// <summary>The dust of a collapse: pale, see-through; each cloud fades a copy of its own.</summary>
    public Material Dust { get; }

    public Material ShutterSteel { get; }

    public Material Counter { get; }

    public Material Gunmetal { get; }

    public Material Slate { get; }

    public Texture BloodSplat { get; }

    public BlockFigure Figures { get; }

    /// <summary>The mother at the doors.</summary>
    public DinosaurModel Mother { get; }

    /// <summary>The one seen through the skylight.</summary>
    public DinosaurModel Shape { get; }

    public Mesh CutoutBoard { get; }

    public Mesh CutoutFoot { get; }

    public Mesh FanBlade { get; }

    public Mesh FanHub { get; }

    public Mesh Grille { get; }

    public Mesh DustPuff { get; }

    public Mesh ShutterCurtain { get; }

    public Mesh CounterTop { get; }

    public Mesh Shotgun { get; }

    public Mesh Rock { get; }

    public Mesh FasciaBeam { get; }

    public Mesh Bulb { get; }

    /// <summary>A toilet against the stall's back wall: pan, seat and cistern, its front along +Z.</summary>
    public Mesh Toilet { get; }

    /// <summary>A ceiling strip's tube, 1.2 m along Z.</summary>
    public Mesh StripTube { get; }

    public AnimationGraph ClownGraph { get; }

    public AnimationGraph ManInVentGraph { get; }

    public AnimationGraph OfficerGraph { get; }

    public AnimationGraph ShutterGraph { get; }

    public AnimationGraph VictimGraph { get; }

    /// <summary>The skylight's graph for a crossing of <paramref name="span"/> metres each side (one per skylight).</summary>
    public static AnimationGraph SkylightGraph(float span) => SetPieceAnimations.SkylightGraph(span, SkylightSeconds);

    private static Mesh MakeToilet()
    {
        var b = new MeshBuilder();
        b.Append(MeshShapes.TaperedBox(new Vector3(0.38f, 0.4f, 0.5f), new Vector2(1.1f, 1.1f)), Matrix4x4.CreateTranslation(0f, 0.2f, 0.05f));
        b.Append(MeshShapes.Box(new Vector3(0.42f, 0.04f, 0.52f)), Matrix4x4.CreateTranslation(0f, 0.42f, 0.06f));
        b.Append(MeshShapes.Box(new Vector3(0.45f, 0.4f, 0.18f)), Matrix4x4.CreateTranslation(0f, 0.65f, -0.25f));
        return b.ToMesh("Toilet");
    }

    /// <summary>A grinning green cartoon dinosaur waving from an orange card, the kind that stands outside a toy shop.</summary>
    private static Texture CartoonDinosaur()
    {
        const int w = 64;
        const int h = 112;
        var t = new Texture("Cartoon dinosaur", w, h);
        var card = new Color4(0.95f, 0.55f, 0.15f);
        var green = new Color4(0.3f, 0.75f, 0.3f);
        var dark = new Color4(0.08f, 0.2f, 0.08f);
        var white = new Color4(1f, 1f, 1f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Rows run top to bottom in the texture: y small is the top of the card.
                var c = x < 3 || x > w - 4 || y < 3 || y > h - 4 ? white : card;
                if (Ellipse(x, y, 32, 70, 17, 24) || Ellipse(x, y, 34, 30, 15, 13) || Ellipse(x, y, 25, 98, 6, 10) || Ellipse(x, y, 40, 98, 6, 10) || Ellipse(x, y, 50, 58, 5, 10))
                {
                    c = green;
                }

                if (Ellipse(x, y, 32, 75, 10, 15))
                {
                    c = new Color4(0.75f, 0.9f, 0.45f);
                }

                if (Ellipse(x, y, 38, 25, 4, 4))
                {
                    c = white;
                }

                if (Ellipse(x, y, 39, 25, 2, 2))
                {
                    c = dark;
                }

                // The grin, teeth and all.
                if (Ellipse(x, y, 36, 36, 9, 3) && y >= 36)
                {
                    c = (x / 3) % 2 == 0 ? white : dark;
                }

                t.SetPixel(x, y, c);
            }
        }

        t.MarkChanged();
        return t;
    }

    private static bool Ellipse(int x, int y, int cx, int cy, int rx, int ry)
    {
        var dx = (x - cx) / (float)rx;
        var dy = (y - cy) / (float)ry;
        return (dx * dx) + (dy * dy) <= 1f;
    }

    /// <summary>A copy of a texture with blood thrown across its middle.</summary>
    private static Texture Bloodied(Texture clean, int seed)
    {
        var t = new Texture($"{clean.Name}, bloodied", clean.Width, clean.Height, (byte[])clean.Pixels.Clone());
        var splat = TextureFactory.BloodSplatter($"{clean.Name} blood", t.Width, seed);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            var a = splat.Pixels[i + 3] / 255f;
            for (var c = 0; c < 3; c++)
            {
                t.Pixels[i + c] = (byte)((t.Pixels[i + c] * (1f - a)) + (splat.Pixels[i + c] * a));
            }
        }

        t.MarkChanged();
        return t;
    }
}
