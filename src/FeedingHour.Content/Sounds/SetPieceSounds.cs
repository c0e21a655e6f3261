using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Sounds;

/// <summary>
/// The set pieces' sounds: the cut-out's spring, the duct fan, the fall through the vent and its
/// music, the shutter, the victim's last breath, the police post's radio chatter, the ending's
/// music and slate. Rendered once; each averages to zero.
/// </summary>
internal sealed class SetPieceSounds
{
    private const int Rate = AudioMixer.SampleRate;

    public SetPieceSounds()
    {
        CutoutScare = Scare();
        FanHum = Fan();
        VentCollapse = Collapse();
        FallMusic = SoundRecipes.StingerHit(seed: 23, seconds: 6f);
        ShutterDown = Shutter();
        VictimDeath = Gasp();
        Caught = CaughtMusic();
        EndSlate = Slate();
        MotherRoar = SoundRecipes.LowRoar(seed: 31, seconds: 4.2f);
        RoofSteps = EndingSounds.HeavySteps();
    }

    /// <summary>A board on a spring slapping out of its alcove, and a shriek of strings with it.</summary>
    public AudioClip CutoutScare { get; }

    /// <summary>A duct fan: motor whine and the chop of its blades (a loop).</summary>
    public AudioClip FanHum { get; }

    /// <summary>Sheet metal buckling, a drop, a body on a hard floor.</summary>
    public AudioClip VentCollapse { get; }

    public AudioClip FallMusic { get; }

    /// <summary>A roller shutter run down fast and hitting the counter.</summary>
    public AudioClip ShutterDown { get; }

    public AudioClip VictimDeath { get; }

    /// <summary>The ending's music at the doors: a low pulse under a rising cluster.</summary>
    public AudioClip Caught { get; }

    /// <summary>Under the end slate: a long, falling tape tone.</summary>
    public AudioClip EndSlate { get; }

    public AudioClip MotherRoar { get; }

    /// <summary>Something heavy walking over the roof.</summary>
    public AudioClip RoofSteps { get; }

    private static AudioClip Scare()
    {
        var buffer = Signal.Silence(2.2f);
        var random = new SynthRandom(81);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var slap = Biquad.BandPass(900f, Rate, 1.2f);
        for (var i = 0; i < (int)(0.15f * Rate); i++)
        {
            buffer[i] += slap.Process(noise.Next()) * 2f * Envelope.Decay((float)i / Rate, 0.025f);
        }

        // The spring: a wobbling twang that dies away.
        var spring = new Oscillator(Waveform.Triangle, 140f, Rate);
        for (var i = 0; i < (int)(0.9f * Rate); i++)
        {
            var t = (float)i / Rate;
            spring.Frequency = 140f + (60f * MathF.Sin(t * 70f) * Envelope.Decay(t, 0.3f));
            buffer[i] += spring.Next() * 0.4f * Envelope.Decay(t, 0.25f);
        }

        // Strings a semitone apart, scraped hard, falling off over two seconds.
        var a = new Oscillator(Waveform.Saw, 1244.5f, Rate);
        var b = new Oscillator(Waveform.Saw, 1318.5f, Rate);
        var c = new Oscillator(Waveform.Saw, 622.25f, Rate);
        var bright = Biquad.LowPass(5000f, Rate);
        for (var i = (int)(0.02f * Rate); i < buffer.Length; i++)
        {
            var t = ((float)i / Rate) - 0.02f;
            var bow = 1f + (0.3f * random.NextSigned());
            buffer[i] += bright.Process((a.Next() + b.Next() + (c.Next() * 0.7f)) * bow) * 0.25f * MathF.Min(1f, t / 0.01f) * Envelope.Decay(t, 0.7f);
        }

        return Master("cutout-scare", buffer, 0.85f);
    }

    private static AudioClip Fan()
    {
        var buffer = Signal.Silence(4f);
        var random = new SynthRandom(82);
        var motor = new Oscillator(Waveform.Sine, 100f, Rate);
        var whine = new Oscillator(Waveform.Sine, 440f, Rate);
        var air = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var band = Biquad.LowPass(900f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;

            // Four blades at six turns a second: the air chops 24 times a second.
            var chop = 0.65f + (0.35f * MathF.Sin(MathF.Tau * 24f * t));
            buffer[i] = (band.Process(air.Next()) * 0.8f * chop) + (motor.Next() * 0.12f) + (whine.Next() * 0.03f);
        }

        var loop = Signal.MakeLoop(buffer, Rate, 0.4f);
        Signal.RemoveOffset(loop, Rate);
        Signal.Normalize(loop, 0.4f);
        return Signal.ToClip("duct-fan", loop);
    }

