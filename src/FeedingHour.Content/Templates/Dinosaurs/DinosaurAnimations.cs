/*
 * Builds, in code, one animation graph for the dinosaur's upper body together with the clips it
 * plays. Game code sets the bool and triggers named in DinoAnimation, and the transitions in
 * MakeGraph turn them into a change of state. A clip is a set of functions of clip time that
 * multiply a turn in degrees onto a named pivot, so a pose depends on the time alone and carries
 * nothing from frame to frame. Mood makes the held postures, the other clips have their own
 * methods, and all of them take their tail sway from Tail. The Bob and leg pivots are left alone
 * here because DinosaurGait poses those.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Dinosaurs;

namespace FeedingHour.Content.Templates.Dinosaurs;

/// <summary>
/// The upper body's moods, one state each, blended: breathing at rest, feeding, the roar when it
/// turns on you, the run, the flinch, the spear wind-up, the stun, the flight and the walk away.
/// The legs are the gait's. Poses are small turns added to each pivot's rest pose, so the
/// silhouette stays the model's.
/// </summary>
internal static class DinosaurAnimations
{
    public const string Idle = "Idle";
    public const string Eat = "Eat";
    public const string Roar = "Roar";
    public const string Chase = "Chase";
    public const string Flinch = "Flinch";
    public const string WindUp = "Spear wind-up";
    public const string Stunned = "Stunned";
    public const string Flee = "Flee";
    public const string WalkOff = "Walk away";

    private const float Blend = 0.25f;

    /// <summary>How long the spear is held back before the throw; the dinosaur waits exactly this long.</summary>
    public static AnimationClip SpearWindUp { get; } = MakeWindUp();

    /// <summary>
    /// Must stay below SpearWindUp: static initialisers run in textual order and MakeGraph puts
    /// that clip in a state, so the other way round it would still be null.
    /// </summary>
    public static AnimationGraph Graph { get; } = MakeGraph();

    private static AnimationGraph MakeGraph()
    {
        var graph = new AnimationGraph("Dinosaur")
            .AddBool(DinoAnimation.ChasingPlayer)
            .AddFloat(DinoAnimation.PlayerDistance)
            .AddTrigger(DinoAnimation.EatFood)
            .AddTrigger(DinoAnimation.FireSpear)
            .AddTrigger(DinoAnimation.Stun)
            .AddTrigger(DinoAnimation.ShotWhileEating)
            .AddTrigger(DinoAnimation.RunAway)
            .AddTrigger(DinoAnimation.WalkAway);
        var layer = graph.BaseLayer;
        // Positive pitch tips a pivot's forward end down, and the pitches add up along the hips,
        // neck and head chain.
        layer.AddState(Idle, Mood("Idle", 6.4f, loop: true, lean: 0f, neck: 0f, head: 0f, jaw: 3f, tail: (6f, 0.3f), breath: 1.6f));
        layer.AddState(Eat, Feeding());
        layer.AddState(Roar, Roaring());
        // The head's negative pitch takes back part of the lean, so the animal looks ahead as it
        // runs: 10 + 22 - 12 leaves the snout 20 degrees below rest, not 32.
        layer.AddState(Chase, Mood("Chase", 1.2f, loop: true, lean: 10f, neck: 22f, head: -12f, jaw: 12f, tail: (9f, 1.6f), breath: 0.4f));
        layer.AddState(Flinch, Flinching());
        layer.AddState(WindUp, SpearWindUp);
        layer.AddState(Stunned, Stunning());
        layer.AddState(Flee, Mood("Flee", 0.9f, loop: true, lean: 14f, neck: 30f, head: -15f, jaw: 16f, tail: (11f, 2f), breath: 0.6f, tailLift: -12f));
        layer.AddState(WalkOff, Mood("Walk away", 1.6f, loop: true, lean: 4f, neck: 10f, head: 8f, jaw: 2f, tail: (5f, 0.6f), breath: 1f));
        layer.SetDefaultState(Idle);

        // These can cut in from whatever state is playing. Eat and Flee rely on that: Eat's one
        // transition of its own is to Roar, and Flee has none, so it holds until another trigger
        // fires.
        layer.AddAnyStateTransition(Eat).WhenTriggered(DinoAnimation.EatFood).Blend(0.5f);
        layer.AddAnyStateTransition(Flinch).WhenTriggered(DinoAnimation.ShotWhileEating).Blend(0.08f);
        layer.AddAnyStateTransition(WindUp).WhenTriggered(DinoAnimation.FireSpear).Blend(0.2f);
        layer.AddAnyStateTransition(Stunned).WhenTriggered(DinoAnimation.Stun).Blend(0.1f);
        layer.AddAnyStateTransition(Flee).WhenTriggered(DinoAnimation.RunAway).Blend(0.15f);
        layer.AddAnyStateTransition(WalkOff).WhenTriggered(DinoAnimation.WalkAway).Blend(0.4f);

        // From rest or from food the chase is reached through Roar, while after a flinch, a stun
        // or a throw it resumes without one.
        layer.AddTransition(Idle, Roar).WhenTrue(DinoAnimation.ChasingPlayer).Blend(0.15f);
        layer.AddTransition(Eat, Roar).WhenTrue(DinoAnimation.ChasingPlayer).Blend(0.15f);
        // Does not look at ChasingPlayer, so the roar plays out even if the chase is called off
        // meanwhile; Chase then drops to Idle by its own transition.
        layer.AddTransition(Roar, Chase).AtExitTime(1f).Blend(Blend);
        layer.AddTransition(Chase, Idle).WhenFalse(DinoAnimation.ChasingPlayer).Blend(0.5f);
        // This and the next test opposite values of the same bool, so when the clip ends one of
        // them applies and the state cannot stick. The Stunned pair works the same way.
        layer.AddTransition(Flinch, Chase).AtExitTime(1f).WhenTrue(DinoAnimation.ChasingPlayer).Blend(Blend);
        layer.AddTransition(Flinch, Idle).AtExitTime(1f).WhenFalse(DinoAnimation.ChasingPlayer).Blend(Blend);
        layer.AddTransition(WindUp, Chase).AtExitTime(1f).Blend(Blend);
        layer.AddTransition(Stunned, Chase).AtExitTime(1f).WhenTrue(DinoAnimation.ChasingPlayer).Blend(Blend);
        layer.AddTransition(Stunned, Idle).AtExitTime(1f).WhenFalse(DinoAnimation.ChasingPlayer).Blend(Blend);
        // Idle is a stop on the way here: the same bool, still true, then carries it on to Roar.
        layer.AddTransition(WalkOff, Idle).WhenTrue(DinoAnimation.ChasingPlayer).Blend(Blend);
        return graph;
    }

    /// <summary>A held posture with breathing, a working jaw and a swaying tail.</summary>
    private static AnimationClip Mood(string name, float length, bool loop, float lean, float neck, float head, float jaw, (float Amount, float Rate) tail, float breath, float tailLift = 0f)
    {
        var clip = new AnimationClip($"Dino {name}", length, loop);
        // One breath per clip, so a looping mood meets itself at the seam.
        clip.Procedural(DinosaurModel.Hips, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(lean + (breath * MathF.Sin(MathF.Tau * t / length)), 0f, 0f));
        // Breathes at 0.6 of the hips' depth and 0.8 radians ahead of them, so the two do not move
        // as one block.
        clip.Procedural(DinosaurModel.Neck, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(neck + (breath * 0.6f * MathF.Sin((MathF.Tau * t / length) + 0.8f)), 0f, 0f));
        clip.Procedural(DinosaurModel.Head, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(head, 0f, 0f));
        // Swings between 0.6 and 1 times the given angle, three times a clip: a jaw of 12 works
        // between 7.2 and 12 degrees and does not shut.
        clip.Procedural(DinosaurModel.Jaw, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(jaw * (0.8f + (0.2f * MathF.Sin(MathF.Tau * 3f * t / length))), 0f, 0f));
        Tail(clip, length, tail.Amount, tail.Rate, tailLift);
        return clip;
    }

    /// <summary>
    /// The rate is in sways a second before rounding: Chase asks for 1.6 over 1.2 seconds, which is
    /// 1.92 and becomes 2 cycles. The floor of one keeps a short, slow clip swaying.
    /// </summary>
    private static void Tail(AnimationClip clip, float length, float amount, float rate, float lift)
    {
        // Whole cycles per clip, so a looping clip sways without a seam.
        var cycles = MathF.Max(1f, MathF.Round(rate * length));
        for (var i = 0; i < DinosaurModel.Tail.Length; i++)
        {
            // Each segment trails the one before by 0.7 radians and swings wider, so the sway
            // travels to the tip as a wave. With an amount of 9 the four segments swing 9, 12.15,
            // 15.3 and 18.45 degrees.
            var lag = i * 0.7f;
            var grow = 1f + (i * 0.35f);
            // Only the root is pitched, as the other segments hang from it and follow. A negative
            // lift raises the tail.
            var pitch = i == 0 ? lift : 0f;
            // The function runs long after the loop has ended, so it must use these per-pass
            // locals; capturing i itself would leave it past the end of the array.
            clip.Procedural(DinosaurModel.Tail[i], PoseChannels.Rotation, (float t, ref PartPose p) =>
                p.Rotation *= GameMath.Euler(pitch, amount * grow * MathF.Sin((MathF.Tau * cycles * t / length) - lag), 0f));
        }
    }

    private static AnimationClip Feeding()
    {
        const float Length = 2.4f;
        var clip = new AnimationClip("Dino eat", Length, loop: true);
        // Hips 7, neck 48 and head 30 add up to about 85 degrees, which points the snout almost
        // straight at the ground.
        clip.Procedural(DinosaurModel.Hips, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(7f + MathF.Sin(MathF.Tau * t / Length), 0f, 0f));
        clip.Procedural(DinosaurModel.Neck, PoseChannels.Rotation, (float t, ref PartPose p) =>
        {
            // Dip, tear, lift a little, dip again.
            var tug = MathF.Max(0f, MathF.Sin(MathF.Tau * 2f * t / Length));
            // Each tug eases the neck from 48 up to 40 degrees, twice a loop, with a still
            // half-beat between.
            p.Rotation *= GameMath.Euler(48f - (8f * tug), 4f * MathF.Sin(MathF.Tau * t / Length), 0f);
        });
        clip.Procedural(DinosaurModel.Head, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(30f, 0f, 6f * MathF.Sin(MathF.Tau * 2f * t / Length)));
        clip.Procedural(DinosaurModel.Jaw, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(4f + (14f * MathF.Max(0f, MathF.Sin(MathF.Tau * 3f * t / Length))), 0f, 0f));
        Tail(clip, Length, 4f, 0.4f, 0f);
        return clip;
    }

    /// <summary>
    /// Arc rises over the first 0.25 seconds and falls over the last 0.35, so here the pose is held
    /// in full from 0.25 to 1.15. A clip shorter than 0.6 seconds would never reach the full pose.
    /// </summary>
    private static AnimationClip Roaring()
    {
        const float Length = 1.5f;
        var clip = new AnimationClip("Dino roar", Length, loop: false);
        clip.Procedural(DinosaurModel.Hips, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-6f * Arc(t, Length), 0f, 0f));
        clip.Procedural(DinosaurModel.Neck, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-14f * Arc(t, Length), 0f, 0f));
        clip.Procedural(DinosaurModel.Head, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-20f * Arc(t, Length), 0f, 2f * MathF.Sin(t * 40f) * Arc(t, Length)));
        clip.Procedural(DinosaurModel.Jaw, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler((38f * Arc(t, Length)) + (2f * MathF.Sin(t * 55f)), 0f, 0f));
        // The lift is constant, not shaped by Arc, so it is the state blends that ease it in and
        // out.
        Tail(clip, Length, 10f, 1.3f, -8f);
        return clip;
    }

    private static AnimationClip Flinching()
    {
        const float Length = 0.8f;
        var clip = new AnimationClip("Dino flinch", Length, loop: false);
        // Jolt peaks at 0.06 seconds at about 0.79, not 1, so the neck's -26 reaches about -20
        // degrees. By the clip's end it is down to 0.04, close to rest for the blend out.
        clip.Procedural(DinosaurModel.Hips, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-9f * Jolt(t), 0f, 5f * Jolt(t)));
        clip.Procedural(DinosaurModel.Neck, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-26f * Jolt(t), 10f * Jolt(t), 0f));
        clip.Procedural(DinosaurModel.Jaw, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(28f * Jolt(t), 0f, 0f));
        Tail(clip, Length, 14f, 2.5f, 0f);
        return clip;
    }

    private static AnimationClip MakeWindUp()
    {
        // Made of 1.05 seconds drawing back and 0.25 throwing, figures repeated in the functions
        // below; change them together. The dinosaur's wait follows this length.
        const float Length = 1.3f;
        var clip = new AnimationClip("Dino spear wind-up", Length, loop: false);
        clip.Procedural(DinosaurModel.Hips, PoseChannels.Rotation, (float t, ref PartPose p) =>
        {
            // Coils to the left as the arm goes back, then unwinds through the throw.
            var coil = t < 1.05f ? Ease(t / 1.05f) : 1f - Ease((t - 1.05f) / 0.25f);
            p.Rotation *= GameMath.Euler(-4f * coil, -16f * coil, 0f);
        });
        // The right arm, because DinosaurModel.Build hands out the right grip as the rig's Hand.
        clip.Procedural(DinosaurModel.ArmRight, PoseChannels.Rotation, (float t, ref PartPose p) =>
        {
            // Both halves give -110 at 1.05 seconds, so there is no jump. The swing then covers
            // 160 degrees and ends 50 past rest, leaving the blend into Chase to bring the arm
            // back.
            var back = t < 1.05f ? -110f * Ease(t / 1.05f) : -110f + (160f * Ease((t - 1.05f) / 0.25f));
            p.Rotation *= GameMath.Euler(back, 0f, 0f);
        });
        clip.Procedural(DinosaurModel.Jaw, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(t > 1f ? 30f : 6f, 0f, 0f));
        Tail(clip, Length, 6f, 0.8f, 0f);
        return clip;
    }

    private static AnimationClip Stunning()
    {
        const float Length = 2f;
        var clip = new AnimationClip("Dino stunned", Length, loop: false);
        clip.Procedural(DinosaurModel.Hips, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(9f * Arc(t, Length), 0f, 7f * MathF.Sin(t * 5f) * Arc(t, Length)));
        // The side-to-side swing fades evenly, 28 degrees at the start and 14 at one second, while
        // the head's roll below keeps its full size. Their different rates, 2.2 and 1.7 a second,
        // keep the two out of step.
        clip.Procedural(DinosaurModel.Neck, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(20f * Arc(t, Length), 28f * MathF.Sin(MathF.Tau * 2.2f * t) * (1f - (t / Length)), 0f));
        clip.Procedural(DinosaurModel.Head, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(10f, 0f, 14f * MathF.Sin(MathF.Tau * 1.7f * t)));
        clip.Procedural(DinosaurModel.Jaw, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(22f * Arc(t, Length), 0f, 0f));
        Tail(clip, Length, 12f, 1.5f, 10f);
        return clip;
    }

    /// <summary>Up and back down over the clip, held flat through the middle.</summary>
    private static float Arc(float t, float length) => MathF.Min(1f, MathF.Min(t / 0.25f, (length - t) / 0.35f));

    /// <summary>A snap that dies away: the shape of a flinch.</summary>
    private static float Jolt(float t) => MathF.Min(1f, t / 0.06f) * MathF.Exp(-t * 4f);

    private static float Ease(float u)
    {
        // Past 1 the curve would turn back down, so a time slightly beyond the end must be held
        // there.
        u = Math.Clamp(u, 0f, 1f);
        // Starts and stops with no speed: 0.25 gives about 0.16, 0.5 gives 0.5 and 1 gives 1.
        return u * u * (3f - (2f * u));
    }
}
