using System.Globalization;
using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Navigation;
using FeedingHour.Game.Dev;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// One step of a plan: something a player sets out to do (walk there, look at that, press E) and
/// the sign on screen that it is done. <see cref="Step"/> runs once per frame, holds the keys and
/// moves the mouse it needs for that frame, and says whether the beat is over.
/// </summary>
/// <remarks>Beats keep state, so every run builds its plans afresh (<see cref="AutoplayPlans.Create"/>).</remarks>
internal abstract class Beat(string description)
{
    /// <summary>What the beat does, in a few words: its log line, its screenshot's name.</summary>
    public string Description { get; } = description;

    public virtual void Begin(Autopilot pilot)
    {
    }

    /// <summary>True once the beat is done.</summary>
    public abstract bool Step(Autopilot pilot);

    public virtual void End(Autopilot pilot)
    {
    }

    /// <summary>Whether the frame the beat ends in is its picture; a beat with a better moment takes it itself.</summary>
    public virtual bool ShotWhenDone => true;

    /// <summary>What the beat is waiting for, said when the run gives up on it.</summary>
    public abstract string Waiting(Autopilot pilot);

    protected static string At(Vector3 p) => Autopilot.Format(p);
}

/// <summary>
/// Walks to a point along the player's walkable mesh: faces the next corner and holds forward (and
/// sprint, with <paramref name="sprint"/>). With <paramref name="untilDialogue"/> it stops when a
/// dialogue opens, with <paramref name="until"/> when that has happened (the controls taken by a
/// hiding place).
/// </summary>
internal sealed class WalkBeat(string description, Vector3 target, float within = 0.3f, bool untilDialogue = false, Func<Autopilot, bool>? until = null, bool sprint = false) : Beat(description)
{
    private const float CornerReached = 0.2f;
    private const float FacingToWalk = 35f;
    private const double ReplanAfterNoProgress = 2.5;
    private const double RebakeEvery = 2.0;

    private readonly NavPath path = new();
    private int corner;
    private int meshVersion = -1;
    private float best;
    private double bestAt;
    private float closest;
    private double lastBake = double.NegativeInfinity;
    private Vector3 lastFeet;
    private string state = "starting";
    private int replans;
    private bool hasPath;

    public override void Begin(Autopilot pilot)
    {
        meshVersion = -1;
        state = "starting";
        lastFeet = pilot.Feet;
        best = float.MaxValue;
        bestAt = pilot.Now;
        closest = float.MaxValue;
        replans = 0;
    }

