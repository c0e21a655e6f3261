using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Engine.Tests.Navigation;

/// <summary>
/// The search's shortcuts (islands, landmarks) must find the same paths as a plain search by the
/// straight line, while looking at far fewer polygons.
/// </summary>
public class NavSearchTests
{
    private static readonly NavMeshData Rooms = NavMeshBaker.Bake(RoomsInput(), TwoFloors.Settings);

    /// <summary>
    /// Two floors of 6 × 6 m rooms in a 5 × 5 grid, each wall with a doorway at a random place (some
    /// walls without), a ramp between the floors in one corner, and raised platforms nobody can climb:
    /// long winding ways and unreachable places, as a building has.
    /// </summary>
    private static NavBakeInput RoomsInput()
    {
        var random = new Random(3);
        var input = new NavBakeInput();
        input.AddBox(new Vector3(15f, -0.15f, 15f), new Vector3(30f, 0.3f, 30f));

        // The upper floor leaves a hole over x 0..12, z 0..4 for the ramp, which rises from x = 2 to 12.
        input.AddBox(new Vector3(21f, 4.85f, 15f), new Vector3(18f, 0.3f, 30f));
        input.AddBox(new Vector3(6f, 4.85f, 17f), new Vector3(12f, 0.3f, 26f));
        var rampLength = MathF.Sqrt((10f * 10f) + (5f * 5f));
        var rotation = GameMath.Euler(0f, 0f, MathF.Atan2(5f, 10f) * GameMath.Rad2Deg);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        input.AddBox(new Vector3(7f, 2.5f, 2f) - (up * 0.15f), new Vector3(rampLength, 0.3f, 2f), rotation);

        foreach (var floorY in new[] { 0f, 5f })
        {
            for (var i = 1; i < 5; i++)
            {
                for (var j = 0; j < 5; j++)
                {
                    if (j == 0 && (i == 1 || i == 2))
                    {
                        continue; // the ramp's way stays open along its length and at its top
                    }

                    var door = random.Next(5) > 0 ? 1f + (random.NextSingle() * 3f) : -1f;
                    WallWithDoor(input, new Vector3(6f * j, floorY, 6f * i), alongX: true, door);
                    door = random.Next(5) > 0 ? 1f + (random.NextSingle() * 3f) : -1f;
                    WallWithDoor(input, new Vector3(6f * i, floorY, 6f * j), alongX: false, door);
                }
            }

            // Platforms too high to climb onto: islands of their own.
            input.AddBox(new Vector3(15f, floorY + 0.75f, 15f), new Vector3(2.5f, 1.5f, 2.5f));
            input.AddBox(new Vector3(27f, floorY + 0.75f, 27f), new Vector3(2.5f, 1.5f, 2.5f));
        }

        return input;
    }

    /// <summary>A 6 m wall from <paramref name="start"/>, with a 1.6 m doorway at <paramref name="door"/> metres along (none if negative).</summary>
    private static void WallWithDoor(NavBakeInput input, Vector3 start, bool alongX, float door)
    {
        void Piece(float from, float to)
        {
            if (to - from < 1e-3f)
            {
                return;
            }

            var mid = (from + to) * 0.5f;
            var center = alongX ? new Vector3(start.X + mid, start.Y + 1.5f, start.Z) : new Vector3(start.X, start.Y + 1.5f, start.Z + mid);
            input.AddBox(center, alongX ? new Vector3(to - from, 3f, 0.2f) : new Vector3(0.2f, 3f, to - from));
        }

        if (door < 0f)
        {
            Piece(0f, 6f);
            return;
        }

        Piece(0f, door);
        Piece(door + 1.6f, 6f);
    }

    private static NavPoint RandomPoint(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 30f, random.Next(2) * 5f, random.NextSingle() * 30f);
            if (Rooms.FindNearest(p, 0.5f, 2f, out var point))
            {
                return point;
            }
        }
    }

    [Fact]
    public void The_mesh_knows_its_islands()
    {
        // The foot of the ramp, its middle and its top are one island over both floors; the platforms
        // nobody can climb are islands of their own.
        var ends = new[] { new Vector3(1f, 0f, 2f), new Vector3(7f, 2.5f, 2f), new Vector3(13f, 5f, 2f) };
        var islands = ends.Select(p => Rooms.FindNearest(p, 1f, 1f, out var point) ? Rooms.IslandOf(point.Polygon) : -1).ToArray();
        Assert.True(islands.All(i => i == islands[0]), string.Join(", ", islands));
        Assert.True(islands[0] >= 0);
        Assert.True(Rooms.FindNearest(new Vector3(15f, 1.5f, 15f), 1f, 1f, out var platform));
        Assert.NotEqual(islands[0], Rooms.IslandOf(platform.Polygon));
        Assert.True(Rooms.IslandCount >= 5, $"{Rooms.IslandCount} islands");
        Assert.Equal(2, TwoFloors.Bake().IslandCount);
    }

    [Fact]
    public void Paths_match_the_plain_search_while_far_fewer_polygons_are_looked_at()
    {
        var fast = new NavPathfinder(Rooms);
        var plain = new NavPathfinder(Rooms) { UseSearchIndex = false };
        var a = new NavPath();
        var b = new NavPath();
        var random = new Random(17);
        long fastExpanded = 0, plainExpanded = 0;
        var partial = 0;
        var fastLength = 0.0;
        var plainLength = 0.0;
        var floorChanges = 0;
        for (var i = 0; i < 400; i++)
        {
            var from = RandomPoint(random);
            var to = RandomPoint(random);
            var status = fast.FindPath(from, to, a);
            Assert.Equal(plain.FindPath(from, to, b), status);
            fastExpanded += fast.LastExpanded;
            plainExpanded += plain.LastExpanded;

            // The same end (for a partial path: a point as near the goal as the plain search's) and about
            // the same length: neither search is exact before the funnel pulls the path tight, so
            // either may pick the other side of a wall now and then, but never by much.
            Assert.Equal(Vector3.Distance(b.End, to.Position), Vector3.Distance(a.End, to.Position), 2e-3f);
            Assert.True(a.Length <= (b.Length * 1.12f) + 0.05f, $"{from.Position} -> {to.Position}: {a.Length} m against {b.Length} m");
            fastLength += a.Length;
            plainLength += b.Length;
            Assert.True(a.Length >= Vector3.Distance(a.Start, a.End) - 1e-3f);
            Assert.True(Vector3.Distance(a.End, a.Corners[^1]) < 1e-4f);
            if (status == NavPathStatus.Partial)
            {
                partial++;
                Assert.True(fast.LastExpanded <= plain.LastExpanded, $"partial {from.Position} -> {to.Position}: {fast.LastExpanded} against {plain.LastExpanded}");
            }

            floorChanges += MathF.Abs(from.Position.Y - to.Position.Y) > 2f ? 1 : 0;
        }

        Assert.InRange(partial, 5, 200);
        Assert.InRange(floorChanges, 100, 300);
        Assert.True(fastExpanded < plainExpanded * 0.6, $"{fastExpanded} polygons expanded against {plainExpanded}");
        Assert.True(fastLength <= plainLength * 1.01, $"{fastLength} m in all against {plainLength} m");
    }
}
