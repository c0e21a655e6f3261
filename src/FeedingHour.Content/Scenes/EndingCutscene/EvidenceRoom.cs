using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.EndingCutscene;

/// <summary>
/// The police evidence room at dawn: seven metres by six, a metal table in the middle with the egg
/// on a tray, steel shelves of boxes down one wall, a window with its blinds down on the other, and
/// a pair of doors at the far end. Each material is one merged mesh.
/// </summary>
internal static class EvidenceRoom
{
    public const float HalfWidth = 3.5f;
    public const float HalfDepth = 3f;
    public const float Height = 2.8f;
    public const float DoorHalfWidth = 0.9f;
    public const float DoorHeight = 2.2f;
    public const float TableTop = 0.82f;

    /// <summary>Where the egg sits: on its tray in the middle of the table.</summary>
    public static readonly Vector3 EggPosition = new(0f, TableTop + 0.185f, 0.3f);

    /// <summary>The window in the left wall, its centre.</summary>
    public static readonly Vector3 WindowCentre = new(-HalfWidth, 1.55f, 0.4f);

    private const float Wall = 0.2f;
    private const float WindowHalfLength = 1.1f;
    private const float WindowHalfHeight = 0.65f;

    public static Mesh Shell()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0f, -0.05f, 0f), new Vector3(HalfWidth * 2f, 0.1f, HalfDepth * 2f));
        Box(b, new Vector3(0f, Height + 0.05f, 0f), new Vector3(HalfWidth * 2f, 0.1f, HalfDepth * 2f));
        var h = Height / 2f;
        Box(b, new Vector3(0f, h, -HalfDepth - (Wall / 2f)), new Vector3(HalfWidth * 2f, Height, Wall));
        Box(b, new Vector3(HalfWidth + (Wall / 2f), h, 0f), new Vector3(Wall, Height, HalfDepth * 2f));

        // The back wall around the doorway.
        var side = HalfWidth - DoorHalfWidth;
        Box(b, new Vector3(-HalfWidth + (side / 2f), h, HalfDepth + (Wall / 2f)), new Vector3(side, Height, Wall));
        Box(b, new Vector3(HalfWidth - (side / 2f), h, HalfDepth + (Wall / 2f)), new Vector3(side, Height, Wall));
        Box(b, new Vector3(0f, DoorHeight + ((Height - DoorHeight) / 2f), HalfDepth + (Wall / 2f)), new Vector3(DoorHalfWidth * 2f, Height - DoorHeight, Wall));

        // The window wall: solid below, above and beside the opening.
        var x = -HalfWidth - (Wall / 2f);
        var w = WindowCentre;
        var below = w.Y - WindowHalfHeight;
        var above = Height - (w.Y + WindowHalfHeight);
        Box(b, new Vector3(x, below / 2f, 0f), new Vector3(Wall, below, HalfDepth * 2f));
        Box(b, new Vector3(x, Height - (above / 2f), 0f), new Vector3(Wall, above, HalfDepth * 2f));
        var front = (w.Z - WindowHalfLength) + HalfDepth;
        var back = HalfDepth - (w.Z + WindowHalfLength);
        Box(b, new Vector3(x, w.Y, -HalfDepth + (front / 2f)), new Vector3(Wall, WindowHalfHeight * 2f, front));
        Box(b, new Vector3(x, w.Y, HalfDepth - (back / 2f)), new Vector3(Wall, WindowHalfHeight * 2f, back));
        return b.ToMesh("Evidence room shell");
    }

    /// <summary>The table, its tray and the shelving: steel, all of it.</summary>
    public static Mesh Steel()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0f, TableTop - 0.02f, 0.3f), new Vector3(1.8f, 0.04f, 0.9f));
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sz = -1; sz <= 1; sz += 2)
            {
                Box(b, new Vector3(sx * 0.85f, (TableTop - 0.04f) / 2f, 0.3f + (sz * 0.4f)), new Vector3(0.05f, TableTop - 0.04f, 0.05f));
            }
        }

        Box(b, new Vector3(0f, 0.2f, 0.3f), new Vector3(1.7f, 0.03f, 0.8f));
        Box(b, EggPosition with { Y = TableTop + 0.01f }, new Vector3(0.5f, 0.02f, 0.38f));

        // A ring of the tray's steel that the egg sits in, so it rests rather than floats.
        b.Append(MeshShapes.Cylinder(0.1f, 0.05f, 16, topRadius: 0.11f), Matrix4x4.CreateTranslation(EggPosition with { Y = TableTop + 0.02f }));

        // Two bays of shelving along the right wall.
        for (var bay = 0; bay < 2; bay++)
        {
            var z = -1.6f + (bay * 2.2f);
            for (var level = 0; level < 4; level++)
            {
                Box(b, new Vector3(HalfWidth - 0.3f, 0.3f + (level * 0.6f), z), new Vector3(0.5f, 0.03f, 2f));
            }

            for (var post = -1; post <= 1; post += 2)
            {
                Box(b, new Vector3(HalfWidth - 0.3f, 1.2f, z + (post * 0.98f)), new Vector3(0.5f, 2.4f, 0.04f));
            }
        }

        return b.ToMesh("Evidence steel");
    }

    /// <summary>Archive boxes on the shelves, some pulled out, a few on the floor.</summary>
    public static Mesh Boxes()
    {
        var b = new MeshBuilder();
        var random = new Random(17);
        for (var bay = 0; bay < 2; bay++)
        {
            var z0 = -1.6f + (bay * 2.2f);
            for (var level = 0; level < 4; level++)
            {
                var z = z0 - 0.85f;
                while (z < z0 + 0.8f)
                {
                    var depth = 0.3f + ((float)random.NextDouble() * 0.15f);
                    var height = 0.26f + ((float)random.NextDouble() * 0.14f);
                    var pulled = (float)random.NextDouble() * 0.12f;
                    if (random.NextDouble() > 0.15)
                    {
                        Box(b, new Vector3(HalfWidth - 0.32f - pulled, 0.315f + (level * 0.6f) + (height / 2f), z + (depth / 2f)), new Vector3(0.4f, height, depth - 0.02f));
                    }

                    z += depth;
                }
            }
        }

        Box(b, new Vector3(HalfWidth - 0.9f, 0.17f, -2.5f), new Vector3(0.4f, 0.34f, 0.35f));
        Box(b, new Vector3(HalfWidth - 0.85f, 0.5f, -2.45f), new Vector3(0.38f, 0.32f, 0.33f));
        return b.ToMesh("Evidence boxes");
    }

    /// <summary>The blinds: slats across the window with a gap of light between each.</summary>
    public static Mesh Blinds()
    {
        var b = new MeshBuilder();
        var top = WindowCentre.Y + WindowHalfHeight;
        for (var i = 0; i < 13; i++)
        {
            var y = top - 0.05f - (i * 0.1f);
            b.Append(
                MeshShapes.Box(new Vector3(0.01f, 0.065f, WindowHalfLength * 2f)),
                Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(WindowCentre.X + 0.06f, y, WindowCentre.Z));
        }

        return b.ToMesh("Blinds");
    }

    /// <summary>The morning outside, seen between the slats.</summary>
    public static Mesh WindowPane() => MeshShapes.Box(new Vector3(0.02f, WindowHalfHeight * 2f, WindowHalfLength * 2f), name: "Window light");

    /// <summary>One door leaf, its hinge edge at its local origin, reaching along +X.</summary>
    public static Mesh DoorLeaf()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(DoorHalfWidth / 2f, DoorHeight / 2f, 0f), new Vector3(DoorHalfWidth - 0.02f, DoorHeight - 0.02f, 0.05f));

        // The wired-glass panel and the push plate.
        Box(b, new Vector3(DoorHalfWidth * 0.55f, 1.55f, -0.03f), new Vector3(0.3f, 0.45f, 0.01f));
        Box(b, new Vector3(DoorHalfWidth - 0.12f, 1.05f, -0.035f), new Vector3(0.08f, 0.3f, 0.02f));
        return b.ToMesh("Evidence door leaf");
    }

    public static Mesh Doorway() => MeshShapes.Box(new Vector3((DoorHalfWidth * 2f) + 0.4f, DoorHeight + 0.2f, 0.1f), name: "Beyond the doors");

    /// <summary>Two small lights in the dark beyond the doors, a hand's breadth apart: something's eyes.</summary>
    public static Mesh Eyes()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(-0.11f, 0f, 0f), new Vector3(0.05f, 0.025f, 0.01f));
        Box(b, new Vector3(0.11f, 0f, 0f), new Vector3(0.05f, 0.025f, 0.01f));
        return b.ToMesh("Eyes in the dark");
    }

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size) =>
        b.Append(MeshShapes.Box(size), Matrix4x4.CreateTranslation(centre));
}
