/*
 * Builds the fixed walls, floors, ceilings and furniture of the office and the corridor from boxes
 * and cylinders. Office and Corridor each fill a new StaticGeometry, passing it through private
 * helpers that append one piece of furniture or trim apiece, and return it to the caller. Box and
 * Append calls give a material but no layer, Collider calls a layer but no material, and SolidBox
 * calls both, which is how picture and collision are kept separate. The two areas depend on each
 * other: the floor collider under the corridor is added by Office. Shared dimensions come from
 * LevelLayout, while many furniture positions are plain numbers that do not follow it.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Meshes;

/// <summary>
/// The static shell of the first two areas: the security office and the service corridor, laid out
/// as boxes and merged per material. Moving and usable things (the door, the keycard, the tubes, the
/// shutter curtain) are built as their own objects by the scene.
/// </summary>
internal static class LevelGeometry
{
    /// <summary>
    /// Written on the carpet's marker volume by Office. Code that recognises the surface should use
    /// this constant, since a retyped string that differs would simply not match.
    /// </summary>
    public const string CarpetSurface = "CarpetSurface";

    private static readonly Color4 Trim = new(0.16f, 0.16f, 0.17f);

    /// <summary>
    /// Lays out the office around x = 0, z = 0, with its inner wall faces at plus and minus
    /// OfficeHalfWidth. Boxes are given by centre and full size, so a piece from a to b has its
    /// centre at (a + b) / 2 and its size as b - a.
    /// </summary>
    public static StaticGeometry Office()
    {
        var g = new StaticGeometry();
        const float h = OfficeHeight;
        const float t = WallThickness;
        const float outer = OfficeHalfWidth + t;

        // Picture only, with its top at y = 0 (-0.05 plus half of 0.1). The floor collider's top
        // is at 0 too (-0.25 plus half of 0.5), so feet meet the carpet that is seen.
        g.Box(MaterialKind.Carpet, new Vector3(0f, -0.05f, 0f), new Vector3(outer * 2f, 0.1f, outer * 2f), Color4.White, tile: 1.2f);

        // One solid floor under both areas: a seam between two floor boxes in a doorway catches the
        // sinking capsule on the far box's edge. The carpet is told apart by a thin marker volume on
        // top of it, which the footstep ray meets first.
        g.Collider("Floor", new Vector3(0f, -0.25f, (CorridorEnd - outer) / 2f), new Vector3(outer * 2f, 0.5f, CorridorEnd + outer + 0.4f), LevelLayers.Walkable);
        // One centimetre thick, from y = 0 to 0.01, so a ray from above meets it before the floor.
        // Along z it runs from -OfficeHalfWidth to OfficeHalfWidth + t: the extra wall thickness
        // carries the carpet through the doorway to the corridor side.
        g.SurfaceMarker("Carpet", new Vector3(0f, 0.005f, t / 2f), new Vector3(outer * 2f, 0.01f, (OfficeHalfWidth * 2f) + t), LevelLayers.Volumes, CarpetSurface);
        g.SolidBox("Office ceiling", MaterialKind.CeilingTiles, new Vector3(0f, h + 0.05f, 0f), new Vector3(outer * 2f, 0.1f, outer * 2f), Color4.White, LevelLayers.Default, tile: 0.6f);
        // Each wall's centre is pushed out by half its thickness, which leaves the inner face
        // exactly on OfficeHalfWidth. The length of outer * 2 covers the corners, so no gap opens
        // where two walls meet.
        g.SolidBox("Office west wall", MaterialKind.OfficeWall, new Vector3(-OfficeHalfWidth - (t / 2f), h / 2f, 0f), new Vector3(t, h, outer * 2f), Color4.White, LevelLayers.Default, tile: 2f);
        g.SolidBox("Office east wall", MaterialKind.OfficeWall, new Vector3(OfficeHalfWidth + (t / 2f), h / 2f, 0f), new Vector3(t, h, outer * 2f), Color4.White, LevelLayers.Default, tile: 2f);
        g.SolidBox("Office south wall", MaterialKind.OfficeWall, new Vector3(0f, h / 2f, -OfficeHalfWidth - (t / 2f)), new Vector3(outer * 2f, h, t), Color4.White, LevelLayers.Default, tile: 2f);

        // The north wall, cut around the door.
        const float doorLeft = DoorX - (DoorWidth / 2f);
        const float doorRight = DoorX + (DoorWidth / 2f);
        const float northZ = OfficeHalfWidth + (t / 2f);
        // Spans x from -outer to doorLeft; the next box covers doorRight to outer, and the lintel
        // fills DoorHeight to the ceiling. All three follow the door constants, so moving or
        // resizing the door moves the opening, as long as it stays inside the wall.
        g.SolidBox("Office north wall", MaterialKind.OfficeWall, new Vector3((-outer + doorLeft) / 2f, h / 2f, northZ), new Vector3(doorLeft + outer, h, t), Color4.White, LevelLayers.Default, tile: 2f);
        g.SolidBox("Office north wall by the door", MaterialKind.OfficeWall, new Vector3((doorRight + outer) / 2f, h / 2f, northZ), new Vector3(outer - doorRight, h, t), Color4.White, LevelLayers.Default, tile: 2f);
        g.SolidBox("Door lintel", MaterialKind.OfficeWall, new Vector3(DoorX, (DoorHeight + h) / 2f, northZ), new Vector3(DoorWidth, h - DoorHeight, t), Color4.White, LevelLayers.Default, tile: 2f);
        DoorFrame(g, northZ);

        // Skirting, so the walls stand on the carpet instead of floating above it.
        g.Box(MaterialKind.DarkPlastic, new Vector3(-OfficeHalfWidth + 0.01f, 0.05f, 0f), new Vector3(0.02f, 0.1f, 6f), Trim);
        // The skirting is 6 long whatever OfficeHalfWidth is, so a change to the room's size needs
        // a change here as well. The north wall, where the door is, gets none.
        g.Box(MaterialKind.DarkPlastic, new Vector3(OfficeHalfWidth - 0.01f, 0.05f, 0f), new Vector3(0.02f, 0.1f, 6f), Trim);
        g.Box(MaterialKind.DarkPlastic, new Vector3(0f, 0.05f, -OfficeHalfWidth + 0.01f), new Vector3(6f, 0.1f, 0.02f), Trim);

        Console(g);
        Chair(g, new Vector3(-1.35f, 0f, 1.15f), 25f);
        Lockers(g);
        Cabinet(g);
        NoticeBoard(g);
        return g;
    }

    /// <summary>
    /// Lays out the corridor from CorridorStart to CorridorEnd. It adds no floor collider, so it
    /// can be walked on only together with what Office returns.
    /// </summary>
    public static StaticGeometry Corridor()
    {
        var g = new StaticGeometry();
        const float h = CorridorHeight;
        const float t = WallThickness;
        const float length = CorridorEnd - CorridorStart;
        const float midZ = (CorridorStart + CorridorEnd) / 2f;
        const float midX = (CorridorWest + CorridorEast) / 2f;
        const float width = CorridorEast - CorridorWest;

        // The picture of the floor only, its top at y = 0 to agree with the collider Office lays
        // under both areas. It is wider than the corridor by one wall thickness on each side and
        // so reaches under the walls.
        g.Box(MaterialKind.Concrete, new Vector3(midX, -0.05f, midZ), new Vector3(width + (2f * t), 0.1f, length), Color4.White, tile: 2f);
        g.SolidBox("Corridor ceiling", MaterialKind.Concrete, new Vector3(midX, h + 0.05f, midZ), new Vector3(width + (2f * t), 0.1f, length), new Color4(0.6f, 0.6f, 0.6f), LevelLayers.Default, tile: 2f);
        g.SolidBox("Corridor west wall", MaterialKind.CorridorWall, new Vector3(CorridorWest - (t / 2f), h / 2f, midZ), new Vector3(t, h, length), Color4.White, LevelLayers.Default, tile: 0.8f);
        g.SolidBox("Corridor east wall", MaterialKind.CorridorWall, new Vector3(CorridorEast + (t / 2f), h / 2f, midZ), new Vector3(t, h, length), Color4.White, LevelLayers.Default, tile: 0.8f);
        // Stands beyond CorridorEnd with its inner face on that line, so the full length of the
        // corridor stays clear.
        g.SolidBox("Corridor end wall", MaterialKind.CorridorWall, new Vector3(midX, h / 2f, CorridorEnd + (t / 2f)), new Vector3(width, h, t), Color4.White, LevelLayers.Default, tile: 0.8f);
        // Fills the strip between the office's ceiling height and the corridor's higher one, in
        // the plane of the office's north wall. Its height is the difference of the two, so
        // CorridorHeight has to stay above OfficeHeight.
        g.SolidBox("Corridor head wall", MaterialKind.CorridorWall, new Vector3(midX, (OfficeHeight + h) / 2f, OfficeHalfWidth + (t / 2f)), new Vector3(width, h - OfficeHeight, t), Color4.White, LevelLayers.Default, tile: 0.8f);

        // A painted dado band: the one bit of colour someone once chose for this place.
        g.Box(MaterialKind.CorridorWall, new Vector3(CorridorWest + 0.005f, 0.5f, midZ), new Vector3(0.01f, 1f, length), new Color4(0.35f, 0.42f, 0.38f), tile: 0.8f);
        // Like its west twin, 1 cm thick and standing just off the wall's face, so band and wall
        // do not share a plane and flicker. It reaches from the floor to y = 1.
        g.Box(MaterialKind.CorridorWall, new Vector3(CorridorEast - 0.005f, 0.5f, midZ), new Vector3(0.01f, 1f, length), new Color4(0.35f, 0.42f, 0.38f), tile: 0.8f);

        Pipes(g, length, midZ);
        foreach (var z in StripLightZ)
        {
            // The housing of a strip light: 6 cm high and centred 3 cm below the ceiling, so its
            // top touches it. The tubes are separate objects, and StripLightZ gives the positions
            // here.
            g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX, h - 0.03f, z), new Vector3(0.2f, 0.06f, 1.3f), new Color4(0.55f, 0.56f, 0.55f));
        }

        Boxes(g);
        ShutterFrame(g);
        return g;
    }

    private static void DoorFrame(StaticGeometry g, float z)
    {
        var frame = new Color4(0.32f, 0.33f, 0.34f);
        // 4 cm deeper than the wall, so the frame stands out 2 cm on either side instead of lying
        // flush with the wall's faces.
        const float depth = WallThickness + 0.04f;
        // The post's centre is 4 cm outside the opening and the post is 8 cm wide, so its inner
        // face lines up with the opening's edge. The frame is picture only; the wall boxes decide
        // where a body can pass.
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX - (DoorWidth / 2f) - 0.04f, DoorHeight / 2f, z), new Vector3(0.08f, DoorHeight, depth), frame);
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX + (DoorWidth / 2f) + 0.04f, DoorHeight / 2f, z), new Vector3(0.08f, DoorHeight, depth), frame);
        // The extra 0.16 is the width of both posts, so the head piece covers their tops.
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX, DoorHeight + 0.04f, z), new Vector3(DoorWidth + 0.16f, 0.08f, depth), frame);

        // The card reader beside the door, office side.
        g.Box(MaterialKind.DarkPlastic, new Vector3(DoorX + (DoorWidth / 2f) + 0.22f, 1.25f, OfficeHalfWidth - 0.02f), new Vector3(0.1f, 0.16f, 0.04f), Color4.White);
    }

    /// <summary>The long security console: a slab on two side panels, open underneath.</summary>
    private static void Console(StaticGeometry g)
    {
        // The console stands against the west wall: x runs from the wall's inner face to
        // DeskFront, and z is its length, centred on 0.
        const float back = -OfficeHalfWidth;
        const float depth = DeskFront - back;
        const float centerX = (DeskFront + back) / 2f;
        var panel = new Color4(0.36f, 0.37f, 0.38f);
        g.SolidBox("Console top", MaterialKind.Laminate, new Vector3(centerX, (DeskTop + DeskUnderside) / 2f, 0f), new Vector3(depth, DeskTop - DeskUnderside, DeskHalfLength * 2f), Color4.White, LevelLayers.Default, tile: 0.8f);
        // An edging strip that stands 5 mm proud of the desk's front and top, so its faces stay
        // clear of the laminate's.
        g.Box(MaterialKind.DarkPlastic, new Vector3(DeskFront - 0.01f, DeskTop - 0.02f, 0f), new Vector3(0.03f, 0.05f, DeskHalfLength * 2f), Trim);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The panel is 4 cm thick and centred 2 cm in from the end, so its outer face is flush
            // with the end of the desk top.
            g.SolidBox("Console side", MaterialKind.PaintedMetal, new Vector3(centerX, DeskUnderside / 2f, side * (DeskHalfLength - 0.02f)), new Vector3(depth, DeskUnderside, 0.04f), panel, LevelLayers.Default);
        }

        // The back panel closes the view under the desk. It starts 1 cm off the wall and has no
        // collider of its own, as the office wall behind it is solid.
        g.Box(MaterialKind.PaintedMetal, new Vector3(back + 0.03f, DeskUnderside / 2f, 0f), new Vector3(0.04f, DeskUnderside, DeskHalfLength * 2f), panel * 0.7f);

        // Three monitors, turned a little towards the chair.
        ReadOnlySpan<float> zs = [-0.85f, 0f, 0.85f];
        // Paired with zs by index, so both need the same length. A positive yaw turns the screen's
        // +x side towards -z: at 12 degrees it faces about (0.98, 0, -0.21), so the monitor at z =
        // 0.85 looks inwards, and the one at -0.85 mirrors it.
        ReadOnlySpan<float> yaws = [-12f, 0f, 12f];
        for (var i = 0; i < zs.Length; i++)
        {
            Monitor(g, new Vector3(-2.62f, DeskTop, zs[i]), yaws[i]);
        }

        // Things on the desk are lifted by about half their height above DeskTop: this one is 0.03
        // high and raised 0.015, so it rests on the surface.
        g.Box(MaterialKind.DarkPlastic, new Vector3(-2.2f, DeskTop + 0.015f, 0.05f), new Vector3(0.17f, 0.03f, 0.46f), new Color4(0.7f, 0.7f, 0.7f));
        g.Box(MaterialKind.DarkPlastic, new Vector3(-2.25f, DeskTop + 0.012f, -0.28f), new Vector3(0.1f, 0.025f, 0.07f), new Color4(0.6f, 0.6f, 0.6f));

        // The radio base station, dead since the last shift.
        g.Box(MaterialKind.DarkPlastic, new Vector3(-2.6f, DeskTop + 0.06f, -1.3f), new Vector3(0.3f, 0.12f, 0.34f), new Color4(0.8f, 0.8f, 0.8f));
        // Reaches from 0.11 to 0.39 above the desk while the box under it ends at 0.12, so it is
        // sunk 1 cm and shows no gap.
        g.Box(MaterialKind.Pipe, new Vector3(-2.7f, DeskTop + 0.25f, -1.38f), new Vector3(0.015f, 0.28f, 0.015f), Color4.White);

        Lamp(g, LampPosition);

        // A binder and a few loose papers: somebody worked here before tonight.
        g.Box(MaterialKind.PaintedMetal, new Vector3(-2.75f, DeskTop + 0.03f, 1.45f), new Vector3(0.32f, 0.06f, 0.24f), new Color4(0.25f, 0.3f, 0.5f), 8f);
        // Its underside is half a millimetre above the desk, which keeps paper and laminate from
        // sharing a plane.
        g.Box(MaterialKind.Paper, new Vector3(-2.35f, DeskTop + 0.002f, 0.95f), new Vector3(0.22f, 0.003f, 0.3f), Color4.White, -20f);
    }

    /// <summary>
    /// Builds one monitor from parts given relative to its foot, with the screen facing local +x.
    /// The foot's y has to be the desk's surface, since the parts rise from there.
    /// </summary>
    private static void Monitor(StaticGeometry g, Vector3 foot, float yaw)
    {
        var rotation = Matrix4x4.CreateRotationY(yaw * GameMath.Deg2Rad);
        // Matrices here apply from left to right: the part is moved to its local place, turned
        // about the foot's vertical axis, then carried to the foot. With the turn first, each part
        // would spin in place and the monitor would come apart at any yaw but 0.
        void Part(MaterialKind m, Vector3 local, Vector3 size, Color4 tint) =>
            g.Append(m, MeshShapes.Box(size), Matrix4x4.CreateTranslation(local) * rotation * Matrix4x4.CreateTranslation(foot), tint);

        Part(MaterialKind.DarkPlastic, new Vector3(0f, 0.01f, 0f), new Vector3(0.22f, 0.02f, 0.2f), Color4.White);
        Part(MaterialKind.DarkPlastic, new Vector3(-0.04f, 0.08f, 0f), new Vector3(0.05f, 0.14f, 0.06f), Color4.White);
        Part(MaterialKind.DarkPlastic, new Vector3(0f, 0.33f, 0f), new Vector3(0.09f, 0.38f, 0.54f), new Color4(1.4f, 1.4f, 1.5f));
        // The casing's front is at x = 0.045 and this panel reaches 0.0495, so it stands 4.5 mm in
        // front and is not hidden inside the casing.
        Part(MaterialKind.Screen, new Vector3(0.047f, 0.335f, 0f), new Vector3(0.005f, 0.31f, 0.47f), Color4.White);
    }

    /// <summary>
    /// Builds the desk lamp upwards from its foot, leaning towards +x. The cylinders are centred on
    /// their own origin, so the 0.03 high base is raised 0.015 to stand on the foot's level.
    /// </summary>
    private static void Lamp(StaticGeometry g, Vector3 foot)
    {
        var metal = new Color4(0.2f, 0.22f, 0.2f);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.08f, 0.03f, 12), Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.015f, 0f)), metal);
        // A turn of -0.35 radians about z tips the arm's top towards +x. With half its length at
        // 0.19, it runs from about (-0.005, 0.02) to (0.125, 0.38) relative to the foot, ending
        // beside the shade.
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.012f, 0.38f, 6), Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(foot + new Vector3(0.06f, 0.2f, 0f)), metal);
        // Turned the other way, so the narrow top tips back towards the arm and the wide mouth
        // points down and out. The mouth's centre comes to about (0.21, 0.31), which is why the
        // glowing disc is placed at (0.2, 0.3); moving one means moving the other.
        g.Append(MaterialKind.PaintedMetal, MeshShapes.Cylinder(0.1f, 0.12f, 12, topRadius: 0.04f), Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(foot + new Vector3(0.18f, 0.36f, 0f)), new Color4(0.2f, 0.32f, 0.22f));
        g.Append(MaterialKind.LampGlow, MeshShapes.Cylinder(0.035f, 0.02f, 10), Matrix4x4.CreateTranslation(foot + new Vector3(0.2f, 0.3f, 0f)), Color4.White);
    }

    /// <summary>
    /// Builds the chair around its foot on the floor. The backrest is on local +x, so a sitter
    /// faces local -x, towards the console, before the yaw is applied.
    /// </summary>
    private static void Chair(StaticGeometry g, Vector3 foot, float yaw)
    {
        var rotation = Matrix4x4.CreateRotationY(yaw * GameMath.Deg2Rad);
        // Same order as in Monitor: local offset, turn, then foot. It takes a finished mesh
        // because the chair mixes boxes, a cylinder and a tapered box.
        void Part(MaterialKind m, Mesh mesh, Vector3 local, Color4 tint) =>
            g.Append(m, mesh, Matrix4x4.CreateTranslation(local) * rotation * Matrix4x4.CreateTranslation(foot), tint);

        var fabric = new Color4(0.5f, 0.5f, 0.55f);
        Part(MaterialKind.DarkPlastic, MeshShapes.Box(new Vector3(0.62f, 0.04f, 0.07f)), new Vector3(0f, 0.05f, 0f), Color4.White);
        Part(MaterialKind.DarkPlastic, MeshShapes.Box(new Vector3(0.07f, 0.04f, 0.62f)), new Vector3(0f, 0.05f, 0f), Color4.White);
        // Runs from 0.07, the top of the crossed feet, to 0.47, 1 cm into the seat, whose
        // underside is at 0.46.
        Part(MaterialKind.Pipe, MeshShapes.Cylinder(0.03f, 0.4f, 8), new Vector3(0f, 0.27f, 0f), Color4.White);
        Part(MaterialKind.DarkPlastic, MeshShapes.Box(new Vector3(0.5f, 0.08f, 0.5f)), new Vector3(0f, 0.5f, 0f), fabric);
        Part(MaterialKind.DarkPlastic, MeshShapes.TaperedBox(new Vector3(0.07f, 0.55f, 0.46f), new Vector2(1f, 0.85f)), new Vector3(0.25f, 0.86f, 0f), fabric);
        // One box from the floor to 0.6 stands for the whole chair, so the backrest above that
        // height does not block. The offset is purely vertical and needs no turning; the yaw is
        // passed on so the box turns with the picture.
        g.Collider("Chair", foot + new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.6f, 0.5f), LevelLayers.Default, yaw);
    }

    private static void Lockers(StaticGeometry g)
    {
        // Half the lockers' depth of 0.5 from the south wall, so their backs touch it.
        const float z = -OfficeHalfWidth + 0.25f;
        ReadOnlySpan<float> xs = [0.5f, 1.1f, 1.7f, 2.3f];
        // One shade per locker, matched to xs by index; a locker added to xs needs a colour here
        // or the loop throws.
        ReadOnlySpan<Color4> paint = [new(0.42f, 0.48f, 0.55f), new(0.4f, 0.46f, 0.52f), new(0.43f, 0.49f, 0.56f), new(0.39f, 0.45f, 0.5f)];
        for (var i = 0; i < xs.Length; i++)
        {
            var x = xs[i];
            g.Box(MaterialKind.PaintedMetal, new Vector3(x, 0.95f, z), new Vector3(0.58f, 1.9f, 0.5f), paint[i]);
            for (var slot = 0; slot < 3; slot++)
            {
                // Three vent slots at y = 1.55, 1.61 and 1.67. The locker's front is at z + 0.25,
                // and each slot is sunk half a millimetre into it and stands out by the rest.
                g.Box(MaterialKind.DarkPlastic, new Vector3(x, 1.55f + (slot * 0.06f), z + 0.252f), new Vector3(0.32f, 0.02f, 0.005f), Color4.White);
            }

            g.Box(MaterialKind.Pipe, new Vector3(x + 0.2f, 1.0f, z + 0.262f), new Vector3(0.025f, 0.12f, 0.025f), Color4.White);
            g.Box(MaterialKind.Paper, new Vector3(x, 1.78f, z + 0.252f), new Vector3(0.12f, 0.05f, 0.003f), new Color4(0.9f, 0.9f, 0.85f));
        }

        // A single collider for the row, from x = 0.2 to 2.6, which also closes the 2 cm gaps
        // between the lockers. It is written as plain numbers, so it has to be adjusted when xs
        // changes.
        g.Collider("Lockers", new Vector3(1.4f, 0.95f, z), new Vector3(2.4f, 1.9f, 0.5f), LevelLayers.Default);
    }

    /// <summary>The filing cabinet with its top drawer left open: the keycard lies in it.</summary>
    private static void Cabinet(StaticGeometry g)
    {
        // Only Z is read from the position in this method; the x and y values below are fixed
        // numbers.
        var c = CabinetPosition;
        var paint = new Color4(0.5f, 0.5f, 0.42f);
        const float front = 2.5f;
        g.SolidBox("Filing cabinet", MaterialKind.PaintedMetal, new Vector3(2.75f, 0.5f, c.Z), new Vector3(0.5f, 1f, 0.55f), paint, LevelLayers.Default);
        // Heights of the two closed drawers. Each front is 0.26 high, so they cover 0.05 to 0.31
        // and 0.34 to 0.60, leaving 0.70 to 0.96 for the open one.
        ReadOnlySpan<float> closed = [0.18f, 0.47f];
        foreach (var y in closed)
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(front - 0.005f, y, c.Z), new Vector3(0.01f, 0.26f, 0.5f), paint * 1.08f);
            g.Box(MaterialKind.Pipe, new Vector3(front - 0.02f, y + 0.06f, c.Z), new Vector3(0.02f, 0.02f, 0.14f), Color4.White);
        }

        // The open drawer: a tray pulled 0.35 m out of the top slot.
        const float outX = front - 0.35f;
        // The tray runs from outX = 2.15 to 2.72, which is 22 cm inside the cabinet. That gives a
        // centre of 2.435 and a length of 0.57.
        const float trayX = (outX + 2.72f) / 2f;
        const float trayLength = 2.72f - outX;
        // The cabinet is one closed box with no hole cut in it. This dark panel on its face,
        // behind the pulled drawer, reads as the open slot.
        g.Box(MaterialKind.DarkPlastic, new Vector3(2.5f, 0.83f, c.Z), new Vector3(0.02f, 0.26f, 0.5f), Color4.White);
        g.Box(MaterialKind.PaintedMetal, new Vector3(trayX, 0.735f, c.Z), new Vector3(trayLength, 0.01f, 0.44f), paint * 0.8f);
        // The tray's sides end at y = 0.87, lower than its front at 0.96, which leaves its
        // contents in view from above.
        g.Box(MaterialKind.PaintedMetal, new Vector3(trayX, 0.8f, c.Z - 0.22f), new Vector3(trayLength, 0.14f, 0.01f), paint * 0.9f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(trayX, 0.8f, c.Z + 0.22f), new Vector3(trayLength, 0.14f, 0.01f), paint * 0.9f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(outX, 0.83f, c.Z), new Vector3(0.02f, 0.26f, 0.5f), paint * 1.08f);
        g.Box(MaterialKind.Pipe, new Vector3(outX - 0.02f, 0.89f, c.Z), new Vector3(0.02f, 0.02f, 0.14f), Color4.White);

        // Only the lower part of the drawer is solid, so the interaction ray reaches the card in it.
        g.Collider("Open drawer", new Vector3(trayX, 0.76f, c.Z), new Vector3(trayLength, 0.08f, 0.46f), LevelLayers.Default);

        // Folders in the tray, behind the card.
        g.Box(MaterialKind.Paper, new Vector3(2.55f, 0.8f, c.Z), new Vector3(0.25f, 0.12f, 0.4f), new Color4(0.75f, 0.68f, 0.5f));
    }

    private static void NoticeBoard(StaticGeometry g)
    {
        // The board's centre. At 2 cm thick it begins 5 mm off the wall, and its front is 1 cm
        // nearer the room than x; the papers at x - 0.012 hang half a millimetre in front of that.
        const float x = OfficeHalfWidth - 0.015f;
        g.Box(MaterialKind.CorkBoard, new Vector3(x, 1.5f, 1.4f), new Vector3(0.02f, 0.6f, 0.9f), Color4.White, tile: 0.5f);
        g.Box(MaterialKind.Paper, new Vector3(x - 0.012f, 1.58f, 1.2f), new Vector3(0.003f, 0.28f, 0.21f), Color4.White, 0f);
        g.Box(MaterialKind.Paper, new Vector3(x - 0.012f, 1.42f, 1.55f), new Vector3(0.003f, 0.15f, 0.2f), new Color4(0.95f, 0.9f, 0.55f));
        g.Box(MaterialKind.Paper, new Vector3(x - 0.012f, 1.62f, 1.62f), new Vector3(0.003f, 0.12f, 0.12f), new Color4(0.6f, 0.8f, 0.9f));
    }

    private static void Pipes(StaticGeometry g, float length, float midZ)
    {
        // Cylinders are made along y; a quarter turn about x lays them along the corridor. It has
        // to come before the translation, or the pipe would swing around the world's origin
        // instead of turning in place.
        var along = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.06f, length, 10), along * Matrix4x4.CreateTranslation(CorridorWest + 0.14f, CorridorHeight - 0.22f, midZ), Color4.White);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.035f, length, 8), along * Matrix4x4.CreateTranslation(CorridorWest + 0.32f, CorridorHeight - 0.14f, midZ), new Color4(0.8f, 0.55f, 0.4f));
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.025f, length, 6), along * Matrix4x4.CreateTranslation(CorridorEast - 0.08f, CorridorHeight - 0.3f, midZ), new Color4(0.5f, 0.5f, 0.5f));
        // Hangers for the thick pipe, the first 1 m from the corridor's start and then every 2.5
        // m, stopping short of CorridorEnd.
        for (var z = CorridorStart + 1f; z < CorridorEnd; z += 2.5f)
        {
            // Hangs from the ceiling down to 0.2 below it. The pipe's top is 0.16 below (0.22 less
            // its radius of 0.06), so the hanger ends 4 cm inside the pipe and leaves no gap.
            g.Box(MaterialKind.Pipe, new Vector3(CorridorWest + 0.14f, CorridorHeight - 0.1f, z), new Vector3(0.04f, 0.2f, 0.04f), Color4.White);
        }

        // A drop to a valve at shoulder height, and the valve's wheel.
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.04f, 1.4f, 8), Matrix4x4.CreateTranslation(CorridorWest + 0.1f, CorridorHeight - 0.95f, 11.2f), Color4.White);
        // The quarter turn about z points the wheel's axis across the corridor, so its flat side
        // faces the passage. Its height of 1.35 is fixed, while the pipe drop is measured from the
        // ceiling, so a change to CorridorHeight has to be matched here.
        g.Append(MaterialKind.Ceramic, MeshShapes.Cylinder(0.12f, 0.03f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(CorridorWest + 0.2f, 1.35f, 11.2f), Color4.White);
    }

    private static void Boxes(StaticGeometry g)
    {
        // Stands on the floor with its top at y = 0.5. The next box, 0.4 high and centred at 0.7,
        // starts exactly there and would float or sink if this one's height changed.
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(2.45f, 0.25f, 8.2f), new Vector3(0.55f, 0.5f, 0.65f), Color4.White, LevelLayers.Default, tile: 0.5f);
        // The two closing numbers are the yaw in degrees and the tile size; here the box is turned
        // 12 degrees from the one beneath it.
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(2.48f, 0.7f, 8.25f), new Vector3(0.42f, 0.4f, 0.45f), new Color4(0.9f, 0.9f, 0.85f), LevelLayers.Default, 12f, 0.5f);
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(2.5f, 0.2f, 9.0f), new Vector3(0.45f, 0.4f, 0.5f), new Color4(0.85f, 0.8f, 0.75f), LevelLayers.Default, -8f, 0.5f);
        g.SolidBox("Crate", MaterialKind.Laminate, new Vector3(1.15f, 0.35f, 12.6f), new Vector3(0.6f, 0.7f, 0.8f), new Color4(1.2f, 1.1f, 0.9f), LevelLayers.Default, tile: 0.5f);
        // Picture only, unlike the boxes and the crate: a hazard-marked panel 5 cm thick, from the
        // floor to y = 1.2.
        g.Box(MaterialKind.Hazard, new Vector3(2.75f, 0.6f, 13.2f), new Vector3(0.05f, 1.2f, 0.5f), Color4.White, tile: 0.5f);
    }

    private static void ShutterFrame(StaticGeometry g)
    {
        var steel = new Color4(0.45f, 0.46f, 0.48f);
        // Fills the top 0.32 of the corridor at ShutterZ. Its width is the corridor's but its
        // centre is DoorX, so it meets both walls only while the door is in line with the
        // corridor's middle.
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX, CorridorHeight - 0.16f, ShutterZ), new Vector3(CorridorEast - CorridorWest, 0.32f, 0.36f), steel);
        // 8 cm wide with its outer face on the wall, from floor to ceiling. The frame has no
        // colliders; the shutter's curtain is a separate object.
        g.Box(MaterialKind.PaintedMetal, new Vector3(CorridorWest + 0.04f, CorridorHeight / 2f, ShutterZ), new Vector3(0.08f, CorridorHeight, 0.14f), steel * 0.8f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(CorridorEast - 0.04f, CorridorHeight / 2f, ShutterZ), new Vector3(0.08f, CorridorHeight, 0.14f), steel * 0.8f);
    }
}
