using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FeedingHour.Desktop.Hosting;

/// <summary>The parts of a frame that --bench times on their own.</summary>
internal enum FramePhase
{
    /// <summary>The world's frame without its drawing step: input, components, routines, animation.</summary>
    Update,

    /// <summary>The 3D view: the cameras drawn into the off-screen target.</summary>
    Scene,

    /// <summary>The tape look scaling the view up to the window, the static and the UI on top.</summary>
    Screen,

    /// <summary>Showing the frame: the buffer swap, the event pump and, with the cap on, the wait.</summary>
    Present,
}

/// <summary>What else happened in a frame, so a long one can be traced to its cause.</summary>
[Flags]
internal enum FrameEvent : byte
{
    None = 0,

    /// <summary>Another scene became the active one.</summary>
    SceneSwitch = 1,

    /// <summary>A scene was added to or dropped from the loaded ones (a load or an unload finished).</summary>
    SceneLoadedOrUnloaded = 2,

    /// <summary>A checkpoint was being written to the save file in the background.</summary>
    Saving = 4,

    /// <summary>A screenshot was read back from the window.</summary>
    Screenshot = 8,

    /// <summary>The autoplay collected its walkable mesh's boxes or put a finished bake to use.</summary>
    AutoplayBake = 16,

    /// <summary>A garbage collection of the youngest generation ran.</summary>
    Gc0 = 32,

    /// <summary>A collection of generation 1 ran.</summary>
    Gc1 = 64,

    /// <summary>A full collection ran.</summary>
    Gc2 = 128,
}

