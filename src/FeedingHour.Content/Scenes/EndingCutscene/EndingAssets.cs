/*
 * Generates the ending film's materials, meshes, sounds and timeline in one constructor run and
 * holds them for the scene to place. The timeline is assembled last because its audio clips are
 * those sounds. EndingCutsceneScene attaches its objects to the timeline through the track names
 * declared here. The crack and door sounds have no timeline clip: the scene puts them on sources
 * held by the film's controller, and the cues only mark their moments.
 */
using System.Numerics;
using FeedingHour.Content.Sounds;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Timelines;

namespace FeedingHour.Content.Scenes.EndingCutscene;

/// <summary>
/// Everything the ending film is made of, generated once while the level plays: the evidence room,
/// the egg whole and cracked, the film's sounds and its timeline.
/// </summary>
internal sealed class EndingAssets
{
    /// <summary>
    /// Each track name is a key used on two sides: MakeTimeline creates the track under it, and the
    /// scene binds an object to it or, for the audio tracks, passes it on through TrackVolumes.
    /// </summary>
    public const string CameraTrack = "Camera";
    public const string CueTrackName = "Cues";
    public const string LeftDoorTrack = "Left door";
    public const string RightDoorTrack = "Right door";
    public const string EyesTrack = "Eyes";
    public const string BlackTrack = "Cut to black";
    public const string RoomTrack = "Room";
    public const string EggTrack = "Egg";
    public const string BeyondTrack = "Beyond the doors";

    /// <summary>The film's mix: the level of each audio track's source.</summary>
    public static readonly IReadOnlyDictionary<string, float> TrackVolumes = new Dictionary<string, float>
    {
        [RoomTrack] = 0.8f,
        [EggTrack] = 0.9f,
        [BeyondTrack] = 0.85f,
    };

    /// <summary>
    /// Seconds from the start of the film. The menu cue at 17.5 falls inside the black, which runs
    /// from 14.6 to 18.0, so the room is hidden by then. MakeTimeline also places literal times
    /// around these, such as the steps from 9.7 to 11.3, and those do not follow when a constant
    /// moves.
    /// </summary>
    public const double FilmSeconds = 18.0;
    public const double CrackAt = 8.8;
    public const double OpenDoorsAt = 11.2;
    public const double BlackAt = 14.6;
    public const double LoadMenuAt = 17.5;

    /// <summary>How far each leaf swings in, degrees.</summary>
    public const float DoorSwing = 100f;

    public EndingAssets()
    {
        Concrete = new Material("Evidence room concrete", Color4.White, TextureFactory.Noise("Concrete", 128, 128, 61, new Color4(0.42f, 0.43f, 0.45f), new Color4(0.58f, 0.59f, 0.6f), cells: 10, octaves: 4)) { TextureScale = new Vector2(3f, 2f) };
        Steel = new Material("Evidence steel", new Color4(0.5f, 0.53f, 0.56f));
        Cardboard = new Material("Archive boxes", Color4.White, TextureFactory.Noise("Cardboard", 64, 64, 62, new Color4(0.5f, 0.38f, 0.24f), new Color4(0.62f, 0.48f, 0.3f), cells: 6, octaves: 2));
        Slats = new Material("Blind slats", new Color4(0.72f, 0.72f, 0.68f));
        // Unlit colours ignore the scene's lights: the pane stays bright, the hall stays black and
        // the eyes show with no light on them.
        Daylight = new Material("Dawn through the blinds", new Color4(0.75f, 0.85f, 1f)) { Unlit = true };
        DoorPaint = new Material("Evidence doors", new Color4(0.3f, 0.34f, 0.33f));
        Darkness = new Material("The hall beyond", new Color4(0f, 0f, 0f)) { Unlit = true };
        EyeGlow = new Material("Eyes", new Color4(0.95f, 0.75f, 0.3f)) { Unlit = true };
        // One shell texture feeds both eggs, so swapping the material changes only the crack.
        var shell = TextureFactory.Noise("Egg shell", 128, 128, 63, new Color4(0.78f, 0.74f, 0.6f), new Color4(0.9f, 0.87f, 0.76f), cells: 5, octaves: 3);
        Egg = new Material("Egg", Color4.White, shell);
        CrackedEgg = new Material("Egg, cracked", Color4.White, Cracked(shell));

        Shell = EvidenceRoom.Shell();
        SteelMesh = EvidenceRoom.Steel();
        BoxMesh = EvidenceRoom.Boxes();
        BlindMesh = EvidenceRoom.Blinds();
        PaneMesh = EvidenceRoom.WindowPane();
        LeafMesh = EvidenceRoom.DoorLeaf();
        DoorwayMesh = EvidenceRoom.Doorway();
        EyesMesh = EvidenceRoom.Eyes();
        EggMesh = MeshShapes.Sphere(0.13f, 18, 12, name: "Egg");

        // Eight seconds matches the step of the room-tone loop in MakeTimeline; a shorter clip
        // would leave a silence before the next piece.
        RoomTone = EndingSounds.DawnRoomTone(seconds: 8f);
        Knocks = EndingSounds.EggKnocks();
        Crack = EndingSounds.EggCrack();
        Steps = EndingSounds.HeavySteps();
        Doors = EndingSounds.DoorsSwingOpen();
        Breath = EndingSounds.BreathInTheDark();
        // Has to follow the sounds: MakeTimeline reads RoomTone, Knocks, Steps and Breath, which
        // are null until assigned above.
        Film = MakeTimeline();
    }

