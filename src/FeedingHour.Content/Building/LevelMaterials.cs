/*
 * Builds the look of the level's surfaces once and hands each out by its kind. The constructor
 * paints the textures in code, wraps them in materials and files each under a MaterialKind through
 * Add; from then on the table is only read, through the indexer. Most textures come from
 * TextureFactory and the lettered signs from SignLettering, while the monitor picture and the
 * shutter slats are painted pixel by pixel here. A Finish in the room code carries a kind, not a
 * material, so the enum and the constructor's registrations must stay in step.
 */
using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Building;

/// <summary>Every surface the level is made of; static geometry is merged per kind.</summary>
internal enum MaterialKind
{
    /// <summary>
    /// A new kind also needs an Add call in the LevelMaterials constructor; without one it
    /// compiles, but looking it up throws.
    /// </summary>
    Carpet,
    OfficeWall,
    CeilingTiles,
    Concrete,
    CorridorWall,
    PaintedMetal,
    Laminate,
    DarkPlastic,
    Screen,
    /// <summary>
    /// The glow kinds are made in two ways: the lamp, strip and fridge glows are lit materials with
    /// an emission colour on top, while the arrow, reader and exit glows are unlit and show their
    /// plain colour.
    /// </summary>
    LampGlow,
    StripGlow,
    Paper,
    Pipe,
    Cardboard,
    Shutter,
    Hazard,
    DoorPaint,
    Ceramic,
    Keycard,
    ArrowGlow,
    ReaderGlow,
    CorkBoard,
    ExitGlow,
    WallTiles,
    FloorTiles,
    Terrazzo,
    ShopWall,
    ToyCarpet,
    Stainless,
    DuctMetal,
    Glass,
    Rubber,
    FridgeGlow,
    Grille,
    Plywood,
    Meat,
    SignFood,
    SignPolice,
    SignToys,
    SignExit,
    SignWarm,
    SignButcher,
    PoliceRed,
    PoliceBlue,
    CarPaint,
    Plush,
    Straw,
    Eggshell,
    NightSky,
}

/// <summary>
/// The level's materials and the textures under them. Colours stay low and desaturated: the lights
/// bring the colour, the surfaces only take it.
/// </summary>
internal sealed class LevelMaterials
{
    /// <summary>The butcher's stall's lit sign: the court's first errand, so it reads from the door.</summary>
    public const string ButcherLettering = "BUTCHER";

    /// <summary>
    /// Holds one entry for each kind, all put in by the constructor.
    /// </summary>
    private readonly Dictionary<MaterialKind, Material> materials = [];

