using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Per-frame timings and allocations for --bench. Samples go into fixed rings, so keeping score costs
/// the frame nothing; the first frames (loading, JIT) are left out of the steady-state figures.
/// </summary>
internal sealed class FrameStats
{
    private const int Capacity = 1 << 15;
    private const int WarmUpFrames = 120;

    private readonly double[] update = new double[Capacity];
    private readonly double[] draw = new double[Capacity];
    private readonly double[] frame = new double[Capacity];
    private readonly double[] drawCpu = new double[Capacity];
    private readonly int[] gcStart = new int[3];
    private long frames;
    private long frameStart;
    private long drawStart;
    private double drawCpuStart;
    private double drawMs;
    private double drawCpuMs;
    private double swapMs;
    private long steadyBytesStart;
    private long steadyBytesEnd;
    private long steadyEndTimestamp;
    private long steadyStartTimestamp;

    public FrameStats()
    {
        for (var g = 0; g < gcStart.Length; g++)
        {
            gcStart[g] = GC.CollectionCount(g);
        }
    }

    public long Frames => frames;

    /// <summary>Seconds from process start to the first presented frame, once there was one.</summary>
    public double? FirstFrameSeconds { get; private set; }

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        drawMs = 0;
        drawCpuMs = 0;
        if (frames == WarmUpFrames)
        {
            steadyBytesStart = GC.GetAllocatedBytesForCurrentThread();
            steadyStartTimestamp = frameStart;
        }
    }

    /// <summary>What the renderer did in the last frame, for the report (draw calls, batches).</summary>
    public string? RendererSummary { get; set; }

    public void BeginDraw()
    {
        drawStart = Stopwatch.GetTimestamp();
        drawCpuStart = ThreadCpuClock.NowMilliseconds();
    }

    /// <summary>Called once the draw calls are submitted, before the buffer swap.</summary>
    public void EndDraw()
    {
        drawMs += Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
        drawCpuMs += ThreadCpuClock.NowMilliseconds() - drawCpuStart;
    }

    /// <summary>Called after the frame was presented (or, headless, after it ran).</summary>
    public void EndFrame(bool presented)
    {
        var total = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        var slot = (int)(frames % Capacity);
        draw[slot] = drawMs;
        drawCpu[slot] = drawCpuMs;
        frame[slot] = total;
        update[slot] = total - drawMs - swapMs;
        swapMs = 0;
        frames++;
        steadyBytesEnd = GC.GetAllocatedBytesForCurrentThread();
        steadyEndTimestamp = Stopwatch.GetTimestamp();
        if (presented && FirstFrameSeconds == null)
        {
            using var process = Process.GetCurrentProcess();
            FirstFrameSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
        }
    }

    /// <summary>Time spent in the buffer swap and the frame-rate wait, kept out of the update figure.</summary>
    public void AddSwap(double milliseconds) => swapMs += milliseconds;

    public string Report()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var count = (int)Math.Min(frames, Capacity);
        // Once the ring has wrapped, the warm-up frames are long gone from it.
        var skip = frames > WarmUpFrames * 2 && frames <= Capacity ? WarmUpFrames : 0;
        text.AppendLine(inv, $"bench: frames {frames}");
        if (FirstFrameSeconds is { } first)
        {
            text.AppendLine(inv, $"bench: first frame presented {first:0.000} s after process start");
        }

        if (count - skip > 0)
        {
            text.AppendLine(inv, $"bench: update ms median {Percentile(update, count, skip, 0.5):0.000} p99 {Percentile(update, count, skip, 0.99):0.000}");
            text.AppendLine(inv, $"bench: draw submission ms (wall) median {Percentile(draw, count, skip, 0.5):0.000} p99 {Percentile(draw, count, skip, 0.99):0.000}");
            if (!double.IsNaN(drawCpu[0]))
            {
                text.AppendLine(inv, $"bench: draw submission ms (main-thread CPU) median {Percentile(drawCpu, count, skip, 0.5):0.000} p99 {Percentile(drawCpu, count, skip, 0.99):0.000}");
            }
            var work = new double[count];
            for (var i = 0; i < count; i++)
            {
                work[i] = update[i] + draw[i];
            }

            var medianWork = Percentile(work, count, skip, 0.5);
            text.AppendLine(inv, $"bench: frame work (update + draw) ms median {medianWork:0.000} p99 {Percentile(work, count, skip, 0.99):0.000} (about {(medianWork > 0 ? 1000.0 / medianWork : 0):0} fps without the 60 fps cap)");
            var medianFrame = Percentile(frame, count, skip, 0.5);
            text.AppendLine(inv, $"bench: frame ms median {medianFrame:0.000} p99 {Percentile(frame, count, skip, 0.99):0.000} ({(medianFrame > 0 ? 1000.0 / medianFrame : 0):0.0} fps)");
        }

        if (frames > WarmUpFrames)
        {
            var steadyFrames = frames - WarmUpFrames;
            var bytes = steadyBytesEnd - steadyBytesStart;
            var seconds = Stopwatch.GetElapsedTime(steadyStartTimestamp, steadyEndTimestamp).TotalSeconds;
            text.AppendLine(inv, $"bench: managed bytes allocated per frame on the main thread {(double)bytes / steadyFrames:0.0} (after {WarmUpFrames} warm-up frames, {steadyFrames} frames, {seconds:0.00} s)");
        }

        if (RendererSummary != null)
        {
            text.AppendLine(inv, $"bench: {RendererSummary}");
        }

        text.Append(inv, $"bench: GC collections gen0 {GC.CollectionCount(0) - gcStart[0]} gen1 {GC.CollectionCount(1) - gcStart[1]} gen2 {GC.CollectionCount(2) - gcStart[2]}");
        return text.ToString();
    }

    private static double Percentile(double[] samples, int count, int skip, double p)
    {
        var sorted = new double[count - skip];
        Array.Copy(samples, skip, sorted, 0, sorted.Length);
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}
