/*
 * Drives the static batcher by hand against a test world and checks which renderers it merges,
 * when it lets them go and what the merged mesh looks like. Wall supplies box-shaped renderers,
 * and Run steps the world and then updates the batcher once per frame, so that tests can count
 * frames exactly. Settle runs long enough for still objects to be merged; a test then changes
 * something and runs on to see the effect.
 */
using System.Numerics;
using FeedingHour.Desktop.Rendering;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Desktop.Tests;

/// <summary>The renderer's static batching, which needs no GPU: who joins a batch, and when it breaks up.</summary>
public sealed class StaticBatcherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world, batcher and frame
    /// count start afresh every time.
    /// </summary>
    private readonly TestWorld world = new();
    private readonly StaticBatcher batcher = new();
    private readonly Material concrete = new("Concrete");
    /// <summary>
    /// Carried on across calls to Run, so the batcher sees a number that rises by one with each
    /// update.
    /// </summary>
    private long frame;

    [Fact]
    public void Still_renderers_on_one_material_merge_and_a_mover_leaves_its_batch_at_once()
    {
        var walls = Enumerable.Range(0, 3).Select(i => Wall(new Vector3(i * 2f, 0f, 0f), concrete)).ToArray();
        Settle();

        Assert.Single(batcher.Batches.ToArray());
        Assert.All(walls, w => Assert.True(batcher.IsBatched(w)));

        walls[1].Transform.Position += Vector3.UnitY;
        // A single frame must dissolve the whole batch: the merged mesh still holds the mover at
        // its old place, and the other two are part of that same mesh.
        Run(1);
        Assert.Empty(batcher.Batches.ToArray());
        Assert.All(walls, w => Assert.False(batcher.IsBatched(w)));

        // The two that stayed put merge again without waiting for the mover.
        Run(StaticBatcher.SettleFrames / 2);
        Assert.True(batcher.IsBatched(walls[0]) && batcher.IsBatched(walls[2]));
        // The mover began to wait again when it moved, and only about half of the settling time
        // has passed since.
        Assert.False(batcher.IsBatched(walls[1]));
    }

    [Fact]
    public void A_member_switched_off_breaks_its_batch_in_the_same_frame()
    {
        var walls = Enumerable.Range(0, 2).Select(i => Wall(new Vector3(i * 2f, 0f, 0f), concrete)).ToArray();
        Settle();
        Assert.Single(batcher.Batches.ToArray());

        // The merged mesh would go on drawing this wall after it was switched off, so the batch
        // cannot outlive the change by a frame.
        walls[0].Enabled = false;
        Run(1);

        Assert.Empty(batcher.Batches.ToArray());
    }

    [Fact]
    public void Renderers_of_two_render_zones_never_share_a_batch_so_each_room_hides_alone()
    {
        var office = world.Create("Office").AddComponent<RenderZone>();
        var corridor = world.Create("Corridor").AddComponent<RenderZone>();
        var a = Wall(Vector3.Zero, concrete);
        var b = Wall(new Vector3(1f, 0f, 0f), concrete);
        var c = Wall(new Vector3(2f, 0f, 0f), concrete);
        // The walls were created outside any zone and get their parent only here, which is why
        // they have to be switched off and on again below.
        a.SceneObject.SetParent(office.SceneObject);
        b.SceneObject.SetParent(office.SceneObject);
        c.SceneObject.SetParent(corridor.SceneObject);
        // A renderer's zone is taken when it is switched on.
        foreach (var r in new[] { a, b, c })
        {
            r.Enabled = false;
            r.Enabled = true;
        }

        Settle();

        var batch = Assert.Single(batcher.Batches.ToArray());
        Assert.Same(office, batch.Zone);
        // The third wall has the same material and stands just as near, so only its zone keeps it
        // out; alone in that zone, it has nothing to merge with.
        Assert.False(batcher.IsBatched(c));
    }

    [Fact]
    public void Materials_layers_and_transparency_keep_renderers_apart()
    {
        Wall(Vector3.Zero, concrete);
        Wall(new Vector3(1f, 0f, 0f), new Material("Tiles"));
        // Shares the material of the first wall, so the layer is what separates these two.
        Wall(new Vector3(2f, 0f, 0f), concrete).SceneObject.Layer = 3;
        Wall(new Vector3(3f, 0f, 0f), new Material("Glass") { Transparent = true });
        Wall(new Vector3(4f, 0f, 0f), new Material("Glass") { Transparent = true });
        Settle();

        // An empty list also shows that a renderer without a partner forms no batch of its own.
        Assert.Empty(batcher.Batches.ToArray());
    }

    [Fact]
    public void The_merged_mesh_is_in_world_space_and_a_mirrored_member_still_faces_out()
    {
        var plain = Wall(new Vector3(1f, 1f, 5f), concrete);
        var mirrored = Wall(new Vector3(5f, 1f, 5f), concrete);
        // A negative scale on one axis turns the winding of every triangle round, so the merge has
        // to reverse the index order for this member.
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Settle();

        var batch = Assert.Single(batcher.Batches.ToArray());
        var expected = plain.WorldBounds.Encapsulate(mirrored.WorldBounds);
        // The boxes are 1 x 2 x 0.2, so the bounds should run from (0.5, 0, 4.9) to (5.5, 2, 5.1);
        // a mesh left in local space would sit around the origin.
        Assert.Equal(expected.Min, batch.Mesh.Bounds.Min);
        Assert.Equal(expected.Max, batch.Mesh.Bounds.Max);

        // Every merged triangle winds so that its face normal agrees with its vertices' normals.
        var m = batch.Mesh;
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            // The cross product follows the order of the indices, so a triangle wound the wrong
            // way gives a vector opposed to its vertex normal and a negative dot product.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(Vector3.Dot(face, m.Normals[a]) > 0f, $"triangle {i / 3} is inside out");
        }
    }

    [Fact]
    public void Pieces_of_a_hall_floor_merge_only_as_far_as_no_more_lights_reach_them_than_a_draw_takes()
    {
        // A 36 m stage floor cut into the cells surfaces are cut in, a crate standing in each cell,
        // a lamp over each end and eight over the middle.
        const float cell = LocalLightChoice.CellSize;
        var floor = MeshShapes.Box(new Vector3(36f, 0.1f, 2f));
        var pieces = new List<MeshRenderer>();
        for (var x = 0; x < 6; x++)
        {
            var builder = new MeshBuilder();
            var min = new Vector2(x * cell, 0f);
            // The box is centred on its own origin, so the translation puts it at 0 to 36 in x and
            // 0 to 2 in z, and each pass keeps the part inside one cell.
            builder.AppendWithin(floor, Matrix4x4.CreateTranslation(18f, 0.45f, 1f), Color4.White, min, min + new Vector2(cell));
            var piece = world.Create($"Floor {x}").AddComponent<MeshRenderer>();
            piece.Mesh = builder.ToMesh($"Floor {x}");
            piece.SharedMaterial = concrete;
            pieces.Add(piece);
            // The crate gives each floor piece a partner in its own cell, so every piece can be
            // batched even where the light limit forbids joining the next cell.
            pieces.Add(Wall(new Vector3((x + 0.5f) * cell, 1f, 1f), concrete));
        }

        foreach (var at in (ReadOnlySpan<float>)[1f, 14.5f, 15.5f, 16.5f, 17.5f, 18.5f, 19.5f, 20.5f, 21.5f, 35f])
        {
            var lamp = world.Create($"Lamp at {at}").AddComponent<Light>();
            // With a range of 6, the lamp at 1 reaches no further than x = 7 and the one at 14.5
            // no lower than 8.5, so what a batch is lit by depends on how far it stretches.
            lamp.Range = 6f;
            lamp.Transform.Position = new Vector3(at, 3f, 1f);
        }

        Settle();

        Assert.All(pieces, p => Assert.True(batcher.IsBatched(p)));
        var lights = world.World.GetSystem<RenderSystem>().Lights.ToArray();
        foreach (var batch in batcher.Batches)
        {
            var reaching = lights.Count(l => l.Reaches(batch.Bounds));
            Assert.True(reaching <= LocalLightChoice.MaxLights, $"the batch over {batch.Bounds.Min.X}..{batch.Bounds.Max.X} is reached by {reaching} lights");
        }

        // The middle's eight lamps keep the floor under them apart from the first lamp's end; the
        // far end, under five, is one draw.
        Assert.Equal(3, batcher.Batches.Length);
    }

    [Fact]
    public void A_level_settling_all_at_once_is_merged_over_a_few_frames_and_then_wholly()
    {
        // 400 walls in pairs, one pair to a cell: some 9,600 vertices settle in the same frame.
        var walls = new List<MeshRenderer>();
        for (var i = 0; i < 200; i++)
        {
            // Lays the pairs out 20 to a row over 10 rows: pair 45 goes to column 5 of row 2.
            var at = new Vector3((i % 20) * LocalLightChoice.CellSize, 1f, (i / 20) * LocalLightChoice.CellSize);
            walls.Add(Wall(at + new Vector3(1f, 0f, 1f), concrete));
            walls.Add(Wall(at + new Vector3(3f, 0f, 3f), concrete));
        }

        var merged = new List<int>();
        for (var n = 0; n < StaticBatcher.SettleFrames + 60; n++)
        {
            var before = batcher.BatchedRenderers;
            Run(1);
            // Only frames in which the count changed are noted, so more than one entry means that
            // the merging was spread out.
            if (batcher.BatchedRenderers != before)
            {
                merged.Add(batcher.BatchedRenderers - before);
            }
        }

        Assert.True(merged.Count > 1, "the whole level was merged in one frame");
        Assert.All(walls, w => Assert.True(batcher.IsBatched(w)));
    }

    /// <summary>
    /// xUnit calls this after each test, which releases the batcher belonging to that test.
    /// </summary>
    public void Dispose() => batcher.Dispose();

    [Fact]
    public void Walls_as_first_seen_merge_within_a_few_frames_and_walls_that_moved_wait_to_be_still_longer()
    {
        var walls = Enumerable.Range(0, 2).Select(i => Wall(new Vector3(i * 2f, 0f, 0f), concrete)).ToArray();
        var doorPaint = new Material("Door");
        var doors = Enumerable.Range(0, 2).Select(i => Wall(new Vector3(i * 2f, 0f, 3f), doorPaint)).ToArray();
        // The batcher has to see the doors once before they move; otherwise the new place would be
        // the first it knows, and they would settle as fast as the walls.
        Run(1);
        foreach (var door in doors)
        {
            door.Transform.Position += new Vector3(0.5f, 0f, 0f);
        }

        Run(StaticBatcher.FirstSettleFrames + 1);
        Assert.All(walls, w => Assert.True(batcher.IsBatched(w)));
        Assert.All(doors, d => Assert.False(batcher.IsBatched(d)));

        // With the frames above this makes SettleFrames - 4 since the move, just short of the
        // wait. The ten that follow bring it to SettleFrames + 6, just past it.
        Run(StaticBatcher.SettleFrames - StaticBatcher.FirstSettleFrames - 5);
        Assert.All(doors, d => Assert.False(batcher.IsBatched(d)));

        Run(10);
        Assert.All(doors, d => Assert.True(batcher.IsBatched(d)));
    }

    [Fact]
    public void The_warm_up_merges_and_parts_walls_of_its_own_world_on_its_own_thread()
    {
        var capture = new MemoryLogSink();
        var callersWorld = World.Current;

        // Join returns false if the minute runs out, which fails the test instead of hanging it.
        // Once it returns true the thread has ended, so its messages can be read without a race.
        Assert.True(StaticBatcher.WarmUpInBackground(new Log(capture)).Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(["The static batcher warmed up: two walls merged, parted and merged again."], capture.Messages);
        // The warm-up uses a world of its own, and that must not replace the current one seen by
        // the calling thread.
        Assert.Same(callersWorld, World.Current);
    }

    /// <summary>
    /// Each wall gets a mesh object of its own, so tests that expect a merge rely on a shared
    /// material and not on a shared mesh.
    /// </summary>
    private MeshRenderer Wall(Vector3 position, Material material)
    {
        var o = world.Create("Wall");
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshShapes.Box(new Vector3(1f, 2f, 0.2f));
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Long enough for anything still to settle and for a build to have come round.</summary>
    private void Settle() => Run(StaticBatcher.SettleFrames + 60);

    private void Run(int frames)
    {
        var system = world.World.GetSystem<RenderSystem>();
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            // Runs after the step, so a change made between two calls to Run is seen by the first
            // update of the next.
            batcher.Update(system, ++frame);
        }
    }
}