    /// <summary>
    /// Textures are made as locals before the materials that use them, so that one texture can
    /// serve several materials.
    /// </summary>
    public LevelMaterials()
    {
        var carpet = TextureFactory.Noise("Carpet", 128, 128, 11, new Color4(0.16f, 0.17f, 0.22f), new Color4(0.3f, 0.3f, 0.36f), cells: 32, octaves: 3);
        var wall = TextureFactory.Noise("Office plaster", 128, 128, 23, new Color4(0.5f, 0.53f, 0.48f), new Color4(0.62f, 0.64f, 0.58f), cells: 8);
        var ceiling = TextureFactory.Sign("Ceiling tile", 64, 64, new Color4(0.58f, 0.57f, 0.54f), new Color4(0.32f, 0.32f, 0.3f), 2);
        var concrete = TextureFactory.Noise("Concrete", 128, 128, 7, new Color4(0.3f, 0.3f, 0.29f), new Color4(0.55f, 0.54f, 0.5f));
        var blocks = TextureFactory.Sign("Painted block", 64, 32, new Color4(0.56f, 0.57f, 0.52f), new Color4(0.42f, 0.43f, 0.4f), 1);
        // Kept near white (0.78 to 0.9) because door paint, escalator treads and car paint reuse
        // it under colours of their own; a darker or tinted texture here would change all of them.
        var metal = TextureFactory.Noise("Painted metal", 64, 64, 5, new Color4(0.78f, 0.78f, 0.76f), new Color4(0.9f, 0.9f, 0.88f), cells: 4, octaves: 2);
        var laminate = TextureFactory.Noise("Laminate", 64, 64, 9, new Color4(0.32f, 0.26f, 0.2f), new Color4(0.42f, 0.34f, 0.26f), cells: 16, octaves: 2);
        var screen = CameraFeed();
        var shutter = Slats();
        var hazard = TextureFactory.Stripes("Hazard", 64, 64, new Color4(0.75f, 0.6f, 0.1f), new Color4(0.08f, 0.08f, 0.08f), 8, diagonal: true);
        var cardboard = TextureFactory.Noise("Cardboard", 64, 64, 31, new Color4(0.42f, 0.32f, 0.2f), new Color4(0.52f, 0.4f, 0.26f), cells: 8, octaves: 2);
        var cork = TextureFactory.Noise("Cork", 64, 64, 41, new Color4(0.4f, 0.28f, 0.16f), new Color4(0.55f, 0.4f, 0.24f), cells: 32, octaves: 2);

        Add(MaterialKind.Carpet, new Material("Carpet", Color4.White, carpet));
        Add(MaterialKind.OfficeWall, new Material("Office wall", Color4.White, wall));
        Add(MaterialKind.CeilingTiles, new Material("Ceiling tiles", Color4.White, ceiling));
        Add(MaterialKind.Concrete, new Material("Concrete floor", Color4.White, concrete));
        // The block texture is tinted slightly green here, where most textured materials keep
        // white and show their texture's own colours.
        Add(MaterialKind.CorridorWall, new Material("Corridor wall", new Color4(0.85f, 0.88f, 0.82f), blocks));
        Add(MaterialKind.PaintedMetal, new Material("Painted metal", Color4.White, metal));
        Add(MaterialKind.Laminate, new Material("Desk laminate", Color4.White, laminate));
        Add(MaterialKind.DarkPlastic, new Material("Dark plastic", new Color4(0.09f, 0.09f, 0.1f)));
        // Unlit, so the picture keeps its own brightness in a dark room, as a screen does.
        Add(MaterialKind.Screen, new Material("Monitor screen", Color4.White, screen) { Unlit = true });
        // The base colour is dim and the emission strong, so the lamp looks lit even where no
        // light falls on it.
        Add(MaterialKind.LampGlow, new Material("Lamp glow", new Color4(0.3f, 0.25f, 0.15f)) { EmissionColor = new Color4(1f, 0.78f, 0.45f) });
        Add(MaterialKind.StripGlow, new Material("Strip tube", new Color4(0.3f, 0.3f, 0.3f)) { EmissionColor = new Color4(0.78f, 0.92f, 0.88f) });
        Add(MaterialKind.Paper, new Material("Paper", new Color4(0.86f, 0.84f, 0.76f)));
        Add(MaterialKind.Pipe, new Material("Pipe", new Color4(0.3f, 0.32f, 0.3f)));
        Add(MaterialKind.Cardboard, new Material("Cardboard", Color4.White, cardboard));
        // Only the second texture axis is scaled, which changes the spacing of the slats without
        // touching the grime's spread along them.
        Add(MaterialKind.Shutter, new Material("Shutter", Color4.White, shutter) { TextureScale = new Vector2(1f, 2f) });
        Add(MaterialKind.Hazard, new Material("Hazard paint", Color4.White, hazard));
        Add(MaterialKind.DoorPaint, new Material("Door paint", new Color4(0.3f, 0.36f, 0.42f), metal));
        Add(MaterialKind.Ceramic, new Material("Mug", new Color4(0.7f, 0.16f, 0.12f)));
        // The emission is very faint (0.05 to 0.08), enough to lift the card out of full darkness
        // without making it look like a lamp.
        Add(MaterialKind.Keycard, new Material("Keycard", new Color4(0.85f, 0.86f, 0.9f)) { EmissionColor = new Color4(0.05f, 0.06f, 0.08f) });
        Add(MaterialKind.ArrowGlow, new Material("Objective arrow", new Color4(0.95f, 0.8f, 0.25f)) { Unlit = true });
        Add(MaterialKind.ReaderGlow, new Material("Reader light", new Color4(0.9f, 0.1f, 0.08f)) { Unlit = true });
        Add(MaterialKind.CorkBoard, new Material("Cork board", Color4.White, cork));
        Add(MaterialKind.ExitGlow, new Material("Exit sign", new Color4(0.3f, 1f, 0.5f)) { Unlit = true });

        var wallTiles = TextureFactory.Sign("Wall tile", 32, 32, new Color4(0.72f, 0.76f, 0.74f), new Color4(0.45f, 0.48f, 0.46f), 1);
        var floorTiles = TextureFactory.Checker("Floor tiles", 64, 64, 32, new Color4(0.42f, 0.4f, 0.36f), new Color4(0.3f, 0.29f, 0.27f));
        var terrazzo = TextureFactory.Noise("Terrazzo", 128, 128, 53, new Color4(0.38f, 0.37f, 0.36f), new Color4(0.6f, 0.58f, 0.55f), cells: 48, octaves: 2);
        var shopWall = TextureFactory.Noise("Shop plaster", 64, 64, 59, new Color4(0.55f, 0.53f, 0.5f), new Color4(0.64f, 0.62f, 0.58f), cells: 6, octaves: 2);
        var toyCarpet = TextureFactory.Checker("Toy carpet", 64, 64, 16, new Color4(0.22f, 0.3f, 0.5f), new Color4(0.45f, 0.2f, 0.3f));
        var stainless = TextureFactory.Noise("Brushed steel", 64, 64, 61, new Color4(0.55f, 0.57f, 0.58f), new Color4(0.7f, 0.72f, 0.73f), cells: 32, octaves: 1);
        var duct = TextureFactory.Sign("Duct panel", 64, 64, new Color4(0.5f, 0.52f, 0.52f), new Color4(0.32f, 0.33f, 0.33f), 2);
        // The second stripe colour has zero alpha, so the gaps between the bars are see-through;
        // this only works together with the Transparent flag on the Grille material.
        var grille = TextureFactory.Stripes("Grille", 32, 32, new Color4(0.35f, 0.36f, 0.36f, 1f), new Color4(0f, 0f, 0f, 0f), 4);
        var plywood = TextureFactory.Noise("Plywood", 64, 64, 67, new Color4(0.45f, 0.36f, 0.24f), new Color4(0.58f, 0.47f, 0.32f), cells: 12, octaves: 2);
        var straw = TextureFactory.Noise("Straw", 64, 64, 71, new Color4(0.45f, 0.36f, 0.16f), new Color4(0.7f, 0.6f, 0.3f), cells: 32, octaves: 3);
        Add(MaterialKind.WallTiles, new Material("Wall tiles", Color4.White, wallTiles));
        Add(MaterialKind.FloorTiles, new Material("Floor tiles", Color4.White, floorTiles));
        Add(MaterialKind.Terrazzo, new Material("Terrazzo", Color4.White, terrazzo));
        Add(MaterialKind.ShopWall, new Material("Shop wall", Color4.White, shopWall));
        Add(MaterialKind.ToyCarpet, new Material("Toy carpet", Color4.White, toyCarpet));
        Add(MaterialKind.Stainless, new Material("Stainless steel", Color4.White, stainless));
        Add(MaterialKind.DuctMetal, new Material("Duct metal", Color4.White, duct));
        // There is no texture, so the see-through look comes from the colour's alpha of 0.22 with
        // Transparent set; DoubleSided keeps a pane visible from either side.
        Add(MaterialKind.Glass, new Material("Glass", new Color4(0.35f, 0.45f, 0.5f, 0.22f)) { Transparent = true, DoubleSided = true });
        Add(MaterialKind.Rubber, new Material("Escalator treads", new Color4(0.12f, 0.12f, 0.13f), metal));
        Add(MaterialKind.FridgeGlow, new Material("Fridge light", new Color4(0.7f, 0.85f, 0.95f)) { EmissionColor = new Color4(0.55f, 0.75f, 0.9f) });
        Add(MaterialKind.Grille, new Material("Grille", Color4.White, grille) { Transparent = true, DoubleSided = true });
        Add(MaterialKind.Plywood, new Material("Plywood", Color4.White, plywood));
        Add(MaterialKind.Meat, new Material("Raw meat", new Color4(0.55f, 0.08f, 0.09f)) { EmissionColor = new Color4(0.06f, 0.005f, 0.005f) });
        // Each sign pairs a lettering texture with a colour that tints it, and is unlit so that it
        // reads in the dark.
        Add(MaterialKind.SignFood, new Material("Food court sign", new Color4(1f, 0.45f, 0.15f), SignLettering.Texture("FOOD COURT")) { Unlit = true, Transparent = true });
        Add(MaterialKind.SignPolice, new Material("Police sign", new Color4(0.35f, 0.55f, 1f), SignLettering.Texture("POLICE")) { Unlit = true, Transparent = true });
        Add(MaterialKind.SignToys, new Material("Toy store sign", new Color4(1f, 0.35f, 0.75f), SignLettering.Texture("TOY PLANET")) { Unlit = true, Transparent = true });
        Add(MaterialKind.SignExit, new Material("Main entrance sign", new Color4(0.3f, 1f, 0.5f), SignLettering.Texture("EXIT")) { Unlit = true, Transparent = true });
        Add(MaterialKind.SignWarm, new Material("Kiosk sign", new Color4(1f, 0.8f, 0.35f), SignLettering.Texture("BURGERS")) { Unlit = true, Transparent = true });
        Add(MaterialKind.SignButcher, new Material("Butcher's sign", new Color4(0.6f, 0.9f, 1f), SignLettering.Texture(ButcherLettering)) { Unlit = true, Transparent = true });
        Add(MaterialKind.PoliceRed, new Material("Light bar red", new Color4(1f, 0.1f, 0.08f)) { Unlit = true });
        Add(MaterialKind.PoliceBlue, new Material("Light bar blue", new Color4(0.15f, 0.3f, 1f)) { Unlit = true });
        Add(MaterialKind.CarPaint, new Material("Car paint", new Color4(0.75f, 0.78f, 0.8f), metal));
        Add(MaterialKind.Plush, new Material("Plush", new Color4(0.55f, 0.42f, 0.3f)));
        Add(MaterialKind.Straw, new Material("Nest straw", Color4.White, straw));
        Add(MaterialKind.Eggshell, new Material("Eggshell", new Color4(0.85f, 0.82f, 0.7f)) { EmissionColor = new Color4(0.08f, 0.07f, 0.05f) });
        Add(MaterialKind.NightSky, new Material("Night sky", new Color4(0.06f, 0.08f, 0.14f)) { Unlit = true });
    }

