/*
 * Checks when sounds start, stop, resume and wrap, to the exact sample. Most tests play a ramp
 * clip, whose samples each carry their own frame number: TestClips.RampFrame turns a recorded
 * sample back into the clip frame it came from. The tests issue a command, step the rig so that
 * the mixer renders, and compare the recording with the frame index noted from MixedFrames or
 * worked out from the audio clock. Frame 0 of the ramp is not zero, so FirstNonZero finds the true
 * start.
 */
using FeedingHour.Engine.Audio;

namespace FeedingHour.Engine.Tests.Audio;

public class MixerTimingTests
{
    /// <summary>
    /// The start is the clock time times 48000, rounded to the nearest frame: 0.1234 gives 5923.2
    /// and so 5923, and 0.5000104 gives 24000.4992, just short of the half, and so 24000.
    /// </summary>
    [Theory]
    [InlineData(0.1234)]
    [InlineData(0.05)]
    [InlineData(0.5000104)]
    public void ScheduledClipStartsAtTheRoundedSampleOfItsClockTime(double clockTime)
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Ramp(4000));
        rig.Test.Step();
        source.PlayScheduled(clockTime);
        Assert.True(source.IsPlaying);
        Assert.Equal(VoiceState.Scheduled, source.State);
        rig.Test.StepSeconds(clockTime + 0.2);

        var left = rig.Left();
        var start = (int)Math.Round(clockTime * AudioRig.Rate);
        Assert.Equal(start, AudioRig.FirstNonZero(left));
        // Each clip frame must appear once and in order, so a start that cut into the clip or
        // repeated a frame would fail here.
        for (var i = 0; i < 4000; i++)
        {
            Assert.Equal(i, TestClips.RampFrame(left[start + i]));
        }

        Assert.Equal(0f, left[start + 4000]);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LateScheduledStartPlaysAtOnceAndStopCancelsAPendingOne()
    {
        using var rig = new AudioRig();
        var late = rig.Source(TestClips.Ramp(1000), "Late");
        var cancelled = rig.Source(TestClips.Constant(0.5f, 1000), "Cancelled");
        rig.Test.StepSeconds(0.2);
        var handedOverAt = (int)rig.MixedFrames;
        // This time has already passed, as the clock is near 0.2 s. The clip begins with the next
        // mixed frame and from its own frame 0; the missed part is not skipped.
        late.PlayScheduled(0.05);
        cancelled.PlayScheduled(rig.Audio.ClockTime + 0.1);
        // One step lets the pending start reach the mixer, so Stop has to cancel a voice that is
        // already waiting there.
        rig.Test.Step();
        cancelled.Stop();
        Assert.False(cancelled.IsPlaying);
        rig.Test.StepSeconds(0.3);

        var left = rig.Left();
        Assert.Equal(handedOverAt, AudioRig.FirstNonZero(left));
        Assert.Equal(0, TestClips.RampFrame(left[handedOverAt]));
        // The late clip fills 1000 frames and the steps run well past the other one's due time, so
        // silence from here on shows that the cancelled start never sounded.
        Assert.Equal(-1, AudioRig.FirstNonZero(left, handedOverAt + 1000));
    }

    [Fact]
    public void StopThenScheduleLeavesSilenceUntilTheScheduledSample()
    {
        using var rig = new AudioRig();
        var first = TestClips.Constant(0.5f, AudioRig.Rate * 4, name: "tension");
        var second = TestClips.Constant(0.25f, AudioRig.Rate, name: "stinger");
        var source = rig.Source(first);
        source.Loop = true;
        source.Play();
        rig.Test.StepSeconds(0.3);

        // What the stinger channel does: stop, swap the clip, start 0.05 s later on the audio clock.
        var stoppedAt = rig.MixedFrames;
        var due = rig.Audio.ClockTime + 0.05;
        source.Stop();
        source.Clip = second;
        source.Loop = false;
        source.PlayScheduled(due);
        rig.Test.StepSeconds(0.3);

        var left = rig.Left();
        var dueFrame = (int)Math.Round(due * AudioRig.Rate);
        Assert.Equal(0.5f, left[stoppedAt - 1]);
        // The first silent frame is the very one at which Stop was called, so the old clip neither
        // runs on nor ends early.
        Assert.Equal((int)stoppedAt, AudioRig.FirstZero(left, 1));
        Assert.Equal(dueFrame, AudioRig.FirstNonZero(left, (int)stoppedAt));
        Assert.Equal(0.25f, left[dueFrame]);
        // The due time is 0.05 s after the clock, or 2400 frames. Asking for at least 1920 makes
        // sure there was a real gap to check.
        Assert.True(dueFrame - stoppedAt >= 0.04 * AudioRig.Rate);
    }

    [Fact]
    public void OneShotsSumWithEachOtherAndTheSourcesOwnClip()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(0.1f, AudioRig.Rate));
        source.Volume = 0.5f;
        var shot = TestClips.Constant(0.2f, 4800, name: "shot");
        source.Play();
        source.PlayOneShot(shot);
        source.PlayOneShot(shot, 0.5f);
        rig.Test.StepSeconds(0.5);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left);
        // 0.5 × (0.1 + 0.2 + 0.2 × 0.5)
        Assert.Equal(0.2f, left[start], 6);
        // The shots last 4800 frames, so this is their last one. The source's volume scales them
        // along with its own clip, and on the next frame just 0.5 × 0.1 = 0.05 remains.
        Assert.Equal(0.2f, left[start + 4799], 6);
        Assert.Equal(0.05f, left[start + 4800], 6);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void PauseThenUnPauseContinuesAtTheSameSample()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Ramp(AudioRig.Rate));
        source.Play();
        rig.Test.StepSeconds(0.2);
        source.Pause();
        rig.Test.Step();
        // Read one step after Pause, and compared exactly later, so any drift during the pause
        // would show.
        var held = source.PlayPosition;
        Assert.False(source.IsPlaying);
        Assert.Equal(VoiceState.Paused, source.State);
        rig.Test.StepSeconds(0.3);
        Assert.Equal(held, source.PlayPosition);
        source.UnPause();
        Assert.True(source.IsPlaying);
        rig.Test.StepSeconds(0.2);

        var left = rig.Left();
        var frames = new List<int>();
        var silent = 0;
        // Ramp samples are not zero, so a zero is silence and everything else is a clip frame that
        // was played.
        foreach (var v in left)
        {
            if (v == 0f)
            {
                silent++;
            }
            else
            {
                frames.Add(TestClips.RampFrame(v));
            }
        }

        Assert.True(silent > 0.25 * AudioRig.Rate, "the pause should be heard as silence");
        // The played frames must run 0, 1, 2 and on without a gap or a repeat, across the pause as
        // well.
        Assert.Equal(Enumerable.Range(0, frames.Count), frames);
        Assert.Equal(held, (double)(frames.IndexOf((int)Math.Round(held * AudioRig.Rate)) / (double)AudioRig.Rate), 6);
    }

    /// <summary>
    /// The clip is 1000 frames long, so frame 1000 of the output must be clip frame 0 again. The
    /// guard of 5000 frames ensures several wraps are covered.
    /// </summary>
    [Fact]
    public void LoopingWrapsWithoutAGap()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Ramp(1000));
        source.Loop = true;
        source.Play();
        rig.Test.StepSeconds(0.2);
        Assert.True(source.IsPlaying);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left);
        var end = (int)rig.MixedFrames - 1;
        Assert.True(end - start > 5000);
        for (var i = start; i <= end; i++)
        {
            Assert.Equal((i - start) % 1000, TestClips.RampFrame(left[i]));
        }
    }

    [Fact]
    public void PlayPositionSetBeforePlayStartsThere()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Ramp(AudioRig.Rate * 2));
        source.PlayPosition = 1.5;
        Assert.Equal(1.5, source.PlayPosition);
        Assert.False(source.IsPlaying);
        source.Play();
        rig.Test.StepSeconds(0.1);
        Assert.InRange(source.PlayPosition, 1.5, 1.62);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left);
        // 1.5 s × 48000 = frame 72000, heard as the very first sample.
        Assert.Equal(72000, TestClips.RampFrame(left[start]));
    }

    [Fact]
    public void PlayPositionSetWhilePausedMovesWhereItResumes()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Ramp(AudioRig.Rate * 2));
        source.Play();
        rig.Test.StepSeconds(0.1);
        source.Pause();
        // Seeking a paused source moves its position but does not start it. The position stays at
        // 1.25 s until UnPause, which then resumes at frame 60000.
        source.PlayPosition = 1.25;
        rig.Test.StepSeconds(0.1);
        Assert.Equal(1.25, source.PlayPosition);
        var resumedAt = (int)rig.MixedFrames;
        source.UnPause();
        rig.Test.StepSeconds(0.1);

        var left = rig.Left();
        Assert.Equal(60000, TestClips.RampFrame(left[AudioRig.FirstNonZero(left, resumedAt)]));
    }

    /// <summary>
    /// Play on a source that is already playing goes back to frame 0, unless a position was set
    /// just before it; then it starts there, here at 1.0 s or frame 48000. Both take effect on the
    /// next mixed frame.
    /// </summary>
    [Fact]
    public void PlayRestartsFromTheStartButSeekThenPlayJumps()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Ramp(AudioRig.Rate * 2));
        source.Play();
        rig.Test.StepSeconds(0.3);
        var restartAt = (int)rig.MixedFrames;
        source.Play();
        rig.Test.StepSeconds(0.1);
        var seekAt = (int)rig.MixedFrames;
        source.PlayPosition = 1.0;
        source.Play();
        rig.Test.StepSeconds(0.1);

        var left = rig.Left();
        Assert.Equal(0, TestClips.RampFrame(left[restartAt]));
        Assert.Equal(48000, TestClips.RampFrame(left[seekAt]));
    }

    [Fact]
    public void AudioClockFollowsTheOutputNotTheFrames()
    {
        using var rig = new AudioRig(frameTime: 0.1f);
        rig.Test.Step(5);
        Assert.Equal(0.5, rig.Audio.ClockTime, 9);

        // A long hitch: the frame counts a quarter second, the audio clock the full wall time.
        rig.Test.WallClock.Advance(1.0);
        rig.Test.Step();
        // Five frames of 0.1 s, the extra second and one more frame add up to 1.6 s, and the
        // recording must hold just as many samples.
        Assert.Equal(1.6, rig.Audio.ClockTime, 9);
        Assert.Equal(1.6 * AudioRig.Rate, rig.Left().Length);
    }
}
