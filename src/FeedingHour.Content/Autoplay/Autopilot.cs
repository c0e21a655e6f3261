using System.Globalization;
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The game playing itself. It stands where a player's hands would, between the devices and the
/// input layer: every frame it looks at the world as the last frame left it (where the player
/// stands and looks, what the prompt line and the dialogue box show, which checkpoint saved) and
/// decides which keys to hold, which to tap and how far to move the mouse. It never moves the
/// player, raises a channel or calls the game; whatever happens, happens because of those keys.
/// </summary>
/// <remarks>
/// The plan of each scene is a list of areas, each a list of beats (<see cref="Beat"/>). Besides the
/// beat at hand it keeps a few reflexes: it reads every dialogue line and moves it on, it reports
/// each scene, area, checkpoint, death and respawn in one line, and it gives up, saying where and
/// why, when nothing has moved on for a minute of game time outside a film.
/// </remarks>
internal sealed class Autopilot : IInputBackend
{
    /// <summary>Game seconds without progress, outside a film, after which the run is called stuck.</summary>
    public const double StuckSeconds = 60;

    /// <summary>A film that has not handed over after this long is stuck too: a run never hangs.</summary>
    public const double FilmStuckSeconds = 300;

    /// <summary>The first words of every line the autoplay prints.</summary>
    public const string LinePrefix = "autoplay: ";

    /// <summary>How fast the hands turn the view at most, in degrees per second.</summary>
    public const float MaxTurnSpeed = 540f;

    /// <summary>Deaths not on purpose in one area after which the run gives up: each respawn would otherwise look like progress for ever.</summary>
    public const int MaxAccidentsPerArea = 3;

    /// <summary>A reader's pause before moving a finished dialogue line on.</summary>
    public const float ReadingPause = 0.3f;

    private readonly World world;
    private readonly IReadOnlyList<ScenePlan> plans;
    private readonly Action<string> print;
    private readonly ScriptedInputBackend device = new();
    private readonly bool[] held = new bool[InputNames.KeyCount];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly List<CheckpointRecord> checkpoints = [];
    private readonly HashSet<string> scenesSeen = [];
    private Vector2 look;
    private string? sceneName;
    private ScenePlan? plan;
    private int areaIndex;
    private int beatIndex;
    private Beat? beat;
    private AreaPlan? reportedArea;
    private double startTime = double.NaN;
    private double lastProgress;
    private double continueShownAt = double.NaN;
    private bool dialogueWasOpen;
    private int linesRead;
    private PersistentObject? tape;
    private bool tapeSearched;
    private bool wasKilled;
    private bool startPlaced;
    private int accidents;
    private int accidentArea = -1;
    private int checkpointArea;
    private int shots;

    public Autopilot(World world, IReadOnlyList<ScenePlan> plans, Action<string> print)
    {
        this.world = world;
        this.plans = plans;
        this.print = print;
        Walkable = new WalkableMesh(0.3f, LevelLayout.PlayerHeight, LevelLayout.PlayerStep, LayerMask.Of(LevelLayers.Default, LevelLayers.Walkable, LevelLayers.Interactable, LevelLayers.PlayerBlock));
    }

    /// <summary>Set when the run has ended, well or badly.</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// 0 when the plan was played to its end, 1 when it got stuck or found the game wrong,
    /// <see cref="StoppedExitCode"/> when it stopped cleanly where the way on is not built yet.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>The exit code of a run that played all it could and stopped at a way still shut: not a failure, not the game done.</summary>
    public const int StoppedExitCode = 2;

    public int Deaths { get; private set; }

    /// <summary>The beat under way, if any.</summary>
    public Beat? CurrentBeat => beat;

    /// <summary>Called with a file name at each beat (the host's screenshot), or null for none.</summary>
    public Action<string>? TakeShot { get; set; }

    public World World => world;

    public WalkableMesh Walkable { get; }

    /// <summary>Game time of the frame being decided.</summary>
    public double Now => world.Time.Time;