    /// <summary>
    /// Throws KeyNotFoundException for a kind that was never registered.
    /// </summary>
    public Material this[MaterialKind kind] => materials[kind];

    /// <summary>Roller-shutter slats: horizontal ribs, lit on top and shadowed underneath, with some grime.</summary>
    private static Texture Slats()
    {
        // The height is a whole number of slats (64 / 4 = 16), so the pattern repeats down a
        // surface without a broken slat at the seam; keep it so when changing either number.
        const int w = 32, h = 64, slat = 4;
        var texture = new Texture("Shutter slats", w, h);
        for (var y = 0; y < h; y++)
        {
            // The row within the slat, 0 to 3: y = 5 gives row 1 and a shade of 0.52. Row 3 is the
            // dark gap that sets one slat off from the next.
            var row = y % slat;
            var shade = row switch { 0 => 0.62f, 1 => 0.52f, 2 => 0.46f, _ => 0.28f };
            for (var x = 0; x < w; x++)
            {
                // Sampling at a quarter of the pixel step spreads the noise into soft patches
                // about four times wider than pixel-fine grain.
                var grime = TextureFactory.ValueNoise(x * 0.25f, y * 0.25f, 8, 17) * 0.12f;
                var v = shade - grime;
                // Green and blue are raised a little over red, which turns the grey into cold
                // steel.
                texture.SetPixel(x, y, new Color4(v, v * 1.02f, v * 1.06f));
            }
        }

        // Called once, after the last pixel is written, rather than for each pixel.
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// What the monitors show: a grainy, cold camera picture of an empty hall (a floor, a far wall,
    /// a doorway) under heavy scanlines.
    /// </summary>
    private static Texture CameraFeed()
    {
        const int w = 96, h = 64;
        var texture = new Texture("Camera feed", w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The casts matter: whole-number division would give 0 for every pixel. Both
                // values stay below 1, as the last column is 95 / 96.
                float u = x / (float)w, v = y / (float)h;
                // The whole-number division y / 16 changes the noise's last argument every 16
                // rows, from 3 in the top band to 6 in the bottom one.
                var grain = TextureFactory.ValueNoise(x, y, 8, 3 + (y / 16)) * 0.18f;
                // The floor starts at row 40 (40 / 64 = 0.625) at about 0.25 and brightens to
                // about 0.58 in the last row; the wall above it is a flat 0.18.
                var floor = v > 0.62f ? 0.25f + ((v - 0.62f) * 0.9f) : 0.18f;
                // Covers columns 49 to 62 and rows 20 to 39, so the doorway ends where the floor
                // begins. Taking 0.12 from the wall's 0.18 leaves 0.06 before the grain.
                var doorway = MathF.Abs(u - 0.58f) < 0.07f && v > 0.3f && v < 0.62f ? -0.12f : 0f;
                // Odd rows drop to 55 percent; the factor is applied to the finished sum, so the
                // grain is dimmed along with the picture.
                var scan = (y & 1) == 0 ? 1f : 0.55f;
                var level = (floor + doorway + grain) * scan;
                // Red is cut to 0.75 while green and blue are raised, which gives the cold cast.
                texture.SetPixel(x, y, new Color4(level * 0.75f, level * 1.05f, level * 1.1f));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Dictionary.Add throws on a key it already holds, so registering a kind twice fails while the
    /// level's materials are being built instead of silently replacing the first.
    /// </summary>
    private void Add(MaterialKind kind, Material material) => materials.Add(kind, material);
}