    public Material Concrete { get; }

    public Material Steel { get; }

    public Material Cardboard { get; }

    public Material Slats { get; }

    public Material Daylight { get; }

    public Material DoorPaint { get; }

    public Material Darkness { get; }

    public Material EyeGlow { get; }

    public Material Egg { get; }

    public Material CrackedEgg { get; }

    public Mesh Shell { get; }

    public Mesh SteelMesh { get; }

    public Mesh BoxMesh { get; }

    public Mesh BlindMesh { get; }

    public Mesh PaneMesh { get; }

    public Mesh LeafMesh { get; }

    public Mesh DoorwayMesh { get; }

    public Mesh EyesMesh { get; }

    public Mesh EggMesh { get; }

    public AudioClip RoomTone { get; }

    public AudioClip Knocks { get; }

    public AudioClip Crack { get; }

    public AudioClip Steps { get; }

    public AudioClip Doors { get; }

    public AudioClip Breath { get; }

    public Timeline Film { get; }

    public IEnumerable<AudioClip> Sounds => [RoomTone, Knocks, Crack, Steps, Doors, Breath];

    /// <summary>
    /// Three shots and the black. A wide of the room as the light comes up, the egg close, the doors
    /// past the egg; each cut lands on a sound, and each sound comes a beat before what it belongs to:
    /// the knocks before the crack, the steps before the doors, the breath before the black.
    /// </summary>
    private Timeline MakeTimeline()
    {
        var film = new Timeline("Ending", duration: FilmSeconds);
        var wideFrom = new Vector3(-2.7f, 1.75f, -2.6f);
        var wideTo = new Vector3(-1.9f, 1.55f, -1.75f);
        var closeFrom = new Vector3(0.55f, 1.16f, -0.45f);
        var closeTo = new Vector3(0.38f, 1.1f, -0.2f);
        var doorsFrom = new Vector3(0.55f, 1.08f, -1.45f);
        var doorsTo = new Vector3(0.42f, 1.12f, -0.95f);
        // Step holds a key's value until the next key, so the 0.01-second gaps at 5 and 9.6 are
        // hard cuts: the camera stays at wideTo until 5.01, then jumps to closeFrom with nothing
        // blended between. Position and rotation are separate curves with the same key times, so
        // moving a cut means changing both.
        film.Add(new TransformTrack(
            CameraTrack,
            new Vector3Curve(
                new Keyframe<Vector3>(0f, wideFrom, Easing.EaseInOut),
                new Keyframe<Vector3>(5f, wideTo, Easing.Step),
                new Keyframe<Vector3>(5.01f, closeFrom, Easing.EaseIn),
                new Keyframe<Vector3>(9.6f, closeTo, Easing.Step),
                new Keyframe<Vector3>(9.61f, doorsFrom, Easing.EaseInOut),
                new Keyframe<Vector3>((float)BlackAt, doorsTo)),
            QuaternionCurve.FromEuler(
                new Keyframe<Vector3>(0f, LookAt(wideFrom, EvidenceRoom.EggPosition) + new Vector3(0f, -6f, 0f), Easing.EaseInOut),
                new Keyframe<Vector3>(5f, LookAt(wideTo, EvidenceRoom.EggPosition), Easing.Step),
                new Keyframe<Vector3>(5.01f, LookAt(closeFrom, EvidenceRoom.EggPosition), Easing.EaseIn),
                new Keyframe<Vector3>(9.6f, LookAt(closeTo, EvidenceRoom.EggPosition) + new Vector3(0f, 0f, -3f), Easing.Step),
                new Keyframe<Vector3>(9.61f, LookAt(doorsFrom, new Vector3(0f, 1.2f, EvidenceRoom.HalfDepth)), Easing.EaseInOut),
                new Keyframe<Vector3>((float)BlackAt, LookAt(doorsTo, new Vector3(0f, 1.25f, EvidenceRoom.HalfDepth))))));

        // The leaves swing in on the push, fast, and settle against their stops.
        film.Add(new TransformTrack(LeftDoorTrack, rotation: Swing(DoorSwing)));
        film.Add(new TransformTrack(RightDoorTrack, rotation: Swing(-DoorSwing)));
        // The eyes appear while the leaves are still swinging, which ends at 12.7, and go out with
        // the cut.
        film.Add(new ActivationTrack(EyesTrack)).AddClip(12.4, BlackAt);
        film.Add(new ActivationTrack(BlackTrack)).AddClip(BlackAt, FilmSeconds);

        film.Add(new CueTrack(CueTrackName))
            .AddCue(CrackAt, "CrackEgg")
            .AddCue(OpenDoorsAt, "OpenDoors")
            .AddCue(LoadMenuAt, "LoadMenu");

        // The room tone comes in 8-second pieces: a timeline clip plays its sound once.
        var room = film.Add(new AudioTrack(RoomTrack));
        // With BlackAt at 14.6 this gives two clips, 0 to 8 and 8 to 14.6; Math.Min shortens the
        // last so the tone stops with the picture.
        for (var start = 0.0; start < BlackAt; start += 8.0)
        {
            room.AddClip(start, Math.Min(start + 8.0, BlackAt), RoomTone);
        }

        film.Add(new AudioTrack(EggTrack)).AddClip(6.5, 8.6, Knocks);
        // The breath starts 0.7 seconds before the black and carries on under it, past the menu
        // cue.
        film.Add(new AudioTrack(BeyondTrack)).AddClip(9.7, 11.3, Steps).AddClip(13.9, 17.7, Breath);
        return film;
    }

