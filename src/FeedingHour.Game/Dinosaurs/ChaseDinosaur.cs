/*
 * Drives a dinosaur that runs at its target, reels when shot and carries the player off on
 * contact. The target has to be set before the first update, which starts the chase. Stun and
 * StartExecution each stop currentRoutine and store their own routine there, while isStunned bars
 * a second stun and isExecuting a second grab. Body turning and the animator's distance value are
 * updated every frame beside these routines. ResetDinosaur stops the current routine, gives view
 * and player back and deactivates the object.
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
using FeedingHour.Engine.Storage;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// The final chase's dinosaur: from its first update it roars, turns the lights red and runs
/// straight at the player. Every shot stuns it; contact carries the player off as the hunting
/// dinosaur does. It has no bait, no alert volumes, no spear and no flight.
/// </summary>
public sealed class ChaseDinosaur : Component
{
    private const float ChaseAngularSpeed = 360f;
    private const float BodyTurnRate = 20f;
    private const float CarrySpeedFactor = 1.2f;
    private const float WalkOffSpeed = 2.9f;

    public NavAgent? agent;
    public AnimationController? animator;
    public float runAtPlayerSpeed = 6.5f;
    public float storyModeRunAtPlayerSpeed = 6.5f;
    public float stunDuration = 2f;
    public SceneObject? target;
    public SceneObject? runAwayTarget;
    public SceneObject? playerExecutionTarget;
    public Camera? playerExecutionCamera;
    public Routine? currentRoutine;
    public bool isStunned;
    public AudioSource? voiceAudio;
    public AudioSource? eatingAudio;
    public AudioClip? dinoChase;
    public AudioClip? dinoGrumblingEating;
    public AudioClip? dinoBite;
    public AudioClip? heartBeat;
    public AudioClip[] dinoStun = [];
    public Camera? grabbedPlayerCamera;
    public bool isExecuting;

    private GameManager? Manager => GameManager.For(World);

    private PlayerMovement? PlayerComponent => Manager?.Player;

    private Vector3 Position => Transform.Position;

    /// <summary>The chase speed, looked up afresh each time: story mode may run slower.</summary>
    private float ChaseSpeed => MenuScript.StoryModeIn(World) ? storyModeRunAtPlayerSpeed : runAtPlayerSpeed;

    public IEnumerator RunAtPlayer(SceneObject playerTransform)
    {
        if (isExecuting || agent == null)
        {
            yield break;
        }

        StopRoutine(currentRoutine);
        target = playerTransform;
        agent.isStopped = false;
        agent.speed = ChaseSpeed;
        agent.angularSpeed = ChaseAngularSpeed;
        animator?.SetBool(DinoAnimation.ChasingPlayer, true);
        while (true)
        {
            // A chase started by another object is not held in currentRoutine, so StartExecution
            // cannot stop it. The flag makes it leave at its next step, before it can overwrite
            // the carry's destination.
            if (isExecuting)
            {
                yield break;
            }

            // The limit passed is the stopping distance itself, so Arrival's slack decides: with a
            // stopping distance of 1.5 the chase ends at 1.55 or nearer.
            if (Arrival.Within(agent, Vector3.Distance(Position, playerTransform.Transform.Position), agent.stoppingDistance))
            {
                agent.isStopped = true;
                yield break;
            }

            // Set again each frame because the player keeps moving; a single destination would
            // lead to where the player was.
            agent.SetDestination(playerTransform.Transform.Position);
            yield return null;
        }
    }

    public void MakeDinosaurSprint()
    {
        if (agent != null)
        {
            // The same speed as the chase, not a higher one. RunAtPlayer sets it only once at its
            // start, so this call also picks up a change of story mode during a run.
            agent.speed = ChaseSpeed;
        }
    }

    /// <summary>A shot struck it: stunned for a while, then it runs at the player again.</summary>
    public void Stun()
    {
        // Shots during a stun are ignored: they neither lengthen it nor start it again.
        if (isStunned)
        {
            return;
        }

        StopRoutine(currentRoutine);
        currentRoutine = StartRoutine(StunRoutine());
    }

    public IEnumerator StunRoutine()
    {
        isStunned = true;
        if (agent != null)
        {
            // Stopping the agent also holds it still if a chase started elsewhere goes on setting
            // destinations.
            agent.isStopped = true;
        }

        // Its contact volume is off while it reels, so walking into it does not end the run.
        SetContactVolume(enabled: false);
        animator?.SetTrigger(DinoAnimation.Stun);
        // An empty array has no clip to index, so the stun is then silent.
        if (dinoStun.Length > 0)
        {
            voiceAudio?.PlayOneShot(dinoStun[Random.Range(0, dinoStun.Length)]);
        }

        yield return Wait.Seconds(stunDuration);

        isStunned = false;
        if (agent != null)
        {
            agent.isStopped = false;
        }

        SetContactVolume(enabled: true);
        // The chase starts over through RunAtPlayer, which sets speed and turn rate afresh; with
        // no target, none is started.
        if (target != null)
        {
            currentRoutine = StartRoutine(RunAtPlayer(target));
        }
    }

    public void StartExecution()
    {
        // A missing manager counts as not respawning, so the grab goes ahead.
        if (isExecuting || (Manager?.IsRespawning ?? false))
        {
            return;
        }

        // Set before the routine starts, because both contact callbacks lead here and may fire
        // more than once for the same touch; only the first may start a grab.
        isExecuting = true;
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
        // Waits here until the carry is over. The speed is based on runAtPlayerSpeed even in story
        // mode: 1.2 × 6.5 gives 7.8 with the default value.
        yield return DinoKill.CarryTo(agent, playerExecutionTarget, speed: CarrySpeedFactor * runAtPlayerSpeed, angularSpeed: ChaseAngularSpeed);

        // Looked up again because frames may have passed during the carry.
        manager = Manager;
        DinoKill.ToExecutionView(manager, grabbedPlayerCamera, playerExecutionCamera);
        agent.speed = WalkOffSpeed;
        animator?.SetBool(DinoAnimation.ChasingPlayer, false);
        target = runAwayTarget;
        if (runAwayTarget != null)
        {
            agent.SetDestination(runAwayTarget.Transform.Position);
        }

        // Follows directly on setting the destination, so the kill does not wait for the walk-off
        // to finish.
        DinoKill.Kill(manager, playerExecutionCamera);
    }

    public void AddExtraRotation()
    {
        if (agent == null)
        {
            return;
        }

        var toCorner = agent.steeringTarget - Position;
        // A direction of almost no length cannot give a rotation. The limit is on the squared
        // length, so it stands for 0.0001 units.
        if (toCorner.LengthSquared() > 1e-8f)
        {
            // Scaled by frame time: at 60 frames a second each frame covers about a third of the
            // turn that is left.
            Transform.Rotation = GameMath.Slerp(Transform.Rotation, GameMath.LookRotation(toCorner), BodyTurnRate * Time.DeltaTime);
        }
    }

    /// <summary>Stops every routine running under the chase dinosaur (the spawner's chase goes on).</summary>
    public void CleanUpDino() => StopAllRoutines();

    /// <summary>Puts the chase dinosaur away for a checkpoint reload, which destroys it right after.</summary>
    public void ResetDinosaur()
    {
        // Stopped first, so that a carry under way cannot switch cameras or kill the player after
        // the view has been given back below.
        StopRoutine(currentRoutine);
        isExecuting = false;
        if (agent != null)
        {
            agent.isStopped = true;
            // Drops the old destination as well, since isStopped alone only halts the agent on its
            // path.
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

    protected override void OnCreate()
    {
        agent = GetComponent<NavAgent>();
        if (agent == null)
        {
            Log.Error($"ChaseDinosaur: no navigation agent found on {SceneObject.Name}.");
            // The chase cannot run without an agent, so the component switches itself off and
            // leaves the animator unset.
            Enabled = false;
            return;
        }

        animator = SceneObject.GetComponentInChildren<AnimationController>(includeInactive: true);
        agent.speed = ChaseSpeed;
    }

    protected override void OnFirstUpdate()
    {
        // Without a target by now there is no roar, no chase and no red light from here.
        if (target == null)
        {
            return;
        }

        if (voiceAudio != null)
        {
            voiceAudio.Clip = dinoChase;
            voiceAudio.Loop = false;
            voiceAudio.Play();
        }

        currentRoutine = StartRoutine(RunAtPlayer(target));
        Manager?.TurnLightsRed();
    }

    protected override void OnUpdate() => AddExtraRotation();

    protected override void OnLateUpdate()
    {
        // The target may have been destroyed since it was set, so its existence is checked too;
        // the animator then keeps its last value.
        if (target == null || !target.Exists)
        {
            return;
        }

        if (isExecuting)
        {
            // During the grab the target is no longer the player, so the value is fixed at 0 and
            // not measured.
            animator?.SetFloat(DinoAnimation.PlayerDistance, 0f);
        }
        else if (target.CompareTag(PlayerTags.Player))
        {
            var d = Vector3.Distance(Position, target.Transform.Position);
            // Grows as the player gets nearer: 0 at 10 units or more, 0.5 at 6.5 and 1 at 3 or
            // less.
            animator?.SetFloat(DinoAnimation.PlayerDistance, Math.Clamp((10f - d) / 7f, 0f, 1f));
        }
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.OtherCollider.SceneObject.CompareTag(PlayerTags.Player))
        {
            StartExecution();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTags.Player))
        {
            StartExecution();
        }
    }



    private void SetContactVolume(bool enabled)
    {
        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = enabled;
        }
    }
}
