using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Scenes.Disclaimer;

/// <summary>
/// The sounds of the tape machine the game is "played" on: the click of the deck, its buttons, the
/// loading of a cassette, the hiss of its static and the whoosh of the ending. Each is rendered once
/// per process on first use (the clips are never written to afterwards), so the disclaimer pays only
/// for the few short ones it holds.
/// </summary>
internal static class TapeSounds
{
    private const int Rate = AudioMixer.SampleRate;

    private static readonly Lazy<AudioClip> DeckClickClip = new(DeckClickSound);
    private static readonly Lazy<AudioClip> ButtonClip = new(ButtonSound);
    private static readonly Lazy<AudioClip> HissClip = new(HissSound);
    private static readonly Lazy<AudioClip> WhooshClip = new(WhooshSound);
    private static readonly Lazy<AudioClip> LoadingClip = new(LoadingSound);
    private static readonly Lazy<AudioClip> ClosedMallClip = new(ClosedMallSound);

    /// <summary>A low, heavy click: the deck's transport engaging.</summary>
    public static AudioClip DeckClick => DeckClickClip.Value;

    /// <summary>A short bright click of a front-panel button.</summary>
    public static AudioClip Button => ButtonClip.Value;

    /// <summary>One second of tape hiss that loops without a seam.</summary>
    public static AudioClip StaticHiss => HissClip.Value;

    /// <summary>A rushing sweep of air, rising and falling.</summary>
    public static AudioClip Whoosh => WhooshClip.Value;

    /// <summary>A cassette pushed in and taken up: the clunk, the motor spinning up, the heads settling.</summary>
    public static AudioClip TapeLoading => LoadingClip.Value;

    /// <summary>The menu's backdrop: air handling in an empty building and the mains hum of the lights, looping.</summary>
    public static AudioClip ClosedMall => ClosedMallClip.Value;

    /// <summary>Every clip, for checks.</summary>
    public static IEnumerable<AudioClip> All => [DeckClick, Button, StaticHiss, Whoosh, TapeLoading, ClosedMall];

    private static AudioClip DeckClickSound()
    {
        var buffer = Signal.Silence(0.45f);
        var noise = new NoiseGenerator(NoiseColor.White, 311);
        var body = Biquad.LowPass(380f, Rate, 1.2f);
        var snap = Biquad.BandPass(1800f, Rate, 2f);
        var thump = new Oscillator(Waveform.Sine, 70f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)Rate;
            var n = noise.Next();
            var click = snap.Process(n) * Envelope.Decay(t, 0.006f) * 0.6f;
            var second = t > 0.07f ? snap.Process(n) * Envelope.Decay(t - 0.07f, 0.004f) * 0.3f : 0f;
            var low = (body.Process(n) * 1.5f + thump.Next()) * Envelope.Decay(t, 0.07f) * 0.5f;
            buffer[i] = click + second + low;
        }

        return Finish("deck-click", buffer, 0.55f);
    }

    private static AudioClip ButtonSound()
    {
        var buffer = Signal.Silence(0.09f);
        var noise = new NoiseGenerator(NoiseColor.White, 97);
        var band = Biquad.BandPass(2300f, Rate, 1.6f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)Rate;
            buffer[i] = band.Process(noise.Next()) * Envelope.Decay(t, 0.012f);
        }

        return Finish("vcr-button", buffer, 0.45f);
    }

    private static AudioClip HissSound() => SoundRecipes.StaticHiss(1f, seed: 23);

    private static AudioClip WhooshSound()
    {
        const float seconds = 1.6f;
        var buffer = Signal.Silence(seconds);
        var noise = new NoiseGenerator(NoiseColor.Pink, 577);
        var band = Biquad.BandPass(300f, Rate, 1.4f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)Rate;
            var x = t / seconds;

            // The band sweeps up and back down as the swell passes.
            var swell = MathF.Sin(MathF.PI * x);
            if ((i & 63) == 0)
            {
                band.Set(FilterKind.BandPass, 250f + (2200f * swell * swell), 1.4f, Rate);
            }

            buffer[i] = band.Process(noise.Next()) * swell * swell;
        }

        return Finish("whoosh", buffer, 0.7f);
    }

    private static AudioClip LoadingSound()
    {
        const float seconds = 6f;
        var buffer = Signal.Silence(seconds);
        var random = new SynthRandom(881);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var clunkBody = Biquad.LowPass(300f, Rate, 1f);
        var clunkSnap = Biquad.BandPass(1400f, Rate, 2f);
        var motorFilter = Biquad.BandPass(180f, Rate, 3f);
        var motor = new Oscillator(Waveform.Saw, 30f, Rate);
        var drum = new Oscillator(Waveform.Sine, 29.97f * 4f, Rate);
        float[] clunks = [0.05f, 0.42f, 1.25f, 4.9f];
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)Rate;
            var n = noise.Next();
            var hit = 0f;
            for (var c = 0; c < clunks.Length; c++)
            {
                var dt = t - clunks[c];
                if (dt >= 0f && dt < 0.3f)
                {
                    var weight = c == 0 ? 1f : 0.55f;
                    hit += ((clunkSnap.Process(n) * Envelope.Decay(dt, 0.01f)) + (clunkBody.Process(n) * 2f * Envelope.Decay(dt, 0.06f))) * weight;
                }
            }

            // The motor spins up over a second and a half and runs on, with the head drum's hum under it.
            var spin = Math.Clamp((t - 1.3f) / 1.5f, 0f, 1f);
            var stop = Math.Clamp((seconds - t) / 0.6f, 0f, 1f);
            motor.Frequency = 18f + (42f * spin);
            var whir = motorFilter.Process(motor.Next() + (n * 0.3f)) * spin * stop * 0.5f;
            var hum = drum.Next() * 0.08f * spin * stop;
            buffer[i] = hit + whir + hum;
        }

        return Finish("tape-loading", buffer, 0.6f);
    }

    private static AudioClip ClosedMallSound()
    {
        const float seconds = 6f;
        const float overlap = 0.5f;
        var buffer = Signal.Silence(seconds + overlap);
        var noise = new NoiseGenerator(NoiseColor.Pink, 1201);
        var air = Biquad.LowPass(380f, Rate, 0.8f);
        var hum = new Oscillator(Waveform.Sine, 50f, Rate);
        var overtone = new Oscillator(Waveform.Sine, 150f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)Rate;

            // The air swells and settles slowly, as a big space breathes.
            var swell = 0.75f + (0.25f * MathF.Sin(MathF.Tau * t / 3.25f));
            buffer[i] = (air.Process(noise.Next()) * swell) + (hum.Next() * 0.05f) + (overtone.Next() * 0.02f);
        }

        var loop = Signal.MakeLoop(buffer, Rate, overlap);
        var highPass = Biquad.HighPass(25f, Rate);
        for (var i = 0; i < loop.Length; i++)
        {
            loop[i] = highPass.Process(loop[i]);
        }

        Signal.Normalize(loop, 0.35f);
        return Signal.ToClip("closed-mall", loop);
    }

    /// <summary>No constant offset (a high-pass takes out what the low thumps leave), a clean start and end, a set peak.</summary>
    private static AudioClip Finish(string name, float[] buffer, float peak)
    {
        var highPass = Biquad.HighPass(25f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = highPass.Process(buffer[i]);
        }

        Signal.Normalize(buffer, peak);
        Signal.Fade(buffer, Rate, 0.0005f, 0.01f);
        return Signal.ToClip(name, buffer);
    }
}
