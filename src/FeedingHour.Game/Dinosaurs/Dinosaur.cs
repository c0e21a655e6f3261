/*
 * Drives one hunting dinosaur as a set of routines steered by shared flags, with OnUpdate and
 * OnLateUpdate turning its body and head in between. The first update starts the walk to the bait;
 * an alert volume, a shot or a spawner then starts RunAtPlayer, which either throws a spear and
 * chases again or catches the player and hands over to StartExecution. Hits lead through Hit to a
 * flinch, a stun or TriggerRunAway, whose flight ends by deactivating the object. Some chases are
 * started by other components and are not held in currentRoutine, so they end by seeing
 * isRunningAway or isExecuting. Code that begins a new state must therefore set its flag as well
 * as stop the stored routines.
 */
using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// The hunting dinosaur. It walks to its bait and feeds until something alerts it (an alert volume,
/// a missed shot, a hit); it then chases the player, sometimes stopping to throw a spear, grabs and
/// carries them off on contact, and reacts to being shot by flinching, being stunned or fleeing.
/// It never looks for the player itself: only those signals start a chase. Its state is the set of
/// flags below plus the routine that runs; every routine re-tests the flags on each pass.
/// </summary>
public sealed class Dinosaur : Component
{
    // The bait is reached, the walk-off ends and the flight arrives at these distances.
    private const float FeedingDistance = 1.5f;
    private const float WalkOffArrival = 1.5f;
    private const float FlightArrival = 2f;

    private const float ChaseAngularSpeed = 560f;
    private const float CarryAngularSpeed = 360f;
    /// <summary>
    /// Share of runAtPlayerSpeed used while carrying the player: with the default 6.5 the carry
    /// runs at 0.75 * 6.5 = 4.875.
    /// </summary>
    private const float CarrySpeedFactor = 0.75f;
    private const float WalkOffAngularSpeed = 360f;
    private const float FlightAngularSpeed = 460f;
    private const float SpearRunSeconds = 1f;
    /// <summary>
    /// Added to the player's position at the throw, so the spear is aimed above the player's origin
    /// and not at it.
    /// </summary>
    private const float SpearAimHeight = 1.6f;
    /// <summary>
    /// A fixed rate, unlike the two below: a half turn of 180 degrees takes 0.75 s.
    /// </summary>
    private const float WindupTurnDegreesPerSecond = 240f;
    /// <summary>
    /// This rate and the head's are multiplied by the frame time to give the share of the remaining
    /// turn made in that frame: at 60 frames a second 20 gives about a third, 5 about a twelfth.
    /// </summary>
    private const float BodyTurnRate = 20f;
    private const float HeadTurnRate = 5f;
    /// <summary>
    /// Counts the hit that causes the flight: the first body hit is survived, the second reaches 2
    /// and the dinosaur flees.
    /// </summary>
    private const int HitsBeforeFlight = 2;
    private const float FlinchFirstWait = 0.3f;
    private const float FlinchSecondWait = 0.5f;

