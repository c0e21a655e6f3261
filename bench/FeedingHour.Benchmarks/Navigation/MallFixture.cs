using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// A two-floor, nine-area mall laid out the way the level is: the security office and the service
/// corridor with its restrooms, the food court (counters, kiosks, tables and chairs, the fridge, the
/// loading dock), crawl-height vents, the police post, the east corridor with a collapsed shopfront,
/// the two-storey atrium with a stopped escalator up to a gallery, shops on both floors, and the toy
/// store upstairs with its shelves and nest. Every room has a floor slab, walls with doorways, a
/// ceiling and light fittings, as real content does, so the bake sees the same mix of big and small
/// boxes. Areas are added in play order; fewer areas give the smaller meshes of the same mall.
/// </summary>
public static class MallFixture
{
    public const int AllAreas = 9;

    /// <summary>What the dinosaur walks on: the settings the level bakes with.</summary>
    public static NavBakeSettings Settings { get; } = new() { AgentRadius = 0.5f, AgentHeight = 2f };

    private const float UpperFloor = 5f;
    private const float Wall = 0.2f;
    private const float DoorHeight = 2.6f;
    private const float Storey = 4f;

    /// <summary>The areas in play order, each adding its own rooms and props.</summary>
    private static readonly Action<Builder>[] Areas =
    [
        SecurityOffice, ServiceCorridor, FoodCourt, Vents, PolicePost, EastCorridor, Atrium, ToyStore, GroundShops,
    ];

    public static NavBakeInput Build(int areas = AllAreas)
    {
        var b = new Builder();
        for (var i = 0; i < Math.Clamp(areas, 1, AllAreas); i++)
        {
            Areas[i](b);
        }

        return b.Input;
    }

    /// <summary>Points on the walkable floors of the first <paramref name="areas"/> areas: (x, y, z) of each area's middle.</summary>
    public static Vector3[] AreaPoints(int areas = AllAreas)
    {
        Vector3[] all =
        [
            new(4f, 0f, 2f), new(30f, 0f, 1.5f), new(64f, 0f, 14f), new(70f, 0f, 31f), new(86f, 0f, 4f),
            new(95f, 0f, 30f), new(62f, 0f, 50f), new(50f, UpperFloor, 64.2f), new(40f, 0f, 46f),
        ];
        return all[..Math.Clamp(areas, 1, AllAreas)];
    }

    private static void SecurityOffice(Builder b)
    {
        b.Room(0f, 0f, 8f, 6f, 0f, Storey, east: [(0.6f, 2.2f)]);
        b.Box(2f, 0f, 5f, 3f, 0.75f, 0.8f); // desk
        b.Box(2.5f, 0f, 3.8f, 0.5f, 0.9f, 0.5f); // chair
        for (var i = 0; i < 4; i++)
        {
            b.Box(0.4f, 0f, 0.6f + (i * 0.7f), 0.5f, 1.9f, 0.6f); // lockers
        }

        b.Box(6.5f, 0f, 5.4f, 1.6f, 1.2f, 0.6f); // monitor bank
        b.Lights(0f, 0f, 8f, 6f, Storey);
    }

    private static void ServiceCorridor(Builder b)
    {
        b.Room(8f, 0f, 48f, 3f, 0f, Storey, north: [(12.5f, 1.8f), (26.2f, 1.2f)], east: [(0.4f, 2.2f)], west: [(0.6f, 2.2f)]);

        // The restrooms off the corridor, with four stalls.
        b.Room(20f, 3f, 28f, 9f, 0f, 3f, south: [(2.5f, 1.8f)]);
        for (var i = 0; i < 4; i++)
        {
            var x = 23f + (i * 1.2f);
            b.Box(x, 0.15f, 7.5f, 0.05f, 1.85f, 3f); // partition, raised off the floor
            b.Box(x + 0.6f, 0f, 8.6f, 0.4f, 0.45f, 0.6f); // bowl
        }

        b.Box(21f, 0f, 6f, 0.6f, 0.9f, 4f); // sinks

        // The cut-out's alcove.
        b.Room(34f, 3f, 36f, 5f, 0f, 3f, south: [(0.2f, 1.6f)]);
        b.Box(35f, 0f, 4.5f, 1f, 1.9f, 0.1f);

        // Crates and a trolley along the corridor.
        for (var x = 10f; x < 46f; x += 7f)
        {
            b.Box(x, 0f, 0.45f, 1f, 0.9f, 0.7f);
        }

        b.Lights(8f, 0f, 48f, 3f, Storey);
        b.Lights(20f, 3f, 28f, 9f, 3f);
    }