    public float DeltaTime => world.Time.DeltaTime;

    // ---- what the pilot sees ----------------------------------------------------------------------

    public GameManager? Game => GameManager.For(world);

    public PlayerMovement? Player => Game?.Player;

    public DialogueSystem? Dialogue => Game?.DialogueSystem;

    public PlayerInteractionController? Interaction => Game?.Interaction;

    public InputSystem Input => world.GetSystem<InputSystem>();

    public Vector3 Feet => Player?.Transform.Position ?? Vector3.Zero;

    /// <summary>Where the eye is: the player's camera.</summary>
    public Vector3 Eye => Player?.playerCamera?.Transform.Position ?? (Feet + new Vector3(0f, 1.62f, 0f));

    public bool DialogueOpen => Dialogue?.dialogueUI is { ActiveSelf: true };

    /// <summary>What the prompt line shows now.</summary>
    public string PromptText => Interaction?.interactPrompt?.Text ?? string.Empty;

    /// <summary>The player has the controls: it can walk and look, and is not dying or under the static.</summary>
    public bool InControl =>
        Player is { canMove: true, canLook: true } && Game is { HasBeenKilled: false, IsRespawning: false } && !StaticShown;

    public bool StaticShown => Tape?.vhsStatic is { ActiveSelf: true };

    /// <summary>The object that outlives the scenes (its static covers deaths and switches), looked up once per scene.</summary>
    private PersistentObject? Tape
    {
        get
        {
            if (!tapeSearched || tape is { Exists: false })
            {
                tape = PersistentObject.Find(world);
                tapeSearched = true;
            }

            return tape;
        }
    }

    public Checkpoint? CurrentCheckpoint => CheckpointManager.For(world)?.currentCheckpoint;

    /// <summary>The area the feet stand in now, if the plan knows it.</summary>
    public AreaPlan? AreaHere
    {
        get
        {
            if (plan == null || Player == null)
            {
                return null;
            }

            var feet = Feet;
            for (var i = 0; i < plan.Areas.Count; i++)
            {
                if (plan.Areas[i].Contains(feet))
                {
                    return plan.Areas[i];
                }
            }

            return null;
        }
    }

    /// <summary>Set by a beat that means to die, so the death is not taken for an accident.</summary>
    public bool DeathPlanned { get; set; }

    // ---- the hands --------------------------------------------------------------------------------

    /// <summary>Holds the action's key down for this frame.</summary>
    public void Hold(InputAction action) => Hold(Input.Bindings[action]);

    public void Hold(Key key)
    {
        if (key > Key.None && (int)key < held.Length)
        {
            held[(int)key] = true;
        }
    }

    /// <summary>Holds a mouse button down for this frame (the gun's aim and fire).</summary>
    public void Hold(MouseButton button)
    {
        if ((int)button >= 0 && (int)button < mouseHeld.Length)
        {
            mouseHeld[(int)button] = true;
        }
    }

    /// <summary>A quick press and release of the action's key.</summary>
    public void Tap(InputAction action) => device.TapKey(Input.Bindings[action]);

    public void Tap(Key key) => device.TapKey(key);

    /// <summary>The turn, in degrees, one pixel of mouse motion gives (the game looks twice per frame).</summary>
    public float DegreesPerPixel
    {
        get
        {
            var sensitivity = (Player?.GetMouseSensitivity() ?? 5f) * GameSettings.For(world).MouseSensitivity;
            return Math.Max(1e-3f, 2f * InputSystem.MousePixelsToAxis * sensitivity);
        }
    }

    /// <summary>The way the player faces, in degrees (0 along +Z, positive to the right).</summary>
    public float Yaw
    {
        get
        {
            var forward = Player?.Transform.Forward ?? Vector3.UnitZ;
            return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        }
    }

    /// <summary>How far the view looks down, in degrees.</summary>
    public float Pitch => Player?.xRotation ?? 0f;