    public NavAgent? agent;
    public AnimationController? animator;
    public float movementSpeed = 3.5f;
    public float runAwaySpeed = 8.5f;
    public float runAtPlayerSpeed = 6.5f;
    /// <summary>
    /// Also what the head looks at. It starts as the bait and is reassigned to the player in a
    /// chase, the execution point in a carry and the run-away point after a kill; OnLateUpdate
    /// reads it every frame, so changing it changes the pose too.
    /// </summary>
    public SceneObject? target;
    public SceneObject? runAwayTarget;
    public SceneObject? playerExecutionTarget;
    public Camera? playerExecutionCamera;
    public GameEvent? eventOnRunAway;
    public SceneObject? headBone;
    public AudioSource? voiceAudio;
    public AudioSource? eatingAudio;
    public AudioClip? dinoGrumblingEating;
    public AudioClip? dinoRunAway;
    public AudioClip? dinoChase;
    public AudioClip? dinoBite;
    public AudioClip? dinoCreateSpear;
    public AudioClip? dinoFireSpear;
    public AudioClip? heartBeat;
    public AudioClip? chaseBrainChill;
    public Camera? grabbedPlayerCamera;
    public float stunDuration = 2f;
    public ObjectTemplate? spearTemplate;
    public SceneObject? spearSpawnPoint;
    public float spearForce = 40f;
    /// <summary>
    /// Drawn once each time RunAtPlayer gets past its first checks, not per second; the cooldown
    /// and spearDisabled can rule the throw out before the draw.
    /// </summary>
    public float spearChance = 0.2f;
    public AnimationClip? spearWindupClip;
    public float spearDamageCooldown = 5f;
    public List<BoxCollider> hitboxes = [];
    public bool isStunned;
    public AudioClip[] dinoStunClips = [];
    public DinoSpawner? spawner;
    /// <summary>
    /// True during the wind-up. Clearing it from outside cancels the throw, because
    /// SpearAttackRoutine tests it on each pass; while set, the body is turned at the player
    /// instead of along the path.
    /// </summary>
    public bool isPreparingSpear;
    /// <summary>
    /// The claim on the chase. RunAtPlayer sets it and refuses to start while it is set, so whoever
    /// restarts a chase must clear it first. It also decides whether a first hit stuns or only
    /// causes a flinch.
    /// </summary>
    public bool alreadyAttackingPlayer;
    public bool hasRecentlyFiredSpear;
    /// <summary>
    /// Set by a stun and cleared here only in ResetDinosaur, so a dinosaur that has been stunned
    /// goes on chasing without starting new spear runs.
    /// </summary>
    public bool spearDisabled;
    /// <summary>
    /// Set by NotifySpearKill only; a kill by carrying leaves isExecuting set instead. Either flag
    /// keeps StartExecution from beginning again.
    /// </summary>
    public bool hasKilledPlayer;
    public bool onlyNeedsOneHit;
    public int timesHit;
    public bool isExecuting;
    /// <summary>
    /// The routine the dinosaur stops when it changes what it does. A chase started by
    /// DinoAlertTrigger and the flinch are not stored here, so stopping this one does not reach
    /// them.
    /// </summary>
    public Routine? currentRoutine;
    public bool isRunningAway;
    /// <summary>
    /// Held apart from currentRoutine so that a stun, a flight or a spear kill can cancel the
    /// wind-up as well. It stays set after a throw has ended.
    /// </summary>
    public Routine? spearRoutine;

    private GameManager? Manager => GameManager.For(World);

    private PlayerMovement? PlayerComponent => Manager?.Player;

    private Vector3 Position => Transform.Position;

    // ---- starting to move ---------------------------------------------------------------------------

    /// <summary>Walks to <see cref="target"/> (the bait) and starts feeding there.</summary>
    public IEnumerator RunToTarget()
    {
        if (agent == null || target == null)
        {
            yield break;
        }

        agent.isStopped = false;
        agent.SetDestination(target.Transform.Position);
        // The arrival test below reads remainingDistance, so it has to wait until the path to the
        // bait has been worked out.
        while (agent.pathPending)
        {
            yield return null;
        }

        while (!Arrival.Within(agent, agent.remainingDistance, FeedingDistance))
        {
            yield return null;
        }

        eatingAudio?.Play();
        PlayOnVoice(dinoGrumblingEating, loop: true);
        animator?.SetTrigger(DinoAnimation.EatFood);
        agent.isStopped = true;
    }

    /// <summary>Runs to a given point at chase speed and stops there.</summary>
    public IEnumerator RunToNewTarget(Vector3 targetPosition)
    {
        if (isRunningAway || agent == null)
        {
            yield break;
        }

        StopRoutine(currentRoutine);
        agent.isStopped = false;
        agent.speed = runAtPlayerSpeed;
        agent.SetDestination(targetPosition);
        // Measured in a straight line to a point fixed at the start; the destination is not
        // updated on the way.
        while (!Arrival.Within(agent, Vector3.Distance(Position, targetPosition), agent.stoppingDistance))
        {
            yield return null;
        }

        agent.isStopped = true;
    }

