using FeedingHour.Desktop.Hosting;

namespace FeedingHour.Desktop.Tests;

public class FrameStatsTests
{
    [Theory]
    [InlineData(0.5, 500)]
    [InlineData(0.99, 990)]
    [InlineData(0.999, 999)]
    [InlineData(1.0, 1000)]
    [InlineData(0.0, 1)]
    public void Percentiles_are_nearest_rank_over_the_sorted_frames(double p, double expected)
    {
        var sorted = Enumerable.Range(1, 1000).Select(i => (double)i).ToArray();

        Assert.Equal(expected, FrameStats.Percentile(sorted, p));
    }

    [Fact]
    public void A_headless_report_has_the_rate_the_frame_times_and_the_steady_frames_that_allocated_but_no_drawing()
    {
        var stats = new FrameStats();
        var kept = new List<byte[]>();
        for (var i = 0; i < FrameStats.WarmUpFrames + 50; i++)
        {
            stats.BeginFrame();
            if (i is 3 or FrameStats.WarmUpFrames + 7)
            {
                // Loading allocates; so does a steady frame now and then (a line of dialogue starting).
                kept.Add(new byte[4096]);
            }

            stats.EndFrame(presented: false, sceneDrawn: true);
        }

        var report = stats.Report();

        Assert.Contains("bench: frames 170 (headless)", report);
        Assert.Contains("fps over 50 frames", report);
        Assert.Matches(@"bench: frame ms median [0-9.]+ p99 [0-9.]+ p99\.9 [0-9.]+ max [0-9.]+", report);
        Assert.DoesNotContain("present", report);
        Assert.Matches($@"bench: 1 steady frames allocated \(frame:bytes\) {FrameStats.WarmUpFrames + 7}:4[0-9]{{3}}B", report);
        GC.KeepAlive(kept);
        Assert.DoesNotContain("first frame", report);
    }
}
