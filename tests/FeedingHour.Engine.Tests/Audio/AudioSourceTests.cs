/*
 * Checks how audio sources, listeners, outputs and the recorder behave as a test world is stepped.
 * Most tests go through AudioRig: each step moves the fake wall clock, the headless output pulls
 * that much sound from the mixer, and the recorder keeps it. State such as IsPlaying is read
 * directly, while what was heard is read from the samples. Reading the samples ends the recording,
 * so it comes after the last step. Clips of constant level make a mix readable as a sum, and ramp
 * clips reveal which clip frame was played.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void IsPlayingTurnsFalseWhenAClipEnds()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(0.5f, 2400));
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        // The 2400-frame clip lasts 0.05 s at 48 kHz, or three frames of 1/60 s. It is therefore
        // still playing after two steps and over well before the eighth.
        rig.Test.Step(2);
        Assert.True(source.IsPlaying);
        rig.Test.Step(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(VoiceState.Stopped, source.State);
        Assert.Equal(0, source.PlayPosition);

        // Pausing and resuming a clip that already ended does not bring it back.
        source.Pause();
        source.UnPause();
        rig.Test.Step(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PausingAScheduledStartKeepsTheRemainingDelay()
    {
        using var rig = new AudioRig(frameTime: 0.01f);
        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        rig.Test.Step();
        source.PlayScheduled(rig.Audio.ClockTime + 0.05);
        rig.Test.Step(2); // 0.02 s of the 0.05 s pass
        source.Pause();
        // This 0.3 s wait is far longer than the 0.03 s left, so a delay that kept running during
        // the pause would show up as an early start.
        rig.Test.Step(30);
        var resumedAt = rig.MixedFrames;
        source.UnPause();
        Assert.True(source.IsPlaying);
        rig.Test.Step(10);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left);
        // The remaining 0.03 s is 1440 samples, counted from the first sample mixed after
        // resuming, with one sample of tolerance for rounding.
        Assert.Equal(resumedAt + (0.03 * AudioRig.Rate), start, 1.0);
    }

    [Fact]
    public void DeactivatingTheObjectStopsTheSourceAndItsOneShots()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        source.Loop = true;
        source.Play();
        source.PlayOneShot(TestClips.Constant(0.25f, AudioRig.Rate));
        rig.Test.StepSeconds(0.1);
        source.SceneObject.SetActive(false);
        // Taken before the next step, this is the index of the first sample mixed after
        // deactivation. The sample before it must still hold both sounds, 0.5 + 0.25 = 0.75.
        var stoppedAt = (int)rig.MixedFrames;
        Assert.False(source.IsPlaying);
        rig.Test.StepSeconds(0.1);
        source.SceneObject.SetActive(true);
        rig.Test.StepSeconds(0.1);

        Assert.False(source.IsPlaying);
        var left = rig.Left();
        Assert.Equal(0.75f, left[stoppedAt - 1]);
        // The search runs to the end of the recording, so it also covers the time after
        // reactivation: neither the loop nor the one-shot may come back.
        Assert.Equal(-1, AudioRig.FirstNonZero(left, stoppedAt));
    }

    [Fact]
    public void DisabledSourceDoesNotPlayAndSaysWhy()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(TestClips.Constant(0.5f, 100));
        rig.Test.StepSeconds(0.1);

        Assert.False(source.IsPlaying);
        Assert.Equal(-1, AudioRig.FirstNonZero(rig.Left()));
        Assert.Contains(rig.Test.Capture.Messages, m => m.Contains("cannot play"));
    }

    [Fact]
    public void PlayOnEnableStartsWithTheObject()
    {
        using var rig = new AudioRig();
        var obj = rig.Test.Create("Radio");
        // The object is inactive before the source is added, so the clip and the flag are in place
        // by the time it is first enabled. Playback is then reported at once, without a step.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = TestClips.Constant(0.5f, AudioRig.Rate);
        source.playOnEnable = true;
        rig.Test.Step();
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOneButNotTheOneShots()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        source.Play();
        source.PlayOneShot(TestClips.Constant(0.25f, AudioRig.Rate));
        rig.Test.StepSeconds(0.1);
        var changedAt = (int)rig.MixedFrames;
        source.Clip = TestClips.Constant(0.125f, AudioRig.Rate);
        Assert.False(source.IsPlaying);
        rig.Test.StepSeconds(0.1);
        Assert.False(source.IsPlaying);

        var left = rig.Left();
        Assert.Equal(0.75f, left[changedAt - 1]);
        // Only the one-shot's 0.25 remains. A surviving old clip would give 0.75, and a new clip
        // that started by itself 0.375.
        Assert.Equal(0.25f, left[changedAt + 100]);
    }

    [Fact]
    public void DestroyedSourceFreesItsVoiceForAnother()
    {
        using var rig = new AudioRig();
        var clip = TestClips.Constant(0.5f, AudioRig.Rate);
        var first = rig.Source(clip);
        first.Loop = true;
        first.Play();
        rig.Test.Step();
        rig.Test.World.Destroy(first.SceneObject);
        rig.Test.Step();

        var second = rig.Source(clip);
        // A new source must begin idle, not pick up the looping state of the destroyed one. The
        // one-shot played next does not count as the source's own playback either.
        Assert.False(second.IsPlaying);
        second.PlayOneShot(TestClips.Constant(0.1f, 10));
        rig.Test.Step(2);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void MostRecentlyEnabledListenerWins()
    {
        using var rig = new AudioRig();
        var a = rig.Test.Create("CameraA").AddComponent<AudioListener>();
        var b = rig.Test.Create("CameraB").AddComponent<AudioListener>();
        Assert.True(b.IsActiveListener);
        b.Enabled = false;
        Assert.True(a.IsActiveListener);
        // Enabling b again makes it the latest, then reactivating a's object puts a ahead, since
        // reactivation counts as enabling. Destroying a hands the role back to b.
        b.Enabled = true;
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(a, rig.Audio.ActiveListener);
        rig.Test.World.Destroy(a.SceneObject);
        rig.Test.Step();
        Assert.Same(b, rig.Audio.ActiveListener);
    }
}

/// <summary>
/// These tests look at the path around a source: command queue, choice of output, clock and
/// recorder. Most build a plain TestWorld so that they can choose or omit the output themselves.
/// </summary>
public class AudioPlumbingTests
{
    [Fact]
    public void TimelineStyleClearPauseThenSeekAndPlayStartsAtTheOffset()
    {
        using var rig = new AudioRig();
        var track = TestClips.Ramp(AudioRig.Rate * 2);
        var source = rig.Source(track);
        source.Play();
        rig.Test.StepSeconds(0.1);

        // Leaving a clip: clear the source's clip and pause it.
        source.Clip = null;
        source.Pause();
        Assert.False(source.IsPlaying);
        rig.Test.StepSeconds(0.1);

        // Entering it again 0.75 s in: set clip, set position, play.
        var startAt = (int)rig.MixedFrames;
        source.Clip = track;
        // The position is set after the clip and before Play, so the first sample heard is already
        // at the offset.
        source.PlayPosition = 0.75;
        source.Play();
        rig.Test.StepSeconds(0.1);

        var left = rig.Left();
        Assert.Equal(-1, AudioRig.FirstNonZero(left[(startAt - 4800)..startAt]));
        // 0.75 s × 48000 is clip frame 36000, read back from the ramp value. The 4800 samples
        // before it are the silent 0.1 s pause.
        Assert.Equal(36000, TestClips.RampFrame(left[startAt]));
    }

    [Fact]
    public void WithoutAnOutputCommandsAreBoundedAndTheLogSaysWhy()
    {
        var test = new Testing.TestWorld();
        var audio = test.World.GetSystem<AudioSystem>();
        // With no output nothing pulls the mixer, so play commands pile up. 30,000 of them exceed
        // the limit of 16384, and the surplus is dropped and counted.
        audio.SetOutput(null);
        var source = test.Create<AudioSource>();
        var clip = TestClips.Constant(0.1f, 10);
        for (var i = 0; i < 30_000; i++)
        {
            source.PlayOneShot(clip);
        }

        test.Step();
        Assert.True(audio.Mixer.DroppedCommands > 0);
        Assert.True(audio.Mixer.StagedCommands <= 16384);
        Assert.Contains(test.Capture.Messages, m => m.Contains("no audio output attached"));

        // Once something pulls again, what was kept gets through.
        audio.Mixer.Render(new float[960]);
        test.Step();
        Assert.True(audio.Mixer.StagedCommands < 16384);
    }

    [Fact]
    public void WorldWithoutAChosenOutputKeepsAudioTimeOnItsWallClock()
    {
        var test = new Testing.TestWorld(frameTime: 0.05f);
        var source = test.Create<AudioSource>();
        source.Clip = TestClips.Constant(0.1f, AudioRig.Rate / 4);
        source.Play();
        // No output was set here, yet four frames of 0.05 s move the audio clock by 0.2 s. The
        // clip lasts 0.25 s, so it is still playing now and finished after four more.
        test.Step(4);
        var audio = test.World.GetSystem<AudioSystem>();
        Assert.IsType<HeadlessAudioOutput>(audio.Output);
        Assert.Equal(0.2, audio.ClockTime, 6);
        Assert.True(source.IsPlaying);
        test.Step(4);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void RealTimeHeadlessOutputRunsOnItsOwnThreadAndStops()
    {
        var test = new Testing.TestWorld();
        var audio = test.World.GetSystem<AudioSystem>();
        // Without a clock argument this output runs in real time on its own thread, so the test
        // has to poll. The deadline turns a stalled thread into a failed assertion instead of an
        // endless loop.
        var output = new HeadlessAudioOutput();
        audio.SetOutput(output);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (output.FramesRendered < AudioMixer.PeriodFrames * 3 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.True(output.FramesRendered >= AudioMixer.PeriodFrames * 3);
        audio.SetOutput(null);
        // The count is read after detaching, so any rendering that continued during the sleep
        // would change it. It must also equal what the mixer produced.
        var stoppedAt = output.FramesRendered;
        Thread.Sleep(50);
        Assert.Equal(stoppedAt, output.FramesRendered);
        Assert.Equal(stoppedAt, audio.Mixer.FramesMixed);
    }

    [Fact]
    public void RecorderWrites16BitFileWithTheRightSizes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"fh-rec-{Guid.NewGuid():N}.wav");
        try
        {
            var test = new Testing.TestWorld(frameTime: 0.01f);
            var audio = test.World.GetSystem<AudioSystem>();
            audio.SetOutput(new HeadlessAudioOutput(test.WallClock));
            var recorder = WavRecorder.Create(path);
            audio.StartRecording(recorder);
            var source = test.Create<AudioSource>();
            source.Clip = TestClips.Constant(0.5f, AudioRig.Rate);
            source.Play();
            test.Step(25);
            audio.StopRecording();
            // The recorder is stopped and disposed before the file is measured, so that its data
            // and header sizes are complete.
            recorder.Dispose();

            Assert.Equal(25 * AudioMixer.PeriodFrames, recorder.FramesWritten);
            // A 44-byte header is followed by 4 bytes per frame, two channels of 16 bits. Each
            // 0.01 s step yields one period, hence 25 periods.
            Assert.Equal(44 + (25 * AudioMixer.PeriodFrames * 4), new FileInfo(path).Length);
            var back = AudioClip.Load(path);
            Assert.Equal(25 * AudioMixer.PeriodFrames, back.FrameCount);
            Assert.Equal(0.5f, back.Samples[^1], 4);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