    /// <summary>
    /// Moves the mouse this frame to bring the view towards a point, as fast as a quick hand turns;
    /// true once the view is within <paramref name="tolerance"/> degrees of it. With
    /// <paramref name="levelGaze"/> the eyes look straight ahead at the point's bearing (walking).
    /// </summary>
    public bool Face(Vector3 point, float tolerance, bool levelGaze = false)
    {
        var eye = Eye;
        var to = point - eye;
        var flat = MathF.Sqrt((to.X * to.X) + (to.Z * to.Z));
        var yawError = flat > 1e-3f ? DeltaAngle(Yaw, MathF.Atan2(to.X, to.Z) * (180f / MathF.PI)) : 0f;
        var wantPitch = levelGaze ? 0f : -MathF.Atan2(to.Y, Math.Max(flat, 1e-3f)) * (180f / MathF.PI);
        var pitchError = wantPitch - Pitch;
        Turn(yawError, pitchError);
        return MathF.Abs(yawError) <= tolerance && MathF.Abs(pitchError) <= tolerance;
    }

    /// <summary>
    /// Moves the mouse this frame to bring the gun's barrel (the line the reticle marks) onto a
    /// point, as a player puts the reticle on it; true once the barrel, settled after the view's
    /// swing, is within <paramref name="tolerance"/> degrees. The barrel sits a little off the view's
    /// own line, and it trails the view's turns: the turn is worked out from where the barrel comes
    /// to rest, not from where it swings now, so the hand does not chase the swing.
    /// </summary>
    public bool FaceWithBarrel(Gun gun, Vector3 point, float tolerance)
    {
        if (gun.firePoint is not { } muzzle || Player?.playerCamera is not { } view || gun.Transform.Parent is not { } holder)
        {
            return Face(point, tolerance);
        }

        // The holder keeps its rest offset and turns after the view: at rest it turns with it.
        var settle = view.Transform.Rotation * Quaternion.Inverse(holder.Rotation);
        var from = holder.Position + Vector3.Transform(muzzle.Transform.Position - holder.Position, settle);
        var along = Vector3.Transform(muzzle.Transform.Forward, settle);
        var to = point - from;
        var flat = MathF.Sqrt((to.X * to.X) + (to.Z * to.Z));
        var alongFlat = MathF.Sqrt((along.X * along.X) + (along.Z * along.Z));
        var yawError = flat > 1e-3f ? DeltaAngle(MathF.Atan2(along.X, along.Z) * (180f / MathF.PI), MathF.Atan2(to.X, to.Z) * (180f / MathF.PI)) : 0f;
        var pitchError = (-MathF.Atan2(to.Y, Math.Max(flat, 1e-3f)) + MathF.Atan2(along.Y, Math.Max(alongFlat, 1e-3f))) * (180f / MathF.PI);
        Turn(yawError, pitchError);
        return MathF.Abs(yawError) <= tolerance && MathF.Abs(pitchError) <= tolerance;
    }

    /// <summary>The bearing error towards a point on the floor, in degrees, without turning.</summary>
    public float BearingError(Vector3 point)
    {
        var to = point - Feet;
        return MathF.Abs(DeltaAngle(Yaw, MathF.Atan2(to.X, to.Z) * (180f / MathF.PI)));
    }

    /// <summary>Adds mouse motion for a turn of about half the error (the rest follows next frame), capped to a hand's speed.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        if (Player is not { canLook: true })
        {
            return;
        }

        var cap = MaxTurnSpeed * Math.Max(DeltaTime, 1e-4f);
        var perPixel = DegreesPerPixel;
        var dx = Math.Clamp(yawDegrees * 0.5f, -cap, cap) / perPixel;
        var dy = Math.Clamp(pitchDegrees * 0.5f, -cap, cap) / perPixel;
        if (GameSettings.For(world).InvertLook)
        {
            dy = -dy;
        }