    /// <summary>
    /// The chase. Whoever starts it owns it (an alert volume, the gun, a spawner or the dinosaur
    /// itself); a second chase while one owns the dinosaur ends at once.
    /// </summary>
    public IEnumerator RunAtPlayer(SceneObject playerTransform, bool firstTimeAttacking)
    {
        // Each flag stands for something else that has the dinosaur. A stun needs no second chase
        // queued behind it, since StunRoutine starts one itself when it ends.
        if (alreadyAttackingPlayer || isRunningAway || isExecuting || isStunned || agent == null)
        {
            yield break;
        }

        StopRoutine(currentRoutine);
        alreadyAttackingPlayer = true;
        var manager = Manager;
        if (firstTimeAttacking && chaseBrainChill != null)
        {
            manager?.PlayStinger(chaseBrainChill, true);
        }

        // Keeps the spawner's other volumes from sending the dinosaur again; a dinosaur without a
        // spawner has none to switch off.
        spawner?.DisableAlertTriggers();

        if (!hasRecentlyFiredSpear && !spearDisabled && Random.Value < spearChance)
        {
            // The spear run: a second of running at the player before the wind-up.
            agent.isStopped = false;
            agent.speed = runAtPlayerSpeed;
            var timer = 0f;
            while (true)
            {
                // Tested before each step because this routine may belong to an alert volume,
                // where stopping currentRoutine does not end it.
                if (isRunningAway || isExecuting)
                {
                    yield break;
                }

                if (timer >= SpearRunSeconds)
                {
                    break;
                }

                timer += Time.DeltaTime;
                agent.SetDestination(playerTransform.Transform.Position);
                yield return null;
            }

            // alreadyAttackingPlayer stays set through the wind-up, so other chases are refused
            // and a first body hit stuns; SpearAttackRoutine clears it before it starts the next
            // chase.
            spearRoutine = StartRoutine(SpearAttackRoutine(playerTransform));
            yield break;
        }

        StopRoutine(currentRoutine);
        // From here OnLateUpdate turns the head to the player and feeds PlayerDistance to the
        // animator, because the target now carries the player's tag.
        target = playerTransform;
        eatingAudio?.Stop();
        if (firstTimeAttacking)
        {
            PlayOnVoice(dinoChase, loop: false);
        }

        animator?.SetBool(DinoAnimation.ChasingPlayer, true);
        agent.isStopped = false;
        agent.speed = runAtPlayerSpeed;
        agent.angularSpeed = ChaseAngularSpeed;

        while (true)
        {
            if (isRunningAway || isExecuting)
            {
                yield break;
            }

            manager = Manager;
            // Two ways out: the player is within stoppingDistance, or has died by other means. The
            // test after the loop tells them apart.
            if ((manager?.HasBeenKilled ?? false) || Arrival.Within(agent, Vector3.Distance(Position, playerTransform.Transform.Position), agent.stoppingDistance))
            {
                break;
            }

            // Set again on each pass because the player moves.
            agent.SetDestination(playerTransform.Transform.Position);
            yield return null;
        }

        // Caught: the jaws have the player. Waiting for a body contact as well could wait for good
        // (a crouched player under the head, a volume that misses), leaving the player held under
        // the grab camera; the carry and the kill start here.
        if (!(manager?.HasBeenKilled ?? false))
        {
            StartExecution();
            yield break;
        }

        // The player was killed some other way (a spear) while this chase ran: the grab view only.
        agent.isStopped = true;
        PlayerComponent?.LockControls(true);
        manager?.gun?.DisableGun();
        if (grabbedPlayerCamera != null)
        {
            manager?.SwitchToCamera(grabbedPlayerCamera);
        }

        target = playerExecutionTarget;
        while (playerExecutionTarget != null)
        {
            if (isRunningAway || Arrival.Within(agent, Vector3.Distance(Position, playerExecutionTarget.Transform.Position), agent.stoppingDistance))
            {
                break;
            }

            agent.SetDestination(playerExecutionTarget.Transform.Position);
            yield return null;
        }

        if (playerExecutionCamera != null)
        {
            Manager?.SwitchToCamera(playerExecutionCamera);
        }
    }

