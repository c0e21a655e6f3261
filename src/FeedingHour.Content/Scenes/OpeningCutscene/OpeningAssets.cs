/*
 * Generates the textures, meshes, sounds and timeline of the opening film when an instance is
 * constructed. Wallpaper and Bloodied paint pixel arrays directly, with Multiply, Stamp and Drips
 * as their brushes, while MusicBoxTune, Hum and DreadDrone fill sample buffers and turn them into
 * clips. MakeTimeline comes last because it places the finished clips on audio tracks beside the
 * camera, cue and balloon tracks. The random generators created here have fixed seeds, and the
 * order of draws from each one is part of the result. The track names tie the timeline to the code
 * that looks its tracks up, and the audio ones are also the keys of TrackVolumes.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Timelines;

namespace FeedingHour.Content.Scenes.OpeningCutscene;

/// <summary>
/// Everything the opening film is made of, generated once while the menu waits: the party room's
/// meshes, the walls' three stages of blood, the balloons, the film's sound and the timeline.
/// </summary>
internal sealed class OpeningAssets
{
    /// <summary>
    /// Tracks are found by these names. FilmSet.Mix indexes its table of levels by track name, so
    /// an audio track without an entry in the table it is given makes it throw.
    /// </summary>
    public const string CameraTrack = "Camera";
    public const string CueTrackName = "Cues";
    public const string BalloonsLeftTrack = "Balloons, left";
    public const string BalloonsRightTrack = "Balloons, right";
    public const string RoomTrack = "Room";
    public const string MusicBoxTrack = "Music box";
    public const string HitsTrack = "Hits";
    public const string DreadTrack = "Dread";

    /// <summary>Where each bunch of balloons is tied down.</summary>
    public static readonly Vector3 BalloonAnchorLeft = new(-3.1f, 0f, 2.2f);
    public static readonly Vector3 BalloonAnchorRight = new(3.2f, 0f, 1.5f);

    /// <summary>
    /// The film's mix: the level of each audio track's source. The hits and the roar sit on top of
    /// the room and the music without clipping the sum.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> TrackVolumes = new Dictionary<string, float>
    {
        [RoomTrack] = 0.6f,
        [MusicBoxTrack] = 0.75f,
        [HitsTrack] = 0.5f,
        [DreadTrack] = 0.45f,
    };
    /// <summary>
    /// The last camera key, the last cue, the room tone, the drone and the balloon keys follow this
    /// value, but the other times in MakeTimeline are plain numbers. It must stay above 33, the
    /// time of the camera key before the last, to keep the keys in order.
    /// </summary>
    public const float FilmSeconds = 40f;

    /// <summary>
    /// Clips are synthesized at the mixer's own rate, so seconds times Rate gives a sample index.
    /// </summary>
    private const int Rate = AudioMixer.SampleRate;

    // The paper repeats one and a half times along a wall, once up it, so no splash shows twice in a shot.
    private static readonly Vector2 WallTiling = new(1.5f, 1f);

    public OpeningAssets()
    {
        // The clean walls use this texture itself, while each bloodied stage paints on a copy of
        // it.
        var wallpaper = Wallpaper();
        Walls = new Material("Party room walls", Color4.White, wallpaper) { TextureScale = WallTiling };
        WallsBloody = new Material("Party room walls, bloodied", Color4.White, Bloodied(wallpaper, stage: 1)) { TextureScale = WallTiling };
        WallsBloody2 = new Material("Party room walls, more blood", Color4.White, Bloodied(wallpaper, stage: 2)) { TextureScale = WallTiling };
        WallsBloody3 = new Material("Party room walls, drenched", Color4.White, Bloodied(wallpaper, stage: 3)) { TextureScale = WallTiling };
        BalloonsA = new Material("Balloons, yellow and blue", new Color4(0.95f, 0.85f, 0.35f)) { EmissionColor = new Color4(0.05f, 0.05f, 0.02f) };
        BalloonsB = new Material("Balloons, pink and green", new Color4(0.85f, 0.45f, 0.7f)) { EmissionColor = new Color4(0.05f, 0.02f, 0.04f) };
        BalloonsBloody = new Material("Balloons, red", new Color4(0.55f, 0.03f, 0.03f));
        Floor = new Material("Party room carpet", Color4.White, TextureFactory.Checker("Party carpet", 64, 64, 8, new Color4(0.22f, 0.16f, 0.28f), new Color4(0.3f, 0.22f, 0.12f)));
        Wood = new Material("Party table", new Color4(0.45f, 0.3f, 0.18f));
        Cake = new Material("Cake", new Color4(0.92f, 0.86f, 0.8f));
        Icing = new Material("Icing", new Color4(0.9f, 0.35f, 0.5f));
        Flame = new Material("Candle flame", new Color4(1f, 0.8f, 0.35f)) { Unlit = true, EmissionColor = new Color4(1f, 0.7f, 0.3f) };
        Bunting = new Material("Bunting", Color4.White, TextureFactory.Stripes("Bunting", 32, 8, new Color4(0.85f, 0.2f, 0.2f), new Color4(0.95f, 0.85f, 0.3f), 4));
        Door = new Material("Party room door", new Color4(0.2f, 0.18f, 0.16f));
        Darkness = new Material("The hall beyond", new Color4(0f, 0f, 0f)) { Unlit = true };

        RoomShell = PartyRoom.Shell();
        WallMesh = PartyRoom.Walls();
        BalloonGroupA = PartyRoom.Balloons(seed: 3);
        BalloonGroupB = PartyRoom.Balloons(seed: 9);
        TableMesh = PartyRoom.Table();
        CakeMesh = PartyRoom.CakeBody();
        IcingMesh = PartyRoom.CakeIcing();
        FlameMesh = PartyRoom.Flames();
        BuntingMesh = PartyRoom.BuntingFlags();
        DoorMesh = PartyRoom.DoorLeaf();
        DoorwayMesh = PartyRoom.Doorway();

        MusicBox = MusicBoxTune();
        RoomTone = Hum();
        Impact = SoundRecipes.StingerHit(seed: 12, seconds: 3f);
        Roar = SoundRecipes.LowRoar(seed: 14, seconds: 3.4f);
        Dread = DreadDrone();
        // Must follow the five sounds: the timeline reads their properties, which are still null
        // before they are assigned.
        Film = MakeTimeline();
    }

    public Material Walls { get; }

    public Material WallsBloody { get; }

    public Material WallsBloody2 { get; }

    public Material WallsBloody3 { get; }

    public Material BalloonsA { get; }

    public Material BalloonsB { get; }

    public Material BalloonsBloody { get; }

    public Material Floor { get; }

    public Material Wood { get; }

    public Material Cake { get; }

    public Material Icing { get; }

    public Material Flame { get; }

    public Material Bunting { get; }

    public Material Door { get; }

    public Material Darkness { get; }

    public Mesh RoomShell { get; }

    public Mesh WallMesh { get; }

    public Mesh BalloonGroupA { get; }

    public Mesh BalloonGroupB { get; }

    public Mesh TableMesh { get; }

    public Mesh CakeMesh { get; }

    public Mesh IcingMesh { get; }

    public Mesh FlameMesh { get; }

    public Mesh BuntingMesh { get; }

    public Mesh DoorMesh { get; }

    public Mesh DoorwayMesh { get; }

    /// <summary>A wind-up tune of our own, a little out of true, from a toy left playing.</summary>
    public AudioClip MusicBox { get; }

    public AudioClip RoomTone { get; }

    public AudioClip Impact { get; }

    public AudioClip Roar { get; }

    public AudioClip Dread { get; }

    public Timeline Film { get; }

    public IEnumerable<AudioClip> Sounds => [MusicBox, RoomTone, Impact, Roar, Dread];

    /// <summary>
    /// Spacing of the room tone's clips. Hum writes its own 8 seconds as a separate number, so the
    /// two have to change together.
    /// </summary>
    private const double RoomToneSeconds = 8.0;

    /// <summary>
    /// The film: a slow look round the empty party, the first thud far off, blood where there was
    /// none, the lights going red, the roar, and a last push toward the dark doorway.
    /// Sound leads the picture: each hit is heard a beat before the room answers it.
    /// </summary>
    private Timeline MakeTimeline()
    {
        var film = new Timeline("Opening", duration: FilmSeconds);
        // Start of the third shot; its end is given as an offset from here, so moving this point
        // moves the whole shot.
        var eye = new Vector3(0f, 1.55f, -3.2f);
        // Four shots, starting at 0, 8.5, 15 and 26.5 seconds. A Step key holds its pose until the
        // next key, which then appears at once as a cut: the pose of 8 s stays until 8.5 s.
        // Position and rotation use the same key times; if one were moved alone, the camera would
        // turn and jump at different moments.
        film.Add(new TransformTrack(
            CameraTrack,
            new Vector3Curve(
                new Keyframe<Vector3>(0f, new Vector3(0.35f, 1.45f, 0.1f), Easing.EaseInOut),
                new Keyframe<Vector3>(8f, new Vector3(0.05f, 1.3f, 0.75f), Easing.Step),
                new Keyframe<Vector3>(8.5f, new Vector3(-1.8f, 1.45f, -1.2f), Easing.EaseInOut),
                new Keyframe<Vector3>(14.5f, new Vector3(1.6f, 1.5f, -1.6f), Easing.Step),
                new Keyframe<Vector3>(15f, eye, Easing.EaseInOut),
                new Keyframe<Vector3>(26f, eye + new Vector3(0.4f, 0f, 1.2f), Easing.Step),
                new Keyframe<Vector3>(26.5f, new Vector3(-3.2f, 1.7f, -3.4f), Easing.EaseInOut),
                new Keyframe<Vector3>(33f, new Vector3(-2.6f, 1.6f, -2.2f), Easing.EaseIn),
                new Keyframe<Vector3>(FilmSeconds, new Vector3(-0.4f, 1.6f, 2.2f))),
            QuaternionCurve.FromEuler(
                new Keyframe<Vector3>(0f, new Vector3(30f, -4f, 0f), Easing.EaseInOut),
                new Keyframe<Vector3>(8f, new Vector3(24f, 6f, 0f), Easing.Step),
                new Keyframe<Vector3>(8.5f, new Vector3(-5f, -40f, 0f), Easing.EaseInOut),
                new Keyframe<Vector3>(14.5f, new Vector3(-12f, 40f, 0f), Easing.Step),
                new Keyframe<Vector3>(15f, new Vector3(4f, 0f, 0f), Easing.EaseInOut),
                new Keyframe<Vector3>(26f, new Vector3(2f, 8f, 0f), Easing.Step),
                new Keyframe<Vector3>(26.5f, new Vector3(6f, 45f, 0f), Easing.EaseInOut),
                new Keyframe<Vector3>(33f, new Vector3(2f, 35f, 0f), Easing.EaseIn),
                new Keyframe<Vector3>(FilmSeconds, new Vector3(0f, 5f, 0f)))));

        // Cue names are plain strings, so the compiler can't catch a mismatch with whatever
        // handles them. The first and third blood cues, at 15.0 and 26.5, fall on camera cuts.
        // Preloading is asked for at 13.0 and activation at the very end, which leaves 27 seconds
        // between them.
        film.Add(new CueTrack(CueTrackName))
            .AddCue(0.3, "TurnOffStatic")
            .AddCue(11.6, "ShakeCamera")
            .AddCue(13.0, "PreLoadLevel")
            .AddCue(15.0, "AddBlood01")
            .AddCue(19.5, "MakeBalloon02Red")
            .AddCue(21.0, "AddBlood02")
            .AddCue(24.5, "TurnLightsRed")
            .AddCue(26.5, "AddBlood03")
            .AddCue(30.6, "Roar")
            .AddCue(FilmSeconds, "ActivatePreloadedLevel");

        // A timeline clip plays its sound once: the 8-second room tone is laid end to end.
        var room = film.Add(new AudioTrack(RoomTrack));
        // Clips start at 0, 8, 16, 24 and 32. The Min matters only when the film isn't a multiple
        // of 8 seconds: at 42 a sixth clip would run from 40 to 42.
        for (var start = 0.0; start < FilmSeconds; start += RoomToneSeconds)
        {
            room.AddClip(start, Math.Min(start + RoomToneSeconds, FilmSeconds), RoomTone);
        }

        film.Add(new AudioTrack(MusicBoxTrack)).AddClip(0.5, 24.5, MusicBox);
        // Each window is as long as its recipe's sound, 3 and 3.4 seconds. They open 0.2 s before
        // the ShakeCamera cue at 11.6 and 0.4 s before the Roar cue at 30.6, so moving a cue means
        // moving its sound as well.
        film.Add(new AudioTrack(HitsTrack)).AddClip(11.4, 14.4, Impact).AddClip(30.2, 33.6, Roar);
        film.Add(new AudioTrack(DreadTrack)).AddClip(14.6, FilmSeconds, Dread);

        // The balloons hang in the still air and turn a little on their strings; the hit and the
        // roar set them swinging.
        film.Add(new TransformTrack(BalloonsLeftTrack, rotation: Sway(seed: 1)));
        // A different seed for each side keeps the two bunches from swinging in step.
        film.Add(new TransformTrack(BalloonsRightTrack, rotation: Sway(seed: 2)));
        return film;
    }

    /// <summary>Slow turns about the strings, a jolt at the far impact (11.6 s) and a swing at the roar (30.6 s) that dies away.</summary>
    private static QuaternionCurve Sway(int seed)
    {
        var random = new Random(seed);
        var keys = new List<Keyframe<Vector3>>();
        // Keys fall 2.5 to 3.5 seconds apart. The same generator supplies the spacing and the
        // angles, so one extra draw changes every later key.
        for (var t = 0f; t < FilmSeconds; t += 2.5f + (float)random.NextDouble())
        {
            // Multiplier for the lean: 3 after the impact, and after the roar 4 falling by a half
            // each second, so 3.5 at 31.6 s and close to 0.8 just before 37 s. Elsewhere it is 1.
            var kick = t is > 11.6f and < 15f ? 3f : t is > 30.6f and < 37f ? 4f - ((t - 30.6f) * 0.5f) : 1f;
            // X and Z lean up to 1.5 degrees either way, or 4.5 at a kick of 3. The turn about the
            // string, up to 5 degrees either way, isn't scaled by the kick.
            var lean = new Vector3(((float)random.NextDouble() - 0.5f) * 3f * kick, ((float)random.NextDouble() - 0.5f) * 10f, ((float)random.NextDouble() - 0.5f) * 3f * kick);
            keys.Add(new Keyframe<Vector3>(t, lean, Easing.EaseInOut));
        }

        return QuaternionCurve.FromEuler([.. keys]);
    }

    private static Texture Wallpaper()
    {
        var paper = TextureFactory.Stripes("Party wallpaper", 256, 128, new Color4(0.78f, 0.7f, 0.52f), new Color4(0.68f, 0.6f, 0.45f), 8);
        var spots = TextureFactory.Noise("Wallpaper stain", 256, 128, 21, new Color4(0.8f, 0.8f, 0.8f), Color4.White, cells: 6, octaves: 3);
        // The stain lies between 0.8 and 1, so it only darkens, by a fifth at most. Both textures
        // are 256 by 128, as Multiply needs.
        Multiply(paper, spots);
        return paper;
    }

    /// <summary>
    /// The wallpaper with blood thrown on it, each stage keeping the last: a few spatters low down,
    /// then big splashes with runs down from them, then the paper drenched and streaked to the floor.
    /// </summary>
    private static Texture Bloodied(Texture wallpaper, int stage)
    {
        // The pixels are cloned because the clean walls and the other stages use the same
        // wallpaper; painting in place would put blood on them too.
        var t = new Texture($"Party wallpaper, blood {stage}", wallpaper.Width, wallpaper.Height, (byte[])wallpaper.Pixels.Clone());
        // The same seed for each stage, with the loop below starting from 0, is what makes a stage
        // repeat the earlier splashes exactly before adding its own. A draw that depended on the
        // stage argument would break that match.
        var random = new Random(300);
        ReadOnlySpan<int> splashes = [4, 7, 10];
        ReadOnlySpan<int> sizes = [28, 56, 80];
        for (var s = 0; s < stage; s++)
        {
            for (var i = 0; i < splashes[s]; i++)
            {
                // Gives 28 to 36 pixels in the first round, 56 to 73 in the second and 80 to 105
                // in the third.
                var size = sizes[s] + random.Next(sizes[s] / 3);
                var splat = TextureFactory.BloodSplatter($"splash {s}-{i}", size, seed: 300 + (s * 31) + i);
                var x = random.Next(t.Width);
                // The first round starts in rows 64 to 105 of 128. Later rounds may start anywhere
                // that leaves the whole splash on the paper; size must not exceed the height,
                // since Next throws on a negative limit.
                var y = s == 0 ? (t.Height / 2) + random.Next(t.Height / 3) : random.Next(t.Height - size);
                Stamp(t, splat, x, y);
                if (s > 0)
                {
                    // Runs start at the middle of the splash. The second round gets 3 per splash,
                    // limited to 42 rows, and the third gets 6, limited to the full 128.
                    Drips(t, random, x + (size / 2), y + (size / 2), runs: s * 3, maxLength: s == 1 ? t.Height / 3 : t.Height);
                }
            }
        }

        return t;
    }

    /// <summary>Blood running down the paper from a splash: thin streaks that thin out as they go.</summary>
    private static void Drips(Texture t, Random random, int cx, int cy, int runs, int maxLength)
    {
        for (var r = 0; r < runs; r++)
        {
            // Wraps the column into the texture, as the paper repeats sideways: 295 becomes 39.
            // Adding the width before the second remainder covers negative columns, for which C#'s
            // % gives a negative result.
            var x = ((cx + random.Next(-12, 13)) % t.Width + t.Width) % t.Width;
            // From a third of the limit to just under all of it: 14 to 41 rows for a limit of 42.
            var length = (maxLength / 3) + random.Next(maxLength * 2 / 3);
            var width = 1 + random.Next(2);
            // A streak stops at the last row and doesn't wrap to the top, as the columns do.
            for (var k = 0; k < length && cy + k < t.Height; k++)
            {
                var alpha = 0.9f * (1f - ((float)k / length));
                for (var w = 0; w < width; w++)
                {
                    var d = ((((cy + k) * t.Width) + ((x + w) % t.Width)) * 4);
                    // Blends toward a dark red of (115, 0, 0), so green and blue need only be
                    // scaled down. At the top of a streak, where alpha is 0.9, a red of 200
                    // becomes 123. The texture's own alpha byte is left alone.
                    t.Pixels[d] = (byte)((t.Pixels[d] * (1f - alpha)) + (115 * alpha));
                    t.Pixels[d + 1] = (byte)(t.Pixels[d + 1] * (1f - alpha));
                    t.Pixels[d + 2] = (byte)(t.Pixels[d + 2] * (1f - alpha));
                }
            }
        }
    }

    /// <summary>
    /// Darkens the first texture in place, channel by channel: 200 times 204 over 255 gives 160.
    /// Sizes aren't checked; the second must have at least as many pixels.
    /// </summary>
    private static void Multiply(Texture into, Texture by)
    {
        var a = into.Pixels;
        var b = by.Pixels;
        for (var i = 0; i < a.Length; i += 4)
        {
            a[i] = (byte)(a[i] * b[i] / 255);
            a[i + 1] = (byte)(a[i + 1] * b[i + 1] / 255);
            a[i + 2] = (byte)(a[i + 2] * b[i + 2] / 255);
        }
    }

    private static void Stamp(Texture into, Texture splat, int left, int top)
    {
        for (var y = 0; y < splat.Height; y++)
        {
            for (var x = 0; x < splat.Width; x++)
            {
                var s = ((y * splat.Width) + x) * 4;
                var alpha = splat.Pixels[s + 3] / 255f;
                if (alpha <= 0f)
                {
                    continue;
                }

                // Both axes wrap, so a splash over the right edge carries on at the left and the
                // seam between repeats doesn't show: column 260 lands on 4. The position must not
                // be negative, or the index could be too.
                var d = ((((top + y) % into.Height) * into.Width) + ((left + x) % into.Width)) * 4;
                for (var c = 0; c < 3; c++)
                {
                    into.Pixels[d + c] = (byte)((into.Pixels[d + c] * (1f - alpha)) + (splat.Pixels[s + c] * alpha));
                }
            }
        }
    }

    private static AudioClip MusicBoxTune()
    {
        // Scale degrees of an eight-bar tune in a minor key, three notes to a bar.
        ReadOnlySpan<int> tune = [0, 2, 3, 4, 3, 2, 0, -1, 0, 2, 4, 7, 5, 4, 3, 2, 3, 4, 2, 0, -1, -3, -1, 0];
        ReadOnlySpan<float> semitones = [0f, 2f, 3f, 5f, 7f, 8f, 10f, 12f];
        const float Note = 0.5f;
        // Length of one pass, 24 notes of half a second, so 12 seconds. The buffer holds two
        // passes and 1.5 seconds more for the late notes and the ringing.
        var bars = tune.Length * Note;
        var buffer = Signal.Silence((bars * 2f) + 1.5f);
        var random = new SynthRandom(33);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var n = 0; n < tune.Length; n++)
            {
                var degree = tune[n];
                var octave = degree < 0 ? -1 : degree / semitones.Length;
                var index = ((degree % semitones.Length) + semitones.Length) % semitones.Length;
                // Equal temperament, where 12 semitones double the frequency. Degree 4 is 7
                // semitones up, so 659.25 Hz becomes about 988 Hz.
                var pitch = 659.25f * MathF.Pow(2f, (semitones[index] + (12f * octave)) / 12f);

                // Wound down: the second time round it drags and goes flat.
                var drag = pass == 0 ? 1f : 1f + (n * 0.012f);
                // Each note of the second pass is a little flatter than the last, ending about 4
                // percent low, or roughly three quarters of a semitone.
                pitch *= pass == 0 ? 1f : 1f - (n * 0.0018f);
                // Drag stretches the time since the pass began: note 10 of the second pass starts
                // at 12 + 5 × 1.12 = 17.6 s, not 17.
                var start = (int)(((pass * bars) + (n * Note * drag)) * Rate);
                Tine(buffer, start, pitch * random.Range(0.997f, 1.003f));
            }
        }

        // The order matters: reverb can shift the mean and the peak, and centring moves the peak
        // that Normalize works from. Fading comes last so that the ends stay at zero; centring
        // afterwards would lift them off it and could click.
        new Reverb(roomSize: 0.6f, damping: 0.5f, wet: 0.25f, Rate).Process(buffer);
        Centre(buffer);
        Signal.Normalize(buffer, 0.5f);
        Signal.Fade(buffer, Rate, 0.01f, 0.8f);
        return Signal.ToClip("music-box", buffer);
    }

    /// <summary>
    /// Adds one struck note to what the buffer already holds, since a note rings for 1.4 seconds
    /// and the next comes after about half a second. The loop stops at the buffer's end, so a
    /// dragged note starting beyond it adds nothing instead of throwing.
    /// </summary>
    private static void Tine(float[] buffer, int start, float pitch)
    {
        var tone = new Oscillator(Waveform.Sine, pitch, Rate);
        var overtone = new Oscillator(Waveform.Sine, pitch * 4.07f, Rate);
        var length = (int)(1.4f * Rate);
        for (var i = 0; i < length && start + i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            // The overtone dies away much sooner than the main tone, leaving a bright strike and
            // then a plain ring. The last factor rises from 0 over 2 ms, so the note starts
            // without a click.
            buffer[start + i] += ((tone.Next() * 0.5f * Envelope.Decay(t, 0.5f)) + (overtone.Next() * 0.2f * Envelope.Decay(t, 0.08f))) * MathF.Min(1f, t / 0.002f);
        }
    }

    private static AudioClip Hum()
    {
        var random = new SynthRandom(44);
        var buffer = Signal.Silence(8f);
        var air = new NoiseGenerator(NoiseColor.Brown, random.NextULong());
        var mains = new Oscillator(Waveform.Sine, 50f, Rate);
        var low = Biquad.LowPass(300f, Rate);

        // Brown noise wanders below hearing; that drift would only push the mix off centre.
        var floor = Biquad.HighPass(30f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            // The filters carry state from one sample to the next, so each needs its own instance
            // and the samples in order.
            buffer[i] = (floor.Process(low.Process(air.Next())) * 0.6f) + (mains.Next() * 0.08f);
        }

        // The clip is laid end to end on the timeline, so its ends are made to join. A fade like
        // the other sounds have would leave a dip at each join.
        var loop = Signal.MakeLoop(buffer, Rate, 0.5f);
        Centre(loop);
        Signal.Normalize(loop, 0.25f);
        return Signal.ToClip("party-room-tone", loop);
    }

    private static AudioClip DreadDrone()
    {
        var random = new SynthRandom(55);
        // 26 seconds, a little more than the 25.4 the timeline gives it from 14.6 s, so it doesn't
        // run out before the film ends.
        var seconds = FilmSeconds - 14f;
        var buffer = Signal.Silence(seconds);
        var a = new Oscillator(Waveform.Saw, 41.2f, Rate);
        // Two saws 2.45 Hz apart beat against each other, giving a slow throb.
        var b = new Oscillator(Waveform.Saw, 43.65f, Rate);
        var c = new Oscillator(Waveform.Sine, 82.4f * 1.41f, Rate);
        var hiss = new NoiseGenerator(NoiseColor.Pink, random.NextULong());
        var tone = Biquad.LowPass(500f, Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            var swell = MathF.Min(1f, t / 8f);
            // The sine is scaled by the swell twice, so it arrives later than the rest: 4 seconds
            // in, the saws and the hiss are at half strength and the sine at a quarter.
            buffer[i] = ((tone.Process((a.Next() + b.Next()) * 0.5f) * 0.7f) + (c.Next() * 0.12f * swell) + (hiss.Next() * 0.05f)) * swell;
        }

        Centre(buffer);
        Signal.Normalize(buffer, 0.55f);
        Signal.Fade(buffer, Rate, 0.5f, 1.5f);
        return Signal.ToClip("opening-dread", buffer);
    }

    /// <summary>A sound sits on zero: the mean is taken out.</summary>
    private static void Centre(float[] buffer)
    {
        // Summed as a double, since a float total over so many samples would lose the small ones.
        var mean = 0.0;
        foreach (var s in buffer)
        {
            mean += s;
        }

        var offset = (float)(mean / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= offset;
        }
    }
}
