using System.Numerics;
using FeedingHour.Engine.Audio;

namespace FeedingHour.Engine.Tests.Audio;

/// <summary>
/// Voices nobody can hear are not mixed, but they keep their place in time: one taken out of hearing
/// and brought back must sound exactly as one that was heard all along.
/// </summary>
public class MixerSilenceTests
{
    private static readonly Vector3 Near = new(0f, 0f, 2f);
    private static readonly Vector3 Far = new(0f, 0f, 40f);

    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f, 1f / 1000f };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_looping_voice_out_of_hearing_comes_back_at_the_sample_it_would_have_reached(float frameTime)
    {
        // A 0.25 s looping ramp at 44.1 kHz (resampled, so positions are fractional), away for 0.9 s:
        // several loops pass while it is silent.
        var clip = RampAt44k(11025);
        var heard = Record(frameTime, clip, leaveAt: -1, returnAt: -1, oneShot: null);
        var away = Record(frameTime, clip, leaveAt: 0.3, returnAt: 1.2, oneShot: null);

        AssertSameAfter(heard, away, 1.2 + 0.05);
        AssertSilentBetween(away, 0.3 + 0.05, 1.2);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_one_shot_out_of_hearing_goes_on_in_time_too(float frameTime)
    {
        // A one-shot of 1.5 s starting with the source's loop; away from 0.3 s to 0.9 s.
        var oneShot = RampAt44k(66150);
        var clip = RampAt44k(11025);
        var heard = Record(frameTime, clip, leaveAt: -1, returnAt: -1, oneShot);
        var away = Record(frameTime, clip, leaveAt: 0.3, returnAt: 0.9, oneShot);

        AssertSameAfter(heard, away, 0.9 + 0.05);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_clip_that_ends_while_unheard_stops_when_it_would_have_ended(float frameTime)
    {
        using var rig = new AudioRig(frameTime);
        rig.Test.Create("Camera").AddComponent<AudioListener>();
        var source = Spatial(rig, TestClips.Ramp(AudioMixer.SampleRate / 2));
        source.Transform.Position = Far;
        source.Play();
        rig.Test.StepSeconds(0.1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlayPosition, 0.1 - frameTime - 0.03, 0.1 + 0.03);
        rig.Test.StepSeconds(0.3);
        Assert.True(source.IsPlaying);

        rig.Test.StepSeconds(0.2);
        Assert.False(source.IsPlaying);
        Assert.Equal(-1, AudioRig.FirstNonZero(rig.Left()));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(5.5f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(25f, 0f)]
    public void Linear_rolloff_falls_in_a_straight_line_to_silence_at_the_maximum_distance(float distance, float gain)
    {
        Assert.Equal(gain, AudioMixer.Attenuation(distance, 1f, 10f, AudioRolloff.Linear), 5);
    }

    [Fact]
    public void A_source_turned_down_to_nothing_is_silent_and_keeps_time()
    {
        var clip = RampAt44k(11025);
        using var rig = new AudioRig();
        rig.Test.Create("Camera").AddComponent<AudioListener>();
        var source = Spatial(rig, clip);
        source.Volume = 0f;
        source.Play();
        rig.Test.StepSeconds(0.5);

        Assert.True(source.IsPlaying);
        Assert.Equal(-1, AudioRig.FirstNonZero(rig.Left()));

        // 0.5 s is two loops of 0.25 s: the voice is back near its start, give or take a frame step.
        var position = source.PlayPosition;
        Assert.True(position < 0.03 || position > 0.22, $"at {position} s");
    }

    private static AudioSource Spatial(AudioRig rig, AudioClip clip)
    {
        var source = rig.Source(clip);
        source.Spatial = true;
        source.Rolloff = AudioRolloff.Linear;
        source.MinDistance = 1f;
        source.MaxDistance = 20f;
        source.Loop = clip.FrameCount < 20000;
        source.Transform.Position = Near;
        return source;
    }

    private static float[] Record(float frameTime, AudioClip clip, double leaveAt, double returnAt, AudioClip? oneShot)
    {
        using var rig = new AudioRig(frameTime);
        rig.Test.Create("Camera").AddComponent<AudioListener>();
        var source = Spatial(rig, clip);
        source.Loop = true;
        source.Pitch = 0.8f;
        source.Play();
        if (oneShot != null)
        {
            source.PlayOneShot(oneShot, 0.5f);
        }

        var frames = (int)Math.Round(1.6 / frameTime);
        for (var i = 0; i < frames; i++)
        {
            var t = i * (double)frameTime;
            source.Transform.Position = t >= leaveAt && t < returnAt ? Far : Near;
            rig.Test.Step();
        }

        return rig.Left();
    }

    private static void AssertSameAfter(float[] heard, float[] away, double seconds)
    {
        var from = (int)(seconds * AudioMixer.SampleRate);
        var to = Math.Min(heard.Length, away.Length);
        Assert.True(to - from > AudioMixer.SampleRate / 5, "too little recorded to compare");
        for (var i = from; i < to; i++)
        {
            Assert.True(MathF.Abs(heard[i] - away[i]) < 1e-5f, $"sample {i}: heard {heard[i]}, came back with {away[i]}");
        }

        Assert.NotEqual(-1, AudioRig.FirstNonZero(away, from));
    }

    private static void AssertSilentBetween(float[] samples, double from, double to)
    {
        for (var i = (int)(from * AudioMixer.SampleRate); i < (int)(to * AudioMixer.SampleRate); i++)
        {
            Assert.Equal(0f, samples[i]);
        }
    }

    /// <summary>A rising ramp at 44.1 kHz: every sample differs, so a voice off by even a fraction of a frame shows.</summary>
    private static AudioClip RampAt44k(int frames)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = 0.1f + (0.8f * i / frames);
        }

        return new AudioClip("ramp44k", samples, 44100, 1);
    }
}
