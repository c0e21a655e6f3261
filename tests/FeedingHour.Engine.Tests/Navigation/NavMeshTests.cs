using System.Numerics;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Tests.Support;

namespace FeedingHour.Engine.Tests.Navigation;

public class NavMeshTests
{
    private static readonly NavMeshData Mesh = TwoFloors.Bake();

    private static NavPoint Snap(Vector3 p)
    {
        Assert.True(Mesh.FindNearest(p, 2f, 3f, out var point), $"{p} is not near the mesh");
        return point;
    }

    private static NavPath Find(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        new NavPathfinder(Mesh).FindPath(Snap(from), Snap(to), path);
        return path;
    }

    [Theory]
    [InlineData(4f, 4.5f, 5f, 4f)] // upper floor, from above
    [InlineData(4f, 0.5f, 5f, 0f)] // ground floor under the upper floor
    [InlineData(12f, 2.3f, 1.5f, 2f)] // halfway up the ramp: the slope's exact height
    [InlineData(10f, 2.9f, 1.5f, 3f)] // a quarter of the way from the top
    [InlineData(10f, 0.5f, 1.5f, 0f)] // the floor under the ramp's high end, where there is head room
    [InlineData(12.5f, 2f, 8f, 1.5f)] // on the platform
    public void Floors_are_found_at_their_exact_heights(float x, float y, float z, float floor)
    {
        var p = Snap(new Vector3(x, y, z));
        Assert.Equal(floor, p.Position.Y, 1e-3f);
        Assert.Equal(x, p.Position.X, 1e-4f);
    }

    [Fact]
    public void The_agent_radius_keeps_the_mesh_off_walls_and_edges()
    {
        // The wall's face is at x = 16.85; with a radius of 0.4 nothing lies within a cell of it.
        Assert.False(Mesh.FindNearest(new Vector3(16.8f, 0f, 2f), 0.2f, 1f, out _));
        Assert.True(Mesh.FindNearest(new Vector3(16.2f, 0f, 2f), 0.2f, 1f, out _));

        // Under the low end of the ramp there is no head room.
        Assert.False(Mesh.FindNearest(new Vector3(15f, 0f, 1.5f), 0.1f, 0.1f, out _));
        Assert.True(Mesh.PolygonCount < Mesh.CellCount / 4);
    }