    public override bool Step(Autopilot pilot)
    {
        var feet = pilot.Feet;
        if ((untilDialogue && pilot.DialogueOpen) || Flat(feet, target) <= within || (until != null && until(pilot)))
        {
            return true;
        }

        // A respawn (or any jump) leaves the old path behind.
        if (Flat(feet, lastFeet) > 1f)
        {
            meshVersion = -1;
            closest = float.MaxValue;
        }

        lastFeet = feet;
        if (!pilot.InControl)
        {
            state = "the player has no control (a dialogue, a death or the game holds it)";
            bestAt = pilot.Now;
            return false;
        }

        if (meshVersion != pilot.Walkable.Version)
        {
            meshVersion = pilot.Walkable.Version;
            hasPath = Plan(pilot);
        }

        if (!hasPath)
        {
            // No way yet: a door may still be swinging open, so the floor is looked at again now and then.
            RequestBake(pilot);
            return false;
        }

        if (path.Status == NavPathStatus.Complete && Flat(feet, path.End) <= Math.Min(within, CornerReached))
        {
            return true;
        }

        var corners = path.Corners;
        while (corner < corners.Length - 1 && Flat(feet, corners[corner]) < CornerReached)
        {
            corner++;
        }

        var next = corners.Length > 0 ? corners[corner] : target;
        var facing = pilot.Face(new Vector3(next.X, pilot.Eye.Y, next.Z), 2f, levelGaze: true);
        if (facing || pilot.BearingError(next) < FacingToWalk)
        {
            pilot.Hold(InputAction.MoveForward);
            if (sprint)
            {
                pilot.Hold(InputAction.Sprint);
            }
        }

        // Progress is getting nearer the goal than ever before in this walk; a new path does not count.
        var left = Flat(feet, next) + Remaining(corners, corner);
        if (left < closest - 0.2f)
        {
            closest = left;
            pilot.Progress();
        }

        if (left < best - 0.2f)
        {
            best = left;
            bestAt = pilot.Now;
        }
        else if (pilot.Now - bestAt > ReplanAfterNoProgress)
        {
            // Walking into something the mesh did not know: look for the way again on a fresh bake.
            replans++;
            bestAt = pilot.Now;
            best = float.MaxValue;
            RequestBake(pilot);
            meshVersion = -1;
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) =>
        $"walking to {At(target)}, {Flat(pilot.Feet, target):0.0} m away: {state}";

    private bool Plan(Autopilot pilot)
    {
        var status = pilot.Walkable.FindPath(pilot.Feet, target, path);
        corner = 0;
        best = float.MaxValue;
        if (status == NavPathStatus.Complete
            || (status == NavPathStatus.Partial && path.CornerCount > 0 && Flat(path.End, target) <= within))
        {
            state = replans == 0 ? "following the path"
                : string.Create(CultureInfo.InvariantCulture, $"following the path, but no closer after {replans} fresh looks at the floor (something in the way that is not on the walkable mesh)");
            return true;
        }

        state = pilot.Walkable.Data == null ? "waiting for the walkable mesh"
            : status == NavPathStatus.Invalid ? "the start or the goal is off the walkable mesh"
            : string.Create(CultureInfo.InvariantCulture, $"no way there on the walkable mesh (it ends {Flat(path.End, target):0.0} m short)");
        return false;
    }

    private void RequestBake(Autopilot pilot)
    {
        if (pilot.Walkable.Baking || pilot.Now - lastBake < RebakeEvery)
        {
            return;
        }

        lastBake = pilot.Now;
        pilot.Walkable.Rebake(pilot.World);
    }

    internal static float Remaining(ReadOnlySpan<Vector3> corners, int from)
    {
        var total = 0f;
        for (var i = from; i < corners.Length - 1; i++)
        {
            total += Flat(corners[i], corners[i + 1]);
        }

        return total;
    }

    internal static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}

/// <summary>Turns the view onto a point and holds it there for a moment.</summary>
internal sealed class LookBeat(string description, Vector3 point) : Beat(description)
{
    private int steadyFrames;

    public override void Begin(Autopilot pilot) => steadyFrames = 0;

    public override bool Step(Autopilot pilot)
    {
        if (!pilot.InControl)
        {
            steadyFrames = 0;
            return false;
        }

        steadyFrames = pilot.Face(point, 1.5f) ? steadyFrames + 1 : 0;
        return steadyFrames >= 4;
    }

    public override string Waiting(Autopilot pilot) =>
        string.Create(CultureInfo.InvariantCulture, $"turning to look at {At(point)}, facing {pilot.Yaw:0} degrees, pitch {pilot.Pitch:0}");
}

/// <summary>
/// Looks at a thing until the prompt line names it, then presses the use key: the prompt on screen,
/// not the pilot's own idea of where the thing is, says when to press.
/// </summary>
internal sealed class UseBeat(string description, Vector3 point, string prompt) : Beat(description)
{
    private bool pressed;
    private int steadyFrames;

    public override void Begin(Autopilot pilot)
    {
        pressed = false;
        steadyFrames = 0;
    }

    public override bool Step(Autopilot pilot)
    {
        if (pressed)
        {
            return true;
        }

        if (!pilot.InControl || pilot.DialogueOpen)
        {
            steadyFrames = 0;
            return false;
        }

        var onIt = pilot.Face(point, 2.5f);
        steadyFrames = onIt && pilot.PromptText == prompt ? steadyFrames + 1 : 0;
        if (steadyFrames == 2)
        {
            // The prompt on screen, in the last frame before the press changes it.
            pilot.Shot(Description);
        }
        else if (steadyFrames >= 3)
        {
            pilot.Tap(InputAction.Interact);
            pressed = true;
        }

        return false;
    }

    public override bool ShotWhenDone => false;

    public override string Waiting(Autopilot pilot) =>
        $"looking at {At(point)} for the prompt '{prompt}', the prompt line shows '{pilot.PromptText}'";
}

/// <summary>
/// Waits for a dialogue to open and close again; the pilot's reading reflex moves its lines on.
/// With <paramref name="firstLine"/> the dialogue must be the one that says it.
/// </summary>
internal sealed class DialogueBeat(string description, string? firstLine = null) : Beat(description)
{
    private bool opened;
    private bool checkedText;

    public override void Begin(Autopilot pilot)
    {
        opened = false;
        checkedText = false;
    }

