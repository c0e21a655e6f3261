using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Sounds;

/// <summary>
/// The dinosaur's voice and body, and the music of being hunted, rendered once from the synthesis
/// toolkit. What the player learns to read: the footfalls and breath say where it is, the grumble
/// that it is busy, the roar that it has seen you.
/// </summary>
internal sealed class DinosaurSounds
{
    private const int Rate = AudioMixer.SampleRate;

    public DinosaurSounds()
    {
        Footfalls = [Footfall(1), Footfall(2), Footfall(3), Footfall(4)];
        Breath = Breathing();
        Grumble = Grumbling();
        EatingLoop = Chewing();
        Bite = Crunch();
        Roar = Centred(SoundRecipes.LowRoar(seed: 11, seconds: 3.2f));
        StunCries = [Shriek(21, 0.9f, 620f), Shriek(22, 0.7f, 760f), Shriek(23, 1.1f, 540f)];
        FlightCry = Shriek(31, 2.4f, 700f);
        SpearWindUp = WindUp();
        ChaseLoop = Pulse();
        HeartBeat = Heart();
        DoorBlow = Blow();
        DistantGrowl = Muffled();
    }

    public AudioClip[] Footfalls { get; }

    /// <summary>Slow, wet breathing at rest: in, out, a catch in the throat.</summary>
    public AudioClip Breath { get; }

    public AudioClip Grumble { get; }

    public AudioClip EatingLoop { get; }

    public AudioClip Bite { get; }

    public AudioClip Roar { get; }

    public AudioClip[] StunCries { get; }

    public AudioClip FlightCry { get; }

    public AudioClip SpearWindUp { get; }

    /// <summary>The music of a chase: a low pulse that does not let go.</summary>
    public AudioClip ChaseLoop { get; }

    public AudioClip HeartBeat { get; }

    /// <summary>Her weight thrown against a steel door from the far side: a boom, the door ringing, its frame rattling.</summary>
    public AudioClip DoorBlow { get; }

    /// <summary>A growl through a steel door: low, swelling and sinking back, its edges soft.</summary>
    public AudioClip DistantGrowl { get; }

    /// <summary>Every clip, for checks.</summary>
    public IEnumerable<AudioClip> All =>
        [.. Footfalls, Breath, Grumble, EatingLoop, Bite, Roar, .. StunCries, FlightCry, SpearWindUp, ChaseLoop, HeartBeat, DoorBlow, DistantGrowl];

    private static AudioClip Blow()
    {
        var random = new SynthRandom(71);
        var buffer = Signal.Silence(1.4f);
        var boom = new Oscillator(Waveform.Sine, 62f, Rate);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var panel = Biquad.BandPass(880f, Rate, 6f);
        var panel2 = Biquad.BandPass(1340f, Rate, 8f);
        var thud = Biquad.LowPass(300f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            boom.Frequency = 44f + (30f * Envelope.Decay(t, 0.05f));
            var n = noise.Next();
            var body = (boom.Next() * Envelope.Decay(t, 0.25f)) + (thud.Process(n) * 2.5f * Envelope.Decay(t, 0.06f));

            // The sheet rings on after the hit; the latch and hinges chatter in the frame.
            var ring = (panel.Process(n) + (0.6f * panel2.Process(n))) * 1.4f * Envelope.Decay(t, 0.5f);
            var chatter = (t * 26f % 1f) < 0.15f ? 0.5f * Envelope.Decay(t, 0.35f) : 0f;
            buffer[i] = (body + ring + (panel2.Process(n) * chatter)) * MathF.Min(1f, t / 0.003f);
        }

        new Reverb(roomSize: 0.5f, damping: 0.5f, wet: 0.2f, Rate).Process(buffer);
        return Finish("dino-door-blow", buffer, 0.7f, fadeOut: 0.2f);
    }

