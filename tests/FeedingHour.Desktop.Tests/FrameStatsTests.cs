/*
 * Feeds FrameStats with made-up frames and checks the text of its report, as well as its
 * percentile rule. A frame is a BeginFrame and EndFrame pair, with Mark and At called in between
 * to say what happened and where. The headless test gives no clock of its own and matches only the
 * shape of the times, while the per-scene test supplies one and can check their sizes too.
 */
using FeedingHour.Desktop.Hosting;

namespace FeedingHour.Desktop.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// The values 1 to 1000 each equal their own rank, so 0.99 of 1000 picks rank 990. A p of 0
    /// would give rank 0, which does not exist, and must yield the smallest value instead.
    /// </summary>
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
        // The 170 frames expected in the report put the warm-up at 120, so frame 3 falls inside it
        // and frame 127 after it; only the latter counts as steady.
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
        // The array's header comes on top of its 4096 bytes, hence the loose last three digits.
        Assert.Matches($@"bench: 1 steady frames allocated \(frame:bytes\) {FrameStats.WarmUpFrames + 7}:4[0-9]{{3}}B", report);
        GC.KeepAlive(kept);
        Assert.DoesNotContain("first frame", report);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Per_scene_figures_leave_out_each_scenes_first_second_and_the_longest_frames_say_where_they_fell(int fps)
    {
        // The clock counts Stopwatch ticks and moves only inside Frame, between BeginFrame and
        // EndFrame, so a frame lasts the milliseconds asked for, or 1000 / fps (about 16.7 at 60)
        // when none are given.
        var now = 1L;
        var stats = new FrameStats(() => now);
        void Frame(string scene, string? area, string? beat, double? ms = null, FrameEvent happened = FrameEvent.None)
        {
            stats.BeginFrame();
            now += (long)((ms ?? 1000.0 / fps) * System.Diagnostics.Stopwatch.Frequency / 1000);
            stats.Mark(happened);
            stats.At(scene, area, beat);
            stats.EndFrame(presented: true, sceneDrawn: true);
        }

        const string Menu = "Menu";
        const string Level = "Level";
        const string Office = "Security office";
        const string Walk = "to the console";
        for (var i = 0; i < 2 * fps; i++)
        {
            // The menu's load: a long frame in its first second, which its figures leave out.
            Frame(Menu, null, null, ms: i == 3 ? 200 : null);
        }

        // At 60 fps the save frame starts after 300 ms and 119 frames of 16.7 ms, about 2.28 s
        // into the level, which fits the +2 s expected below.
        for (var i = 0; i < 3 * fps; i++)
        {
            // The level's first frame is long (the switch) and so is one two seconds in (a save).
            double? ms = i == 0 ? 300 : i == 2 * fps ? 70 : null;
            Frame(Level, Office, i < fps ? null : Walk, ms, happened: i == 2 * fps ? FrameEvent.Saving : FrameEvent.None);
        }

        var report = stats.Report();

        // The 200 and 300 ms frames fall in their scenes' first second, so 70 ms is the longest
        // left and the only one over 50; an ordinary frame at 30 fps takes 33 ms.
        Assert.Matches(@"after the first 1 s of each scene: \d+ frames, frame ms median [0-9.]+ p99 [0-9.]+ p99\.9 [0-9.]+ max 7\d\.\d; 1 over 50 ms", report);
        Assert.Matches(@"scene Menu: \d+ frames, ms median [0-9.]+ p99 [0-9.]+ p99\.9 [0-9.]+ max [0-9.]+", report);
        Assert.Matches(@"area Level / Security office: \d+ frames, ms .* max 7\d\.\d", report);
        // This list keeps the first seconds and runs longest first: 300, 200, 70. No event is
        // marked on the 300 ms frame, so its "scene switch" has to come from the change of scene
        // name.
        var longest = report.Split('\n').SkipWhile(l => !l.Contains("longest frames", StringComparison.Ordinal)).Skip(1).Take(3).ToList();
        Assert.Matches(@"^bench:\s+3\d\d\.\d frame \d+ Level \+0\.\d\d s, Security office; .*scene switch", longest[0]);
        Assert.Matches(@"^bench:\s+2\d\d\.\d frame 3 Menu \+0\.\d\d s;", longest[1]);
        Assert.Matches(@"^bench:\s+7\d\.\d frame \d+ Level \+2\.\d\d s, Security office: to the console; .*save being written", longest[2]);
    }
}