    public void MakeDinosaurSprint()
    {
        // Changes only the animation and the speed. No destination or flag is touched, so it
        // speeds up whatever movement is under way.
        animator?.SetBool(DinoAnimation.ChasingPlayer, true);
        if (agent != null)
        {
            agent.speed = runAtPlayerSpeed;
        }
    }

    /// <summary>
    /// Boxes registered here are switched off when the flight begins. PrepareFlight uses each entry
    /// without a null test, so none may be null.
    /// </summary>
    public void AddHitbox(BoxCollider hitbox) => hitboxes.Add(hitbox);

    /// <summary>Turns the body toward the next corner of its path, on top of the agent's own turning.</summary>
    public void AddExtraRotation()
    {
        if (agent == null)
        {
            return;
        }

        var toCorner = agent.steeringTarget - Position;
        // A corner at the dinosaur's own position gives no direction to look in, so the rotation
        // is left alone.
        if (toCorner.LengthSquared() < 1e-8f)
        {
            return;
        }

        var wanted = GameMath.LookRotation(toCorner);
        Transform.Rotation = GameMath.Slerp(Transform.Rotation, wanted, BodyTurnRate * Time.DeltaTime);
    }

    /// <summary>Puts the dinosaur away for a checkpoint reload, which destroys it right after.</summary>
    public void ResetDinosaur()
    {
        // Clears only the flags set below: isStunned, alreadyAttackingPlayer and timesHit keep
        // their values, so this does not make the dinosaur ready for another hunt.
        StopRoutine(currentRoutine);
        isExecuting = false;
        isRunningAway = false;
        spearDisabled = false;
        if (agent != null)
        {
            agent.isStopped = true;
            agent.ResetPath();
        }

        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        voiceAudio?.Stop();
        eatingAudio?.Stop();
        var manager = Manager;
        DinoKill.GiveViewBack(manager, grabbedPlayerCamera, playerExecutionCamera);
        DinoKill.FreePlayer(manager);
        SceneObject.SetActive(false);
    }

    // ---- the kill -----------------------------------------------------------------------------------

    /// <summary>Contact with the player: grab, carry and kill, unless the player is already dead.</summary>
    public void StartExecution()
    {
        var manager = Manager;
        // Both the end of a chase and a body contact call this, often for the same catch;
        // isExecuting lets the first one through and turns the second away.
        if (isExecuting || hasKilledPlayer || (manager?.IsRespawning ?? false) || (manager?.HasBeenKilled ?? false))
        {
            return;
        }

        // Set before the stop so that a chase not held in currentRoutine also ends, on its next
        // pass.
        isExecuting = true;
        // The stop below may end StunRoutine during its wait, and then nothing else would clear
        // this flag.
        isStunned = false;
        StopRoutine(currentRoutine);
        currentRoutine = StartRoutine(ExecutePlayerSequence());
    }

    public IEnumerator ExecutePlayerSequence()
    {
        var manager = Manager;
        DinoKill.Grab(manager, heartBeat, grabbedPlayerCamera, voiceAudio, dinoGrumblingEating, eatingAudio, dinoBite);
        if (agent == null || playerExecutionTarget == null)
        {
            yield break;
        }

        target = playerExecutionTarget;
        // A wind-up switches the agent's own turning off, and OnUpdate adds no turning during a
        // carry, so the agent must do it here.
        agent.updateRotation = true;
        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        // Returns on arrival or when there is no complete path; the kill follows in both cases.
        yield return DinoKill.CarryTo(agent, playerExecutionTarget, speed: CarrySpeedFactor * runAtPlayerSpeed, angularSpeed: CarryAngularSpeed);
        Kill(Manager, killWhere: runAwayTarget);
    }