    /// <summary>A tonne coming down: a sub thump felt more than heard, a crunch of grit, a short room.</summary>
    private static AudioClip Footfall(ulong seed)
    {
        var random = new SynthRandom(seed * 131UL);
        var buffer = Signal.Silence(0.9f);
        var thump = new Oscillator(Waveform.Sine, 48f, Rate);
        var grit = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        var gritBand = Biquad.BandPass(random.Range(180f, 260f), Rate, 0.9f);
        var start = random.Range(52f, 60f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            thump.Frequency = start * (0.55f + (0.45f * Envelope.Decay(t, 0.08f)));
            var body = thump.Next() * Envelope.Decay(t, 0.22f) * MathF.Min(1f, t / 0.004f);
            var crunch = gritBand.Process(grit.Next()) * Envelope.Decay(t, 0.07f) * 1.6f;
            buffer[i] = body + crunch;
        }

        new Reverb(roomSize: 0.55f, damping: 0.55f, wet: 0.22f, Rate).Process(buffer);
        // Within a few metres the steps sum with the roar and the stinger; at 0.9 the charge in the
        // food court drove the mix into full scale. The shake carries the weight up close.
        return Finish($"dino-footfall-{seed}", buffer, 0.7f, fadeOut: 0.1f);
    }

    private static AudioClip Breathing()
    {
        const float Seconds = 4.8f;
        var random = new SynthRandom(41);
        var buffer = Signal.Silence(Seconds);
        var air = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var nose = Biquad.BandPass(420f, Rate, 1.6f);
        var rattle = new Oscillator(Waveform.Saw, 38f, Rate);
        var rattleFilter = Biquad.LowPass(260f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var phase = t / Seconds;

            // In for two fifths of the cycle, out for the rest, each swelling and easing.
            var inhale = phase < 0.4f ? MathF.Sin(MathF.PI * phase / 0.4f) : 0f;
            var exhale = phase >= 0.45f ? MathF.Sin(MathF.PI * (phase - 0.45f) / 0.55f) : 0f;
            if ((i & 63) == 0)
            {
                nose.Set(FilterKind.BandPass, 380f + (220f * inhale), 1.6f, Rate);
            }

            var breath = nose.Process(air.Next()) * ((inhale * 0.5f) + (exhale * 0.9f));
            var throat = rattleFilter.Process(rattle.Next()) * exhale * exhale * 0.35f;
            buffer[i] = breath + throat;
        }

        return FinishLoop("dino-breath", buffer, 0.45f);
    }

    /// <summary>A low growl that rises and sinks while it eats, never quite stopping.</summary>
    private static AudioClip Grumbling()
    {
        var buffer = ThroatVoice(
            seconds: 6f,
            seed: 51,
            startHz: 42f,
            Biquad.BandPass(240f, Rate, 1.3f),
            pitch: (t, w) => 40f + (6f * MathF.Sin(MathF.Tau * t / 3f)) + (4f * w),
            swell: t => 0.45f + (0.55f * MathF.Pow(MathF.Sin(MathF.PI * ((t * 0.5f) % 1f)), 2f)));
        Distortion.SoftClip(buffer, 2f);
        return FinishLoop("dino-grumble", buffer, 0.5f);
    }

    /// <summary>The same throat as the grumble, once, rising and sinking, with the door taking its top off.</summary>
    private static AudioClip Muffled()
    {
        const float Seconds = 3.2f;
        var buffer = ThroatVoice(
            Seconds,
            seed: 57,
            startHz: 52f,
            Biquad.BandPass(300f, Rate, 1.1f),
            pitch: (t, w) => 50f + (14f * MathF.Sin(MathF.PI * t / Seconds)) + (4f * w),
            swell: t => MathF.Pow(MathF.Sin(MathF.PI * t / Seconds), 1.5f));
        Biquad.LowPass(700f, Rate).Process(buffer);
        Distortion.SoftClip(buffer, 1.6f);
        RemoveOffset(buffer);
        Signal.Normalize(buffer, 0.7f);
        Signal.Fade(buffer, Rate, 0.3f, 0.6f);
        return Signal.ToClip("dino-growl-behind-door", buffer);
    }

    /// <summary>
    /// A saw voice through a throat's band, its pitch (of the time and a slow brown wobble) and its
    /// swell following the given curves, the wobble roughening it a little.
    /// </summary>
    private static float[] ThroatVoice(float seconds, ulong seed, float startHz, Biquad throat, Func<float, float, float> pitch, Func<float, float> swell)
    {
        var random = new SynthRandom(seed);
        var buffer = Signal.Silence(seconds);
        var voice = new Oscillator(Waveform.Saw, startHz, Rate);
        var wobble = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var w = wobble.Next();
            voice.Frequency = pitch(t, w);
            buffer[i] = throat.Process(voice.Next()) * swell(t) * (0.8f + (0.2f * MathF.Abs(w)));
        }