    public override bool Step(Autopilot pilot)
    {
        if (!opened)
        {
            opened = pilot.DialogueOpen;
            return false;
        }

        var dialogue = pilot.Dialogue;
        if (!checkedText && firstLine != null && dialogue?.continueIndicator is { ActiveSelf: true })
        {
            checkedText = true;
            var shown = dialogue.dialogueText is { } text ? text.VisibleText.ToString() : string.Empty;
            if (shown != firstLine)
            {
                pilot.Fail($"'{Description}': the dialogue box says '{shown}', the plan expected '{firstLine}' {pilot.Where()}");
                return false;
            }
        }

        return !pilot.DialogueOpen && pilot.Player is { canMove: true };
    }

    /// <summary>The pilot pictures each dialogue's first line; a closed box is not worth one.</summary>
    public override bool ShotWhenDone => false;

    public override string Waiting(Autopilot pilot) => !opened
        ? "waiting for a dialogue to open"
        : $"a dialogue is open on '{(pilot.Dialogue?.dialogueText is { } text ? text.VisibleText.ToString() : string.Empty)}'";
}

/// <summary>Crouches or stands up with the crouch key, as many taps as it takes.</summary>
internal sealed class CrouchBeat(string description, bool down) : Beat(description)
{
    private double lastTap;

    public override void Begin(Autopilot pilot) => lastTap = double.NegativeInfinity;

    public override bool Step(Autopilot pilot)
    {
        if (pilot.Player is not { } player || !pilot.InControl)
        {
            return false;
        }

        if (player.isCrouched == down)
        {
            return pilot.Now - lastTap > 0.4;
        }

        if (pilot.Now - lastTap > 0.5)
        {
            pilot.Tap(InputAction.Crouch);
            lastTap = pilot.Now;
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) => down ? "crouching" : "standing up (something overhead?)";
}

/// <summary>Waits for something the plan can see: a door swung open, a channel's effect, a film's end.</summary>
internal sealed class WaitBeat(string description, Func<Autopilot, bool> condition) : Beat(description)
{
    public override bool Step(Autopilot pilot) => condition(pilot);

    public override string Waiting(Autopilot pilot) => $"waiting until {Description}";
}

/// <summary>Stands still for a while (a film's moment, a dinosaur going by).</summary>
internal sealed class PauseBeat(string description, double seconds) : Beat(description)
{
    private double until;

    public override void Begin(Autopilot pilot) => until = pilot.Now + seconds;

    public override bool Step(Autopilot pilot) => pilot.Now >= until;

    public override string Waiting(Autopilot pilot) => "standing still";
}

/// <summary>How a plan dies on purpose.</summary>
internal enum DeathBy
{
    /// <summary>The developer death key (with --dev): for a checkpoint with nothing near that hunts.</summary>
    DeveloperKey,

    /// <summary>Standing where a dinosaur hunts until it catches the player.</summary>
    Dinosaur,
}

/// <summary>
/// Dies once at the checkpoint that saved last, on purpose, and checks the way back: the respawn must
/// put the player where that checkpoint saved, facing the saved way, with every thing it resets as
/// it was, and hand the controls back. For <see cref="DeathBy.Dinosaur"/> the pilot walks to
/// <paramref name="standAt"/> (in the dinosaur's way) and waits there.
/// </summary>
internal sealed class DieBeat(string description, DeathBy how, Vector3 standAt = default) : Beat(description)
{
    private WalkBeat? approach;
    private CheckpointRecord? record;
    private Phase phase;
    private double lastTap;
    private double diedAt;
    private bool diedShot;

    private enum Phase
    {
        Approach,
        AwaitDeath,
        AwaitRespawn,
        AwaitControl,
    }

    public override void Begin(Autopilot pilot)
    {
        record = pilot.LastCheckpoint;
        phase = Phase.Approach;
        lastTap = double.NegativeInfinity;
        approach = how == DeathBy.Dinosaur ? new WalkBeat($"{Description}: into the dinosaur's way", standAt) : null;
        approach?.Begin(pilot);
        pilot.DeathPlanned = true;
    }