    /// <summary>The spear attack: stop, wind up for the length of the wind-up clip, throw, chase again.</summary>
    public IEnumerator SpearAttackRoutine(SceneObject player)
    {
        if (isStunned || agent == null)
        {
            yield break;
        }

        isPreparingSpear = true;
        agent.ResetPath();
        // The agent gives up turning so that OnLateUpdate can swing the body toward the player
        // without the two working against each other.
        agent.updateRotation = false;
        agent.isStopped = true;
        animator?.SetTrigger(DinoAnimation.FireSpear);
        PlayOnVoice(dinoCreateSpear, loop: false);

        // Without a clip the wind-up lasts 0 s: the loop is skipped and the spear is thrown at
        // once.
        var windupTime = spearWindupClip?.Length ?? 0f;
        var timer = 0f;
        while (timer < windupTime)
        {
            if (!isPreparingSpear || isStunned)
            {
                yield break;
            }

            timer += Time.DeltaTime;
            yield return null;
        }

        // The loop can end on its time right after a yield, without running its own test, so a
        // stun or cancel during that last frame is caught here.
        if (!isPreparingSpear || isStunned)
        {
            yield break;
        }

        // The aim is taken now, not when the wind-up began: a player at (3, 0, 4) is aimed at as
        // (3, 1.6, 4).
        FireSpear(player.Transform.Position + (Vector3.UnitY * SpearAimHeight));
        isPreparingSpear = false;
        // Set before the next chase starts, so that chase skips the spear draw and runs straight
        // at the player while the cooldown lasts.
        hasRecentlyFiredSpear = true;
        Invoke(nameof(ResetSpearCooldown), spearDamageCooldown);

        if (Manager?.HasBeenKilled ?? false)
        {
            alreadyAttackingPlayer = false;
            yield break;
        }

        agent.updateRotation = true;
        agent.speed = runAtPlayerSpeed;
        // Must be cleared before the next line, or RunAtPlayer would take the chase as owned and
        // end at once.
        alreadyAttackingPlayer = false;
        currentRoutine = StartRoutine(RunAtPlayer(player, firstTimeAttacking: false));
    }

    /// <summary>Throws a spear from the spear point at <paramref name="aimPoint"/>.</summary>
    public void FireSpear(Vector3 aimPoint)
    {
        PlayOnVoice(dinoCreateSpear, loop: false);
        if (spearTemplate == null || spearSpawnPoint == null)
        {
            return;
        }

        var from = spearSpawnPoint.Transform.Position;
        var toAim = aimPoint - from;
        // Normalizing a zero vector would give NaN, so an aim point at the spear point yields no
        // direction and the identity look below.
        var direction = toAim.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(toAim);

        // The spear's model points along its local -X: turn it a quarter about its own up first.
        var look = direction == Vector3.Zero ? Quaternion.Identity : GameMath.LookRotation(direction);
        // The quarter turn is the right-hand factor, so it acts in the spear's own space; swapped,
        // it would turn the aimed spear about the world's up.
        var orientation = look * GameMath.AngleAxis(90f, Vector3.UnitY);
        var spearObject = spearTemplate.Spawn(World, SceneObject.Scene ?? World.Scenes.ActiveScene, from, orientation);
        spearObject.GetComponent<Spear>()?.Init(aimPoint, this);
    }

    public void ResetSpearCooldown() => hasRecentlyFiredSpear = false;