        return buffer;
    }

    /// <summary>Wet tearing and the crack of bone, at an uneven pace.</summary>
    private static AudioClip Chewing()
    {
        const float Seconds = 5f;
        var random = new SynthRandom(61);
        var buffer = Signal.Silence(Seconds);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var wet = Biquad.BandPass(900f, Rate, 0.7f);
        var next = 0f;
        var biteStart = -1f;
        var biteLength = 0.2f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            if (t >= next && t < Seconds - 0.5f)
            {
                biteStart = t;
                biteLength = random.Range(0.12f, 0.3f);
                next = t + random.Range(0.35f, 0.8f);
            }

            var since = t - biteStart;
            var tear = biteStart >= 0f && since < biteLength ? MathF.Sin(MathF.PI * since / biteLength) : 0f;
            var crack = biteStart >= 0f && since < 0.012f ? noise.Next() * 0.8f : 0f;
            buffer[i] = (wet.Process(noise.Next()) * tear * 0.6f) + crack;
        }

        return FinishLoop("dino-eating", buffer, 0.4f);
    }

    private static AudioClip Crunch()
    {
        var random = new SynthRandom(71);
        var buffer = Signal.Silence(0.8f);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var snap = Biquad.BandPass(2200f, Rate, 1.2f);
        var jaw = new Oscillator(Waveform.Sine, 90f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var clack = snap.Process(noise.Next()) * Envelope.Decay(t, 0.02f);
            var shut = jaw.Next() * Envelope.Decay(t, 0.12f) * 0.7f;
            var grind = t > 0.08f ? noise.Next() * Envelope.Decay(t - 0.08f, 0.25f) * 0.3f : 0f;
            buffer[i] = clack + shut + grind;
        }

        Biquad.LowPass(5000f, Rate).Process(buffer);
        // The grab plays it at the jaws, beside the ear and on top of the stinger: kept below the
        // other one-shots so the sum stays clear of full scale.
        return Finish("dino-bite", buffer, 0.8f, fadeOut: 0.08f);
    }

    /// <summary>A cry high in the throat: a shriek that breaks, for pain and for fleeing.</summary>
    private static AudioClip Shriek(ulong seed, float seconds, float pitch)
    {
        var random = new SynthRandom(seed * 173UL);
        var buffer = Signal.Silence(seconds);
        var voice = new Oscillator(Waveform.Saw, pitch, Rate);
        var under = new Oscillator(Waveform.Square, pitch * 0.5f, Rate, 0.3f);
        var rasp = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var beak = Biquad.BandPass(pitch * 2.2f, Rate, 2.5f);
        var wobble = random.Range(5f, 9f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var u = t / seconds;
            var f = pitch * (1.15f - (0.55f * u)) * (1f + (0.04f * MathF.Sin(MathF.Tau * wobble * t)));
            voice.Frequency = f;
            under.Frequency = f * 0.5f;
            var shape = MathF.Min(1f, t / 0.04f) * MathF.Pow(1f - u, 0.6f);
            var s = (voice.Next() * 0.6f) + (under.Next() * 0.25f) + (rasp.Next() * 0.3f);
            buffer[i] = beak.Process(s) * shape;
        }

        Distortion.SoftClip(buffer, 3f);
        new Reverb(roomSize: 0.75f, damping: 0.4f, wet: 0.3f, Rate).Process(buffer);
        return Finish($"dino-cry-{seed}", buffer, 0.8f, fadeOut: 0.15f);
    }

    /// <summary>Wood and sinew drawn back, a grunt, and the air torn by the throw.</summary>
    private static AudioClip WindUp()
    {
        var random = new SynthRandom(81);
        var buffer = Signal.Silence(1.6f);
        var noise = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var creak = new Oscillator(Waveform.Saw, 180f, Rate);
        var creakBand = Biquad.BandPass(700f, Rate, 5f);
        var whoosh = Biquad.BandPass(600f, Rate, 1.2f);
        var grunt = new Oscillator(Waveform.Saw, 70f, Rate);
        var gruntBand = Biquad.BandPass(300f, Rate, 1.5f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            creak.Frequency = 160f + (60f * t);
            var pull = t < 1.1f ? creakBand.Process(creak.Next()) * (t / 1.1f) * 0.4f : 0f;
            var g = t > 0.9f && t < 1.3f ? gruntBand.Process(grunt.Next()) * MathF.Sin(MathF.PI * (t - 0.9f) / 0.4f) * 0.7f : 0f;
            if ((i & 63) == 0)
            {
                whoosh.Set(FilterKind.BandPass, 300f + (1800f * MathF.Max(0f, t - 1.1f)), 1.2f, Rate);
            }

            var w = t > 1.1f ? whoosh.Process(noise.Next()) * Envelope.Decay(t - 1.1f, 0.18f) * 1.4f : 0f;
            buffer[i] = pull + g + w;
        }

        return Finish("dino-spear-windup", buffer, 0.8f, fadeOut: 0.1f);
    }

    /// <summary>Two detuned low notes under a tremolo, and a drum on every other beat: 100 beats a minute.</summary>
    private static AudioClip Pulse()
    {
        const float Beat = 0.6f;
        const float Seconds = Beat * 8f;
        var random = new SynthRandom(91);
        var buffer = Signal.Silence(Seconds);
        var low = new Oscillator(Waveform.Saw, 55f, Rate);
        var detuned = new Oscillator(Waveform.Saw, 55f * 1.059f, Rate);
        var tone = Biquad.LowPass(420f, Rate);
        var drum = new Oscillator(Waveform.Sine, 60f, Rate);
        var hiss = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var hissBand = Biquad.HighPass(5000f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var inBeat = t % Beat;
            var tremolo = 0.6f + (0.4f * MathF.Sin(MathF.Tau * t * 6f / Beat));
            var drone = tone.Process((low.Next() + detuned.Next()) * 0.5f) * tremolo * 0.6f;
            var hit = ((int)(t / Beat) % 2) == 0 ? drum.Next() * Envelope.Decay(inBeat, 0.14f) * 0.9f : 0f;
            var tick = hissBand.Process(hiss.Next()) * Envelope.Decay(inBeat, 0.03f) * 0.2f;
            buffer[i] = drone + hit + tick;
        }

        return FinishLoop("chase-loop", buffer, 0.55f);
    }

    private static AudioClip Heart()
    {
        const float Seconds = 0.72f;
        var buffer = Signal.Silence(Seconds * 4f);
        var tone = new Oscillator(Waveform.Sine, 52f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var inBeat = t % Seconds;
            var lub = Envelope.Decay(inBeat, 0.06f);
            var dub = inBeat > 0.22f ? Envelope.Decay(inBeat - 0.22f, 0.05f) * 0.7f : 0f;
            tone.Frequency = 48f + (14f * (lub + dub));
            buffer[i] = tone.Next() * (lub + dub) * MathF.Min(1f, inBeat / 0.003f);
        }

        Biquad.LowPass(180f, Rate).Process(buffer);
        return FinishLoop("heartbeat", buffer, 0.8f);
    }

    /// <summary>Takes any steady offset out (a sound must sit on zero) and brings it to its level.</summary>
    private static AudioClip Finish(string name, float[] buffer, float peak, float fadeOut)
    {
        RemoveOffset(buffer);
        Signal.Normalize(buffer, peak);
        Signal.Fade(buffer, Rate, 0.002f, fadeOut);
        return Signal.ToClip(name, buffer);
    }

    private static AudioClip FinishLoop(string name, float[] buffer, float peak)
    {
        var loop = Signal.MakeLoop(buffer, Rate, 0.25f);
        RemoveOffset(loop);
        Signal.Normalize(loop, peak);
        return Signal.ToClip(name, loop);
    }

    private static AudioClip Centred(AudioClip clip)
    {
        var samples = clip.Samples.ToArray();
        RemoveOffset(samples);
        return Signal.ToClip(clip.Name, samples);
    }

    private static void RemoveOffset(float[] buffer)
    {
        Biquad.HighPass(20f, Rate).Process(buffer);
        var mean = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            mean += buffer[i];
        }

        var offset = (float)(mean / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= offset;
        }
    }
}
