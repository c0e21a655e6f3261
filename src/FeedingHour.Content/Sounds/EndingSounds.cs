using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Sounds;

/// <summary>
/// The ending film's sounds: the evidence room at dawn, the knocks inside the egg, its crack, the
/// weight outside the doors, the doors themselves, and the breath in the dark after the cut.
/// Each is rendered once and averages to zero.
/// </summary>
internal static class EndingSounds
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>A closed room at first light: a low building hum, air in the vents, a far road.</summary>
    public static AudioClip DawnRoomTone(float seconds)
    {
        var random = new SynthRandom(71);
        var buffer = Signal.Silence(seconds + 0.5f);
        var rumble = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        var air = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var hum = new Oscillator(Waveform.Sine, 60f, Rate);
        var hum2 = new Oscillator(Waveform.Sine, 120f, Rate);
        var low = Biquad.LowPass(180f, Rate);
        var floor = Biquad.HighPass(30f, Rate);
        var hiss = Biquad.HighPass(2500f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;

            // A car far off now and then: the low rumble swells and falls.
            var road = 0.6f + (0.4f * MathF.Sin(t * 0.45f) * MathF.Sin(t * 0.17f));
            buffer[i] = (floor.Process(low.Process(rumble.Next())) * 0.7f * road) + (hiss.Process(air.Next()) * 0.05f) + (hum.Next() * 0.05f) + (hum2.Next() * 0.02f);
        }

        var loop = Signal.MakeLoop(buffer, Rate, 0.5f);
        Signal.RemoveOffset(loop, Rate);
        Signal.Normalize(loop, 0.22f);
        return Signal.ToClip("evidence-room-tone", loop);
    }

    /// <summary>Small hard taps from inside a shell, three, a pause, two more.</summary>
    public static AudioClip EggKnocks()
    {
        ReadOnlySpan<float> at = [0.05f, 0.42f, 0.7f, 1.45f, 1.62f];
        var buffer = Signal.Silence(2.1f);
        var random = new SynthRandom(72);
        for (var k = 0; k < at.Length; k++)
        {
            var start = (int)(at[k] * Rate);
            var body = Biquad.BandPass(random.Range(1900f, 2600f), Rate, 6f);
            var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
            var length = (int)(0.06f * Rate);
            for (var i = 0; i < length && start + i < buffer.Length; i++)
            {
                var t = (float)i / Rate;
                buffer[start + i] += body.Process(noise.Next()) * Envelope.Decay(t, 0.008f) * (k == 4 ? 1f : 0.7f);
            }
        }

        return SetPieceSounds.Master("egg-knocks", buffer, 0.35f);
    }

    /// <summary>The shell gives: a dry split, a few chips, a wet give under it.</summary>
    public static AudioClip EggCrack()
    {
        var buffer = Signal.Silence(1.4f);
        var random = new SynthRandom(73);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var split = Biquad.HighPass(1200f, Rate);
        for (var i = 0; i < (int)(0.5f * Rate); i++)
        {
            var t = (float)i / Rate;

            // Crackle: the split runs in many tiny breaks, thinning out.
            var grain = random.NextFloat() < 0.06f * Envelope.Decay(t, 0.12f) ? random.NextSigned() * 1.4f : 0f;
            buffer[i] += (split.Process(noise.Next()) * Envelope.Decay(t, 0.03f)) + grain;
        }

        var wet = Biquad.LowPass(500f, Rate);
        var squelch = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        for (var i = (int)(0.15f * Rate); i < buffer.Length; i++)
        {
            var t = ((float)i / Rate) - 0.15f;
            buffer[i] += wet.Process(squelch.Next()) * 0.8f * MathF.Min(1f, t / 0.05f) * Envelope.Decay(t, 0.35f);
        }

        return SetPieceSounds.Master("egg-crack", buffer, 0.75f);
    }

    /// <summary>Something heavy crossing the hall beyond the doors: four slow footfalls with a creak of floor.</summary>
    public static AudioClip HeavySteps()
    {
        var buffer = Signal.Silence(1.6f);
        var random = new SynthRandom(74);
        for (var k = 0; k < 4; k++)
        {
            var start = (int)(k * 0.36f * Rate);
            var thump = new Oscillator(Waveform.Sine, 48f + (k * 3f), Rate);
            var dirt = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
            var length = (int)(0.5f * Rate);
            for (var i = 0; i < length && start + i < buffer.Length; i++)
            {
                var t = (float)i / Rate;
                buffer[start + i] += ((thump.Next() * 0.9f) + (dirt.Next() * 0.4f)) * Envelope.Decay(t, 0.12f) * MathF.Min(1f, t / 0.004f) * (0.6f + (k * 0.13f));
            }
        }

        return SetPieceSounds.Master("heavy-steps", buffer, 0.7f);
    }

    /// <summary>Two heavy doors pushed in at once: the latch bar, the hinges, the leaves hitting their stops.</summary>
    public static AudioClip DoorsSwingOpen()
    {
        var buffer = Signal.Silence(2.2f);
        var random = new SynthRandom(75);

        // The push bar: a hard metal clack.
        var clack = Biquad.BandPass(1400f, Rate, 3f);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        for (var i = 0; i < (int)(0.12f * Rate); i++)
        {
            var t = (float)i / Rate;
            buffer[i] += clack.Process(noise.Next()) * 2.2f * Envelope.Decay(t, 0.02f);
        }

        // Hinges dragging: a pitched groan that rises as the leaves speed up.
        var groan = new Oscillator(Waveform.Saw, 160f, Rate);
        var throat = Biquad.BandPass(700f, Rate, 2f);
        for (var i = (int)(0.1f * Rate); i < (int)(1.5f * Rate); i++)
        {
            var t = ((float)i / Rate) - 0.1f;
            groan.Frequency = 150f + (90f * t) + (12f * MathF.Sin(t * 31f));
            buffer[i] += throat.Process(groan.Next()) * 0.5f * MathF.Sin(MathF.PI * Math.Clamp(t / 1.4f, 0f, 1f));
        }

        // The stops: two dull knocks, not quite together.
        for (var k = 0; k < 2; k++)
        {
            var start = (int)((1.45f + (k * 0.07f)) * Rate);
            var knock = new Oscillator(Waveform.Sine, 90f - (k * 12f), Rate);
            var length = (int)(0.5f * Rate);
            for (var i = 0; i < length && start + i < buffer.Length; i++)
            {
                var t = (float)i / Rate;
                buffer[start + i] += knock.Next() * Envelope.Decay(t, 0.09f) * MathF.Min(1f, t / 0.003f);
            }
        }

        new Reverb(roomSize: 0.5f, damping: 0.6f, wet: 0.22f, Rate).Process(buffer);
        return SetPieceSounds.Master("evidence-doors", buffer, 0.8f);
    }

    /// <summary>In the black: a long breath through a big throat, close, and a low note under it.</summary>
    public static AudioClip BreathInTheDark()
    {
        var seconds = 3.8f;
        var buffer = Signal.Silence(seconds);
        var random = new SynthRandom(76);
        var air = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var throat = Biquad.BandPass(300f, Rate, 1.5f);
        var under = new Oscillator(Waveform.Sine, 36.7f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;

            // In for a second and a half, out for two.
            var breath = t < 1.5f ? MathF.Sin(MathF.PI * t / 1.5f) * 0.5f : MathF.Sin(MathF.PI * Math.Clamp((t - 1.6f) / 2.1f, 0f, 1f));
            buffer[i] = (throat.Process(air.Next()) * breath * 1.3f) + (under.Next() * 0.25f * MathF.Min(1f, t / 1f));
        }

        Signal.Fade(buffer, Rate, 0.05f, 0.8f);
        return SetPieceSounds.Master("breath-in-the-dark", buffer, 0.6f);
    }
}