    /// <summary>A spear of this dinosaur struck the player: it walks off to its run-away point.</summary>
    public void NotifySpearKill()
    {
        if (isRunningAway || isExecuting || isStunned || hasKilledPlayer)
        {
            return;
        }

        // Makes repeated calls harmless and keeps a later contact with the player from starting a
        // carry on the walk away.
        hasKilledPlayer = true;
        isPreparingSpear = false;
        alreadyAttackingPlayer = false;
        isExecuting = false;
        StopRoutine(currentRoutine);
        StopRoutine(spearRoutine);
        if (agent != null)
        {
            agent.ResetPath();
            // The throw may have been cut short with the agent's turning and movement still off,
            // so both are restored.
            agent.updateRotation = true;
            agent.isStopped = false;
            agent.speed = movementSpeed;
            agent.angularSpeed = WalkOffAngularSpeed;
        }

        voiceAudio?.Stop();
        eatingAudio?.Stop();
        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        // With the run-away point as target, OnLateUpdate no longer writes this value, and the
        // last one from the chase would remain.
        animator?.SetFloat(DinoAnimation.PlayerDistance, 0f);
        animator?.SetTrigger(DinoAnimation.WalkAway);
        target = runAwayTarget;
        if (SceneObject.ActiveInHierarchy)
        {
            currentRoutine = StartRoutine(WalkAwayAfterSpearKill());
        }
    }

    public IEnumerator WalkAwayAfterSpearKill()
    {
        if (agent == null || runAwayTarget == null)
        {
            yield break;
        }

        agent.SetDestination(runAwayTarget.Transform.Position);
        while (agent.pathPending)
        {
            yield return null;
        }

        // An incomplete path ends the walk-off here: the dinosaur stays where it is.
        if (agent.pathStatus != NavPathStatus.Complete)
        {
            Log.Warning("Dino: No valid path to runAwayTarget.");
            yield break;
        }

        while (!Arrival.Within(agent, Vector3.Distance(Position, runAwayTarget.Transform.Position), WalkOffArrival))
        {
            agent.SetDestination(runAwayTarget.Transform.Position);
            yield return null;
        }

        agent.isStopped = true;
        animator?.SetFloat(DinoAnimation.PlayerDistance, 0f);
        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        animator?.ResetTrigger(DinoAnimation.WalkAway);
    }

    // ---- reactions to gunfire -----------------------------------------------------------------------

    /// <summary>A shot struck one of its hitboxes.</summary>
    public void Hit(bool isGullet)
    {
        if (isRunningAway)
        {
            return;
        }

        var storyMode = MenuScript.StoryModeIn(World);
        // Only ordinary body hits are counted. With all three conditions met, hit one makes
        // timesHit 1 and stuns or flinches, hit two makes it 2 and falls through to the flight; a
        // gullet hit, onlyNeedsOneHit or story mode flees at once.
        if (!isGullet && !onlyNeedsOneHit && !storyMode)
        {
            timesHit++;
            if (timesHit < HitsBeforeFlight)
            {
                if (alreadyAttackingPlayer)
                {
                    Stun();
                }
                else
                {
                    StartRoutine(FlinchAndChase());
                }

                return;
            }
        }

        TriggerRunAway();
    }

    public void Stun()
    {
        if (isStunned || isExecuting || isRunningAway)
        {
            return;
        }

        StopRoutine(currentRoutine);
        if (spearRoutine != null)
        {
            StopRoutine(spearRoutine);
            spearRoutine = null;
            // The wind-up sound plays on the voice source and would otherwise outlast the
            // cancelled throw.
            voiceAudio?.Stop();
        }

        spearDisabled = true;
        if (isPreparingSpear)
        {
            isPreparingSpear = false;
            animator?.ResetTrigger(DinoAnimation.FireSpear);
        }

        currentRoutine = StartRoutine(StunRoutine());
    }

