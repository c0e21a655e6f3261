/*
 * Measures the level of the mixed output: master volume, distance, panning, resampling and the
 * limiter. Tests that need sound build their own AudioRig, play generated clips through it, step
 * the test world forward and then read back the recorded samples. Left() is indexed by frame,
 * while Recording() interleaves left and right, so a frame index must be doubled there.
 * MixedFrames, read just before a change, gives the index of the first frame that can show it.
 * Constant clips make any sample a direct reading of the gain; Sine and Peak serve the limiter
 * test, where the signal has to swing.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Tests.Audio;

public class MixerLevelTests
{
    /// <summary>
    /// The decibel value is 20·log10(slider), held between -80 and 0. A slider of 0.5 gives -6.02
    /// and 0.0001 gives exactly -80; 0 has no logarithm and lands on the floor, and 2 is held at 0
    /// dB rather than boosting the mix.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(2f, 0f)]
    public void MasterVolumeSliderMapsToDecibelsAndScalesTheMix(float slider, float expectedDb)
    {
        using var rig = new AudioRig();
        rig.Audio.SetMasterVolume(slider);
        Assert.True(rig.Audio.Mixer.GetFloat("MasterVolume", out var db));
        Assert.Equal(expectedDb, db, 3);

        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        source.Play();
        rig.Test.StepSeconds(0.2);

        var left = rig.Left();
        // Gain changes are ramped, so the reading is taken 2000 frames in, well after the ramp has
        // ended.
        var settled = left[AudioRig.FirstNonZero(left) + 2000];
        // Dividing by the clip's own 0.5 leaves the gain alone, which is turned back into decibels
        // to compare with the mixer parameter.
        Assert.Equal(expectedDb, 20f * MathF.Log10(settled / 0.5f), 2);
    }

    /// <summary>
    /// A name the mixer does not know is reported through the return value, on both set and get,
    /// and not by an exception.
    /// </summary>
    [Fact]
    public void UnknownParameterIsRefused()
    {
        var mixer = new AudioMixer();
        Assert.False(mixer.SetFloat("Music", -3f));
        Assert.False(mixer.GetFloat("Music", out _));
    }

    [Fact]
    public void MasterVolumeChangeRampsWithoutAJump()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(0.8f, AudioRig.Rate));
        source.Play();
        rig.Test.StepSeconds(0.1);
        // Index of the first frame mixed after the change, so the frame before it must still hold
        // the old level exactly.
        var changeAt = (int)rig.MixedFrames;
        rig.Audio.SetMasterVolume(0.1f);
        rig.Test.StepSeconds(0.1);

        var left = rig.Left();
        Assert.Equal(0.8f, left[changeAt - 1]);
        var largestStep = 0f;
        // Starting at changeAt compares it with the last old frame, so a jump right on the
        // boundary is caught as well.
        for (var i = changeAt; i < changeAt + 1000; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(left[i] - left[i - 1]));
        }

        // 0.8 → 0.08 spread over a 10 ms ramp: about 0.0015 a sample, never one big step.
        Assert.InRange(largestStep, 0.0005f, 0.003f);
        // 600 frames is past the 480 frames that 10 ms takes at 48 kHz, so the level has settled
        // at 0.8 × 0.1.
        Assert.Equal(0.08f, left[changeAt + 600], 4);
    }

    /// <summary>
    /// The gain is MinDistance / distance, with the distance first held between 1 and 20. At 4 it
    /// is 1/4; at 0.5 it stays 1; at 40 it stops at 1/20 = 0.05 and does not fall to silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(4f, 0.25f)]
    [InlineData(10f, 0.1f)]
    [InlineData(40f, 0.05f)]
    public void SpatialSourceFadesWithDistanceBetweenMinAndMax(float distance, float expectedGain)
    {
        using var rig = new AudioRig();
        var ears = rig.Test.Create("Camera").AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(3, 1, -2);
        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        source.Spatial = true;
        source.MinDistance = 1f;
        source.MaxDistance = 20f;
        // Only Z differs from the listener, so the source is straight ahead of an unrotated
        // listener and both channels must match.
        source.Transform.Position = new Vector3(3, 1, -2 + distance);
        source.Play();
        rig.Test.StepSeconds(0.1);

        var all = rig.Recording();
        // The recording is interleaved. An even offset keeps i on a left sample, with its right
        // partner at i + 1, and 200 samples are 100 frames.
        var i = AudioRig.FirstNonZero(all) + 200;
        // Straight ahead: constant-power centre, cos 45° on each side.
        var centre = 0.5f * expectedGain * MathF.Sqrt(0.5f);
        Assert.Equal(centre, all[i], 4);
        Assert.Equal(centre, all[i + 1], 4);
    }

    [Fact]
    public void SpatialSourcePansByDirectionInTheListenersFrame()
    {
        using var rig = new AudioRig();
        var ears = rig.Test.Create("Camera").AddComponent<AudioListener>();
        // Turned to face +X: a source at +X is straight ahead, one at +Z is on the left.
        ears.Transform.Rotation = GameMath.Euler(new Vector3(0, 90, 0));
        var clip = TestClips.Constant(0.5f, AudioRig.Rate);
        var ahead = rig.Source(clip, "Ahead");
        var left = rig.Source(clip, "Left");
        foreach (var s in new[] { ahead, left })
        {
            s.Spatial = true;
            // Both sources sit exactly 2 units away, so distance takes nothing off and the levels
            // show the panning alone.
            s.MinDistance = 2f;
        }

        ahead.Transform.Position = new Vector3(2, 0, 0);
        left.Transform.Position = new Vector3(0, 0, 2);
        left.Play();
        rig.Test.StepSeconds(0.1);
        // The left source is stopped before the other starts, so each half of the recording holds
        // one direction.
        left.Stop();
        var aheadAt = (int)rig.MixedFrames;
        ahead.Play();
        rig.Test.StepSeconds(0.1);

        var all = rig.Recording();
        // Clearing the lowest bit rounds down to an even index, the left sample of the frame, even
        // if the first non-zero sample was a right one.
        var l = AudioRig.FirstNonZero(all) & ~1;
        // A source fully to the left keeps its whole 0.5 in the left channel and leaves the right
        // one silent.
        Assert.Equal(0.5f, all[l + 400], 4);
        Assert.Equal(0f, all[l + 401], 4);
        Assert.Equal(all[(aheadAt * 2) + 400], all[(aheadAt * 2) + 401], 5);
        Assert.Equal(0.5f * MathF.Sqrt(0.5f), all[(aheadAt * 2) + 400], 4);
    }

    /// <summary>
    /// Going from distance 1 to 8 takes the left channel from about 0.354 to 0.044. Done at once
    /// that would be a step of 0.31, over a hundred times the limit checked here.
    /// </summary>
    [Fact]
    public void MovingSourceChangesLevelSmoothly()
    {
        using var rig = new AudioRig();
        rig.Test.Create("Camera").AddComponent<AudioListener>();
        var source = rig.Source(TestClips.Constant(0.5f, AudioRig.Rate));
        source.Spatial = true;
        source.Transform.Position = new Vector3(0, 0, 1);
        source.Play();
        rig.Test.StepSeconds(0.1);
        var movedAt = (int)rig.MixedFrames;
        source.Transform.Position = new Vector3(0, 0, 8);
        rig.Test.StepSeconds(0.1);

        var left = rig.Left();
        var largestStep = 0f;
        for (var i = movedAt; i < movedAt + 480; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(left[i] - left[i - 1]));
        }

        Assert.True(largestStep < 0.002f, $"largest step {largestStep}");
        Assert.Equal(0.5f * MathF.Sqrt(0.5f) / 8f, left[movedAt + 1000], 4);
    }

    [Fact]
    public void ClipAtAnotherRateIsResampledByRateAndPitch()
    {
        using var rig = new AudioRig();
        // A 24 kHz ramp at pitch 1.5 advances 0.75 clip frames per output frame.
        var samples = new float[2400];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = i * 1e-4f;
        }

        var source = rig.Source(new AudioClip("slow", samples, 24000, 1));
        source.Pitch = 1.5f;
        source.Play();
        rig.Test.StepSeconds(0.1);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left) - 1; // frame 0 of the clip is 0
        // Output frame 1 falls at clip position 0.75, between samples 0 and 0.0001. Interpolation
        // gives 0.000075, where picking the nearest sample would give 0.0001.
        Assert.Equal(0.75f * 1e-4f, left[start + 1], 7);
        Assert.Equal(300 * 0.75f * 1e-4f, left[start + 300], 5);
        // 2400 clip frames at 0.75 per output frame last 3200 frames, give or take one at the
        // ends. The search starts at start + 2 because the frame at start is itself zero.
        var length = AudioRig.FirstZero(left, start + 2) - start;
        Assert.InRange(length, 3199, 3201);
    }

    [Fact]
    public void LoudSoundsThatMeetAreHeldUnderTheCeilingAndTheLevelComesBackAfter()
    {
        using var rig = new AudioRig();

        // A roar and a footfall that land together: two 60 Hz tones at 0.65 in phase sum to 1.3.
        var tone = Sine(0.65f, seconds: 0.5f);
        var roar = rig.Source(tone, "Roar");
        var step = rig.Source(tone, "Footfall");
        roar.Play();
        step.Play();
        rig.Test.StepSeconds(0.6);
        // The tones last 0.5 s and 0.6 s have passed, so from here on the breath is the only
        // sound.
        var quietFrom = (int)rig.MixedFrames;
        rig.Source(Sine(0.5f, seconds: 1f), "Breath").Play();
        rig.Test.StepSeconds(1.1);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left);
        var loud = Peak(left, start, start + (Rate / 2));
        Assert.True(loud <= AudioMixer.LimiterCeiling + 1e-6f, $"the sum went to {loud}");

        // Held, not silenced: past the first millisecond the crests sit at the threshold.
        Assert.InRange(Peak(left, start + (Rate / 10), start + (Rate / 2)), AudioMixer.LimiterThreshold - 0.02f, AudioMixer.LimiterCeiling);

        // Alone and under the threshold, a sound half a second later plays at its own level.
        var breathStart = AudioRig.FirstNonZero(left, quietFrom);
        // The window opens half a second into the breath, which leaves the limiter time to let go
        // of the gain it held down.
        Assert.Equal(0.5f, Peak(left, breathStart + (Rate / 2), breathStart + (Rate * 3 / 4)), 2);
    }

    [Fact]
    public void AMixUnderTheThresholdPassesUntouched()
    {
        using var rig = new AudioRig();
        var source = rig.Source(TestClips.Constant(AudioMixer.LimiterThreshold - 0.01f, AudioRig.Rate));
        source.Play();
        rig.Test.StepSeconds(0.2);

        var left = rig.Left();
        var start = AudioRig.FirstNonZero(left);
        // The comparison is exact, without a tolerance: below the threshold the limiter must not
        // alter a sample even by rounding.
        for (var i = start; i < start + 4000; i++)
        {
            Assert.Equal(AudioMixer.LimiterThreshold - 0.01f, left[i]);
        }
    }

    /// <summary>
    /// The tone starts at phase zero, so its first sample is 0 and FirstNonZero finds the second
    /// one.
    /// </summary>
    private static AudioClip Sine(float amplitude, float seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(MathF.Tau * 60f * i / Rate);
        }

        return new AudioClip("sine", samples, Rate, 1);
    }

    /// <summary>
    /// Takes the largest magnitude in [from, to), with the end cut to the array's length. An empty
    /// range gives 0, so an upper bound alone would pass on it.
    /// </summary>
    private static float Peak(float[] samples, int from, int to)
    {
        var peak = 0f;
        for (var i = from; i < Math.Min(to, samples.Length); i++)
        {
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }

        return peak;
    }

    private const int Rate = AudioMixer.SampleRate;
}