/// <summary>
/// Per-frame timings and allocations for --bench. A frame is measured from the start of one pass of the
/// loop to the start of the next, so presenting and waiting for the window count as much as drawing.
/// Samples go into fixed rings, so keeping score costs the frame nothing; the first frames (loading,
/// JIT) are left out of the steady-state figures.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames left out of the steady figures: loading, JIT and the first uploads.</summary>
    public const int WarmUpFrames = 120;

    /// <summary>The first second of each scene is its loading and first uploads; the scene's own figures start after it.</summary>
    public const double SceneSettleSeconds = 1.0;

    /// <summary>A frame longer than this is a visible hitch (three frames at 60 fps).</summary>
    public const double LongFrameMs = 50.0;

    /// <summary>How many of the longest frames the report lists.</summary>
    public const int LongestListed = 12;

    private const int Capacity = 1 << 16;
    private const int PhaseCount = 4;

    private readonly Func<long> clock;
    private readonly double[] frame = new double[Capacity];
    private readonly double[][] phases = [new double[Capacity], new double[Capacity], new double[Capacity], new double[Capacity]];
    private readonly double[] drawCpu = new double[Capacity];
    private readonly long[] allocated = new long[Capacity];
    private readonly double[] phaseMs = new double[PhaseCount];
    private readonly int[] gcStart = new int[3];
    private readonly int[] gcSeen = new int[3];
    private readonly int[] place = new int[Capacity];
    private readonly float[] sinceScene = new float[Capacity];
    private readonly FrameEvent[] events = new FrameEvent[Capacity];
    private readonly Dictionary<long, string> collections = [];
    private readonly List<Place> places = [];
    private FrameEvent frameEvents;
    private long sceneStartTimestamp;
    private long frames;
    private long frameStart;
    private long frameBytesStart;
    private long phaseStart;
    private double drawCpuStart;
    private double drawCpuMs;
    private long steadyBytesStart;
    private long steadyBytesEnd;
    private long steadyStartTimestamp;
    private long steadyEndTimestamp;

    /// <summary>Stats timed by <paramref name="clock"/> (<see cref="Stopwatch"/> timestamps; the real one by default).</summary>
    public FrameStats(Func<long>? clock = null)
    {
        this.clock = clock ?? Stopwatch.GetTimestamp;
        for (var g = 0; g < gcStart.Length; g++)
        {
            gcStart[g] = GC.CollectionCount(g);
            gcSeen[g] = gcStart[g];
        }
    }

    public long Frames => frames;

    /// <summary>Seconds from process start to the window's first picture (black, before any scene is ready).</summary>
    public double? FirstPictureSeconds { get; private set; }

    /// <summary>Seconds from process start to the first presented frame that drew the starting scene.</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Notes the window's first picture, shown before the frame loop starts.</summary>
    public void MarkFirstPicture() => FirstPictureSeconds ??= SinceProcessStart();

    /// <summary>What the renderer did in the last frame, for the report (draw calls, batches).</summary>
    public string? RendererSummary { get; set; }

    /// <summary>True when each drawing phase was finished before the next began (--bench-split).</summary>
    public bool PhasesFinished { get; set; }

    /// <summary>How the run was paced, for the report ("uncapped", "capped at 60 fps", "headless").</summary>
    public string Pacing { get; set; } = "headless";

    /// <summary>Starts a pass of the loop; everything until the next call belongs to this frame.</summary>
    public void BeginFrame()
    {
        var now = clock();
        if (frameStart != 0)
        {
            frame[(int)((frames - 1) % Capacity)] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        }

        frameStart = now;
        frameBytesStart = GC.GetAllocatedBytesForCurrentThread();
        Array.Clear(phaseMs);
        drawCpuMs = 0;
        frameEvents = FrameEvent.None;
        if (frames == WarmUpFrames)
        {
            steadyBytesStart = GC.GetAllocatedBytesForCurrentThread();
            steadyStartTimestamp = now;
        }
    }

    /// <summary>Notes something that happened in this frame (see <see cref="FrameEvent"/>).</summary>
    public void Mark(FrameEvent happened) => frameEvents |= happened;

    /// <summary>
    /// Where this frame was played: the active scene and, under the autoplay, the area and the beat.
    /// The names are compared by reference (they are the plans' own strings), so this costs a frame
    /// nothing until one of them changes.
    /// </summary>
    public void At(string scene, string? area, string? beat)
    {
        if (places.Count > 0)
        {
            var current = places[^1];
            if (ReferenceEquals(current.Scene, scene) && ReferenceEquals(current.Area, area) && ReferenceEquals(current.Beat, beat))
            {
                return;
            }
        }

        if (places.Count == 0 || places[^1].Scene != scene)
        {
            sceneStartTimestamp = frameStart;
            frameEvents |= FrameEvent.SceneSwitch;
        }

        places.Add(new Place(scene, area, beat));
    }

    /// <summary>Starts timing a drawing or presenting phase; <see cref="EndPhase"/> adds it up.</summary>
    public void BeginPhase()
    {
        phaseStart = clock();
        drawCpuStart = ThreadCpuClock.NowMilliseconds();
    }

    public void EndPhase(FramePhase phase)
    {
        phaseMs[(int)phase] += Stopwatch.GetElapsedTime(phaseStart, clock()).TotalMilliseconds;
        if (phase is FramePhase.Scene or FramePhase.Screen)
        {
            drawCpuMs += ThreadCpuClock.NowMilliseconds() - drawCpuStart;
        }
    }

    /// <summary>
    /// Called once the frame was presented (or, headless, once it ran); <paramref name="sceneDrawn"/>
    /// says whether the starting scene was there to be drawn in it.
    /// </summary>
    public void EndFrame(bool presented, bool sceneDrawn)
    {
        var now = clock();
        var slot = (int)(frames % Capacity);
        var total = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        // Until the next pass starts, the frame's length is what has run so far (the last frame keeps it).
        frame[slot] = total;
        var drawn = phaseMs[(int)FramePhase.Scene] + phaseMs[(int)FramePhase.Screen] + phaseMs[(int)FramePhase.Present];
        phases[(int)FramePhase.Update][slot] = Math.Max(total - drawn, 0);
        for (var p = 1; p < PhaseCount; p++)
        {
            phases[p][slot] = phaseMs[p];
        }

        drawCpu[slot] = drawCpuMs;
        NoteCollections();
        events[slot] = frameEvents;
        place[slot] = places.Count - 1;
        sinceScene[slot] = places.Count > 0 ? (float)Stopwatch.GetElapsedTime(sceneStartTimestamp, now).TotalSeconds : float.NaN;
        frames++;
        steadyBytesEnd = GC.GetAllocatedBytesForCurrentThread();
        allocated[slot] = steadyBytesEnd - frameBytesStart;
        steadyEndTimestamp = now;
        if (presented && sceneDrawn && FirstFrameSeconds == null)
        {
            FirstFrameSeconds = SinceProcessStart();
        }
    }

    private void NoteCollections()
    {
        var collected = false;
        for (var g = 0; g < gcSeen.Length; g++)
        {
            var count = GC.CollectionCount(g);
            if (count != gcSeen[g])
            {
                gcSeen[g] = count;
                frameEvents |= (FrameEvent)((int)FrameEvent.Gc0 << g);
                collected = true;
            }
        }

        if (collected)
        {
            // Rare (a few per minute), so the description may allocate: what kind of collection, and
            // how long it held every thread, the main one included.
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            var paused = TimeSpan.Zero;
            foreach (var pause in info.PauseDurations)
            {
                paused += pause;
            }

            collections[frames] = string.Create(CultureInfo.InvariantCulture, $"the last one gen{info.Generation}{(info.Concurrent ? " background" : " blocking")}{(info.Compacted ? " compacting" : string.Empty)}, threads paused {paused.TotalMilliseconds:0.0} ms, heap {info.HeapSizeBytes / (1024.0 * 1024.0):0} MB");
        }
    }

    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }

    public string Report()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var count = (int)Math.Min(frames, Capacity);
        // The warm-up frames are left out while the ring still holds them and enough frames follow.
        var skip = frames > WarmUpFrames * 2 && frames <= Capacity ? WarmUpFrames : 0;
        text.AppendLine(inv, $"bench: frames {frames} ({Pacing})");
        if (FirstPictureSeconds is { } picture)
        {
            text.AppendLine(inv, $"bench: first picture (the window, black) shown {picture:0.000} s after process start");
        }

        if (FirstFrameSeconds is { } first)
        {
            text.AppendLine(inv, $"bench: first frame of the scene presented {first:0.000} s after process start");
        }

        if (frames > WarmUpFrames)
        {
            var steadyFrames = frames - WarmUpFrames;
            var seconds = Stopwatch.GetElapsedTime(steadyStartTimestamp, steadyEndTimestamp).TotalSeconds;
            text.AppendLine(inv, $"bench: {(seconds > 0 ? steadyFrames / seconds : 0):0.0} fps over {steadyFrames} frames in {seconds:0.00} s (after {WarmUpFrames} warm-up frames)");
        }

        if (count - skip > 0)
        {
            var sorted = new double[count - skip];
            text.AppendLine(inv, $"bench: frame ms {Summary(frame, count, skip, sorted, full: true)}");
            text.AppendLine(inv, $"bench: update ms {Summary(phases[(int)FramePhase.Update], count, skip, sorted, full: false)}");
        }

        if (count - skip > 0 && FirstFrameSeconds != null)
        {
            var sorted = new double[count - skip];
            text.AppendLine(inv, $"bench: draw 3D view ms {Summary(phases[(int)FramePhase.Scene], count, skip, sorted, full: false)}");
            text.AppendLine(inv, $"bench: draw tape look, static and UI ms {Summary(phases[(int)FramePhase.Screen], count, skip, sorted, full: false)}");
            text.AppendLine(inv, $"bench: present ms {Summary(phases[(int)FramePhase.Present], count, skip, sorted, full: false)}");
            if (!PhasesFinished)
            {
                text.AppendLine("bench: (the drawing phases time their submission; GL may finish the work in a later phase: --bench-split times each phase's own drawing)");
            }

            if (!double.IsNaN(drawCpu[0]))
            {
                text.AppendLine(inv, $"bench: draw submission ms (main-thread CPU) {Summary(drawCpu, count, skip, sorted, full: false)}");
            }
        }

        if (frames > WarmUpFrames)
        {
            var steadyFrames = frames - WarmUpFrames;
            var bytes = steadyBytesEnd - steadyBytesStart;
            text.AppendLine(inv, $"bench: managed bytes allocated per frame on the main thread {(double)bytes / steadyFrames:0.0} (after {WarmUpFrames} warm-up frames)");
            // The frames that did allocate, so a stray allocation can be traced to what happened then.
            var allocating = 0;
            var list = new StringBuilder();
            // Until the ring wraps, slot i is frame i: the warm-up frames are the first ones.
            for (var i = frames <= Capacity ? WarmUpFrames : 0; i < count; i++)
            {
                if (allocated[i] > 0 && allocating++ < 8)
                {
                    list.Append(inv, $" {i}:{allocated[i]}B");
                }
            }

            if (allocating > 0)
            {
                text.AppendLine(inv, $"bench: {allocating} steady frames allocated (frame:bytes){list}{(allocating > 8 ? " ..." : string.Empty)}");
            }
        }

        ReportPlaces(text, count);
        if (RendererSummary != null)
        {
            text.AppendLine(inv, $"bench: {RendererSummary}");
        }

        text.Append(inv, $"bench: GC collections gen0 {GC.CollectionCount(0) - gcStart[0]} gen1 {GC.CollectionCount(1) - gcStart[1]} gen2 {GC.CollectionCount(2) - gcStart[2]}");
        return text.ToString();
    }

    /// <summary>
    /// The figures after the first second of each scene, over the whole run, per scene and per area
    /// (the warm-up rule above does not apply: a scene's first second is its own warm-up), and the
    /// longest frames with where they fell and what else happened in them.
    /// </summary>
    private void ReportPlaces(StringBuilder text, int count)
    {
        if (places.Count == 0 || count == 0)
        {
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        // Slot i holds frame i until the ring wraps; after that, the oldest frame is at the write position.
        var first = frames <= Capacity ? 0 : (int)(frames % Capacity);
        var settled = new List<double>(count);
        var byScene = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var byArea = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var sceneOrder = new List<string>();
        var areaOrder = new List<string>();
        for (var n = 0; n < count; n++)
        {
            var i = (first + n) % Capacity;
            if (place[i] < 0 || !(sinceScene[i] >= SceneSettleSeconds))
            {
                continue;
            }

            var at = places[place[i]];
            settled.Add(frame[i]);
            Collect(byScene, sceneOrder, at.Scene, frame[i]);
            if (at.Area != null)
            {
                Collect(byArea, areaOrder, $"{at.Scene} / {at.Area}", frame[i]);
            }
        }

        if (settled.Count > 0)
        {
            var over = 0;
            foreach (var ms in settled)
            {
                over += ms > LongFrameMs ? 1 : 0;
            }

            text.AppendLine(inv, $"bench: after the first {SceneSettleSeconds:0.#} s of each scene: {settled.Count} frames, frame ms {Summary(settled)}; {over} over {LongFrameMs:0} ms");
            foreach (var scene in sceneOrder)
            {
                text.AppendLine(inv, $"bench:   scene {scene}: {byScene[scene].Count} frames, ms {Summary(byScene[scene])}");
            }

            foreach (var area in areaOrder)
            {
                text.AppendLine(inv, $"bench:   area {area}: {byArea[area].Count} frames, ms {Summary(byArea[area])}");
            }
        }

        // The longest frames of the whole run, a scene's first second included, in order of length.
        var longest = new List<int>(LongestListed + 1);
        for (var n = 0; n < count; n++)
        {
            var i = (first + n) % Capacity;
            var k = longest.Count;
            while (k > 0 && frame[longest[k - 1]] < frame[i])
            {
                k--;
            }

            if (k < LongestListed)
            {
                longest.Insert(k, i);
                if (longest.Count > LongestListed)
                {
                    longest.RemoveAt(longest.Count - 1);
                }
            }
        }

        text.AppendLine("bench: longest frames (ms; frame number; the scene and seconds into it; area and beat; update / 3D view / tape look and UI / present; what else happened):");
        foreach (var i in longest)
        {
            var number = frames <= Capacity ? i : frames - Capacity + ((i - first + Capacity) % Capacity);
            var at = place[i] >= 0 ? places[place[i]] : new Place("before the first scene", null, null);
            var doing = at.Area == null ? at.Beat : at.Beat == null ? at.Area : $"{at.Area}: {at.Beat}";
            var collection = collections.TryGetValue(number, out var what) ? $" ({what})" : string.Empty;
            text.AppendLine(inv, $"bench:   {frame[i],7:0.0} frame {number} {at.Scene} +{sinceScene[i]:0.00} s{(doing != null ? $", {doing}" : string.Empty)}; {phases[0][i]:0.0} / {phases[1][i]:0.0} / {phases[2][i]:0.0} / {phases[3][i]:0.0}{Describe(events[i])}{collection}");
        }
    }

    private static void Collect(Dictionary<string, List<double>> groups, List<string> order, string key, double ms)
    {
        if (!groups.TryGetValue(key, out var list))
        {
            list = [];
            groups[key] = list;
            order.Add(key);
        }

        list.Add(ms);
    }

    private static string Summary(List<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture, $"median {Percentile(sorted, 0.5):0.0} p99 {Percentile(sorted, 0.99):0.0} p99.9 {Percentile(sorted, 0.999):0.0} max {sorted[^1]:0.0}");
    }

    private static string Describe(FrameEvent happened)
    {
        if (happened == FrameEvent.None)
        {
            return string.Empty;
        }

        var names = new List<string>();
        if (happened.HasFlag(FrameEvent.SceneSwitch))
        {
            names.Add("scene switch");
        }

        if (happened.HasFlag(FrameEvent.SceneLoadedOrUnloaded))
        {
            names.Add("scene loaded or unloaded");
        }

        if (happened.HasFlag(FrameEvent.Saving))
        {
            names.Add("save being written");
        }

        if (happened.HasFlag(FrameEvent.Screenshot))
        {
            names.Add("screenshot");
        }

        if (happened.HasFlag(FrameEvent.AutoplayBake))
        {
            names.Add("autoplay's walkable mesh");
        }

        for (var g = 0; g < 3; g++)
        {
            if (happened.HasFlag((FrameEvent)((int)FrameEvent.Gc0 << g)))
            {
                names.Add($"GC gen{g}");
            }
        }

        return "; " + string.Join(", ", names);
    }

    /// <summary>Where a run of frames was played.</summary>
    private readonly record struct Place(string Scene, string? Area, string? Beat);

    private static string Summary(double[] samples, int count, int skip, double[] sorted, bool full)
    {
        Array.Copy(samples, skip, sorted, 0, count - skip);
        Array.Sort(sorted);
        var inv = CultureInfo.InvariantCulture;
        return full
            ? string.Create(inv, $"median {Percentile(sorted, 0.5):0.000} p99 {Percentile(sorted, 0.99):0.000} p99.9 {Percentile(sorted, 0.999):0.000} max {sorted[^1]:0.000}")
            : string.Create(inv, $"median {Percentile(sorted, 0.5):0.000} p99 {Percentile(sorted, 0.99):0.000} max {sorted[^1]:0.000}");
    }

    /// <summary>The nearest-rank percentile of sorted samples.</summary>
    internal static double Percentile(double[] sorted, double p) =>
        sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