    public IEnumerator StunRoutine()
    {
        isStunned = true;
        if (agent != null)
        {
            agent.isStopped = true;
        }

        animator?.SetTrigger(DinoAnimation.Stun);
        if (dinoStunClips.Length > 0)
        {
            voiceAudio?.PlayOneShot(dinoStunClips[Random.Range(0, dinoStunClips.Length)]);
        }

        yield return Wait.Seconds(stunDuration);

        isStunned = false;
        if (agent != null)
        {
            agent.isStopped = false;
        }

        if (isExecuting || isRunningAway)
        {
            yield break;
        }

        var manager = Manager;
        if (!(manager?.HasBeenKilled ?? false) && PlayerComponent is { } player)
        {
            // The stopped chase left its claim set, and RunAtPlayer would refuse to start with it.
            // As Stun has disabled the spear, this is a plain chase.
            alreadyAttackingPlayer = false;
            currentRoutine = StartRoutine(RunAtPlayer(player.SceneObject, firstTimeAttacking: false));
        }
    }

    /// <summary>The first hit on a dinosaur that is not attacking yet: it flinches, then turns on the player.</summary>
    public IEnumerator FlinchAndChase()
    {
        // The chase follows 0.3 + 0.5 = 0.8 s after the hit, with the chase animation switched on
        // after the first 0.3 s.
        animator?.SetTrigger(DinoAnimation.ShotWhileEating);
        yield return Wait.Seconds(FlinchFirstWait);
        animator?.SetBool(DinoAnimation.ChasingPlayer, true);
        yield return Wait.Seconds(FlinchSecondWait);
        // A second hit within those 0.8 s starts the flight, and this routine is not in
        // currentRoutine to be stopped, so the flags are tested again here.
        if (!isRunningAway && !isExecuting && PlayerComponent is { } player)
        {
            currentRoutine = StartRoutine(RunAtPlayer(player.SceneObject, firstTimeAttacking: true));
        }
    }

    public void TriggerRunAway()
    {
        StopRoutine(currentRoutine);
        // Chases that currentRoutine does not hold end on this flag. It also turns away later
        // hits, stuns and chases, and only ResetDinosaur clears it.
        isRunningAway = true;
        isPreparingSpear = false;
        alreadyAttackingPlayer = false;
        isStunned = false;
        isExecuting = false;
        PrepareFlight();
        eatingAudio?.Stop();
        if (spearRoutine != null)
        {
            StopRoutine(spearRoutine);
            spearRoutine = null;
        }

        voiceAudio?.Stop();
        animator?.ResetTrigger(DinoAnimation.FireSpear);
        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        animator?.SetTrigger(DinoAnimation.RunAway);
        currentRoutine = StartRoutine(RunAway());
    }

    public IEnumerator RunAway()
    {
        // Repeats what TriggerRunAway has just done, so the movement settings also hold when this
        // routine is started directly; isRunningAway, however, is set only there.
        PrepareFlight();
        isPreparingSpear = false;
        var manager = Manager;
        manager?.StopStinger();
        manager?.ResetLights();
        PlayOnVoice(dinoRunAway, loop: false);
        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        animator?.SetTrigger(DinoAnimation.RunAway);
        // Without a run-away point the event is not raised and the dinosaur is not deactivated.
        if (runAwayTarget == null)
        {
            yield break;
        }

        agent?.SetDestination(runAwayTarget.Transform.Position);
        // Raised as the flight begins, not when the dinosaur is gone.
        eventOnRunAway?.Raise();
        while (agent != null && !Arrival.Within(agent, Vector3.Distance(Position, runAwayTarget.Transform.Position), FlightArrival))
        {
            yield return null;
        }

        // The cry stays where it is and plays to its end after the dinosaur is gone.
        if (voiceAudio != null && voiceAudio.SceneObject != SceneObject)
        {
            // Has to come before the deactivation below, which would silence the cry along with
            // its parent. A voice source on the dinosaur itself cannot be detached this way.
            voiceAudio.Transform.SetParent(null);
        }

        if (agent != null)
        {
            agent.isStopped = true;
        }

        SceneObject.SetActive(false);
    }

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        agent = GetComponent<NavAgent>();
        if (agent == null)
        {
            Log.Error($"Dinosaur: no navigation agent found on {SceneObject.Name}.");
            Enabled = false;
            return;
        }