        look += new Vector2(dx, dy);
    }

    /// <summary>Tells the watch that the run moved on (a beat ended, a walk got closer).</summary>
    public void Progress() => lastProgress = Now;

    /// <summary>Ends the run as failed, with one line saying why.</summary>
    public void Fail(string why)
    {
        if (Done)
        {
            return;
        }

        Print($"FAILED {why}");
        Done = true;
        ExitCode = 1;
        ReleaseEverything();
    }

    /// <summary>
    /// Ends the run cleanly short of the game's end: everything up to here was played, and the way
    /// on is not there yet (<paramref name="why"/> names what it waits for).
    /// </summary>
    public void Stop(string why)
    {
        if (Done || !AllCheckpointsDiedAt())
        {
            return;
        }

        PrintLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}stopped: {why} {Where()}, after {ElapsedTime:0.0} s of game time, {Deaths} deaths"));
        ReleaseEverything();
        Done = true;
        ExitCode = StoppedExitCode;
    }

    /// <summary>Prints one line, with the game time since the run began in brackets, to the host and the log.</summary>
    public void Print(string message) => PrintLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{message} [{ElapsedTime:0.00} s]"));

    private void PrintLine(string line)
    {
        print(line);
        world.Log.Info(line);
    }

    /// <summary>Where the feet are and which area that is, for a report.</summary>
    public string Where()
    {
        var area = AreaHere?.Name ?? "no known area";
        return $"in {area} at {Format(Feet)}";
    }

    /// <summary>A point as the lines print it: centimetres, and no "-0.00".</summary>
    public static string Format(Vector3 p)
    {
        static float Tidy(float v) => MathF.Round(v, 2) + 0f;
        return string.Create(CultureInfo.InvariantCulture, $"({Tidy(p.X):0.00}, {Tidy(p.Y):0.00}, {Tidy(p.Z):0.00})");
    }

    public double ElapsedTime => double.IsNaN(startTime) ? 0 : Now - startTime;

    /// <summary>What the checkpoint that saved last looked like when it saved.</summary>
    public CheckpointRecord? LastCheckpoint => checkpoints.Count > 0 ? checkpoints[^1] : null;

    // ---- the device -------------------------------------------------------------------------------

    public Vector2 MouseDelta => device.MouseDelta;

    public Vector2 PointerPosition => device.PointerPosition;

    public Vector2 WindowSize
    {
        get => device.WindowSize;
        set => device.WindowSize = value;
    }

    public int TouchCount => 0;

    public TouchPoint GetTouch(int index) => device.GetTouch(index);

    public bool IsKeyHeld(Key key) => device.IsKeyHeld(key);

    public int KeyPressCount(Key key) => device.KeyPressCount(key);

    public bool IsMouseButtonHeld(MouseButton button) => device.IsMouseButtonHeld(button);

    public float GetAxis(InputAxis axis) => 0f;

    /// <summary>The input step of the frame: decide from what the last frame left, then hand the keys over.</summary>
    public void Poll(int frame, double realTime)
    {
        Array.Clear(held);
        Array.Clear(mouseHeld);
        look = Vector2.Zero;
        if (!Done)
        {
            Think();
        }

        for (var k = 1; k < held.Length; k++)
        {
            device.SetKey((Key)k, held[k]);
        }

        for (var b = 0; b < mouseHeld.Length; b++)
        {
            device.SetMouseButton((MouseButton)b, mouseHeld[b]);
        }

        device.AddMouseDelta(look);
        device.Poll(frame, realTime);
    }

    // ---- the mind ---------------------------------------------------------------------------------

    private void Think()
    {
        if (double.IsNaN(startTime))
        {
            startTime = Now;
            lastProgress = Now;
        }

        WatchScene();
        Walkable.Step(world);
        if (plan == null)
        {
            WatchForStuck(film: false);
            return;
        }

        WatchArea();
        WatchCheckpoint();
        WatchDeath();
        ReadDialogue();
        PlayBeat();
        if (!Done)
        {
            WatchForStuck(plan.IsFilm);
        }
    }

    private void WatchScene()
    {
        var active = world.Scenes.ActiveScene;
        if (!active.IsLoaded || active.Name == sceneName || !world.Scenes.IsRegistered(active.Name))
        {
            return;
        }

        sceneName = active.Name;
        tapeSearched = false;
        plan = null;
        for (var i = 0; i < plans.Count; i++)
        {
            if (plans[i].Scene == sceneName)
            {
                plan = plans[i];
            }
        }

        Print($"scene {sceneName}");
        var seenBefore = !scenesSeen.Add(sceneName);
        if (plan is { EndsRunWhenSeenAgain: true } && seenBefore)
        {
            Finish();
            return;
        }

        areaIndex = 0;
        beatIndex = -1;
        beat = null;
        reportedArea = null;
        startPlaced = false;
        checkpointArea = 0;
        Progress();
        if (plan == null)
        {
            Fail($"there is no plan for the scene '{sceneName}' (add one beside the others in the autoplay's Plans folder)");
        }
        else if (!plan.IsFilm)
        {
            Walkable.Rebake(world);
        }
    }

    private void WatchArea()
    {
        var here = AreaHere;
        if (here != null && here != reportedArea)
        {
            reportedArea = here;
            Print($"area {here.Name}");
        }
    }

    private void WatchCheckpoint()
    {
        var current = CurrentCheckpoint;
        if (current == null || (checkpoints.Count > 0 && checkpoints[^1].Checkpoint == current))
        {
            return;
        }

        var record = CheckpointRecord.Take(this, current);
        checkpoints.Add(record);
        checkpointArea = areaIndex;
        Print($"checkpoint {record.Name} {Where()}");
        Progress();
    }

    private void WatchDeath()
    {
        var killed = Game?.HasBeenKilled == true;
        if (killed == wasKilled)
        {
            return;
        }

        wasKilled = killed;
        if (killed)
        {
            Deaths++;
            Print($"died {Where()}{(DeathPlanned ? string.Empty : ", not on purpose")}");
            if (!DeathPlanned)
            {
                accidents = accidentArea == areaIndex ? accidents + 1 : 1;
                accidentArea = areaIndex;
                if (accidents >= MaxAccidentsPerArea)
                {
                    var doing = beat != null ? $"the last while '{beat.Description}'" : "between beats";
                    Fail($"died {accidents} times not on purpose in {plan?.Areas[Math.Min(areaIndex, plan.Areas.Count - 1)].Name}, {doing}");
                }
            }

            return;
        }

        Print($"respawned at {LastCheckpoint?.Name ?? "no checkpoint"} {Where()}");
        Progress();
        if (!DeathPlanned && plan != null && areaIndex < plan.Areas.Count)
        {
            // An accident undoes everything since the checkpoint, so the beats start over from the
            // first beat of the area that was being played when it saved (its die beat is done).
            areaIndex = Math.Min(checkpointArea, areaIndex);
            Print($"playing {plan.Areas[areaIndex].Name} again from its first beat");
            EndBeat();
            beatIndex = -1;
        }
    }

    /// <summary>A reader's reflex: a dialogue line that has finished typing is moved on after a short pause.</summary>
    private void ReadDialogue()
    {
        var dialogue = Dialogue;
        var open = DialogueOpen;
        if (open && !dialogueWasOpen)
        {
            Progress();
            linesRead = 0;
        }

        dialogueWasOpen = open;
        if (!open || dialogue?.continueIndicator is not { ActiveSelf: true })
        {
            continueShownAt = double.NaN;
            return;
        }

        if (double.IsNaN(continueShownAt))
        {
            // The first line of each dialogue, typed out in full, is worth a picture.
            if (linesRead++ == 0)
            {
                Shot($"says {dialogue.speakerText?.Text}");
            }

            continueShownAt = Now;
            return;
        }

        if (Now - continueShownAt >= ReadingPause)
        {
            Tap(InputAction.Interact);
            continueShownAt = double.NaN;
            Progress();
        }
    }

    private void PlayBeat()
    {
        var p = plan!;
        if (!startPlaced)
        {
            if (Player == null && p.Areas.Count > 0 && p.Areas[0].HasBounds)
            {
                return;
            }

            StartWhereTheFeetAre(p);
        }

        while (beat == null)
        {
            if (areaIndex >= p.Areas.Count)
            {
                if (p.EndsRun)
                {
                    Finish();
                }

                return;
            }

            var area = p.Areas[areaIndex];
            beatIndex++;
            if (beatIndex >= area.Beats.Count)
            {
                areaIndex++;
                beatIndex = -1;
                continue;
            }

            beat = area.Beats[beatIndex];
            world.Log.Info($"{LinePrefix}beat {area.Name} {beatIndex + 1}: {beat.Description}");
            beat.Begin(this);
        }

        if (!beat.Step(this) || Done)
        {
            return;
        }

        if (beat.ShotWhenDone)
        {
            Shot(beat.Description);
        }

        EndBeat();
        Progress();
    }

    /// <summary>
    /// A level started in a later area (the developer's --start-at) plays from that area's first
    /// beat: the areas before it are behind the player already.
    /// </summary>
    private void StartWhereTheFeetAre(ScenePlan p)
    {
        startPlaced = true;
        var here = AreaHere;
        for (var i = 1; i < p.Areas.Count; i++)
        {
            if (p.Areas[i] == here)
            {
                areaIndex = i;
                checkpointArea = i;
                Print($"starting at {here.Name}, the areas before it skipped");
                return;
            }
        }
    }

    private void EndBeat()
    {
        beat?.End(this);
        beat = null;
    }

    private bool AllCheckpointsDiedAt()
    {
        for (var i = 0; i < checkpoints.Count; i++)
        {
            if (!checkpoints[i].DiedAt)
            {
                Fail($"the checkpoint {checkpoints[i].Name} was reached but the plan never died there (add a die beat after it)");
                return false;
            }
        }

        return true;
    }

    private void Finish()
    {
        if (!AllCheckpointsDiedAt())
        {
            return;
        }

        PrintLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}finished in {ElapsedTime:0.0} s of game time, {Deaths} deaths"));
        ReleaseEverything();
        Done = true;
        ExitCode = 0;
    }

    private void WatchForStuck(bool film)
    {
        var limit = film ? FilmStuckSeconds : StuckSeconds;
        if (Now - lastProgress < limit)
        {
            return;
        }

        var doing = beat != null ? $"'{beat.Description}': {beat.Waiting(this)}" : "no beat under way";
        Fail(string.Create(CultureInfo.InvariantCulture, $"stuck for {limit:0} s {Where()} in {sceneName ?? "no scene"}, {doing}"));
    }

    /// <summary>Asks the host for a screenshot of this frame, named after the scene and <paramref name="what"/>.</summary>
    public void Shot(string what)
    {
        if (TakeShot == null)
        {
            return;
        }

        shots++;
        var name = new System.Text.StringBuilder();
        name.Append(shots.ToString("000", CultureInfo.InvariantCulture)).Append('-');
        AppendSlug(name, sceneName ?? "scene");
        name.Append('-');
        AppendSlug(name, what);
        TakeShot(name.Append(".png").ToString());
    }

    private static void AppendSlug(System.Text.StringBuilder name, string text)
    {
        var dash = false;
        var count = 0;
        foreach (var c in text)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                name.Append(char.ToLowerInvariant(c));
                dash = false;
            }
            else if (!dash && count > 0)
            {
                name.Append('-');
                dash = true;
            }

            if (++count >= 48)
            {
                break;
            }
        }

        if (dash)
        {
            name.Length--;
        }
    }

    private void ReleaseEverything()
    {
        Array.Clear(held);
        Array.Clear(mouseHeld);
        look = Vector2.Zero;
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}