    public override bool Step(Autopilot pilot)
    {
        if (record == null)
        {
            pilot.Fail($"'{Description}': no checkpoint has saved yet, so there is nowhere to come back to");
            return false;
        }

        if (record.DiedAt && phase == Phase.Approach)
        {
            return true;
        }

        switch (phase)
        {
            case Phase.Approach:
                if (how == DeathBy.DeveloperKey && DevCheats.For(pilot.World) is not { CanCheat: true })
                {
                    pilot.Print($"no death at {record.Name}: nothing hunts there and the developer death key needs --dev");
                    record.DiedAt = true;
                    return true;
                }

                if (approach == null || approach.Step(pilot) || pilot.Game?.HasBeenKilled == true)
                {
                    phase = Phase.AwaitDeath;
                }

                return false;
            case Phase.AwaitDeath:
                if (pilot.Game?.HasBeenKilled == true)
                {
                    phase = Phase.AwaitRespawn;
                    diedAt = pilot.Now;
                    diedShot = false;
                }
                else if (how == DeathBy.DeveloperKey && pilot.Now - lastTap > 1.0)
                {
                    pilot.Tap(DeveloperDeathKey.DeathKey);
                    lastTap = pilot.Now;
                }

                return false;
            case Phase.AwaitRespawn:
                if (pilot.Game?.HasBeenKilled == false)
                {
                    phase = Phase.AwaitControl;
                }
                else if (!diedShot && pilot.Now - diedAt >= 1.5)
                {
                    diedShot = true;
                    pilot.Shot($"{Description}: dead");
                }

                return false;
            default:
                if (!pilot.InControl)
                {
                    return false;
                }

                var wrong = record.Differences(pilot);
                if (wrong != null)
                {
                    pilot.Fail($"the respawn at {record.Name} did not put the level back: {wrong}");
                    return false;
                }

                record.DiedAt = true;
                pilot.Print($"back at {record.Name} as it saved: place, facing and what it resets");
                return true;
        }
    }

    public override void End(Autopilot pilot) => pilot.DeathPlanned = false;

    public override string Waiting(Autopilot pilot) => phase switch
    {
        Phase.Approach => approach?.Waiting(pilot) ?? "getting ready to die",
        Phase.AwaitDeath => how == DeathBy.DeveloperKey ? "pressed the death key, still alive" : $"standing at {At(standAt)}, nothing has caught the player",
        Phase.AwaitRespawn => "dead, waiting for the tape to rewind",
        _ => "respawned, waiting for the controls to come back",
    };
}

/// <summary>Waits for the door nearest a point to open and finish its swing, so the way through is clear.</summary>
internal sealed class DoorOpenBeat(string description, Vector3 near) : Beat(description)
{
    private I_Door? door;
    private double openedAt = double.NaN;

    public override void Begin(Autopilot pilot)
    {
        door = null;
        openedAt = double.NaN;
        var best = 2.5f;
        foreach (var candidate in pilot.World.FindAll<I_Door>())
        {
            var d = Vector3.Distance(candidate.Transform.Position, near);
            if (d < best)
            {
                best = d;
                door = candidate;
            }
        }
    }

    public override bool Step(Autopilot pilot)
    {
        if (door == null)
        {
            pilot.Fail($"'{Description}': there is no door near {At(near)}");
            return false;
        }

        if (!door.hasOpened)
        {
            return false;
        }

        if (double.IsNaN(openedAt))
        {
            openedAt = pilot.Now;
        }

        return pilot.Now - openedAt >= door.swingTime + 0.1f;
    }

    public override string Waiting(Autopilot pilot) => door is { hasOpened: true } ? "the door is swinging" : "the door has not opened";
}

/// <summary>
/// Taps a key now and then until something the plan can see has happened: Enter on a menu's
/// selected button until the next scene is on its way, a key a screen waits for.
/// </summary>
internal sealed class KeyBeat(string description, Key key, Func<Autopilot, bool> until, double every = 1.0) : Beat(description)
{
    private double lastTap;

    public override void Begin(Autopilot pilot) => lastTap = double.NegativeInfinity;

    public override bool Step(Autopilot pilot)
    {
        if (until(pilot))
        {
            return true;
        }

        if (pilot.Now - lastTap >= every)
        {
            pilot.Tap(key);
            lastTap = pilot.Now;
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) => $"pressed {key}, waiting until {Description}";
}

/// <summary>
/// Crawls a duct from point to point in a straight line: the walkable mesh is baked for a standing
/// body and has no floor under a duct's low roof, so the pilot steers by the duct's own corners.
/// Over with the last point reached, or once the floor has gone from under the feet (a fall).
/// </summary>
internal sealed class CrawlBeat(string description, params Vector3[] points) : Beat(description)
{
    private const float PointReached = 0.25f;
    private int next;
    private float closest;
    private float startY;