        animator = SceneObject.GetComponentInChildren<AnimationController>(includeInactive: true);
        agent.speed = movementSpeed;
    }

    protected override void OnFirstUpdate()
    {
        // DinoSpawner assigns the target after placing the dinosaur, which is why the walk starts
        // here and not in OnCreate. With no target it stands until something alerts it.
        if (target != null)
        {
            currentRoutine = StartRoutine(RunToTarget());
        }
    }

    protected override void OnUpdate()
    {
        // The extra turning is for walking and chasing. A wind-up has its own turn in
        // OnLateUpdate, and the carry and the flight leave turning to the agent.
        if (!isStunned && !isPreparingSpear && !isExecuting && !isRunningAway)
        {
            AddExtraRotation();
        }
    }

    protected override void OnLateUpdate()
    {
        if (isStunned)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (isPreparingSpear && PlayerComponent is { } player)
        {
            var flat = player.Transform.Position - Position;
            // Height is dropped so that the body turns only about the vertical and does not tilt
            // toward a player above or below.
            flat.Y = 0f;
            if (flat.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = GameMath.RotateTowards(Transform.Rotation, GameMath.LookRotation(flat), WindupTurnDegreesPerSecond * dt);
            }
        }

        if (target == null || !target.Exists)
        {
            return;
        }

        if (headBone != null)
        {
            var head = headBone.Transform;
            var look = target.Transform.Position - head.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-8f)
            {
                head.Rotation = GameMath.Slerp(head.Rotation, GameMath.LookRotation(look), HeadTurnRate * dt);
            }
        }

        if (isExecuting)
        {
            animator?.SetFloat(DinoAnimation.PlayerDistance, 0f);
        }
        else if (target.CompareTag(PlayerTags.Player))
        {
            var d = Vector3.Distance(Position, target.Transform.Position);
            // Despite its name the parameter grows as the player gets closer: 0 at 10 units or
            // more, (10 - 7) / 6 = 0.5 at 7, and 1 at 4 or less.
            animator?.SetFloat(DinoAnimation.PlayerDistance, Math.Clamp((10f - d) / 6f, 0f, 1f));
        }
    }

    protected override void OnCollision(Collision collision)
    {
        // Touching the player is enough; no chase has to be running for the grab to start.
        if (collision.OtherCollider.SceneObject.CompareTag(PlayerTags.Player) && !hasKilledPlayer)
        {
            StartExecution();
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------



    private void PlayOnVoice(AudioClip? clip, bool loop)
    {
        if (voiceAudio == null)
        {
            return;
        }

        // There is one voice source, so a new clip takes the place of the last: the chase cry ends
        // the feeding grumble.
        voiceAudio.Clip = clip;
        voiceAudio.Loop = loop;
        voiceAudio.Play();
    }

    private void PrepareFlight()
    {
        if (agent != null)
        {
            // Undoes what a wind-up or a stun may have left: turning off, movement stopped, an old
            // path. The caller sets the new destination afterwards, since ResetPath would drop it.
            agent.updateRotation = true;
            agent.isStopped = false;
            agent.ResetPath();
            agent.speed = runAwaySpeed;
            agent.angularSpeed = FlightAngularSpeed;
        }

        for (var i = 0; i < hitboxes.Count; i++)
        {
            // A fleeing dinosaur takes no more hits, and nothing in this class switches the boxes
            // back on.
            hitboxes[i].Enabled = false;
        }
    }

    /// <summary>The kill at the end of the carry: the execution view, the impale, the death.</summary>
    private void Kill(GameManager? manager, SceneObject? killWhere)
    {
        DinoKill.ToExecutionView(manager, grabbedPlayerCamera, playerExecutionCamera);
        target = runAwayTarget;
        if (agent != null && killWhere != null)
        {
            // The carry left the agent free to move, so the dinosaur heads on to this point while
            // the kill is shown.
            agent.SetDestination(killWhere.Transform.Position);
        }

        DinoKill.Kill(manager, playerExecutionCamera);
    }
}
