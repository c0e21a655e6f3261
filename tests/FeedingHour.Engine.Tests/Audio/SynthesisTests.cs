/*
 * Checks the building blocks that generate sound (oscillators, filters, noise, envelopes, delay,
 * reverb, distortion) and the finished recipes made for the game. The tests fill a buffer, run a
 * block over it in place, and judge the result by simple measures such as RMS, peak and zero
 * crossings. Where a measure is needed both before and after a filter, the order matters, because
 * Process overwrites its input. The expected numbers come from the theory of each block, so the
 * tolerances are loose where the signal is random or sampled.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Engine.Tests.Audio;

public class SynthesisTests
{
    private const int Rate = AudioMixer.SampleRate;

    private static float[] Tone(Waveform waveform, float frequency, float seconds = 1f)
    {
        // AddTo mixes into what the buffer already holds, so it has to start from silence for the
        // tone to stand alone.
        var buffer = Signal.Silence(seconds);
        new Oscillator(waveform, frequency, Rate).AddTo(buffer);
        return buffer;
    }

    private static int RisingZeroCrossings(ReadOnlySpan<float> buffer)
    {
        var count = 0;
        for (var i = 1; i < buffer.Length; i++)
        {
            // One side of the test is strict and the other is not, so a sample that lands exactly
            // on zero is counted once.
            if (buffer[i - 1] < 0f && buffer[i] >= 0f)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The RMS values follow from the shapes at full scale: 1/√2 for a sine, 1 for a square, and
    /// 1/√3 for a saw or triangle. One second at 441 Hz gives 441 crossings, with one to spare
    /// because the tone may begin on a crossing.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.7071f)]
    [InlineData(Waveform.Square, 1f)]
    [InlineData(Waveform.Saw, 0.577f)]
    [InlineData(Waveform.Triangle, 0.577f)]
    public void OscillatorsHaveTheirPitchAndShape(Waveform waveform, float expectedRms)
    {
        var buffer = Tone(waveform, 441f);
        Assert.InRange(RisingZeroCrossings(buffer), 440, 442);
        Assert.Equal(expectedRms, Signal.Rms(buffer), 1);
        Assert.InRange(Signal.Peak(buffer), 0.95f, 1.1f);
    }

    /// <summary>
    /// With the cutoff at 1000 Hz, the low-pass and high-pass fall with the square of the ratio:
    /// 8000 Hz gives (1/8)² ≈ 0.016 and 200 Hz gives (1/5)² = 0.04. The band-pass falls in
    /// proportion, to about 0.1 at ten times or a tenth of its centre.
    /// </summary>
    [Theory]
    [InlineData(FilterKind.LowPass, 200f, 1f)]
    [InlineData(FilterKind.LowPass, 8000f, 0.016f)]
    [InlineData(FilterKind.HighPass, 8000f, 1f)]
    [InlineData(FilterKind.HighPass, 200f, 0.04f)]
    [InlineData(FilterKind.BandPass, 1000f, 1f)]
    [InlineData(FilterKind.BandPass, 100f, 0.1f)]
    [InlineData(FilterKind.BandPass, 10000f, 0.1f)]
    public void FiltersPassTheirBandAndCutTheRest(FilterKind kind, float toneHz, float expectedGain)
    {
        var buffer = Tone(Waveform.Sine, toneHz);
        var filter = new Biquad(kind, 1000f, kind == FilterKind.BandPass ? 1f : 0.7071f, Rate);
        filter.Process(buffer);
        // The first half second is left out because the filter is still settling there. Dividing
        // by 0.7071, the RMS of the unfiltered sine, gives the gain.
        var gain = Signal.Rms(buffer.AsSpan(Rate / 2)) / 0.7071f;
        Assert.Equal(expectedGain, gain, expectedGain * 0.25f);
    }

    [Fact]
    public void NoiseColoursTiltTheSpectrumAsNamed()
    {
        // The share of energy left after a 200 Hz low-pass grows from white to pink to brown.
        float LowShare(NoiseColor color)
        {
            var buffer = Signal.Silence(2f);
            new NoiseGenerator(color, 7).AddTo(buffer);
            // Measured before the low-pass, which overwrites the buffer.
            var total = Signal.Rms(buffer);
            Biquad.LowPass(200f, Rate).Process(buffer);
            Assert.InRange(total, 0.02f, 0.7f);
            return Signal.Rms(buffer) / total;
        }

        var white = LowShare(NoiseColor.White);
        var pink = LowShare(NoiseColor.Pink);
        var brown = LowShare(NoiseColor.Brown);
        // White noise spreads evenly up to 24 kHz, so 200 Hz keeps about 1/120 of the power, and
        // its square root is about 0.09 in RMS.
        Assert.InRange(white, 0.05f, 0.12f);
        Assert.True(pink > white * 2f, $"pink {pink} vs white {white}");
        Assert.True(brown > 0.6f, $"brown {brown}");
    }

    [Fact]
    public void EnvelopesFollowTheirStages()
    {
        // Hold counts from the start and includes attack and decay, so release begins at 1.0 s and
        // the whole lasts 1.4 s. Halfway through the release, at 1.2 s, the sustain level of 0.5
        // has dropped to 0.25.
        var adsr = new Adsr(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.4f, Hold: 1f);
        Assert.Equal(0f, adsr.At(0f));
        Assert.Equal(0.5f, adsr.At(0.05f), 5);
        Assert.Equal(1f, adsr.At(0.1f), 5);
        Assert.Equal(0.75f, adsr.At(0.2f), 5);
        Assert.Equal(0.5f, adsr.At(0.9f), 5);
        Assert.Equal(0.25f, adsr.At(1.2f), 5);
        Assert.Equal(0f, adsr.At(1.4f), 5);
        Assert.Equal(1.4f, adsr.Length, 5);

        Assert.Equal(1f, Envelope.Decay(0f, 0.5f));
        // The second argument is the time to fall by 60 dB. The fall is even in decibels, so half
        // that time gives -30.
        Assert.Equal(-60f, 20f * MathF.Log10(Envelope.Decay(0.5f, 0.5f)), 3);
        Assert.Equal(-30f, 20f * MathF.Log10(Envelope.Decay(0.25f, 0.5f)), 3);
    }

    [Fact]
    public void DelayRepeatsAtItsTimeAndReverbRingsOn()
    {
        var impulse = Signal.Silence(1f);
        impulse[0] = 1f;
        // Each pass through the feedback halves the echo: 1 at 0.25 s, then 0.5 at 0.5 s. The
        // sample after the first echo is zero, so the impulse is not smeared.
        new Delay(0.25f, feedback: 0.5f, mix: 1f, Rate).Process(impulse);
        Assert.Equal(1f, impulse[Rate / 4]);
        Assert.Equal(0.5f, impulse[Rate / 2]);
        Assert.Equal(0f, impulse[(Rate / 4) + 1]);

        var room = Signal.Silence(2f);
        room[0] = 1f;
        new Reverb(roomSize: 0.8f, damping: 0.3f, wet: 0.5f, Rate).Process(room);
        // Compares the tail from 0.1 to 0.2 s with the one from 1.0 to 1.1 s: it must still be
        // there, but weaker.
        var early = Signal.Rms(room.AsSpan(Rate / 10, Rate / 10));
        var late = Signal.Rms(room.AsSpan(Rate, Rate / 10));
        Assert.True(early > 0.001f, $"early {early}");
        Assert.True(late > 0f && late < early, $"late {late} early {early}");
    }

    [Fact]
    public void SoftClipBendsLoudPeaksButKeepsFullScale()
    {
        float[] buffer = [0f, 0.1f, 0.5f, 1f, -1f, 4f];
        Distortion.SoftClip(buffer, 3f);
        Assert.Equal(0f, buffer[0]);
        Assert.True(buffer[1] > 0.1f && buffer[2] > 0.5f, "quiet parts are lifted");
        Assert.Equal(1f, buffer[3], 5);
        Assert.Equal(-1f, buffer[4], 5);
        // An input four times too loud may pass full scale by no more than one percent.
        Assert.InRange(buffer[5], 1f, 1.01f);
    }

    /// <summary>
    /// Each row holds a label, a factory, the length in seconds and the range for the peak. It is a
    /// factory and not a clip so that the test can build the sound twice.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, float, float, float> Recipes => new()
    {
        { "floor", () => SoundRecipes.Footstep(FootstepSurface.Floor, 0), 0.22f, 0.3f, 0.5f },
        { "vent", () => SoundRecipes.Footstep(FootstepSurface.VentMetal, 1), 0.7f, 0.4f, 0.6f },
        { "carpet", () => SoundRecipes.Footstep(FootstepSurface.Carpet, 2), 0.25f, 0.2f, 0.3f },
        { "escalator", () => SoundRecipes.Footstep(FootstepSurface.Escalator, 3), 0.4f, 0.35f, 0.5f },
        { "roar", () => SoundRecipes.LowRoar(), 2.8f, 0.69f, 0.7f },
        { "stinger", () => SoundRecipes.StingerHit(), 2.5f, 0.84f, 0.85f },
        { "static", () => SoundRecipes.StaticHiss(3f), 3f, 0.49f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void RecipesHaveTheirLengthAndLevelAndRepeatForASeed(string label, Func<AudioClip> make, float seconds, float minPeak, float maxPeak)
    {
        var clip = make();
        Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.InRange(Signal.Peak(clip.Samples), minPeak, maxPeak + 1e-4f);
        Assert.True(Signal.Rms(clip.Samples) > 0.01f, $"{label} is nearly silent");
        // A second build must match sample for sample, so a recipe may not draw on any randomness
        // that changes between calls.
        Assert.Equal(make().Samples, clip.Samples);

        // No offset: the clip averages to silence, so it leaves the mix centred while it plays.
        var sum = 0.0;
        foreach (var sample in clip.Samples)
        {
            sum += sample;
        }

        Assert.InRange(sum / clip.Samples.Length, -1e-5, 1e-5);
        // The hiss is left out because it is made to loop: it must join end to start, not fade to
        // zero.
        if (label != "static")
        {
            // No click at either end.
            Assert.Equal(0f, clip.Samples[0]);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f);
        }
    }

    [Fact]
    public void FootstepVariationsAndSurfacesDiffer()
    {
        var a = SoundRecipes.Footstep(FootstepSurface.Floor, 0).Samples;
        var b = SoundRecipes.Footstep(FootstepSurface.Floor, 1).Samples;
        var c = SoundRecipes.Footstep(FootstepSurface.Floor, 0, seed: 2).Samples;
        Assert.NotEqual(a, b);
        Assert.NotEqual(a, c);

        // Carpet is dull, vent metal rings: compare how much survives a 1.5 kHz high-pass.
        float Brightness(FootstepSurface surface)
        {
            // The filter works in place, so it gets a copy and the clip's own samples stay as they
            // were.
            var s = (float[])SoundRecipes.Footstep(surface, 0).Samples.Clone();
            var total = Signal.Rms(s);
            Biquad.HighPass(1500f, Rate).Process(s);
            return Signal.Rms(s) / total;
        }

        Assert.True(Brightness(FootstepSurface.Carpet) < 0.1f);
        Assert.True(Brightness(FootstepSurface.Escalator) > 3f * Brightness(FootstepSurface.Carpet));
    }

    [Fact]
    public void StaticHissLoopsWithoutASeam()
    {
        var hiss = SoundRecipes.StaticHiss(1f).Samples;
        // Across the seam the step between samples is like any other step in the hiss.
        var seam = MathF.Abs(hiss[0] - hiss[^1]);
        var typical = 0f;
        for (var i = 1; i < hiss.Length; i++)
        {
            typical += MathF.Abs(hiss[i] - hiss[i - 1]);
        }

        typical /= hiss.Length - 1;
        Assert.True(seam < 4f * typical, $"seam {seam} vs typical step {typical}");
        // Compares 0.1 s at the start with 0.1 s from the middle, which would reveal a dip or
        // swell in level near the join.
        var head = Signal.Rms(hiss.AsSpan(0, 4800));
        var body = Signal.Rms(hiss.AsSpan(24000, 4800));
        Assert.Equal(body, head, body * 0.35f);
    }

    [Fact]
    public void LoopHelperCrossfadesTheTailIntoTheHead()
    {
        var ramp = new float[1000];
        for (var i = 0; i < ramp.Length; i++)
        {
            ramp[i] = i;
        }

        // At 1000 samples a second, a fade of 0.1 s uses up 100 samples and leaves 900. The loop
        // ends on 899 and starts on 900, so the ramp runs on across the wrap.
        var loop = Signal.MakeLoop(ramp, 1000, 0.1f);
        Assert.Equal(900, loop.Length);
        Assert.Equal(900f, loop[0]); // starts on the dropped tail
        Assert.Equal(899f, loop[^1]);
        Assert.Equal(MathF.Sqrt(0.5f) * (50f + 950f), loop[50], 0.5); // halfway, equal power
    }
}