    /// <summary>
    /// The leaf stays shut until 11.35, just after the doors cue, reaches the full angle at 12.7
    /// and falls back to 95 percent of it at 13.0, so a swing of 100 degrees rests at 95.
    /// </summary>
    private static QuaternionCurve Swing(float to) => QuaternionCurve.FromEuler(
        new Keyframe<Vector3>(0f, Vector3.Zero, Easing.Step),
        new Keyframe<Vector3>((float)OpenDoorsAt + 0.15f, Vector3.Zero, Easing.EaseOut),
        new Keyframe<Vector3>((float)OpenDoorsAt + 1.5f, new Vector3(0f, to, 0f), Easing.EaseInOut),
        new Keyframe<Vector3>((float)OpenDoorsAt + 1.8f, new Vector3(0f, to * 0.95f, 0f)));

    /// <summary>The Euler angles (pitch down positive, yaw right positive) that look from one point at another.</summary>
    private static Vector3 LookAt(Vector3 from, Vector3 to)
    {
        // Yaw is measured from +Z toward +X, hence X before Z in Atan2. From wideFrom to the egg
        // at (0, 1.005, 0.3), d is (2.7, -0.745, 2.9), which gives a yaw near 43 degrees and a
        // pitch near 10.7, positive because the egg lies lower.
        var d = to - from;
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var pitch = -MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        return new Vector3(pitch, yaw, 0f);
    }

    /// <summary>The shell with a dark split running round it and a few chips out of it.</summary>
    private static Texture Cracked(Texture shell)
    {
        // Draws on a cloned pixel array, since the whole egg's material still uses the shell
        // texture.
        var t = new Texture("Egg shell, cracked", shell.Width, shell.Height, (byte[])shell.Pixels.Clone());
        var random = new Random(64);
        var y = t.Height * 0.45f;
        for (var x = 0; x < t.Width; x++)
        {
            // A random walk of up to 1.5 pixels a column, starting at 57.6 on the 128-pixel shell.
            // The clamp to between 4 and 123 keeps the three-pixel stroke below inside the
            // texture.
            y = Math.Clamp(y + ((float)random.NextDouble() * 3f) - 1.5f, 4f, t.Height - 5f);
            for (var dy = -1; dy <= 1; dy++)
            {
                t.SetPixel(x, (int)y + dy, new Color4(0.12f, 0.08f, 0.05f));
            }

            // Branches off the main split.
            if (x % 9 == 0)
            {
                // Eight steps of 1.2 pixels take a branch 9.6 pixels up or down while it drifts
                // three columns right. That can pass the texture's edge, from column 126 for
                // example, so both coordinates are clamped.
                var by = y;
                var dir = random.NextDouble() > 0.5 ? 1 : -1;
                for (var k = 0; k < 8; k++)
                {
                    by += dir * 1.2f;
                    t.SetPixel(Math.Min(t.Width - 1, x + (k / 2)), Math.Clamp((int)by, 0, t.Height - 1), new Color4(0.2f, 0.14f, 0.08f));
                }
            }
        }

        t.MarkChanged();
        return t;
    }
}
