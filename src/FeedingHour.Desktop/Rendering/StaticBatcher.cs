using System.Numerics;
using System.Runtime.CompilerServices;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using EngineMaterial = FeedingHour.Engine.Rendering.Material;
using EngineMesh = FeedingHour.Engine.Rendering.Mesh;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// Merges static geometry: opaque mesh renderers that have not moved or changed for a while are
/// grouped by material, layer, render zone and place, and each group is drawn as one mesh in world
/// space. A group holds those light cells of a block of 8 × 8 that no more lights reach together
/// than one draw is shaded by, so a merged floor never loses a lamp that its pieces would each have
/// taken. The moment a member moves, changes mesh or material, or is switched off, its whole batch
/// is dissolved and its members are drawn one by one again until they settle anew. Nothing needs
/// marking as static: a mall's walls simply never move.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Frames a renderer that has moved or changed must then stay untouched before it joins a batch.</summary>
    public const int SettleFrames = 60;

    /// <summary>
    /// Frames a renderer untouched since it was first seen waits before it joins: a level's walls are
    /// where they will stay from its first frame, and until they merge the level draws some 60 % more
    /// calls, a second and a half of slower frames when they waited as long as a mover does.
    /// </summary>
    public const int FirstSettleFrames = 10;

    private const int RebuildEvery = 30;
    // A renderer belongs to the light cell its middle is in: the cells static surfaces were cut in,
    // so each piece of a hall's floor is placed in its own.
    private const float CellSize = LocalLightChoice.CellSize;
    private const int MaxBatchVertices = 60_000;

    // A block is 2^BlockShift cells on a side.
    private const int BlockShift = 3;

    // The most vertices merged in one frame. A level's first build finds every surface settled at
    // once; made in one frame it was some 700 KB of new meshes, now it is spread over a few frames.
    private const int BuildVerticesPerFrame = 4_096;

    private readonly Dictionary<MeshRenderer, Tracked> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> batches = [];
    private readonly List<MeshRenderer> forgetScratch = [];
    private readonly Dictionary<(int Material, int Layer, RenderZone? Zone, int X, int Y, int Z), List<Member>> groups = [];
    private readonly Stack<List<Member>> freeLists = new();
    private readonly List<(Bounds Box, List<Member> Members)> clusters = [];
    private Batch[] batchView = [];
    private bool buildPending;
    private long lastBuildFrame = long.MinValue / 2;
    private bool buildUnfinished;
    private int budget;

    public ReadOnlySpan<Batch> Batches => batchView;

    /// <summary>Renderers drawn through a batch right now.</summary>
    public int BatchedRenderers { get; private set; }

    public bool IsBatched(MeshRenderer renderer) => tracked.TryGetValue(renderer, out var t) && t.Batch != null;

    /// <summary>Notes what changed since the last frame, dissolves broken batches and forms new ones.</summary>
    public void Update(RenderSystem system, long frame)
    {
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled || r.Mesh is not { TriangleCount: > 0 } mesh
                || r.SharedMaterial is not { Transparent: false } material)
            {
                continue;
            }

            if (!tracked.TryGetValue(r, out var t))
            {
                t = new Tracked();
                tracked.Add(r, t);
            }

            t.SeenFrame = frame;
            var transform = r.Transform;
            if (t.Changed(transform.Version, mesh, material, r.SceneObject.Layer, r.Zone))
            {
                t.Record(transform.Version, mesh, material, r.SceneObject.Layer, r.Zone, frame);
                if (t.Batch != null)
                {
                    Dissolve(t.Batch);
                }
            }
            else if (t.Batch == null && !t.Waiting && frame - t.StableSince >= (t.Records > 1 ? SettleFrames : FirstSettleFrames))
            {
                // Newly settled: worth one look for partners. A renderer that found none waits quietly
                // until something around it changes, so a lone prop costs no rebuild every second.
                t.Waiting = true;
                buildPending = true;
            }
        }

        // A member that was not seen this frame was switched off or destroyed.
        for (var b = batches.Count - 1; b >= 0; b--)
        {
            var batch = batches[b];
            foreach (var member in batch.Members)
            {
                if (member.SeenFrame != frame)
                {
                    Dissolve(batch);
                    break;
                }
            }
        }

        if (buildUnfinished || (buildPending && frame - lastBuildFrame >= RebuildEvery))
        {
            buildPending = false;
            lastBuildFrame = frame;
            Build(system.Lights, frame);
        }

        if (frame % 600 == 0)
        {
            Forget(frame);
        }
    }

    /// <summary>
    /// Runs a batcher once over a throwaway world of two walls and a lamp on a thread of its own, so
    /// the code of a build is compiled before a level's first build needs it: that build spent some
    /// 10 ms of one frame compiling the grouping, the placing and the merging. The building methods
    /// are compiled fully optimised at once (here, off the main thread): the level's first build runs
    /// them before the runtime would have re-compiled them from its quick first version, and merged
    /// its meshes at about half the speed in that version. The thread is its own so that its world,
    /// current on it, is never seen by another task.
    /// </summary>
    public static Thread WarmUpInBackground(Log log)
    {
        var thread = new Thread(() => WarmUp(log)) { IsBackground = true, Name = "Static batcher warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void WarmUp(Log log)
    {
        try
        {
            var world = new World(new WorldOptions { Log = Log.Silent, Seed = 1 });
            var material = new EngineMaterial("Warm-up");
            var walls = new MeshRenderer[2];
            for (var i = 0; i < walls.Length; i++)
            {
                var wall = world.CreateObject("Warm-up wall");
                wall.Transform.Position = new Vector3(i, 0f, 0f);
                walls[i] = wall.AddComponent<MeshRenderer>();
                walls[i].Mesh = MeshShapes.Box(new Vector3(1f, 2f, 0.2f));
                walls[i].SharedMaterial = material;
            }

            var lamp = world.CreateObject("Warm-up lamp").AddComponent<Light>();
            lamp.Range = 4f;
            var system = world.GetSystem<RenderSystem>();
            using var batcher = new StaticBatcher();
            var frame = 0L;
            void Run(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    world.RunFrame(1.0 / 60.0);
                    batcher.Update(system, ++frame);
                }
            }

            Run(SettleFrames + (2 * RebuildEvery));
            var merged = batcher.Batches.Length == 1;
            walls[1].Transform.Position += Vector3.UnitY;
            Run(1);
            var dissolved = batcher.Batches.Length == 0;
            Run(SettleFrames + (2 * RebuildEvery));
            log.Debug(merged && dissolved && batcher.Batches.Length == 1
                ? "The static batcher warmed up: two walls merged, parted and merged again."
                : $"The static batcher's warm-up built {batcher.Batches.Length} batches where one was expected.");
        }
        catch (Exception e)
        {
            // Only the first build's frame is at stake.
            log.Debug($"The static batcher's warm-up stopped: {e.Message}");
        }
    }

    public void Dispose()
    {
        batches.Clear();
        batchView = [];
        tracked.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build(ReadOnlySpan<Light> lights, long frame)
    {
        // The grouping tables are kept from build to build: a lone renderer that settles again (a
        // flickering lamp's own material) costs a look, not an allocation.
        foreach (var list in groups.Values)
        {
            Return(list);
        }

        groups.Clear();
        foreach (var (renderer, state) in tracked)
        {
            if (state.Batch != null || !state.Waiting || state.SeenFrame != frame)
            {
                continue;
            }

            var c = renderer.WorldBounds.Center / CellSize;
            int x = (int)MathF.Floor(c.X), z = (int)MathF.Floor(c.Z);
            var key = (state.Material!.Id, state.Layer, state.Zone, x >> BlockShift, (int)MathF.Floor(c.Y), z >> BlockShift);
            if (!groups.TryGetValue(key, out var list))
            {
                list = Rent();
                groups.Add(key, list);
            }

            list.Add(new Member(renderer, state, x, z));
        }

        budget = BuildVerticesPerFrame;
        var before = batches.Count;
        buildUnfinished = false;
        foreach (var group in groups.Values)
        {
            // Once this frame's budget is spent, placing the rest waits for the next frame too: the
            // level's first build placed every group of the mall again in each of its five frames
            // (0.4-2 ms of each on counting the lamps that reach them).
            if (buildUnfinished)
            {
                break;
            }

            Place(lights, group);
        }

        if (batches.Count != before)
        {
            RefreshView();
        }
    }

    /// <summary>
    /// Merges a block's cells into as few batches as keep each batch within the lights one draw
    /// takes: cell by cell, each joins the first batch it can without more lights reaching the
    /// batch's box than that, or starts a batch of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(ReadOnlySpan<Light> lights, List<Member> members)
    {
        members.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
        var start = 0;
        while (start < members.Count)
        {
            var end = start + 1;
            var box = members[start].Renderer.WorldBounds;
            while (end < members.Count && members[end].X == members[start].X && members[end].Z == members[start].Z)
            {
                box = box.Encapsulate(members[end].Renderer.WorldBounds);
                end++;
            }

            var joined = false;
            for (var k = 0; k < clusters.Count && !joined; k++)
            {
                var union = clusters[k].Box.Encapsulate(box);
                if (LightsReaching(lights, union) <= LocalLightChoice.MaxLights)
                {
                    clusters[k] = (union, clusters[k].Members);
                    joined = true;
                    AddCell(clusters[k].Members, members, start, end);
                }
            }

            if (!joined)
            {
                var list = Rent();
                AddCell(list, members, start, end);
                clusters.Add((box, list));
            }

            start = end;
        }

        foreach (var (_, list) in clusters)
        {
            if (!buildUnfinished)
            {
                AddRuns(list);
            }

            Return(list);
        }

        clusters.Clear();
    }

    /// <summary>How many point and spot lights reach <paramref name="box"/>, counting no further than one past what a draw takes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int LightsReaching(ReadOnlySpan<Light> lights, in Bounds box)
    {
        var count = 0;
        for (var i = 0; i < lights.Length && count <= LocalLightChoice.MaxLights; i++)
        {
            // A lamp dimmed to nothing this frame (a flicker) still counts: it comes back.
            if (lights[i].Type != LightType.Directional && lights[i].Range > 0f && lights[i].Reaches(box))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Merges the members in runs that fit one mesh, while this frame's budget lasts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddRuns(List<Member> members)
    {
        var start = 0;
        while (start < members.Count && !buildUnfinished)
        {
            var end = start;
            var vertices = 0;
            while (end < members.Count && (end == start || vertices + members[end].Renderer.Mesh!.VertexCount <= MaxBatchVertices))
            {
                vertices += members[end].Renderer.Mesh!.VertexCount;
                end++;
            }

            if (end - start >= 2)
            {
                if (budget <= 0)
                {
                    // The rest waits for the next frame, still settled and unbatched.
                    buildUnfinished = true;
                    break;
                }

                Add(members.GetRange(start, end - start));
                budget -= vertices;
            }

            start = end;
        }
    }

    private static void AddCell(List<Member> into, List<Member> members, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            into.Add(members[i]);
        }
    }

    private List<Member> Rent() => freeLists.Count > 0 ? freeLists.Pop() : [];

    private void Return(List<Member> list)
    {
        list.Clear();
        freeLists.Push(list);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(List<Member> members)
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var (r, _, _, _) in members)
        {
            vertexCount += r.Mesh!.VertexCount;
            indexCount += r.Mesh.Indices.Length;
        }

        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color4[vertexCount];
        var indices = new int[indexCount];
        var bounds = Bounds.Empty;
        var v = 0;
        var k = 0;
        foreach (var (r, _, _, _) in members)
        {
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorld;
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                positions[v + i] = Vector3.Transform(mesh.Positions[i], m);
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals[v + i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                uvs[v + i] = mesh.Uvs[i];
                colors[v + i] = mesh.Colors[i];
            }

            // A mirroring scale turns the triangles inside out; put them back.
            var flip = m.GetDeterminant() < 0f;
            for (var i = 0; i < mesh.Indices.Length; i += 3)
            {
                indices[k + i] = v + mesh.Indices[i];
                indices[k + i + 1] = v + mesh.Indices[flip ? i + 2 : i + 1];
                indices[k + i + 2] = v + mesh.Indices[flip ? i + 1 : i + 2];
            }

            bounds = bounds.Encapsulate(r.WorldBounds);
            v += mesh.VertexCount;
            k += mesh.Indices.Length;
        }

        var first = members[0];
        var batch = new Batch(
            new EngineMesh($"Static batch ({first.State.Material!.Name})", positions, indices, normals, uvs, colors),
            first.State.Material,
            first.State.Layer,
            first.State.Zone,
            bounds);
        foreach (var (_, state, _, _) in members)
        {
            state.Batch = batch;
            batch.Members.Add(state);
        }

        batches.Add(batch);
        BatchedRenderers += members.Count;
    }

    private void Dissolve(Batch batch)
    {
        foreach (var member in batch.Members)
        {
            // The members that did not change may batch again at once, with or without the one that did.
            member.Batch = null;
            member.Waiting = false;
        }

        BatchedRenderers -= batch.Members.Count;
        batch.Members.Clear();
        batches.Remove(batch);
        RefreshView();
    }

    private void RefreshView() => batchView = [.. batches];

    private void Forget(long frame)
    {
        foreach (var (renderer, state) in tracked)
        {
            if (state.Batch == null && frame - state.SeenFrame > 600)
            {
                forgetScratch.Add(renderer);
            }
        }

        foreach (var renderer in forgetScratch)
        {
            tracked.Remove(renderer);
        }

        forgetScratch.Clear();
    }

    /// <summary>A renderer waiting to be merged, with the light cell it stands in.</summary>
    private readonly record struct Member(MeshRenderer Renderer, Tracked State, int X, int Z);

    /// <summary>One merged mesh in world space, drawn with its members' shared material.</summary>
    internal sealed class Batch(EngineMesh mesh, EngineMaterial material, int layer, RenderZone? zone, Bounds bounds)
    {
        /// <summary>The zone all members belong to: the batch hides with its room.</summary>
        public RenderZone? Zone { get; } = zone;

        public EngineMesh Mesh { get; } = mesh;

        public EngineMaterial Material { get; } = material;

        public int Layer { get; } = layer;

        public Bounds Bounds { get; } = bounds;

        public List<Tracked> Members { get; } = [];
    }

    /// <summary>What a renderer looked like when last seen, and since when it has looked that way.</summary>
    internal sealed class Tracked
    {
        public int TransformVersion { get; private set; } = -1;

        public EngineMesh? Mesh { get; private set; }

        public int MeshVersion { get; private set; } = -1;

        public EngineMaterial? Material { get; private set; }

        public int MaterialVersion { get; private set; } = -1;

        public int Layer { get; private set; } = -1;

        public RenderZone? Zone { get; private set; }

        public long StableSince { get; private set; }

        /// <summary>States recorded: 1 while the renderer is as it was first seen.</summary>
        public int Records { get; private set; }

        public long SeenFrame { get; set; }

        public Batch? Batch { get; set; }

        /// <summary>Settled and not batched: a candidate for the next build.</summary>
        public bool Waiting { get; set; }

        public bool Changed(int transformVersion, EngineMesh mesh, EngineMaterial material, int layer, RenderZone? zone) =>
            transformVersion != TransformVersion || !ReferenceEquals(mesh, Mesh) || mesh.Version != MeshVersion
            || !ReferenceEquals(material, Material) || material.Version != MaterialVersion || layer != Layer
            || !ReferenceEquals(zone, Zone);

        public void Record(int transformVersion, EngineMesh mesh, EngineMaterial material, int layer, RenderZone? zone, long frame)
        {
            Zone = zone;
            TransformVersion = transformVersion;
            Mesh = mesh;
            MeshVersion = mesh.Version;
            Material = material;
            MaterialVersion = material.Version;
            Layer = layer;
            StableSince = frame;
            Records++;
            Waiting = false;
        }
    }
}