    private static void FoodCourt(Builder b)
    {
        b.Room(48f, 0f, 80f, 28f, 0f, 6f, west: [(0.4f, 2.2f)], north: [(20f, 4f)], east: [(2f, 2f)]);

        // Counters along the south and west sides and a row of kiosks.
        for (var i = 0; i < 6; i++)
        {
            b.Box(52f + (i * 4.5f), 0f, 4f, 3.5f, 1.1f, 0.7f);
            b.Box(52f + (i * 4.5f), 0f, 1.2f, 3.5f, 2.2f, 0.6f); // back shelves
        }

        for (var i = 0; i < 4; i++)
        {
            var x = 54f + (i * 7f);
            b.Box(x, 0f, 24f, 3f, 1.1f, 3f);
            b.Box(x, 2.6f, 24f, 3.4f, 0.3f, 3.4f); // kiosk canopy
            b.Box(x, 0f, 25.7f, 0.1f, 2.6f, 0.1f); // canopy posts
            b.Box(x, 0f, 22.3f, 0.1f, 2.6f, 0.1f);
        }

        // Tables with chairs on the open floor.
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 6; col++)
            {
                var x = 53f + (col * 4.5f);
                var z = 9f + (row * 3.5f);
                b.Box(x, 0.7f, z, 1.1f, 0.05f, 1.1f); // top
                b.Box(x, 0f, z, 0.12f, 0.7f, 0.12f); // pedestal
                b.Box(x - 0.9f, 0f, z, 0.45f, 0.9f, 0.45f);
                b.Box(x + 0.9f, 0f, z, 0.45f, 0.9f, 0.45f);
            }
        }

        b.Box(78.5f, 0f, 10f, 1.6f, 2.2f, 1f); // the butcher's fridge
        b.Box(64f, 0f, 18f, 2f, 0.8f, 1f); // the bait table
        b.Box(78f, 0f, 26f, 2f, 1.2f, 1.5f); // bins by the dock
        b.Box(79.5f, 1.6f, 20f, 0.2f, 0.8f, 1f); // the vent cover
        for (var x = 52f; x < 80f; x += 8f)
        {
            b.Box(x, 0f, 16f, 0.6f, 6f, 0.6f); // columns
        }

        b.Lights(48f, 0f, 80f, 28f, 6f);

        // The loading dock beyond its door, a step down.
        b.Slab(64f, 28f, 74f, 34f, -0.2f);
        b.Box(66f, -0.2f, 31f, 1.2f, 1.2f, 1.2f);
        b.Box(71f, -0.2f, 32f, 1.2f, 1.2f, 1.2f);
    }

    private static void Vents(Builder b)
    {
        // Ducts at crawl height (0.8 m inside) above the food court's east end to the police post.
        for (var i = 0; i < 12; i++)
        {
            var x = 70f + (i * 1.5f);
            b.Box(x, 2.2f, 20.5f, 1.5f, 0.1f, 1f); // duct floor
            b.Box(x, 3.1f, 20.5f, 1.5f, 0.1f, 1f); // duct roof
            b.Box(x, 2.3f, 20f, 1.5f, 0.8f, 0.05f);
            b.Box(x, 2.3f, 21f, 1.5f, 0.8f, 0.05f);
        }

        for (var i = 0; i < 6; i++)
        {
            var z = 20f - (i * 1.5f);
            b.Box(86.5f, 2.2f, z, 1f, 0.1f, 1.5f);
            b.Box(86.5f, 3.1f, z, 1f, 0.1f, 1.5f);
        }

        b.Box(80f, 2.3f, 20.5f, 0.9f, 0.8f, 0.1f); // the fan's frame
    }

    private static void PolicePost(Builder b)
    {
        b.Room(80f, 0f, 92f, 14f, 0f, Storey, west: [(2f, 2f)], east: [(1f, 2.4f)], south: [(4f, 4f)]);
        b.Box(86f, 0f, 0f, 4f, 2.6f, 0.05f); // the glass doors, locked
        b.Box(86f, 0f, 7f, 10f, 3f, 0.15f); // the security shutter, down
        b.Box(84f, 0f, 10f, 2.5f, 0.8f, 1.2f); // the desk behind it
        b.Box(88f, 0f, 11f, 0.5f, 1.8f, 3f); // filing cabinets
        b.Box(86f, 0f, -3f, 2f, 1.5f, 4.5f); // the car outside the glass doors
        b.Slab(80f, -6f, 92f, 0f, 0f);
        b.Lights(80f, 0f, 92f, 14f, Storey);
    }

    private static void EastCorridor(Builder b)
    {
        b.Room(92f, 0f, 98f, 40f, 0f, Storey, west: [(1f, 2.4f)], north: [(1f, 4f)], skylight: true);

        // The collapsed shopfront: a broken room with rubble heaped across part of its opening.
        b.Room(86f, 18f, 92f, 26f, 0f, Storey, east: [(1.5f, 5f)]);
        var rubble = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            var x = 88f + (rubble.NextSingle() * 4f);
            var z = 19f + (rubble.NextSingle() * 6f);
            var size = 0.4f + (rubble.NextSingle() * 0.9f);
            b.Tilted(new Vector3(x, size * 0.3f, z), new Vector3(size, size * 0.6f, size * 1.3f), GameMath.Euler(rubble.NextSingle() * 30f, rubble.NextSingle() * 180f, rubble.NextSingle() * 25f));
        }

        for (var z = 4f; z < 38f; z += 6f)
        {
            b.Box(97.5f, 0f, z, 0.5f, 1.2f, 2f); // benches and planters
        }

        b.Lights(92f, 0f, 98f, 40f, Storey);
    }

    private static void Atrium(Builder b)
    {
        // Two storeys: the ground floor, a gallery round a void, a roof high above.
        b.Slab(60f, 40f, 92f, 70f, 0f);
        b.Walls(60f, 40f, 92f, 70f, 0f, UpperFloor, east: [(1f, 4f)], west: [(10f, 6f)], south: [(14f, 4f)]);
        b.Walls(60f, 40f, 92f, 70f, UpperFloor, 5f, west: [(19f, 4f)]);

        // The way in from the east corridor.
        b.Slab(92f, 40f, 98f, 46f, 0f);
        b.Box(95f, 0f, 46f, 6f, Storey, Wall);
        b.Box(98f, 0f, 43f, Wall, Storey, 6f);
        b.Box(76f, 10f, 55f, 32f, 0.3f, 30f); // roof

        b.Slab(60f, 40f, 92f, 46f, UpperFloor);
        b.Slab(60f, 64f, 92f, 70f, UpperFloor);
        b.Slab(60f, 46f, 66f, 64f, UpperFloor);
        b.Slab(86f, 46f, 92f, 64f, UpperFloor);

        // Railings round the void, open where the escalator lands.
        b.Box(76f, UpperFloor, 46f, 20f, 1.1f, 0.1f);
        b.Box(76f, UpperFloor, 64f, 20f, 1.1f, 0.1f);
        b.Box(66f, UpperFloor, 55f, 0.1f, 1.1f, 18f);
        b.Box(86f, UpperFloor, 50f, 0.1f, 1.1f, 8f);
        b.Box(86f, UpperFloor, 60.5f, 0.1f, 1.1f, 7f);

        // The stopped escalator: from the ground at x = 70 up to the gallery's edge at x = 86, with
        // balustrades along both sides.
        b.Ramp(new Vector3(70f, 0f, 55f), new Vector3(86f, UpperFloor, 55f), 2f);
        b.Ramp(new Vector3(70f, 1f, 53.9f), new Vector3(86f, UpperFloor + 1f, 53.9f), 0.15f, 1f);
        b.Ramp(new Vector3(70f, 1f, 56.1f), new Vector3(86f, UpperFloor + 1f, 56.1f), 0.15f, 1f);

        // Pillars, planters, benches and the fountain on the ground floor.
        for (var x = 66f; x <= 86f; x += 10f)
        {
            foreach (var z in new[] { 46f, 64f })
            {
                b.Box(x, 0f, z, 0.8f, 10f, 0.8f);
            }
        }

        for (var i = 0; i < 8; i++)
        {
            b.Box(63f + (i * 3.5f), 0f, 42.5f, 1.2f, 0.8f, 1.2f);
            b.Box(63f + (i * 3.5f), 0f, 67.5f, 1.8f, 0.5f, 0.6f);
        }

        b.Box(76f, 0f, 59f, 5f, 0.6f, 5f);
        b.Box(76f, 0.6f, 59f, 1f, 1.8f, 1f);

        // The main entrance doors (closed) in the south wall's opening.
        b.Box(76f, 0f, 40f, 4f, 2.6f, 0.1f);

        // Shops round the gallery, their shutters down.
        for (var x = 60f; x < 92f; x += 8f)
        {
            b.Room(x, 70f, x + 8f, 76f, UpperFloor, Storey);
            b.Box(x + 4f, UpperFloor, 70f, 6f, 3f, 0.1f);
            b.Lights(x, 70f, x + 8f, 76f, Storey, UpperFloor);
        }

        b.Lights(60f, 40f, 92f, 46f, Storey);
        b.Lights(60f, 64f, 92f, 70f, Storey);
        b.Lights(60f, 40f, 92f, 46f, Storey, UpperFloor);
        b.Lights(60f, 64f, 92f, 70f, Storey, UpperFloor);
    }

    private static void ToyStore(Builder b)
    {
        // Upstairs behind the gallery's west end, reached from the gallery.
        b.Room(40f, 56f, 60f, 76f, UpperFloor, Storey, east: [(3f, 4f)]);
        b.Box(50f, UpperFloor, 66f, 20f, 0.01f, 20f); // the carpet marker
        for (var row = 0; row < 4; row++)
        {
            for (var seg = 0; seg < 2; seg++)
            {
                var x = 43.5f + (seg * 9f);
                var z = 59f + (row * 3.5f);
                b.Box(x + 2.5f, UpperFloor, z, 6f, 1.8f, 0.5f); // shelves
                for (var k = 0; k < 6; k++)
                {
                    b.Box(x + (k * 1f), UpperFloor + 1.8f, z, 0.4f, 0.4f, 0.4f); // boxes of toys on top
                }
            }
        }

        // The nest: a heap of debris round the egg.
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5f;
            b.Tilted(new Vector3(50f + (MathF.Cos(a) * 1.4f), UpperFloor + 0.2f, 73f + (MathF.Sin(a) * 1.4f)), new Vector3(1f, 0.4f, 0.3f), GameMath.Euler(10f, a * GameMath.Rad2Deg, 15f));
        }

        b.Lights(40f, 56f, 60f, 76f, Storey, UpperFloor);
    }

    private static void GroundShops(Builder b)
    {
        // The run passes the ground-floor shops west of the atrium on its way to the main entrance.
        b.Slab(20f, 40f, 60f, 56f, 0f);
        b.Walls(20f, 40f, 60f, 56f, 0f, Storey, east: [(10f, 6f)], south: [(25f, 4f)]);
        b.Box(40f, Storey, 48f, 40f, 0.3f, 16f);
        for (var x = 22f; x < 58f; x += 9f)
        {
            b.Room(x, 50f, x + 8f, 56f, 0f, Storey - 0.2f, south: [(2.5f, 3f)]);
            for (var k = 0; k < 3; k++)
            {
                b.Box(x + 1.5f + (k * 2.5f), 0f, 53.5f, 0.5f, 1.6f, 3f); // racks
            }
        }

        for (var x = 24f; x < 58f; x += 6f)
        {
            b.Box(x, 0f, 44f, 2f, 0.5f, 0.6f); // benches
            b.Box(x + 3f, 0f, 46f, 1f, 0.9f, 1f); // planters
        }

        b.Lights(20f, 40f, 60f, 56f, Storey);

        // The service way from the food court's north door round to the shops.
        b.Slab(40f, 28f, 64f, 40f, 0f);
        b.Walls(40f, 28f, 64f, 40f, 0f, Storey, north: [(5f, 4f)], east: [(0f, 6f)]);
        b.Lights(40f, 28f, 64f, 40f, Storey);
    }

    /// <summary>The small vocabulary the mall is written in.</summary>
    private sealed class Builder
    {
        public NavBakeInput Input { get; } = new();

        /// <summary>A box standing on <paramref name="baseY"/>, centred at (x, z).</summary>
        public void Box(float x, float baseY, float z, float sizeX, float height, float sizeZ) =>
            Input.AddBox(new Vector3(x, baseY + (height * 0.5f), z), new Vector3(sizeX, height, sizeZ));

        public void Tilted(Vector3 center, Vector3 size, Quaternion rotation) => Input.AddBox(center, size, rotation);

        /// <summary>A floor slab 0.3 m thick whose top is at <paramref name="top"/>.</summary>
        public void Slab(float minX, float minZ, float maxX, float maxZ, float top) =>
            Input.AddBox(new Vector3((minX + maxX) * 0.5f, top - 0.15f, (minZ + maxZ) * 0.5f), new Vector3(maxX - minX, 0.3f, maxZ - minZ));

        /// <summary>A room: its floor, walls with doorways (offset along the side, width) and a ceiling.</summary>
        public void Room(
            float minX,
            float minZ,
            float maxX,
            float maxZ,
            float floorY,
            float height,
            (float Offset, float Width)[]? north = null,
            (float Offset, float Width)[]? south = null,
            (float Offset, float Width)[]? east = null,
            (float Offset, float Width)[]? west = null,
            bool skylight = false)
        {
            Slab(minX, minZ, maxX, maxZ, floorY);
            Walls(minX, minZ, maxX, maxZ, floorY, height, north, south, east, west);
            var y = floorY + height + 0.15f;
            if (skylight)
            {
                var midZ = (minZ + maxZ) * 0.5f;
                Input.AddBox(new Vector3((minX + maxX) * 0.5f, y, (minZ + midZ - 2f) * 0.5f), new Vector3(maxX - minX, 0.3f, midZ - 2f - minZ));
                Input.AddBox(new Vector3((minX + maxX) * 0.5f, y, (midZ + 2f + maxZ) * 0.5f), new Vector3(maxX - minX, 0.3f, maxZ - midZ - 2f));
            }
            else
            {
                Input.AddBox(new Vector3((minX + maxX) * 0.5f, y, (minZ + maxZ) * 0.5f), new Vector3(maxX - minX, 0.3f, maxZ - minZ));
            }
        }

        public void Walls(
            float minX,
            float minZ,
            float maxX,
            float maxZ,
            float floorY,
            float height,
            (float Offset, float Width)[]? north = null,
            (float Offset, float Width)[]? south = null,
            (float Offset, float Width)[]? east = null,
            (float Offset, float Width)[]? west = null)
        {
            Side(minX, maxZ, maxX - minX, alongX: true, floorY, height, north);
            Side(minX, minZ, maxX - minX, alongX: true, floorY, height, south);
            Side(maxX, minZ, maxZ - minZ, alongX: false, floorY, height, east);
            Side(minX, minZ, maxZ - minZ, alongX: false, floorY, height, west);
        }

        private void Side(float x, float z, float length, bool alongX, float floorY, float height, (float Offset, float Width)[]? doors)
        {
            var at = 0f;
            foreach (var (offset, width) in doors ?? [])
            {
                WallPiece(x, z, at, offset, alongX, floorY, 0f, height);
                if (width > 0f)
                {
                    WallPiece(x, z, offset, offset + width, alongX, floorY, DoorHeight, height); // lintel
                }

                at = offset + width;
            }

            WallPiece(x, z, at, length, alongX, floorY, 0f, height);
        }

        private void WallPiece(float x, float z, float from, float to, bool alongX, float floorY, float bottom, float top)
        {
            if (to - from < 1e-3f || top - bottom < 1e-3f)
            {
                return;
            }

            var mid = (from + to) * 0.5f;
            var center = alongX ? new Vector3(x + mid, floorY + ((bottom + top) * 0.5f), z) : new Vector3(x, floorY + ((bottom + top) * 0.5f), z + mid);
            var size = alongX ? new Vector3(to - from, top - bottom, Wall) : new Vector3(Wall, top - bottom, to - from);
            Input.AddBox(center, size);
        }

        /// <summary>Light fittings hanging under a ceiling every 4 m.</summary>
        public void Lights(float minX, float minZ, float maxX, float maxZ, float height, float floorY = 0f)
        {
            for (var x = minX + 2f; x < maxX; x += 4f)
            {
                for (var z = minZ + 2f; z < maxZ; z += 4f)
                {
                    Input.AddBox(new Vector3(x, floorY + height - 0.15f, z), new Vector3(0.6f, 0.1f, 1.2f));
                }
            }
        }

        /// <summary>A sloped slab whose top surface runs from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
        public void Ramp(Vector3 bottom, Vector3 top, float width, float thickness = 0.3f)
        {
            var along = top - bottom;
            var forward = Vector3.Normalize(along);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            var up = Vector3.Cross(forward, right);
            var rotation = GameMath.FromBasis(right, up, forward);
            Input.AddBox(((bottom + top) * 0.5f) - (up * (thickness * 0.5f)), new Vector3(width, thickness, along.Length()), rotation);
        }
    }
}
