using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.OpeningCutscene;

/// <summary>
/// The mall's party room after hours: ten metres by eight, a long table with the cake still on it,
/// two bunches of balloons, bunting along the back wall, and a door left open on the dark hall.
/// Each piece is one merged mesh, so the film draws in a handful of calls.
/// </summary>
internal static class PartyRoom
{
    public const float HalfWidth = 5f;
    public const float HalfDepth = 4f;
    public const float Height = 3.2f;
    public const float DoorX = 0f;
    public const float DoorWidth = 1.3f;
    public const float DoorHeight = 2.3f;

    private const float Wall = 0.2f;

    public static Mesh Shell()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0f, -0.05f, 0f), new Vector3(HalfWidth * 2f, 0.1f, HalfDepth * 2f));
        Box(b, new Vector3(0f, Height + 0.05f, 0f), new Vector3(HalfWidth * 2f, 0.1f, HalfDepth * 2f));

        // Chairs pushed back from the table, one knocked over.
        for (var i = 0; i < 6; i++)
        {
            var x = -2.2f + (i * 0.9f);
            var z = i % 2 == 0 ? 0.55f : 2.45f;
            if (i == 4)
            {
                Box(b, new Vector3(x, 0.2f, z + 0.3f), new Vector3(0.45f, 0.4f, 0.9f));
                continue;
            }

            Box(b, new Vector3(x, 0.45f, z), new Vector3(0.45f, 0.06f, 0.45f));
            Box(b, new Vector3(x, 0.75f, z + (i % 2 == 0 ? -0.2f : 0.2f)), new Vector3(0.45f, 0.6f, 0.05f));
            Box(b, new Vector3(x, 0.22f, z), new Vector3(0.06f, 0.45f, 0.06f));
        }

        return b.ToMesh("Party room shell");
    }

    /// <summary>The four walls, the one the doorway cuts through in three pieces.</summary>
    public static Mesh Walls()
    {
        var b = new MeshBuilder();
        var h = Height / 2f;
        Box(b, new Vector3(0f, h, -HalfDepth - (Wall / 2f)), new Vector3(HalfWidth * 2f, Height, Wall));
        Box(b, new Vector3(-HalfWidth - (Wall / 2f), h, 0f), new Vector3(Wall, Height, HalfDepth * 2f));
        Box(b, new Vector3(HalfWidth + (Wall / 2f), h, 0f), new Vector3(Wall, Height, HalfDepth * 2f));
        var side = HalfWidth - (DoorWidth / 2f);
        Box(b, new Vector3(-HalfWidth + (side / 2f), h, HalfDepth + (Wall / 2f)), new Vector3(side, Height, Wall));
        Box(b, new Vector3(HalfWidth - (side / 2f), h, HalfDepth + (Wall / 2f)), new Vector3(side, Height, Wall));
        Box(b, new Vector3(DoorX, DoorHeight + ((Height - DoorHeight) / 2f), HalfDepth + (Wall / 2f)), new Vector3(DoorWidth, Height - DoorHeight, Wall));
        return b.ToMesh("Party room walls");
    }

    /// <summary>What the doorway opens on: nothing a light reaches.</summary>
    public static Mesh Doorway() => MeshShapes.Box(new Vector3(DoorWidth + 0.4f, DoorHeight + 0.2f, 0.1f), name: "Doorway dark");

    public static Mesh DoorLeaf() => MeshShapes.Box(new Vector3(DoorWidth - 0.05f, DoorHeight - 0.05f, 0.06f), name: "Party room door");

    public static Mesh Table()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0f, 0.74f, 1.5f), new Vector3(5f, 0.06f, 1.1f));
        for (var x = -1; x <= 1; x += 2)
        {
            for (var z = -1; z <= 1; z += 2)
            {
                Box(b, new Vector3(x * 2.3f, 0.36f, 1.5f + (z * 0.45f)), new Vector3(0.07f, 0.72f, 0.07f));
            }
        }

        // Paper plates and tipped cups.
        for (var i = 0; i < 7; i++)
        {
            Box(b, new Vector3(-2.1f + (i * 0.7f), 0.78f, 1.5f + (i % 2 == 0 ? -0.3f : 0.3f)), new Vector3(0.24f, 0.01f, 0.24f));
        }

        return b.ToMesh("Party table");
    }

    public static Mesh CakeBody()
    {
        var b = new MeshBuilder();
        b.Append(MeshShapes.Cylinder(0.32f, 0.22f, 20), Matrix4x4.CreateTranslation(0.2f, 0.88f, 1.5f));
        b.Append(MeshShapes.Cylinder(0.22f, 0.16f, 20), Matrix4x4.CreateTranslation(0.2f, 1.07f, 1.5f));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            Box(b, new Vector3(0.2f + (MathF.Cos(a) * 0.12f), 1.2f, 1.5f + (MathF.Sin(a) * 0.12f)), new Vector3(0.015f, 0.1f, 0.015f));
        }

        // Party hats: little cones among the plates.
        for (var i = 0; i < 4; i++)
        {
            b.Append(MeshShapes.Cylinder(0.08f, 0.2f, 10, topRadius: 0.002f), Matrix4x4.CreateTranslation(-1.8f + (i * 1.1f), 0.87f, 1.2f + ((i % 2) * 0.6f)));
        }

        return b.ToMesh("Cake");
    }

    public static Mesh CakeIcing()
    {
        var b = new MeshBuilder();
        b.Append(MeshShapes.Cylinder(0.33f, 0.03f, 20), Matrix4x4.CreateTranslation(0.2f, 0.99f, 1.5f));
        b.Append(MeshShapes.Cylinder(0.23f, 0.03f, 20), Matrix4x4.CreateTranslation(0.2f, 1.15f, 1.5f));
        return b.ToMesh("Icing");
    }

    public static Mesh Flames()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            Box(b, new Vector3(0.2f + (MathF.Cos(a) * 0.12f), 1.275f, 1.5f + (MathF.Sin(a) * 0.12f)), new Vector3(0.02f, 0.045f, 0.02f));
        }

        return b.ToMesh("Candle flames");
    }

    /// <summary>A bunch of balloons on strings tied to one weight on the floor, the weight at the mesh's origin so the bunch turns about it.</summary>
    public static Mesh Balloons(int seed)
    {
        var anchor = Vector3.Zero;
        var b = new MeshBuilder();
        var random = new Random(seed);
        var balloon = MeshShapes.Sphere(0.26f, 12, 8);
        for (var i = 0; i < 6; i++)
        {
            var top = anchor + new Vector3((float)(random.NextDouble() - 0.5) * 0.9f, 1.8f + ((float)random.NextDouble() * 0.8f), (float)(random.NextDouble() - 0.5) * 0.9f);
            b.Append(balloon, Matrix4x4.CreateScale(1f, 1.18f, 1f) * Matrix4x4.CreateTranslation(top));
            var mid = (top + anchor) / 2f;
            var length = Vector3.Distance(top, anchor);
            var along = Vector3.Normalize(top - anchor);
            var tilt = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along) + new Vector3(1e-5f, 0f, 0f)), MathF.Acos(Math.Clamp(along.Y, -1f, 1f))));
            b.Append(MeshShapes.Box(new Vector3(0.008f, length, 0.008f)), tilt * Matrix4x4.CreateTranslation(mid));
        }

        Box(b, anchor + new Vector3(0f, 0.05f, 0f), new Vector3(0.12f, 0.1f, 0.12f));
        return b.ToMesh($"Balloons {seed}");
    }

    /// <summary>Triangular flags on a line along the wall with the door, over the table.</summary>
    public static Mesh BuntingFlags()
    {
        var b = new MeshBuilder();
        var flag = MeshShapes.TaperedBox(new Vector3(0.28f, 0.34f, 0.01f), new Vector2(0.02f, 1f));
        for (var i = 0; i < 22; i++)
        {
            var x = -4.4f + (i * 0.42f);
            var sag = 0.25f * MathF.Sin(MathF.PI * ((i % 11) / 10f));
            var at = new Vector3(x, Height - 0.35f - sag, HalfDepth - 0.05f);
            b.Append(flag, Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(at));
        }

        return b.ToMesh("Bunting");
    }

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size) =>
        b.Append(MeshShapes.Box(size), Matrix4x4.CreateTranslation(centre));
}