    [Fact]
    public void A_path_from_the_ground_floor_to_the_upper_floor_goes_up_the_ramp()
    {
        var path = Find(new Vector3(18.5f, 0f, 8f), new Vector3(2f, 4f, 8f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new Vector3(2f, 4f, 8f), path.End);
        var corners = path.Corners.ToArray();
        Assert.Equal(path.End, corners[^1]);

        // Round the wall's free end (z = 7) and onto the ramp's foot, where the path turns up it.
        Assert.Contains(corners, c => c.X > 16f && c.X < 18f && c.Z > 6.9f && c.Z < 7.8f);
        Assert.Contains(corners, c => c.Z < 3f && c.X >= 8f && c.X <= 16.2f);

        // Tight, but never shorter than the straight line: along the floor, up the ramp, back across.
        var straight = Vector3.Distance(path.Start, path.End);
        Assert.InRange(path.Length, straight, straight * 1.6f);
    }

    [Fact]
    public void A_clear_line_is_one_straight_leg_and_a_detour_bends_only_at_the_obstacle()
    {
        var clear = Find(new Vector3(1f, 0f, 4f), new Vector3(6f, 0f, 9f));
        Assert.Equal([new Vector3(6f, 0f, 9f)], clear.Corners.ToArray());

        // The platform (x 11 to 14, z 6.5 to 9.5) stands across the straight line: the path bends
        // round its near corner, kept a radius (0.4) off it, and nowhere else.
        var detour = Find(new Vector3(1f, 0f, 1f), new Vector3(15f, 0f, 9f));
        Assert.Equal(NavPathStatus.Complete, detour.Status);
        var corners = detour.Corners.ToArray();
        Assert.All(corners[..^1], c => Assert.True(Vector3.Distance(c, new Vector3(14.2f, 0f, 6.3f)) < 0.5f, $"corner {c}"));
        var aroundCorner = Vector3.Distance(detour.Start, new Vector3(14.4f, 0f, 6.1f)) + Vector3.Distance(new Vector3(14.4f, 0f, 6.1f), detour.End);
        Assert.InRange(detour.Length, Vector3.Distance(detour.Start, detour.End), aroundCorner * 1.01f);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var path = Find(new Vector3(2f, 0f, 5f), new Vector3(12.5f, 1.5f, 8f));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(0f, path.End.Y, 1e-3f);

        // The platform's edge is at x = 11; the nearest reachable floor is a radius away from it.
        Assert.InRange(path.End.X, 10.3f, 10.75f);
        Assert.InRange(path.End.Z, 7.5f, 8.5f);
        Assert.Equal(path.End, path.Corners[^1]);
    }

    [Fact]
    public void Points_off_the_mesh_give_an_invalid_path()
    {
        var finder = new NavPathfinder(Mesh);
        var path = new NavPath();
        Assert.False(Mesh.FindNearest(new Vector3(50f, 0f, 50f), 2f, 3f, out var far));
        Assert.Equal(NavPathStatus.Invalid, finder.FindPath(Snap(new Vector3(2f, 0f, 2f)), far, path));
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Path_queries_after_the_first_allocate_nothing()
    {
        var finder = new NavPathfinder(Mesh);
        var path = new NavPath();
        var a = Snap(new Vector3(18.5f, 0f, 8f));
        var b = Snap(new Vector3(2f, 4f, 8f));
        var platform = Snap(new Vector3(12.5f, 1.5f, 8f));
        var bytes = Allocations.SteadyStateBytes(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                finder.FindPath(a, b, path);
                finder.FindPath(b, a, path);
                finder.FindPath(b, platform, path);
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public async Task Bakes_on_worker_threads_side_by_side_give_the_mesh_of_a_first_bake()
    {
        // Bakes hand their working arrays on to the next: a coarse bake may get the bigger arrays a
        // fine bake left, still full of the fine bake's spans and cells, and two bakes may run at once.
        var fine = TwoFloors.Settings with { CellSize = 0.1f };
        var fineAlone = NavMeshBaker.Bake(TwoFloors.Input(), fine);
        var bakes = new Task<NavMeshData>[8];
        for (var i = 0; i < bakes.Length; i++)
        {
            bakes[i] = NavMeshBaker.BakeInBackground(TwoFloors.Input(), i % 2 == 0 ? fine : TwoFloors.Settings);
        }

        var baked = await Task.WhenAll(bakes);
        for (var i = 0; i < baked.Length; i++)
        {
            var expected = i % 2 == 0 ? fineAlone : Mesh;
            Assert.Equal(expected.CellSize, baked[i].CellSize);
            Assert.Equal(expected.CellCount, baked[i].CellCount);
            Assert.Equal(expected.PolygonCount, baked[i].PolygonCount);
            Assert.Equal(expected.PortalCount, baked[i].PortalCount);
            var onRamp = new Vector3(12f, 2.3f, 1.5f);
            Assert.True(expected.FindNearest(onRamp, 2f, 3f, out var want));
            Assert.True(baked[i].FindNearest(onRamp, 2f, 3f, out var got));
            Assert.Equal(want, got);
        }
    }

    [Fact]
    public void Two_storeys_bake_in_whatever_arrays_bakes_of_other_sizes_left()
    {
        // The spans and their links come from the baker's store one by one: after a bake that grew
        // its arrays, the next may get links shorter than its spans, and two storeys (two spans a
        // column) fill the links first. Bakes of four sizes in turn leave the store such a mix.
        static NavBakeInput Storeys(int count)
        {
            var input = new NavBakeInput();
            for (var storey = 0; storey < count; storey++)
            {
                input.AddBox(new Vector3(10f, (storey * 3f) - 0.15f, 10f), new Vector3(20f, 0.3f, 20f));
            }

            return input;
        }

        // Each size baked once on its own first: the figures any bake of it must give.
        var sizes = new[] { 0.15f, 0.1f, 0.12f, 0.2f };
        var alone = sizes.Select(cell => NavMeshBaker.Bake(Storeys(2), TwoFloors.Settings with { CellSize = cell })).ToArray();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                var again = NavMeshBaker.Bake(Storeys(2), TwoFloors.Settings with { CellSize = sizes[i] });
                Assert.Equal(alone[i].CellCount, again.CellCount);
                Assert.Equal(alone[i].PolygonCount, again.PolygonCount);
            }
        }
    }
}
