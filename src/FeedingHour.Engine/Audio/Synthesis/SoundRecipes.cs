/*
 * Renders footsteps, a roar, a stinger and looping static by summing oscillators and filtered
 * noise, sample by sample, into a float buffer. Each public method seeds its own SynthRandom and
 * draws pitches, levels and noise seeds from it in a fixed order, so adding, removing or moving a
 * draw changes whatever is drawn after it. Footstep passes that source by ref to one of four
 * private step methods, which return an unfaded buffer at an arbitrary level. The public methods
 * then set the peak and hand the buffer to Signal.ToClip, which removes any offset, restores the
 * peak it was given and clamps.
 */
namespace FeedingHour.Engine.Audio.Synthesis;

/// <summary>The floors a footstep can land on.</summary>
public enum FootstepSurface
{
    /// <summary>The mall's hard tiles.</summary>
    Floor,

    /// <summary>Inside a sheet-metal duct: hollow and ringing.</summary>
    VentMetal,

    /// <summary>Shop carpet: a dull, soft thud.</summary>
    Carpet,

    /// <summary>Ribbed aluminium treads of a stopped escalator.</summary>
    Escalator,
}

/// <summary>
/// Ready-made procedural sounds that content renders at load time. Every recipe is mono 48 kHz,
/// starts and ends without a click, and gives the same samples for the same arguments. They share
/// no state, so scene loading may render them on a background thread.
/// </summary>
public static class SoundRecipes
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>One footstep. Different <paramref name="variation"/> values give audibly different steps of the same surface.</summary>
    public static AudioClip Footstep(FootstepSurface surface, int variation, ulong seed = 1)
    {
        // The multipliers keep surfaces apart: for one seed, variations 0 to 7918 never share a
        // random sequence between two surfaces. Seed 1, Carpet (2) and variation 3 give 1000003 +
        // 15838 + 3 = 1015844.
        var random = new SynthRandom((seed * 1_000_003UL) + ((ulong)surface * 7919UL) + (ulong)variation);
        var pitch = random.Range(0.9f, 1.1f);
        var level = random.Range(0.85f, 1f);
        var buffer = surface switch
        {
            FootstepSurface.VentMetal => VentStep(ref random, pitch),
            FootstepSurface.Carpet => CarpetStep(ref random, pitch),
            FootstepSurface.Escalator => EscalatorStep(ref random, pitch),
            _ => FloorStep(ref random, pitch),
        };

        var peak = surface switch
        {
            FootstepSurface.VentMetal => 0.6f,
            FootstepSurface.Carpet => 0.3f,
            FootstepSurface.Escalator => 0.5f,
            _ => 0.5f,
        };
        // Since the peak is set here, only the balance between layers inside a step method
        // matters, not its overall level. A carpet step at level 0.85 peaks at 0.3 × 0.85 = 0.255.
        // The fade comes afterwards and can lower that if the loudest sample lies in the first
        // millisecond; ToClip keeps the faded peak.
        Signal.Normalize(buffer, peak * level);
        Signal.Fade(buffer, Rate, 0.001f, 0.02f);
        return Signal.ToClip($"footstep-{surface}-{variation}".ToLowerInvariant(), buffer);
    }

    /// <summary>A low, rough roar with a throat and breath in it (about <paramref name="seconds"/> long).</summary>
    public static AudioClip LowRoar(ulong seed = 1, float seconds = 2.8f)
    {
        var random = new SynthRandom(seed);
        // The release takes the last 0.9 s, so this floor keeps the envelope's Hold at 0.3 s or
        // more. A negative Hold would make the envelope's level negative.
        seconds = MathF.Max(seconds, 1.2f);
        var buffer = Signal.Silence(seconds);
        var saw = new Oscillator(Waveform.Saw, 50f, Rate);
        var sub = new Oscillator(Waveform.Square, 25f, Rate, 0.25f);
        var wobble = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        var breath = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var roughness = Biquad.LowPass(30f, Rate);
        var start = random.Range(46f, 52f);
        var peakPitch = start * random.Range(1.2f, 1.35f);
        var end = start * 0.8f;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Here t is the fraction of the buffer played, not seconds, so the pitch curve
            // stretches with the length. Both branches meet at peakPitch when t is 0.35. With
            // start 50, peak 60 and end 40 Hz, t = 0.175 gives 55 Hz and t = 0.675 gives 50 Hz.
            var t = (float)i / buffer.Length;
            // Rises into the bellow, sags as the breath runs out.
            var glide = t < 0.35f ? start + ((peakPitch - start) * (t / 0.35f)) : peakPitch + ((end - peakPitch) * ((t - 0.35f) / 0.65f));
            // Drawn once per sample and used twice, so the pitch wobble (at most 6% either way)
            // and the roughness below move together.
            var jitter = wobble.Next();
            saw.Frequency = glide * (1f + (0.06f * jitter));
            sub.Frequency = saw.Frequency * 0.5f;
            // A gain that never drops below 0.65: the absolute value folds the slow noise upwards.
            // It scales the saw and sub but not the breath, which stays steady.
            var rough = 0.65f + (0.35f * MathF.Abs(roughness.Process(jitter * 8f)));
            buffer[i] = ((saw.Next() * 0.6f) + (sub.Next() * 0.3f)) * rough + (breath.Next() * 0.35f);
        }

        var throat = Biquad.BandPass(320f, Rate, 1.1f);
        var mouth = Biquad.BandPass(880f, Rate, 2f);
        // The filters work in place, so the copy lets both band-passes hear the same raw mix side
        // by side. Run one after the other, they would leave little of either resonance.
        var shaped = (float[])buffer.Clone();
        throat.Process(buffer);
        mouth.Process(shaped);
        Signal.MixInto(buffer, shaped, 0.5f);
        // Hold is set so that the release ends exactly with the buffer. At the default 2.8 s the
        // level reaches 1 at 0.35 s, settles at 0.8 by 0.75 s, starts to fall at 1.9 s and is 0 at
        // 2.8 s.
        var body = new Adsr(Attack: 0.35f, Decay: 0.4f, Sustain: 0.8f, Release: 0.9f, Hold: seconds - 0.9f);
        body.ApplyTo(buffer, Rate);
        // Gives SoftClip the same input peak for every seed, so the amount of distortion does not
        // depend on how loud the filters left the sound.
        Signal.Normalize(buffer, 1f);
        Distortion.SoftClip(buffer, 2.5f);
        var soften = Biquad.LowPass(2500f, Rate);
        soften.Process(buffer);
        // The reverb writes into the same fixed-length buffer, so its tail cannot run past the
        // end; the fade below brings what remains to zero. The peak is set again because clipping,
        // filtering and reverb all move it.
        new Reverb(roomSize: 0.7f, damping: 0.5f, wet: 0.3f, Rate).Process(buffer);
        Signal.Normalize(buffer, 0.7f);
        Signal.Fade(buffer, Rate, 0.005f, 0.1f);
        return Signal.ToClip("low-roar", buffer);
    }

    /// <summary>A horror stinger: a falling boom, a crack and a dissonant cluster that rings out in a big room.</summary>
    public static AudioClip StingerHit(ulong seed = 1, float seconds = 2.5f)
    {
        var random = new SynthRandom(seed);
        seconds = MathF.Max(seconds, 1f);
        var buffer = Signal.Silence(seconds);

        var boom = new Oscillator(Waveform.Sine, 90f, Rate);
        var crack = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var crackFilter = Biquad.HighPass(2000f, Rate);
        var scrape = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var scrapeFilter = Biquad.BandPass(random.Range(2800f, 3400f), Rate, 4f);
        var root = random.Range(104f, 116f);
        // Random phases stop the four saws from jumping together. The last is slightly wide of an
        // octave, so it beats slowly against the root's second harmonic: with a root of 110 Hz,
        // 220.33 against 220 Hz.
        var cluster = new[]
        {
            new Oscillator(Waveform.Saw, root, Rate, random.NextFloat()),
            new Oscillator(Waveform.Saw, root * 1.0595f, Rate, random.NextFloat()), // a semitone up
            new Oscillator(Waveform.Saw, root * 1.4142f, Rate, random.NextFloat()), // the tritone
            new Oscillator(Waveform.Saw, root * 2.003f, Rate, random.NextFloat()),
        };
        var clusterFilter = Biquad.LowPass(4000f, Rate, 1.2f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // Falls from 90 Hz towards 38 Hz, and is at about 57 Hz after 0.12 s.
            boom.Frequency = 38f + (52f * MathF.Exp(-t / 0.12f));
            var low = boom.Next() * Envelope.Decay(t, 1.8f);
            var hit = crackFilter.Process(crack.Next()) * Envelope.Decay(t, 0.08f) * 0.5f;
            var chord = 0f;
            for (var k = 0; k < cluster.Length; k++)
            {
                // Next must be called on the array element itself. Oscillator is a struct, so
                // calling it on a local copy would leave the stored phase where it was.
                chord += cluster[k].Next();
            }

            // Recomputing the coefficients costs a sine and a cosine, so the sweep moves once
            // every 32 samples, about 0.7 ms. Set keeps the filter's memory, so the steps do not
            // restart it. The cutoff starts at 4000 Hz and is near 1724 Hz at 0.4 s.
            if ((i & 31) == 0)
            {
                clusterFilter.Set(FilterKind.LowPass, 400f + (3600f * MathF.Exp(-t / 0.4f)), 1.2f, Rate);
            }

            // The 4 ms ramp is needed because the saws start at random phases, away from zero.
            chord = clusterFilter.Process(chord * 0.3f) * Envelope.Decay(t, 2.2f) * MathF.Min(1f, t / 0.004f);
            var screech = scrapeFilter.Process(scrape.Next()) * Envelope.Decay(t, 0.7f) * 0.6f;
            buffer[i] = low + hit + chord + screech;
        }

        // Unlike the roar, this mix is not normalised first, so raising any layer's level above
        // also drives the clipping harder.
        Distortion.SoftClip(buffer, 1.5f);
        new Reverb(roomSize: 0.85f, damping: 0.3f, wet: 0.35f, Rate).Process(buffer);
        Signal.Normalize(buffer, 0.85f);
        Signal.Fade(buffer, Rate, 0.001f, 0.05f);
        return Signal.ToClip("stinger-hit", buffer);
    }

    /// <summary>Tape static: band-limited hiss with crackle, made to loop seamlessly.</summary>
    public static AudioClip StaticHiss(float seconds = 2f, ulong seed = 1)
    {
        const float Overlap = 0.1f;
        var random = new SynthRandom(seed);
        seconds = MathF.Max(seconds, 0.25f);
        // MakeLoop drops the overlap it crossfades, so the extra 0.1 s makes the result last the
        // requested time: 2.1 s in, 2 s out by default.
        var buffer = Signal.Silence(seconds + Overlap);
        var white = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var pink = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var highPass = Biquad.HighPass(250f, Rate);
        var lowPass = Biquad.LowPass(9000f, Rate);
        var crackle = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            // About forty pops a second, each a quick spike of either sign.
            if (random.NextFloat() < 40f / Rate)
            {
                crackle = random.NextSigned() * random.Range(0.5f, 1.5f);
            }

            // Halves the pop about every 10 samples, or 0.2 ms. A new pop replaces what is left of
            // the previous one.
            crackle *= 0.93f;
            var hiss = (white.Next() * 0.6f) + (pink.Next() * 0.5f);
            // The crackle is added after the filters, which would otherwise round off its sharp
            // edges.
            buffer[i] = lowPass.Process(highPass.Process(hiss)) + crackle;
        }

        var loop = Signal.MakeLoop(buffer, Rate, Overlap);
        // There is no fade here, since it would be heard as a dip at each repeat. The loudest
        // sample may be a pop, in which case a bigger pop leaves the hiss quieter.
        Signal.Normalize(loop, 0.5f);
        return Signal.ToClip("static-hiss", loop);
    }

    private static float[] FloorStep(ref SynthRandom random, float pitch)
    {
        var buffer = Signal.Silence(0.22f);
        var heel = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var heelFilter = Biquad.BandPass(2200f * pitch, Rate, 0.9f);
        var toeFilter = Biquad.BandPass(3000f * pitch, Rate, 1.2f);
        var thump = new Oscillator(Waveform.Sine, 95f * pitch, Rate);
        var toeAt = random.Range(0.045f, 0.06f);
        var toeLevel = random.Range(0.2f, 0.4f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var n = heel.Next();
            var click = heelFilter.Process(n) * Envelope.Decay(t, 0.045f) * 0.6f;
            // Decay returns 0 for negative time, so the toe stays silent until toeAt and then
            // starts at full level. Its filter runs from the first sample on the same noise as the
            // heel, so it is already ringing by then.
            var toe = toeFilter.Process(n) * Envelope.Decay(t - toeAt, 0.03f) * toeLevel;
            var body = thump.Next() * Envelope.Decay(t, 0.09f) * MathF.Min(1f, t / 0.002f) * 0.5f;
            buffer[i] = click + toe + body;
        }

        new Reverb(roomSize: 0.5f, damping: 0.5f, wet: 0.12f, Rate).Process(buffer);
        return buffer;
    }

    private static float[] VentStep(ref SynthRandom random, float pitch)
    {
        var buffer = Signal.Silence(0.7f);
        var fundamental = 310f * pitch;
        // The three lists are read with the same index and must stay equal in length. The ratios
        // are not whole numbers, which gives a metallic ring instead of a note, and the higher
        // partials die sooner: at pitch 1 the second is about 856 Hz and lasts 0.3 s.
        ReadOnlySpan<float> ratios = [1f, 2.76f, 4.07f, 5.4f, 8.93f];
        ReadOnlySpan<float> levels = [0.5f, 0.35f, 0.25f, 0.15f, 0.1f];
        ReadOnlySpan<float> decays = [0.45f, 0.3f, 0.22f, 0.15f, 0.1f];
        for (var p = 0; p < ratios.Length; p++)
        {
            var partial = new Oscillator(Waveform.Sine, fundamental * ratios[p] * random.Range(0.98f, 1.02f), Rate, random.NextFloat());
            var level = levels[p] * random.Range(0.7f, 1.1f);
            for (var i = 0; i < buffer.Length; i++)
            {
                var t = (float)i / Rate;
                buffer[i] += partial.Next() * level * Envelope.Decay(t, decays[p]) * MathF.Min(1f, t / 0.001f);
            }
        }

        var duct = new Oscillator(Waveform.Sine, 120f * pitch, Rate);
        var knock = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var knockFilter = Biquad.BandPass(1800f, Rate, 0.8f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            buffer[i] += duct.Next() * Envelope.Decay(t, 0.18f) * MathF.Min(1f, t / 0.002f) * 0.6f;
            buffer[i] += knockFilter.Process(knock.Next()) * Envelope.Decay(t, 0.02f) * 0.8f;
        }

        // The loose panel rattles a few times just after the step.
        var rattles = 2 + (int)(random.NextFloat() * 3f);
        // NextFloat is below 1, so there are 2, 3 or 4 rattles. Each starts 20 to 120 ms in and
        // may overlap another, as they are added together.
        for (var r = 0; r < rattles; r++)
        {
            var at = (int)(random.Range(0.02f, 0.12f) * Rate);
            var click = new Oscillator(Waveform.Sine, random.Range(2500f, 4000f), Rate);
            for (var i = 0; i < 240 && at + i < buffer.Length; i++)
            {
                buffer[at + i] += click.Next() * Envelope.Decay(i / (float)Rate, 0.004f) * 0.12f;
            }
        }

        return buffer;
    }

    private static float[] CarpetStep(ref SynthRandom random, float pitch)
    {
        var buffer = Signal.Silence(0.25f);
        var brown = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        var pink = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var muffle = Biquad.LowPass(500f * pitch, Rate);
        var muffle2 = Biquad.LowPass(700f * pitch, Rate);
        var thump = new Oscillator(Waveform.Sine, 70f * pitch, Rate);
        var scuff = random.Range(0.1f, 0.25f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var attack = MathF.Min(1f, t / 0.012f);
            // Two low-passes in series cut the highs more steeply than one, which leaves a dull
            // thud.
            var fabric = muffle2.Process(muffle.Process((brown.Next() * 0.7f) + (pink.Next() * scuff)));
            var body = thump.Next() * Envelope.Decay(t, 0.07f) * 0.3f;
            // The outer decay also covers the thump, which has its own, so the thump falls by 60
            // dB in about 47 ms instead of 70.
            buffer[i] = ((fabric * 2f) + body) * attack * Envelope.Decay(t, 0.14f);
        }

        return buffer;
    }

    private static float[] EscalatorStep(ref SynthRandom random, float pitch)
    {
        var buffer = Signal.Silence(0.4f);
        var grit = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var gritHigh = Biquad.HighPass(1500f, Rate);
        var gritBand = Biquad.BandPass(4000f * pitch, Rate, 0.9f);
        ReadOnlySpan<float> plate = [560f, 1480f, 2390f];
        ReadOnlySpan<float> plateDecay = [0.2f, 0.12f, 0.08f];
        // The size must match plate and plateDecay, which are indexed by the same p. The span's
        // elements are advanced in place in the loop below, so each partial keeps its phase.
        Span<Oscillator> partials = stackalloc Oscillator[3];
        for (var p = 0; p < partials.Length; p++)
        {
            partials[p] = new Oscillator(Waveform.Sine, plate[p] * pitch * random.Range(0.97f, 1.03f), Rate, random.NextFloat());
        }

        var thump = new Oscillator(Waveform.Sine, 80f * pitch, Rate);
        // The sole drags over the treads' ribs: a burst of clicks a few milliseconds apart.
        var ribSpacing = random.Range(0.005f, 0.007f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var ribPhase = t / ribSpacing;
            // Decay is given the fraction of the current rib instead of seconds, so each click
            // drops 60 dB within a quarter of the spacing. At 6 ms spacing that is 1.5 ms, and six
            // clicks start before the 35 ms cut-off.
            var rib = t < 0.035f ? Envelope.Decay(ribPhase - MathF.Floor(ribPhase), 0.25f) : 0f;
            var g = gritBand.Process(gritHigh.Process(grit.Next()));
            var sample = g * ((Envelope.Decay(t, 0.05f) * 0.5f) + (rib * 0.3f));
            for (var p = 0; p < partials.Length; p++)
            {
                sample += partials[p].Next() * Envelope.Decay(t, plateDecay[p]) * 0.18f * MathF.Min(1f, t / 0.001f);
            }

            sample += thump.Next() * Envelope.Decay(t, 0.1f) * MathF.Min(1f, t / 0.002f) * 0.45f;
            buffer[i] = sample;
        }

        return buffer;
    }
}
