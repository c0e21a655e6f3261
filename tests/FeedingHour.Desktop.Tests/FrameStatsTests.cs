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
    public void A_headless_report_has_the_rate_and_frame_times_but_no_drawing_or_first_frame()
    {
        var stats = new FrameStats();
        for (var i = 0; i < FrameStats.WarmUpFrames + 50; i++)
        {
            stats.BeginFrame();
            stats.EndFrame(presented: false, sceneDrawn: true);
        }

        var report = stats.Report();

        Assert.Contains("bench: frames 170 (headless)", report);
        Assert.Contains("fps over 50 frames", report);
        Assert.Matches(@"bench: frame ms median [0-9.]+ p99 [0-9.]+ p99\.9 [0-9.]+ max [0-9.]+", report);
        Assert.DoesNotContain("present", report);
        Assert.DoesNotContain("first frame", report);
    }
}
