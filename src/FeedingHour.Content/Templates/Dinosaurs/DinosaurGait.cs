using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Dinosaurs;

namespace FeedingHour.Content.Templates.Dinosaurs;

/// <summary>
/// The legs. The stride is driven by the ground the body actually covers, not by a clock, so a
/// planted foot moves back under the body exactly as fast as the body moves forward: the feet never
/// slide, at a walk, a run or anything between. Each foot coming down is a footfall, heard and felt.
/// Runs after the animations, so the upper body's poses and the legs never fight.
/// </summary>
internal sealed class DinosaurGait : Component
{
    private const float AnkleHeight = 0.14f;
    private const float StepLift = 0.32f;
    private const float BobAmount = 0.07f;
    private const float HipSpread = 0.58f;
    private const float HipBack = -0.15f;

    // Below this ground speed the legs ease back to standing.
    private const float StandingSpeed = 0.8f;

    public DinosaurRig? rig;
    public DinoFootsteps? footsteps;

    private Vector3 lastPosition;
    private bool started;
    private float phase;
    private float amplitude;
    private float speed;

    /// <summary>Ground speed the stride was last worked out from, in metres a second.</summary>
    public float Speed => speed;

    /// <summary>Feet that have come down so far, each one a footfall.</summary>
    public int Footfalls { get; private set; }

    /// <summary>How far through the stride the left foot is, in [0, 1); the right foot is half a stride on.</summary>
    public float Phase => phase;

    /// <summary>The stride at a ground speed: longer and with less time on the ground the faster it goes.</summary>
    public static (float Length, float Duty) Stride(float groundSpeed)
    {
        var run = Math.Clamp((groundSpeed - 3.5f) / 3f, 0f, 1f);
        return (1.6f + (0.42f * groundSpeed), 0.6f + ((0.38f - 0.6f) * run));
    }

    protected override void OnLateUpdate()
    {
        if (rig == null)
        {
            return;
        }

        var position = Transform.Position;
        if (!started)
        {
            started = true;
            lastPosition = position;
        }

        var dt = Time.DeltaTime;
        var moved = position - lastPosition;
        moved.Y = 0f;
        lastPosition = position;
        var distance = moved.Length();
        if (dt > 0f)
        {
            // A little smoothing keeps the stride length from twitching with the agent's braking.
            speed += ((distance / dt) - speed) * Math.Clamp(dt * 8f, 0f, 1f);
        }

        var wanted = Math.Clamp(speed / StandingSpeed, 0f, 1f);
        amplitude += (wanted - amplitude) * Math.Clamp(dt * 6f, 0f, 1f);
        var (length, duty) = Stride(MathF.Max(speed, 0.5f));
        var before = phase;
        phase = (phase + (distance / length)) % 1f;

        var bob = rig.Bob.Transform;
        var dip = MathF.Cos(phase * MathF.Tau * 2f);
        bob.LocalPosition = new Vector3(0f, DinosaurModel.HipHeight - (BobAmount * amplitude * (0.5f + (0.5f * dip))), 0f);

        PoseLeg(rig.Left, -1f, phase, length, duty, bob.LocalPosition.Y);
        PoseLeg(rig.Right, 1f, (phase + 0.5f) % 1f, length, duty, bob.LocalPosition.Y);

        if (amplitude > 0.5f && distance > 0f)
        {
            // A foot lands when its phase wraps into the stance: the left at 0, the right at a half.
            if (phase < before)
            {
                Footfall();
            }

            if (before < 0.5f && phase >= 0.5f)
            {
                Footfall();
            }
        }
    }

    private void Footfall()
    {
        Footfalls++;
        footsteps?.Footstep();
    }

    /// <summary>Where the ankle is wanted, then the two joints that put it there, the knee bent forward.</summary>
    private void PoseLeg(LegRig leg, float side, float footPhase, float length, float duty, float hipHeight)
    {
        var reach = length * duty * 0.5f;
        float z, lift;
        if (footPhase < duty)
        {
            // On the ground: it goes back under the body as fast as the body goes forward.
            var u = footPhase / duty;
            z = reach * (1f - (2f * u));
            lift = 0f;
        }
        else
        {
            var u = (footPhase - duty) / (1f - duty);
            z = reach * ((2f * u) - 1f);
            lift = MathF.Sin(MathF.PI * u) * StepLift;
        }

        z = (z * amplitude) + HipBack;
        lift *= amplitude;
        var target = new Vector2(z - HipBack, -hipHeight + AnkleHeight + lift);
        Solve(leg, target);
        leg.Hip.Transform.LocalPosition = new Vector3(side * HipSpread, 0f, HipBack);
    }

    private static void Solve(LegRig leg, Vector2 target)
    {
        // In the leg's own plane: z forward, y up, the hip at the origin.
        const float A = DinosaurModel.ThighLength;
        const float B = DinosaurModel.ShinLength;
        var l = Math.Clamp(target.Length(), MathF.Abs(A - B) + 0.01f, A + B - 0.01f);
        var fromDown = MathF.Atan2(target.X, -target.Y);
        var atHip = MathF.Acos(Math.Clamp(((A * A) + (l * l) - (B * B)) / (2f * A * l), -1f, 1f));
        var atKnee = MathF.Acos(Math.Clamp(((A * A) + (B * B) - (l * l)) / (2f * A * B), -1f, 1f));
        var thigh = fromDown + atHip;
        var shin = thigh - (MathF.PI - atKnee);

        // A pivot's +z points along the bone: a pitch of 90° less the bone's angle from straight down.
        var hipPitch = 90f - (thigh * (180f / MathF.PI));
        var shinPitch = 90f - (shin * (180f / MathF.PI));
        leg.Hip.Transform.LocalRotation = GameMath.Euler(hipPitch, 0f, 0f);
        leg.Knee.Transform.LocalRotation = GameMath.Euler(shinPitch - hipPitch, 0f, 0f);
        leg.Ankle.Transform.LocalRotation = GameMath.Euler(-shinPitch, 0f, 0f);
    }
}