    public override void Begin(Autopilot pilot)
    {
        next = 0;
        closest = float.MaxValue;
        startY = pilot.Feet.Y;
    }

    public override bool Step(Autopilot pilot)
    {
        var feet = pilot.Feet;
        if (feet.Y < startY - 1f && feet.Y < points[^1].Y - 1f)
        {
            return true;
        }

        while (next < points.Length && WalkBeat.Flat(feet, points[next]) < PointReached)
        {
            next++;
        }

        if (next >= points.Length)
        {
            return true;
        }

        if (!pilot.InControl)
        {
            return false;
        }

        var to = points[next];
        if (pilot.Face(new Vector3(to.X, pilot.Eye.Y, to.Z), 2f, levelGaze: true) || pilot.BearingError(to) < 20f)
        {
            pilot.Hold(InputAction.MoveForward);
        }

        var left = WalkBeat.Flat(feet, to) + (points.Length - next - 1);
        if (left < closest - 0.2f)
        {
            closest = left;
            pilot.Progress();
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) =>
        $"crawling to {At(points[Math.Min(next, points.Length - 1)])}, {WalkBeat.Flat(pilot.Feet, points[Math.Min(next, points.Length - 1)]):0.0} m away";
}

/// <summary>
/// Where a way on is opened by something the game does (a channel raised by a set piece): looks at
/// the floor for a way from the feet to <paramref name="beyond"/> and goes on as soon as there is
/// one. If there is none after <paramref name="patience"/> seconds with the player free to move and
/// nothing said, the run stops cleanly, saying it waits for <paramref name="channel"/>: the areas up
/// to here are played, the ones behind the shut way are not reachable by a player yet.
/// </summary>
internal sealed class WayOnBeat(string description, Vector3 beyond, string channel, double patience = 8) : Beat(description)
{
    private const double RebakeEvery = 1.5;
    private readonly NavPath path = new();
    private double idleSince;
    private double lastBake;
    private int meshVersion;

    /// <summary>The channel this way waits for, as the stop line names it.</summary>
    public string Channel => channel;

    public override void Begin(Autopilot pilot)
    {
        idleSince = pilot.Now;
        lastBake = double.NegativeInfinity;
        meshVersion = -1;
    }

    public override bool Step(Autopilot pilot)
    {
        if (!pilot.InControl || pilot.DialogueOpen)
        {
            idleSince = pilot.Now;
            return false;
        }

        if (meshVersion != pilot.Walkable.Version && pilot.Walkable.Data != null)
        {
            meshVersion = pilot.Walkable.Version;
            if (pilot.Walkable.FindPath(pilot.Feet, beyond, path) == NavPathStatus.Complete)
            {
                return true;
            }
        }

        if (!pilot.Walkable.Baking && pilot.Now - lastBake >= RebakeEvery)
        {
            lastBake = pilot.Now;
            pilot.Walkable.Rebake(pilot.World);
        }

        if (pilot.Now - idleSince >= patience)
        {
            pilot.Stop($"the way on is shut (waiting for {channel})");
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) => $"looking for a way to {At(beyond)} (it opens with {channel})";
}

/// <summary>
/// Aims the gun at a dinosaur and fires until it has had enough: right button to raise the gun,
/// the view on the animal's chest, left button once the aim has settled, again after the gun's
/// cooldown. Over when <paramref name="done"/> says so (it flees, it falls still).
/// </summary>
internal sealed class ShootBeat(string description, Func<Autopilot, Engine.Core.Transform?> target, Func<Autopilot, bool> done, float chestHeight = 1.4f) : Beat(description)
{
    private const double FireEvery = 0.9;


    private double lastShot;
    private double aimedAt;
    private bool aiming;
    private int shots;

    public override void Begin(Autopilot pilot)
    {
        lastShot = double.NegativeInfinity;
        aimedAt = double.NegativeInfinity;
        aiming = pilot.Game?.gun is { isAiming: true };
        shots = 0;
    }