    private static AudioClip Collapse()
    {
        var buffer = Signal.Silence(2.6f);
        var random = new SynthRandom(83);

        // The duct floor bends: a ringing metal groan, then it tears.
        var sheet = new Oscillator(Waveform.Saw, 220f, Rate);
        var ring = Biquad.BandPass(1800f, Rate, 4f);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        for (var i = 0; i < (int)(0.7f * Rate); i++)
        {
            var t = (float)i / Rate;
            sheet.Frequency = 220f - (120f * t);
            buffer[i] += (ring.Process(noise.Next() * 0.6f) + (sheet.Next() * 0.15f)) * MathF.Min(1f, t / 0.05f) * (t < 0.55f ? 1f : Envelope.Decay(t - 0.55f, 0.05f));
        }

        // The landing: a heavy thud and the panel clattering after.
        var thud = new Oscillator(Waveform.Sine, 55f, Rate);
        var dirt = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        var land = (int)(1.35f * Rate);
        for (var i = land; i < buffer.Length; i++)
        {
            var t = (float)(i - land) / Rate;
            buffer[i] += ((thud.Next() * 1.2f) + (dirt.Next() * 0.5f)) * Envelope.Decay(t, 0.15f) * MathF.Min(1f, t / 0.003f);
        }

        var clatter = Biquad.BandPass(2600f, Rate, 3f);
        for (var k = 0; k < 5; k++)
        {
            var start = land + (int)((0.12f + (k * 0.11f * (1f + (k * 0.2f)))) * Rate);
            for (var i = 0; i < (int)(0.05f * Rate) && start + i < buffer.Length; i++)
            {
                buffer[start + i] += clatter.Process(noise.Next()) * 1.5f * Envelope.Decay((float)i / Rate, 0.012f) / (1f + k);
            }
        }

        new Reverb(roomSize: 0.55f, damping: 0.5f, wet: 0.2f, Rate).Process(buffer);
        return Master("vent-collapse", buffer, 0.95f);
    }

    private static AudioClip Shutter()
    {
        var buffer = Signal.Silence(1.6f);
        var random = new SynthRandom(84);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var slats = Biquad.BandPass(1500f, Rate, 2f);
        var rattle = 0f;
        for (var i = 0; i < (int)(1.1f * Rate); i++)
        {
            var t = (float)i / Rate;

            // Each slat over the roller is a click; they come faster as the curtain falls.
            rattle += (18f + (30f * t)) / Rate;
            var click = rattle % 1f < 0.08f ? 1f : 0.2f;
            buffer[i] += slats.Process(noise.Next()) * click * 0.7f;
        }

        var slam = new Oscillator(Waveform.Sine, 70f, Rate);
        var hit = (int)(1.1f * Rate);
        for (var i = hit; i < buffer.Length; i++)
        {
            var t = (float)(i - hit) / Rate;
            buffer[i] += ((slam.Next() * 0.9f) + (noise.Next() * 0.5f * Envelope.Decay(t, 0.02f))) * Envelope.Decay(t, 0.12f);
        }

        return Master("shutter-down", buffer, 0.8f);
    }

    private static AudioClip Gasp()
    {
        var buffer = Signal.Silence(1.3f);
        var random = new SynthRandom(85);
        var air = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var voice = new Oscillator(Waveform.Saw, 180f, Rate);
        var formant = Biquad.BandPass(800f, Rate, 3f);
        var formant2 = Biquad.BandPass(1300f, Rate, 4f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            voice.Frequency = 190f - (70f * t);
            var shape = MathF.Min(1f, t / 0.03f) * Envelope.Decay(t, 0.35f);
            var source = (voice.Next() * 0.6f) + (air.Next() * 0.5f);
            buffer[i] = (formant.Process(source) + (0.6f * formant2.Process(source))) * shape;
        }

        return Master("victim-death", buffer, 0.7f);
    }

    private static AudioClip CaughtMusic()
    {
        var seconds = 12f;
        var buffer = Signal.Silence(seconds);
        var pulse = new Oscillator(Waveform.Sine, 49f, Rate);
        var a = new Oscillator(Waveform.Saw, 233.1f, Rate);
        var b = new Oscillator(Waveform.Saw, 246.9f, Rate);
        var c = new Oscillator(Waveform.Saw, 261.6f, Rate);
        var tone = Biquad.LowPass(1400f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;

            // A heartbeat pulse, and a cluster that climbs a little as it swells.
            var beat = t % 0.75f;
            var thump = Envelope.Decay(beat, 0.09f) + (0.6f * Envelope.Decay(MathF.Max(0f, beat - 0.22f), 0.09f) * (beat > 0.22f ? 1f : 0f));
            var rise = 1f + (t * 0.004f);
            a.Frequency = 233.1f * rise;
            b.Frequency = 246.9f * rise;
            c.Frequency = 261.6f * rise;
            var swell = MathF.Min(1f, t / seconds * 1.4f);
            buffer[i] = (pulse.Next() * thump * 0.8f) + (tone.Process(a.Next() + b.Next() + c.Next()) * 0.12f * swell);
        }

        Signal.Fade(buffer, Rate, 0.3f, 1f);
        return Master("ending-caught", buffer, 0.7f);
    }

    private static AudioClip Slate()
    {
        var buffer = Signal.Silence(4f);
        var random = new SynthRandom(86);
        var tone = new Oscillator(Waveform.Sine, 392f, Rate);
        var hiss = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var soft = Biquad.HighPass(3000f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;

            // A tape slowing to a stop: the tone sags, the hiss stays.
            tone.Frequency = 392f * (1f - (0.45f * t / 4f));
            buffer[i] = (tone.Next() * 0.5f * Envelope.Decay(t, 2.2f)) + (soft.Process(hiss.Next()) * 0.12f);
        }

        Signal.Fade(buffer, Rate, 0.02f, 1.2f);
        return Master("end-slate", buffer, 0.6f);
    }

    /// <summary>Centres a one-shot on zero, sets its peak and softens its two ends.</summary>
    public static AudioClip Master(string name, float[] buffer, float peak)
    {
        Signal.RemoveOffset(buffer, Rate);
        Signal.Normalize(buffer, peak);
        Signal.Fade(buffer, Rate, 0.002f, 0.05f);
        return Signal.ToClip(name, buffer);
    }
}
