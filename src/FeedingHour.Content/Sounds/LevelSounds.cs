/*
 * Synthesises game sound effects and ambience loops as audio clips, with no recorded samples. The
 * constructor calls one private recipe per sound, apart from the footsteps, stinger and static,
 * which come from SoundRecipes. A typical recipe takes a silent buffer, fills it sample by sample
 * from oscillators, filtered noise and decay envelopes, then sets its level, fades its ends and
 * wraps it as a clip. Loops go through Signal.MakeLoop instead of a fade, and most place loops
 * finish in Ambient. Recipes share no state but the sample rate, since each builds its own
 * generators and filters.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Sounds;

/// <summary>
/// Every sound of the first areas, rendered once from the synthesis toolkit. Rendering takes a good
/// fraction of a second, so it runs while the scene prepares, never in a frame.
/// </summary>
internal sealed class LevelSounds
{
    /// <summary>
    /// Recipes turn seconds into sample indices and tune their filters and oscillators with this
    /// one rate, so pitch and timing stay in step with the mixer.
    /// </summary>
    private const int Rate = AudioMixer.SampleRate;
    private const int StepVariations = 4;

    /// <summary>
    /// The properties have no setter, so each clip must be assigned here. The order of the
    /// assignments does not matter, because no recipe reads another's result.
    /// </summary>
    public LevelSounds()
    {
        FloorSteps = Steps(FootstepSurface.Floor);
        CarpetSteps = Steps(FootstepSurface.Carpet);
        VentSteps = Steps(FootstepSurface.VentMetal);
        EscalatorSteps = Steps(FootstepSurface.Escalator);
        Stinger = SoundRecipes.StingerHit(seed: 3);
        StaticHiss = SoundRecipes.StaticHiss(2f, seed: 5);
        WalkieStart = WalkieClick("walkie-start", squelchFirst: false);
        WalkieEnd = WalkieClick("walkie-end", squelchFirst: true);
        // The first argument both seeds the voice and ends the clip's name, so it has to differ
        // between voices for them to sound and be named differently.
        RadioVoices = [RadioVoice(1, 2.2f), RadioVoice(2, 2.8f), RadioVoice(3, 1.8f), RadioVoice(4, 2.5f)];
        // Two pitches give a clip of 2 * 0.09 + 0.05 = 0.23 s, the second a fourth above the
        // first.
        CardAccepted = Beeps("card-accepted", [1320f, 1760f]);
        DoorOpen = DoorSwing();
        ItemPickUp = PickUp();
        TubeBuzz = Buzz();
        ButtonClick = Click();
        HidingDrone = Drone();
        Impale = Impact();
        ShotgunFire = Shot();
        ShellLoad = MetalClack("shell-load", 0.12f, 2600f);
        GunSpin = MetalClack("gun-spin", 0.3f, 1700f);
        Ventilation = Rumble();
        Drip = Drips();
        FridgeHum = Hum();
        VentAir = DuctAir();
        FanWhir = Whir();
        AtriumTone = RoomTone();
        DockWind = Wind();
    }

    /// <summary>
    /// Holds StepVariations takes of the same surface, indexed by variation number. The array
    /// itself is handed out, so a caller that writes to it changes it for all other users.
    /// </summary>
    public AudioClip[] FloorSteps { get; }

    public AudioClip[] CarpetSteps { get; }

    public AudioClip[] VentSteps { get; }

    public AudioClip[] EscalatorSteps { get; }

    public AudioClip Stinger { get; }

    public AudioClip StaticHiss { get; }

    public AudioClip WalkieStart { get; }

    public AudioClip WalkieEnd { get; }

    /// <summary>A captain's voice through a cheap radio: no words, only the shape of them.</summary>
    public AudioClip[] RadioVoices { get; }

    public AudioClip CardAccepted { get; }

    public AudioClip DoorOpen { get; }

    public AudioClip ItemPickUp { get; }

    public AudioClip TubeBuzz { get; }

    public AudioClip ButtonClick { get; }

    /// <summary>
    /// Built with MakeLoop, so it can repeat for as long as it is needed, although Ambiences does
    /// not list it.
    /// </summary>
    public AudioClip HidingDrone { get; }

    public AudioClip Impale { get; }

    public AudioClip ShotgunFire { get; }

    public AudioClip ShellLoad { get; }

    public AudioClip GunSpin { get; }

    /// <summary>The building breathing: air in the ducts, a slow swell, something far off knocking once.</summary>
    public AudioClip Ventilation { get; }

    /// <summary>A tap that never quite closed, into a basin, in a tiled room.</summary>
    public AudioClip Drip { get; }

    /// <summary>The butcher's fridge: a compressor's low hum with its relay ticking now and then.</summary>
    public AudioClip FridgeHum { get; }

    /// <summary>Air moving through sheet metal, close and hollow: the inside of a duct.</summary>
    public AudioClip VentAir { get; }

    /// <summary>The fan's blades chopping the air, a steady beat under a motor whine.</summary>
    public AudioClip FanWhir { get; }

    /// <summary>The atrium's room tone: a big hollow space, two storeys of glass and stone and nobody in it.</summary>
    public AudioClip AtriumTone { get; }

    /// <summary>Night air at the loading dock and through the police post's glass: wind, far traffic.</summary>
    public AudioClip DockWind { get; }

    /// <summary>Every clip, for checks.</summary>
    public IEnumerable<AudioClip> All =>
        [.. FloorSteps, .. CarpetSteps, .. VentSteps, .. EscalatorSteps, Stinger, StaticHiss, WalkieStart, WalkieEnd, .. RadioVoices,
         CardAccepted, DoorOpen, ItemPickUp, TubeBuzz, ButtonClick, HidingDrone, Impale, ShotgunFire, ShellLoad, GunSpin, Ventilation,
         Drip, FridgeHum, VentAir, FanWhir, AtriumTone, DockWind];

    /// <summary>The loops that carry a place: they play for minutes, so they must sit on zero.</summary>
    public IEnumerable<AudioClip> Ambiences => [TubeBuzz, Ventilation, Drip, FridgeHum, VentAir, FanWhir, AtriumTone, DockWind];

    private static AudioClip[] Steps(FootstepSurface surface)
    {
        var clips = new AudioClip[StepVariations];
        for (var i = 0; i < clips.Length; i++)
        {
            // The seed is the same for each take and surface, so the variation index is what sets
            // the takes of one surface apart.
            clips[i] = SoundRecipes.Footstep(surface, i, seed: 17);
        }

        return clips;
    }

    /// <summary>The press-to-talk click, with the squelch tail before or after it.</summary>
    private static AudioClip WalkieClick(string name, bool squelchFirst)
    {
        var buffer = Signal.Silence(0.32f);
        // Separate seeds keep the two clicks from carrying the same burst of noise.
        var random = new SynthRandom(squelchFirst ? 41UL : 43UL);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var band = Biquad.BandPass(2400f, Rate, 1.4f);
        // Both layouts fit inside the 0.32 s buffer. With the squelch first it runs from 0 to 0.22
        // s and the click falls at 0.25 s; otherwise the click is at 0 and the squelch runs from
        // 0.03 to 0.25 s.
        var squelchStart = squelchFirst ? 0f : 0.03f;
        var clickAt = squelchFirst ? 0.25f : 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var inSquelch = t >= squelchStart && t < squelchStart + 0.22f;
            // The noise and filter advance only inside the window, and the decay is timed from the
            // start of the squelch, so it is loudest as it opens.
            var squelch = inSquelch ? band.Process(noise.Next()) * 0.5f * Envelope.Decay(t - squelchStart, 0.15f) : 0f;
            // Ten milliseconds of 900 Hz is nine whole cycles. Timing the sine from clickAt makes
            // it start at zero rather than partway through a cycle.
            var click = t >= clickAt && t < clickAt + 0.01f ? MathF.Sin(MathF.Tau * 900f * (t - clickAt)) * Envelope.Decay(t - clickAt, 0.003f) : 0f;
            buffer[i] = squelch + click;
        }

        Signal.Normalize(buffer, 0.6f);
        Signal.Fade(buffer, Rate, 0.001f, 0.01f);
        return Signal.ToClip(name, buffer);
    }

    /// <summary>
    /// A voice-like burble: a buzzing glottal pulse whose pitch drifts like speech, pushed through
    /// two moving formants and a narrow telephone band, chopped into syllables, with hiss under it.
    /// </summary>
    private static AudioClip RadioVoice(ulong seed, float seconds)
    {
        // All the choices for this voice come from one random sequence: first the hiss seed, then
        // four draws per syllable. Adding or reordering a draw changes everything that follows it.
        var random = new SynthRandom(seed * 977UL);
        var buffer = Signal.Silence(seconds);
        var pulse = new Oscillator(Waveform.Saw, 110f, Rate);
        var hiss = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var formant1 = Biquad.BandPass(600f, Rate, 4f);
        var formant2 = Biquad.BandPass(1500f, Rate, 5f);
        var syllable = 0f;
        var syllableLength = 0.15f;
        var f1 = 600f;
        var f2 = 1500f;
        var gap = false;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            syllable += 1f / Rate;
            // Starts a new syllable of 0.09 to 0.22 s with fresh formant targets. Roughly one in
            // five or six is a gap, which stands in for the pauses between words.
            if (syllable >= syllableLength)
            {
                syllable = 0f;
                syllableLength = random.Range(0.09f, 0.22f);
                gap = random.NextFloat() < 0.18f;
                f1 = random.Range(350f, 850f);
                f2 = random.Range(1000f, 2300f);
            }

            // Retunes the filters once every 64 samples rather than on each one. A new target may
            // arrive up to 63 samples late, but the syllable envelope is still close to zero then,
            // so the jump is hardly heard.
            if ((i & 63) == 0)
            {
                formant1.Set(FilterKind.BandPass, f1, 4f, Rate);
                formant2.Set(FilterKind.BandPass, f2, 5f, Rate);
            }

            // The two sines move the pitch between 77 and 133 Hz at unrelated speeds, so the
            // melody does not settle into an obvious pattern.
            pulse.Frequency = 105f + (18f * MathF.Sin(t * 2.1f)) + (10f * MathF.Sin(t * 7.3f));
            var source = pulse.Next();
            // A half sine that is zero at both ends of the syllable, which hides the change of
            // formants. A gap mutes only the voice; the filters keep running and the hiss carries
            // on.
            var shape = gap ? 0f : MathF.Sin(MathF.PI * syllable / syllableLength);
            var voice = (formant1.Process(source) + (0.6f * formant2.Process(source))) * shape;
            buffer[i] = voice + (hiss.Next() * 0.04f);
        }

        // The radio: nothing below 300 Hz or above 3 kHz, and a speaker driven too hard.
        Biquad.HighPass(300f, Rate).Process(buffer);
        Biquad.LowPass(3000f, Rate).Process(buffer);
        // Bringing the peak to 1 first makes the drive of 3 bite equally hard whatever level the
        // filters left. The second normalise then sets the playing level, which clipping would
        // otherwise decide.
        Signal.Normalize(buffer, 1f);
        Distortion.SoftClip(buffer, 3f);
        Signal.Normalize(buffer, 0.45f);
        Signal.Fade(buffer, Rate, 0.01f, 0.08f);
        return Signal.ToClip($"radio-voice-{seed}", buffer);
    }

    private static AudioClip Beeps(string name, ReadOnlySpan<float> pitches)
    {
        // The slot given to each beep. The tone fills 80% of it, 0.072 s, and the remaining 0.018
        // s separates it from the next.
        const float Each = 0.09f;
        var buffer = Signal.Silence((Each * pitches.Length) + 0.05f);
        for (var b = 0; b < pitches.Length; b++)
        {
            var start = (int)(b * Each * Rate);
            var tone = new Oscillator(Waveform.Square, pitches[b], Rate);
            for (var i = 0; i < (int)(Each * 0.8f * Rate) && start + i < buffer.Length; i++)
            {
                // The first 100 samples ramp up so the square wave does not start with a click.
                // This clip is not normalised, so the 0.25 here is what sets its loudness.
                buffer[start + i] += tone.Next() * 0.25f * MathF.Min(1f, i / 100f);
            }
        }

        Biquad.LowPass(4000f, Rate).Process(buffer);
        Signal.Fade(buffer, Rate, 0.001f, 0.02f);
        return Signal.ToClip(name, buffer);
    }

    /// <summary>The latch, a dry hinge and the door's weight settling.</summary>
    private static AudioClip DoorSwing()
    {
        // The timeline is the latch from 0 s, the hinge from 0.15 to 1 s and the settling thud
        // from 1 s, leaving 0.3 s for the thud and the room to die away.
        var buffer = Signal.Silence(1.3f);
        var random = new SynthRandom(61);
        var noise = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var latch = Biquad.BandPass(1800f, Rate, 2f);
        var creak = new Oscillator(Waveform.Saw, 380f, Rate);
        var creakFilter = Biquad.BandPass(900f, Rate, 6f);
        var thud = new Oscillator(Waveform.Sine, 70f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var clack = latch.Process(noise.Next()) * Envelope.Decay(t, 0.03f);
            // The half sine spans exactly the 0.85 s window, so the creak enters and leaves at
            // zero. Changing either end of the window means changing the 0.15 and 0.85 as well.
            var c = t > 0.15f && t < 1f ? creakFilter.Process(creak.Next()) * MathF.Sin(MathF.PI * (t - 0.15f) / 0.85f) * 0.5f : 0f;
            // Takes effect from the next sample. The pitch wanders between 200 and 460 Hz, fast
            // enough to sound like a sticking hinge.
            creak.Frequency = 330f + (90f * MathF.Sin(t * 9f)) + (40f * MathF.Sin(t * 23f));
            var settle = t > 1f ? thud.Next() * Envelope.Decay(t - 1f, 0.08f) * 0.6f : 0f;
            buffer[i] = clack + c + settle;
        }

        // The reverb works in the existing buffer and cannot lengthen it, so the tail has to fit
        // in the 1.3 s. It comes before the normalise so that the peak is measured with the room
        // included.
        new Reverb(roomSize: 0.4f, damping: 0.6f, wet: 0.15f, Rate).Process(buffer);
        Signal.Normalize(buffer, 0.7f);
        Signal.Fade(buffer, Rate, 0.001f, 0.05f);
        return Signal.ToClip("door-open", buffer);
    }

    private static AudioClip PickUp()
    {
        var buffer = Signal.Silence(0.6f);
        var random = new SynthRandom(71);
        var rustle = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var rustleFilter = Biquad.BandPass(3000f, Rate, 0.8f);
        var chime = new Oscillator(Waveform.Sine, 880f, Rate);
        var chime2 = new Oscillator(Waveform.Sine, 1318.5f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var r = rustleFilter.Process(rustle.Next()) * Envelope.Decay(t, 0.06f) * 0.6f;
            // The second note joins 0.08 s after the first and about a fifth above it. Its
            // oscillator is not advanced before then, so it starts from its initial phase.
            var c = (chime.Next() * Envelope.Decay(t, 0.25f) * 0.25f) + (t > 0.08f ? chime2.Next() * Envelope.Decay(t - 0.08f, 0.3f) * 0.2f : 0f);
            buffer[i] = r + c;
        }

        Signal.Normalize(buffer, 0.5f);
        Signal.Fade(buffer, Rate, 0.001f, 0.05f);
        return Signal.ToClip("item-pick-up", buffer);
    }

    /// <summary>A tired fluorescent tube: mains hum and its harmonics, a little crackle; loops without a seam.</summary>
    private static AudioClip Buzz()
    {
        // The last 0.1 s matches the overlap passed to MakeLoop. The 100 and 200 Hz tones complete
        // 10 and 20 whole cycles in it, so their phases agree across the join.
        var buffer = Signal.Silence(2.1f);
        var random = new SynthRandom(81);
        var crackle = new NoiseGenerator(NoiseColor.White, random.NextULong());
        var hum = new Oscillator(Waveform.Sine, 100f, Rate);
        var hum2 = new Oscillator(Waveform.Sine, 200f, Rate);
        var edge = new Oscillator(Waveform.Saw, 100f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            // The chance is per sample, so the number of pops per second scales with Rate.
            var pop = random.NextFloat() < 0.0015f ? random.NextSigned() * 0.4f : 0f;
            buffer[i] = (hum.Next() * 0.3f) + (hum2.Next() * 0.15f) + (edge.Next() * 0.05f) + (crackle.Next() * 0.02f) + pop;
        }

        var loop = Signal.MakeLoop(buffer, Rate, 0.1f);
        Signal.Normalize(loop, 0.35f);
        return Signal.ToClip("tube-buzz", loop);
    }

    private static AudioClip Rumble()
    {
        // Six seconds plus the 0.1 s overlap. The swell has a period of 6 s, so its level in the
        // overlap equals its level at the start of the loop.
        var buffer = Signal.Silence(6.1f);
        var air = new NoiseGenerator(NoiseColor.Brown, 131);
        var hiss = new NoiseGenerator(NoiseColor.Pink, 137);
        var low = Biquad.LowPass(180f, Rate);
        var band = Biquad.BandPass(900f, Rate, 0.7f);
        var knockAt = (int)(3.7f * Rate);
        var knock = new Oscillator(Waveform.Sine, 48f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var swell = 0.75f + (0.25f * MathF.Sin(t * MathF.Tau / 6f));
            // The knock comes once per loop, at 3.7 s, which gives it more than two seconds to die
            // away before the seam.
            var k = i >= knockAt ? knock.Next() * Envelope.Decay((i - knockAt) / (float)Rate, 0.12f) * 0.5f : 0f;
            buffer[i] = (low.Process(air.Next()) * swell) + (band.Process(hiss.Next()) * 0.05f) + k;
        }

        return Ambient("ventilation", Signal.MakeLoop(buffer, Rate, 0.1f), 0.4f);
    }

    private static AudioClip Click()
    {
        var buffer = Signal.Silence(0.08f);
        var noise = new NoiseGenerator(NoiseColor.White, 91);
        var band = Biquad.BandPass(2000f, Rate, 1.5f);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = band.Process(noise.Next()) * Envelope.Decay(i / (float)Rate, 0.01f);
        }

        Signal.Normalize(buffer, 0.5f);
        Signal.Fade(buffer, Rate, 0.0005f, 0.01f);
        return Signal.ToClip("vcr-button", buffer);
    }

    /// <summary>The waiting music: two detuned low saws beating slowly under a high, thin tone.</summary>
    private static AudioClip Drone()
    {
        var buffer = Signal.Silence(8.1f);
        var a = new Oscillator(Waveform.Saw, 55f, Rate);
        // Sitting 0.4 Hz above the first saw makes the pair beat once every 2.5 s.
        var b = new Oscillator(Waveform.Saw, 55.4f, Rate);
        var high = new Oscillator(Waveform.Sine, 1244.5f, Rate);
        var filter = Biquad.LowPass(300f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // Only the saws pass through the 300 Hz low-pass; the thin tone is added after it,
            // because at 1244.5 Hz the filter would all but remove it.
            buffer[i] = filter.Process((a.Next() + b.Next()) * 0.4f) + (high.Next() * 0.03f * (0.5f + (0.5f * MathF.Sin(t * 0.8f))));
        }

        var loop = Signal.MakeLoop(buffer, Rate, 0.1f);
        Signal.Normalize(loop, 0.5f);
        return Signal.ToClip("hiding-drone", loop);
    }

    private static AudioClip Impact()
    {
        var buffer = Signal.Silence(0.8f);
        var noise = new NoiseGenerator(NoiseColor.Brown, 101);
        var thump = new Oscillator(Waveform.Sine, 60f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            buffer[i] = (thump.Next() * Envelope.Decay(t, 0.15f)) + (noise.Next() * Envelope.Decay(t, 0.25f) * 0.8f);
        }

        // The raw mix goes straight into the clipper, so changing a layer's gain above changes the
        // amount of distortion as well as the balance. The normalise afterwards fixes the final
        // peak.
        Distortion.SoftClip(buffer, 2f);
        Signal.Normalize(buffer, 0.8f);
        Signal.Fade(buffer, Rate, 0.001f, 0.05f);
        return Signal.ToClip("impale", buffer);
    }

    private static AudioClip Shot()
    {
        var buffer = Signal.Silence(1.4f);
        var noise = new NoiseGenerator(NoiseColor.White, 111);
        var boom = new Oscillator(Waveform.Sine, 80f, Rate);
        var crack = Biquad.HighPass(1200f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // The boom drops from 105 Hz towards 45 Hz and is already near 67 Hz after 0.05 s.
            // That fast fall is heard as the punch of the shot.
            boom.Frequency = 45f + (60f * MathF.Exp(-t / 0.05f));
            // Three layers: a short bright crack, the boom and a quieter, longer tail of noise.
            // The noise is read twice per sample, so crack and tail get different values and do
            // not simply reinforce each other.
            buffer[i] = (crack.Process(noise.Next()) * Envelope.Decay(t, 0.05f)) + (boom.Next() * Envelope.Decay(t, 0.3f)) + (noise.Next() * Envelope.Decay(t, 0.4f) * 0.15f);
        }

        // Clipping comes before the reverb so that the blast is distorted but the room's answer to
        // it is not.
        Distortion.SoftClip(buffer, 3f);
        new Reverb(roomSize: 0.8f, damping: 0.4f, wet: 0.3f, Rate).Process(buffer);
        Signal.Normalize(buffer, 0.95f);
        Signal.Fade(buffer, Rate, 0.0005f, 0.1f);
        return Signal.ToClip("shotgun-fire", buffer);
    }

    private static AudioClip MetalClack(string name, float seconds, float ring)
    {
        var buffer = Signal.Silence(seconds);
        // The seed depends only on the length of the name: "shell-load" gives 10 * 13 = 130 and
        // "gun-spin" 8 * 13 = 104. Renaming a clip to another length changes its sound, and names
        // of equal length share the same noise.
        var noise = new NoiseGenerator(NoiseColor.White, (ulong)name.Length * 13UL);
        var band = Biquad.BandPass(ring, Rate, 3f);
        var second = seconds * 0.45f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var n = noise.Next();
            // Two hits from one stream of noise: the envelope restarts at 45% of the clip, which
            // is 0.054 s for the shell and 0.135 s for the spin.
            buffer[i] = band.Process(n) * (Envelope.Decay(t, 0.02f) + (t > second ? Envelope.Decay(t - second, 0.02f) : 0f));
        }

        Signal.Normalize(buffer, 0.6f);
        Signal.Fade(buffer, Rate, 0.0005f, 0.01f);
        return Signal.ToClip(name, buffer);
    }

    private static AudioClip Drips()
    {
        var buffer = Signal.Silence(3.3f);
        ReadOnlySpan<float> at = [0.2f, 1.35f, 2.4f];
        // Read with the same index as the times above, so the two lists must stay the same length.
        ReadOnlySpan<float> pitch = [1250f, 1180f, 1320f];
        for (var d = 0; d < at.Length; d++)
        {
            var start = (int)(at[d] * Rate);
            var plink = new Oscillator(Waveform.Sine, pitch[d], Rate);
            // A drop lasts at most a third of a second. The last one starts at 2.4 s and ends near
            // 2.73 s, which leaves over half a second of the buffer for the reverb tail.
            for (var i = 0; start + i < buffer.Length && i < Rate / 3; i++)
            {
                var t = i / (float)Rate;
                // Each drop starts at 1.6 times its pitch and falls back within a few hundredths
                // of a second: the first goes from 2000 Hz through about 1526 Hz at 10 ms to 1250
                // Hz. This quick bend makes a plain sine sound like water.
                plink.Frequency = pitch[d] * (1f + (0.6f * MathF.Exp(-t / 0.01f)));
                buffer[start + i] += plink.Next() * Envelope.Decay(t, 0.04f) * 0.6f;
            }
        }

        new Reverb(roomSize: 0.55f, damping: 0.3f, wet: 0.45f, Rate).Process(buffer);
        return Ambient("restroom-drip", buffer, 0.35f);
    }

    private static AudioClip Hum()
    {
        var buffer = Signal.Silence(4.1f);
        var hum = new Oscillator(Waveform.Saw, 50f, Rate);
        var hum2 = new Oscillator(Waveform.Sine, 150f, Rate);
        var low = Biquad.LowPass(420f, Rate);
        var hiss = new NoiseGenerator(NoiseColor.Pink, 151);
        var tickAt = (int)(2.7f * Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // The hum rises and falls by 8% every two seconds, so two whole cycles fit the 4 s
            // before the overlap.
            var wobble = 1f + (0.08f * MathF.Sin(t * MathF.Tau * 0.5f));
            // The window is 400 samples, not a time, and within it the hiss generator is read a
            // second time for the tick. The background hiss below takes the following value.
            var tick = i >= tickAt && i < tickAt + 400 ? hiss.Next() * Envelope.Decay((i - tickAt) / (float)Rate, 0.002f) : 0f;
            buffer[i] = (low.Process(hum.Next()) * 0.5f * wobble) + (hum2.Next() * 0.12f) + (hiss.Next() * 0.01f) + tick;
        }

        return Ambient("fridge-hum", Signal.MakeLoop(buffer, Rate, 0.1f), 0.4f);
    }

    private static AudioClip DuctAir()
    {
        var buffer = Signal.Silence(5.1f);
        var air = new NoiseGenerator(NoiseColor.Pink, 157);
        var pipe = Biquad.BandPass(340f, Rate, 3f);
        var pipe2 = Biquad.BandPass(760f, Rate, 4f);
        var low = Biquad.LowPass(1400f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var gust = 0.7f + (0.3f * MathF.Sin(t * MathF.Tau / 5f));
            // Read once and shared, so the three filters colour the same air. Calling Next for
            // each would give three unrelated noises rather than one resonating duct.
            var n = air.Next();
            buffer[i] = ((pipe.Process(n) * 0.8f) + (pipe2.Process(n) * 0.4f) + (low.Process(n) * 0.15f)) * gust;
        }

        return Ambient("vent-air", Signal.MakeLoop(buffer, Rate, 0.1f), 0.4f);
    }

    private static AudioClip Whir()
    {
        // The 0.05 s overlap holds exactly one blade chop and 11 cycles of the 220 Hz motor, so
        // both line up across the join. A new chop rate or motor pitch should keep whole cycles
        // here.
        var buffer = Signal.Silence(2.05f);
        var air = new NoiseGenerator(NoiseColor.White, 163);
        var band = Biquad.BandPass(900f, Rate, 0.8f);
        var motor = new Oscillator(Waveform.Sine, 220f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;

            // Four blades at five turns a second: twenty chops.
            var chop = 0.55f + (0.45f * MathF.Sin(t * MathF.Tau * 20f));
            // Only the air is chopped, between 0.1 and 1 of its level; the motor whine stays
            // steady beneath it.
            buffer[i] = (band.Process(air.Next()) * chop * 0.7f) + (motor.Next() * 0.06f);
        }

        return Ambient("vent-fan", Signal.MakeLoop(buffer, Rate, 0.05f), 0.4f);
    }

    private static AudioClip RoomTone()
    {
        var buffer = Signal.Silence(8.1f);
        var air = new NoiseGenerator(NoiseColor.Brown, 167);
        var hiss = new NoiseGenerator(NoiseColor.Pink, 173);
        var low = Biquad.LowPass(120f, Rate);
        var high = Biquad.BandPass(2500f, Rate, 0.5f);
        var hollow = new Oscillator(Waveform.Sine, 61f, Rate);
        var creakAt = (int)(5.2f * Rate);
        var creak = new Oscillator(Waveform.Saw, 190f, Rate);
        var creakBand = Biquad.BandPass(600f, Rate, 5f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var swell = 0.8f + (0.2f * MathF.Sin(t * MathF.Tau / 8f));
            // A single creak lasting one second, with a half sine that is zero at both ends. The
            // product runs left to right in floating point; bracketing the division by Rate would
            // make it an integer division and silence the creak.
            var c = i >= creakAt && i < creakAt + Rate ? creakBand.Process(creak.Next()) * MathF.Sin(MathF.PI * (i - creakAt) / Rate) * 0.15f : 0f;
            buffer[i] = (low.Process(air.Next()) * swell) + (high.Process(hiss.Next()) * 0.02f) + (hollow.Next() * 0.04f * swell) + c;
        }

        // The room is added before the loop is made, so the join blends reverberant sound. Added
        // afterwards, the dry beginning of the loop would meet its wet end at the seam.
        new Reverb(roomSize: 0.95f, damping: 0.5f, wet: 0.5f, Rate).Process(buffer);
        return Ambient("atrium-tone", Signal.MakeLoop(buffer, Rate, 0.2f), 0.4f);
    }

    private static AudioClip Wind()
    {
        var buffer = Signal.Silence(7.1f);
        var air = new NoiseGenerator(NoiseColor.Pink, 179);
        var band = Biquad.BandPass(500f, Rate, 0.9f);
        var far = new NoiseGenerator(NoiseColor.Brown, 181);
        var farLow = Biquad.LowPass(200f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // The slow and the quicker sine together keep the gust between 0 and 1. The far noise
            // below is not scaled by it, so the loop does not fall silent in a lull.
            var gust = 0.5f + (0.3f * MathF.Sin(t * MathF.Tau / 7f)) + (0.2f * MathF.Sin(t * MathF.Tau / 2.3f));
            // The centre follows the gust from 400 to 700 Hz, so stronger wind is brighter as well
            // as louder. It is set on each sample to keep the sweep smooth.
            band.Set(FilterKind.BandPass, 400f + (300f * gust), 0.9f, Rate);
            buffer[i] = (band.Process(air.Next()) * gust) + (farLow.Process(far.Next()) * 0.3f);
        }

        return Ambient("night-wind", Signal.MakeLoop(buffer, Rate, 0.2f), 0.35f);
    }

    /// <summary>
    /// A place's loop, finished: low rumble filters leave a little offset behind, which a loop would
    /// hold for as long as the place is heard, so the mean comes off before it is normalised.
    /// </summary>
    private static AudioClip Ambient(string name, float[] buffer, float peak)
    {
        // Changes the caller's buffer in place. Loops must already be joined when they arrive, so
        // that the mean is taken over exactly the samples that will repeat.
        Biquad.HighPass(25f, Rate).Process(buffer);
        // Summed in double, because adding hundreds of thousands of small floats in single
        // precision would blur the tiny offset being measured.
        var mean = 0.0;
        foreach (var v in buffer)
        {
            mean += v;
        }

        var offset = (float)(mean / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= offset;
        }

        // Comes after the subtraction, because moving the waveform changes its highest sample. No
        // fade follows, since one would be heard as a dip each time the loop came round.
        Signal.Normalize(buffer, peak);
        return Signal.ToClip(name, buffer);
    }
}