    public override bool Step(Autopilot pilot)
    {
        if (done(pilot))
        {
            if (aiming && pilot.Game?.gun is { isAiming: true } && pilot.InControl)
            {
                // The gun goes down again before walking on.
                pilot.Hold(MouseButton.Right);
                aiming = false;
                return false;
            }

            return true;
        }

        if (!pilot.InControl || target(pilot) is not { } body)
        {
            return false;
        }

        var aimAt = body.Position + new Vector3(0f, chestHeight, 0f);
        var gun = pilot.Game?.gun;
        pilot.Face(ReticleOn(pilot, gun, aimAt), 3f);
        if (gun is not { isAiming: true })
        {
            if (!aiming || pilot.Now - aimedAt > 0.5)
            {
                pilot.Hold(MouseButton.Right);
                aiming = true;
                aimedAt = pilot.Now;
            }

            return false;
        }

        // The reticle shows where the barrel points, and the barrel swings after the view when it
        // turns: the trigger waits for the barrel to be on the animal, as a player's eye on the reticle would.
        if (OnTarget(pilot, gun) && pilot.Now - aimedAt > 0.4 && pilot.Now - lastShot >= FireEvery)
        {
            pilot.Hold(MouseButton.Left);
            lastShot = pilot.Now;
            shots++;
            pilot.Progress();
        }

        return false;
    }

    /// <summary>
    /// Where to look so that the reticle, not the middle of the view, lands on <paramref name="aimAt"/>:
    /// while the gun is up, the view is turned by the angle between the barrel's line and the point,
    /// as a player steers the reticle onto the animal while the barrel still swings after the view.
    /// </summary>
    private static Vector3 ReticleOn(Autopilot pilot, Game.Player.Gun? gun, Vector3 aimAt)
    {
        if (gun is not { isAiming: true, firePoint: { } muzzle } || pilot.Player?.playerCamera is not { } camera)
        {
            return aimAt;
        }

        var eye = camera.Transform.Position;
        var m = muzzle.Transform;
        var toTarget = aimAt - m.Position;
        if (toTarget.LengthSquared() < 1e-4f)
        {
            return aimAt;
        }

        var barrel = m.Forward;
        var wanted = Vector3.Normalize(toTarget);
        var axis = Vector3.Cross(barrel, wanted);
        if (axis.LengthSquared() < 1e-8f)
        {
            return aimAt;
        }

        var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(barrel, wanted), -1f, 1f)) * Engine.Core.GameMath.Rad2Deg;
        var correction = Engine.Core.GameMath.AngleAxis(degrees, Vector3.Normalize(axis));
        return eye + (Vector3.Transform(camera.Transform.Forward, correction) * Vector3.Distance(eye, aimAt));
    }

    /// <summary>Whether the barrel's line, the one the reticle marks, runs into the animal.</summary>
    private static bool OnTarget(Autopilot pilot, Game.Player.Gun gun)
    {
        if (gun.firePoint is not { } muzzle)
        {
            return true;
        }

        var m = muzzle.Transform;
        return pilot.World.GetSystem<Engine.Physics.PhysicsWorld>().Raycast(m.Position, m.Forward, out var hit, gun.range, gun.hitLayers)
            && hit.Collider.GetComponent<Game.Dinosaurs.dinoHitbox>() != null;
    }

    public override string Waiting(Autopilot pilot) =>
        string.Create(CultureInfo.InvariantCulture, $"aiming at the dinosaur, {shots} shots fired, aiming {(pilot.Game?.gun is { isAiming: true } ? "in" : "not yet")}");
}

/// <summary>Raises the gun with the aim button and waits until it is up and the view zoomed in.</summary>
internal sealed class AimBeat(string description) : Beat(description)
{
    private double lastPress;

    public override void Begin(Autopilot pilot) => lastPress = double.NegativeInfinity;

    public override bool Step(Autopilot pilot)
    {
        if (pilot.Game?.gun is not { } gun || !pilot.InControl)
        {
            return false;
        }

        if (gun.isAiming)
        {
            return gun.IsFullyAimedIn();
        }

        if (pilot.Now - lastPress > 0.5)
        {
            pilot.Hold(MouseButton.Right);
            lastPress = pilot.Now;
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) => pilot.Game?.gun is { IsUsable: true } ? "raising the gun" : "the gun is not in hand";
}

/// <summary>Holds one movement key without turning (a step the way the view already faces) until something has happened.</summary>
internal sealed class StepBeat(string description, InputAction action, Func<Autopilot, bool> until) : Beat(description)
{
    public override bool Step(Autopilot pilot)
    {
        if (until(pilot))
        {
            return true;
        }

        if (pilot.InControl)
        {
            pilot.Hold(action);
        }

        return false;
    }

    public override string Waiting(Autopilot pilot) => $"holding {action}, waiting until {Description}";
}
