/*
 * Checks the animation controller by building small graphs in code and stepping a test world frame
 * by frame. `Rig` gives each test the world, the controller, a journal of fired animation events
 * and the leg whose local position shows the pose. Tests set parameters or call `Play`, step, then
 * read the state name, the normalized time, the leg or the journal. A change of parameter is acted
 * on in the next step, while `Play` and damped floats take effect at once. With clips that hold or
 * slide the leg to a known X, the expected numbers can be worked out by hand.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using static FeedingHour.Engine.Tests.Animation.AnimationFixtures;

namespace FeedingHour.Engine.Tests.Animation;

/// <summary>
/// Normalized time counts in clip lengths, so 0.25 is a quarter through, and a looping state runs
/// on past 1.
/// </summary>
public class AnimationControllerTests
{
    /// <summary>
    /// Idle is added first and is the state a controller starts in. Eat holds for 0.5 s without
    /// looping and is left at exit time 1, its end. No transition uses `ChasingPlayer`; it gives
    /// the test of mistyped parameters a Bool to misuse.
    /// </summary>
    private static AnimationGraph FeedingGraph()
    {
        var graph = new AnimationGraph("Feeding").AddTrigger("EatFood").AddBool("ChasingPlayer");
        var layer = graph.BaseLayer;
        layer.AddState("Idle", HoldX("Idle", "Body/Leg", 0f));
        layer.AddState("Eat", HoldX("Eat", "Body/Leg", 1f, length: 0.5f, loop: false));
        layer.AddTransition("Idle", "Eat").WhenTriggered("EatFood");
        layer.AddTransition("Eat", "Idle").AtExitTime(1f);
        return graph;
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var (w, controller, _, _) = Rig(FeedingGraph());
        w.Step();
        Assert.Equal("Idle", controller.CurrentStateName);

        controller.SetTrigger("EatFood");
        w.Step();
        Assert.Equal("Eat", controller.CurrentStateName);
        // Taking the transition clears the trigger in the same step.
        Assert.False(controller.IsTriggerSet("EatFood"));

        // Eat lasts 0.5 s and leaves at its end; the spent trigger must not send it back to Eat.
        w.StepSeconds(0.6);
        Assert.Equal("Idle", controller.CurrentStateName);
        // One more second in Idle gives a leftover trigger time to show itself.
        w.StepSeconds(1);
        Assert.Equal("Idle", controller.CurrentStateName);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_take_it_and_a_reset_one_never_fires()
    {
        var (w, controller, _, _) = Rig(FeedingGraph());
        controller.Play("Eat");

        // Eat has no transition on the trigger: it stays set through Eat and fires from Idle.
        controller.SetTrigger("EatFood");
        // 0.3 s is still inside Eat's 0.5 s.
        w.StepSeconds(0.3);
        Assert.Equal("Eat", controller.CurrentStateName);
        Assert.True(controller.IsTriggerSet("EatFood"));

        Assert.True(w.StepUntil(() => controller.CurrentStateName == "Idle", 60));
        // The step that brings Idle back does not also leave it: one transition is taken per step.
        // The waiting trigger therefore fires in the step after.
        Assert.True(controller.IsTriggerSet("EatFood"));
        w.Step();
        Assert.Equal("Eat", controller.CurrentStateName);
        Assert.False(controller.IsTriggerSet("EatFood"));

        w.StepUntil(() => controller.CurrentStateName == "Idle", 120);
        controller.SetTrigger("EatFood");
        // Set and reset with no step between, so the controller never gets a chance to act on the
        // trigger.
        controller.ResetTrigger("EatFood");
        w.Step(10);
        Assert.Equal("Idle", controller.CurrentStateName);
    }

    [Fact]
    public void Conditions_on_floats_ints_and_bools_choose_the_transition()
    {
        var graph = new AnimationGraph("Moods").AddFloat("Distance").AddInt("Hits").AddBool("Angry");
        var layer = graph.BaseLayer;
        foreach (var name in new[] { "Calm", "Near", "Far", "Hurt", "Rage" })
        {
            // A null clip makes a state that poses nothing, which is enough when only the state
            // names matter.
            layer.AddState(name, null);
        }

        layer.AddTransition("Calm", "Near").WhenGreater("Distance", 0.5f);
        layer.AddTransition("Calm", "Far").WhenLess("Distance", -0.5f);
        layer.AddTransition("Calm", "Hurt").WhenEquals("Hits", 3);
        layer.AddTransition("Calm", "Rage").WhenTrue("Angry");
        foreach (var name in new[] { "Near", "Far", "Hurt", "Rage" })
        {
            // Chained conditions must all hold. With only some of them, a state could return to
            // Calm while the value that led to it was still in force.
            layer.AddTransition(name, "Calm").WhenFalse("Angry").WhenLess("Distance", 0.5f).WhenGreater("Distance", -0.5f).WhenNotEquals("Hits", 3);
        }

        var (w, c, _, _) = Rig(graph);
        // Values on the border: 0.5 is not greater than 0.5 and 2 is not 3, so Calm has to stay.
        // This pins the comparison as strict.
        c.SetFloat("Distance", 0.5f);
        c.SetInteger("Hits", 2);
        w.Step();
        Assert.Equal("Calm", c.CurrentStateName);

        (Action Set, string State)[] cases =
        [
            (() => c.SetFloat("Distance", 0.6f), "Near"),
            (() => c.SetFloat("Distance", -0.6f), "Far"),
            (() => c.SetInteger("Hits", 3), "Hurt"),
            (() => c.SetBool("Angry", true), "Rage"),
        ];
        foreach (var (set, state) in cases)
        {
            set();
            w.Step();
            Assert.Equal(state, c.CurrentStateName);

            // The neutral values meet all four conditions of the way back and none of those
            // leaving Calm, so one step returns there and the next case starts clean.
            c.SetFloat("Distance", 0f);
            c.SetInteger("Hits", 0);
            c.SetBool("Angry", false);
            w.Step();
            Assert.Equal("Calm", c.CurrentStateName);
        }
    }

    [Fact]
    public void Damped_float_follows_the_critically_damped_spring()
    {
        var graph = new AnimationGraph("Gun").AddFloat("Movement");
        graph.BaseLayer.AddState("Idle", null);
        // The world is not needed: a damped `SetFloat` moves the value during the call, by the
        // frame time passed to it.
        var (_, c, _, _) = Rig(graph);

        // By hand with smooth time 0.1 and frame 0.1: omega = 20, x = 2,
        // decay = 1 / (1 + 2 + 0.48·4 + 0.235·8) = 1 / 6.8.
        // Frame 1: temp = 20·(−1)·0.1 = −2, value = 1 + (−1 − 2)/6.8 = 0.558824, velocity = 40/6.8 = 5.882353.
        // Frame 2: change = −0.441176, temp = (5.882353 − 8.823529)·0.1 = −0.294118,
        //          value = 1 + (−0.441176 − 0.294118)/6.8 = 0.891869.
        c.SetFloat("Movement", 1f, 0.1f, 0.1f);
        Assert.Equal(0.558824f, c.GetFloat("Movement"), 5);
        // The same call gives a different advance, because the parameter keeps its speed between
        // calls. Started from rest again, it would move 0.558824 of the remaining way and reach
        // 0.805.
        c.SetFloat("Movement", 1f, 0.1f, 0.1f);
        Assert.Equal(0.891869f, c.GetFloat("Movement"), 5);

        // At 60 frames a second it never overshoots and is within a thousandth after half a second.
        c.SetFloat("Movement", 0f);
        var previous = 0f;
        for (var i = 0; i < 30; i++)
        {
            c.SetFloat("Movement", 1f, 0.1f, 1f / 60f);
            var value = c.GetFloat("Movement");
            // The lower bound is the previous value, so this checks both that the value never
            // falls back and that it never passes the target.
            Assert.InRange(value, previous, 1f);
            previous = value;
        }

        Assert.InRange(previous, 0.999f, 1f);

        // A plain set drops the spring's speed: the next damped step starts from rest again.
        c.SetFloat("Movement", 0f);
        c.SetFloat("Movement", 1f, 0.1f, 0.1f);
        Assert.Equal(0.558824f, c.GetFloat("Movement"), 5);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_warned_about_once_and_ignored()
    {
        var (w, c, _, _) = Rig(FeedingGraph());
        for (var i = 0; i < 3; i++)
        {
            c.SetBool("Nope", true);
            c.SetFloat("Nope", 1f, 0.1f, 0.1f);
            // An unknown float reads as 0. The loop touches the unknown name nine times through
            // three methods, and still only one warning may come of it.
            Assert.Equal(0f, c.GetFloat("Nope"));
        }

        // Both names exist but with another type: a Bool set as a float and a Trigger set as a
        // bool.
        c.SetFloat("ChasingPlayer", 1f);
        c.SetBool("EatFood", true);
        c.Play("NoSuchState");
        w.Step();

        var warnings = w.Capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // One warning for each wrong name: Nope, ChasingPlayer, EatFood and NoSuchState.
        Assert.Equal(4, warnings.Count);
        Assert.Single(warnings, m => m.Contains("'Nope'", StringComparison.Ordinal));
        Assert.Single(warnings, m => m.Contains("'ChasingPlayer' is a Bool", StringComparison.Ordinal));
        Assert.Single(warnings, m => m.Contains("'EatFood' is a Trigger", StringComparison.Ordinal));
        Assert.Single(warnings, m => m.Contains("'NoSuchState'", StringComparison.Ordinal));
        // The refused calls must also leave no trace, neither in the values nor in the current
        // state.
        Assert.False(c.GetBool("ChasingPlayer"));
        Assert.False(c.IsTriggerSet("EatFood"));
        Assert.Equal("Idle", c.CurrentStateName);
    }

    [Fact]
    public void A_state_played_by_name_starts_from_its_beginning()
    {
        var graph = new AnimationGraph("Pivot");
        graph.BaseLayer.AddState("Idle", SlideX("Idle", "Body/Leg", 1f));
        graph.BaseLayer.AddState("ImpaledBySpear", SlideX("Impaled", "Body/Leg", 4f, length: 2f, loop: false).AddEvent(0f, "Mark"));
        var (w, c, journal, leg) = Rig(graph, frameTime: 0.1f);
        c.Play("ImpaledBySpear");
        w.Step(5);
        // Five frames of 0.1 s are 0.5 s of a 2 s clip. `Play` starts the state at once, so the
        // first step already counts in full.
        Assert.Equal(0.25f, c.NormalizedTime, 4);

        // Idle is played in between with no step, and the second `Play` still rewinds the state,
        // without waiting for one.
        c.Play("Idle");
        c.Play("ImpaledBySpear");
        Assert.Equal(0f, c.NormalizedTime);

        // A paused frame shows the first pose exactly, and the start event waits for time to move.
        w.World.Time.TimeScale = 0f;
        w.Step();
        Assert.Equal(0f, leg.Transform.LocalPosition.X);
        // The single call is from the first play, whose event at time 0 fired once time moved. The
        // second play has not fired yet.
        Assert.Single(journal.calls);

        w.World.Time.TimeScale = 1f;
        w.Step();
        // One frame of 0.1 s out of 2 s is 0.05, and the slide to 4 has then covered 4 × 0.05 =
        // 0.2.
        Assert.Equal(0.05f, c.NormalizedTime, 4);
        Assert.Equal(0.2f, leg.Transform.LocalPosition.X, 4);
        Assert.Equal(["Mark", "Mark"], journal.calls);
    }

    [Fact]
    public void A_blend_by_speed_poses_between_walk_and_run_and_keeps_them_in_step()
    {
        // Each footstep sits halfway through its own clip, 0.5 of 1 s and 0.25 of 0.5 s. That is
        // what lets the two land together once both clips share one cycle.
        var walk = HoldX("Walk", "Body/Leg", 1f, length: 1f).AddEvent(0.5f, "Footstep");
        var run = HoldX("Run", "Body/Leg", 3f, length: 0.5f).AddEvent(0.25f, "Footstep");
        var graph = new AnimationGraph("Locomotion").AddFloat("Speed");
        graph.BaseLayer.AddState("Move", new BlendTree1D("Move", "Speed").Add(0f, HoldX("Idle", "Body/Leg", 0f)).Add(0.5f, walk).Add(1f, run));
        var (w, c, journal, leg) = Rig(graph, frameTime: 0.05f);

        (float Speed, float X)[] cases = [(0f, 0f), (0.25f, 0.5f), (0.5f, 1f), (0.75f, 2f), (1f, 3f), (2f, 3f)];
        // Between two entries the poses mix by distance: 0.25 is half Idle and half Walk, giving
        // 0.5, and 0.75 is halfway from 1 to 3, giving 2. Past the last entry the speed is held at
        // it, so 2 gives 3.
        foreach (var (speed, x) in cases)
        {
            c.SetFloat("Speed", speed);
            w.Step();
            Assert.Equal(x, leg.Transform.LocalPosition.X, 4);
        }

        // At 0.8 (walk 0.4, run 0.6) the cycle lasts 0.4·1 + 0.6·0.5 = 0.7 s, and the feet of the
        // two clips land together, so one footstep per cycle and not two.
        c.SetFloat("Speed", 0.8f);
        c.Play("Move");
        Assert.Equal(0.7f, c.GetCurrentStateLength(), 5);
        // Drops the footsteps collected while the speeds were tried, so the count below covers
        // only the 30 steps that follow.
        journal.calls.Clear();
        w.Step(30);
        Assert.Equal(1.5f / 0.7f, c.NormalizedTime, 3);
        // 1.5 s at 0.7 s a cycle is 2.14 cycles, which passes the middle of a cycle twice, at 0.5
        // and at 1.5. Clips running each at its own pace would give more.
        Assert.Equal(2, journal.calls.Count);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_and_only_the_new_state_fires_events()
    {
        var graph = new AnimationGraph("Fade").AddBool("ChasingPlayer");
        graph.BaseLayer.AddState("Walk", HoldX("Walk", "Body/Leg", 0f, length: 0.2f).AddEvent(0.1f, "Say", "walk"));
        graph.BaseLayer.AddState("Run", HoldX("Run", "Body/Leg", 2f, length: 0.2f).AddEvent(0.1f, "Say", "run"));
        graph.BaseLayer.AddTransition("Walk", "Run").WhenTrue("ChasingPlayer").Blend(0.5f);
        var (w, c, journal, leg) = Rig(graph, frameTime: 0.05f);
        w.Step();
        // The first step reaches only 0.05 s, short of Walk's event at 0.1 s.
        Assert.Empty(journal.calls);

        c.SetBool("ChasingPlayer", true);
        w.Step();
        Assert.True(c.IsInTransition);
        // The target counts as the current state from the first frame of the fade, though its
        // weight is still 0 and the leg stays at Walk's 0.
        Assert.Equal("Run", c.CurrentStateName);
        Assert.Equal(0f, leg.Transform.LocalPosition.X, 4);

        w.Step(5);
        Assert.True(c.IsInTransition);
        // Five frames of 0.05 s are half of the 0.5 s fade, so the leg is halfway between 0 and 2.
        Assert.Equal(1f, leg.Transform.LocalPosition.X, 4);

        w.Step(5);
        Assert.False(c.IsInTransition);
        Assert.Equal(2f, leg.Transform.LocalPosition.X, 4);
        // Needed beside the next check, which would pass on an empty journal.
        Assert.NotEmpty(journal.calls);
        Assert.All(journal.calls, call => Assert.Equal("Say:run", call));
    }

    [Fact]
    public void Any_state_transitions_interrupt_every_state_but_do_not_restart_their_own_target()
    {
        var graph = new AnimationGraph("Stun").AddTrigger("Stun").AddBool("Hold");
        graph.BaseLayer.AddState("Walk", null);
        graph.BaseLayer.AddState("Chase", null);
        graph.BaseLayer.AddState("Stunned", SlideX("Stunned", "Body/Leg", 1f, loop: false));
        graph.BaseLayer.AddTransition("Walk", "Chase").WhenFalse("Hold");
        graph.BaseLayer.AddAnyStateTransition("Stunned").WhenTriggered("Stun");
        var (w, c, _, _) = Rig(graph, frameTime: 0.1f);
        // `Hold` has never been set and so is false, which lets Walk go on to Chase in the very
        // first step.
        w.Step();
        Assert.Equal("Chase", c.CurrentStateName);

        c.SetTrigger("Stun");
        w.Step(3);
        Assert.Equal("Stunned", c.CurrentStateName);
        // Of the three steps the first only enters the state, at time 0. The other two add 0.1
        // each to a clip of 1 s.
        Assert.Equal(0.2f, c.NormalizedTime, 4);

        // Already stunned: the trigger stays set and the state runs on.
        c.SetTrigger("Stun");
        w.Step();
        // A restart would read 0 here instead of going on from 0.2.
        Assert.Equal(0.3f, c.NormalizedTime, 4);
        Assert.True(c.IsTriggerSet("Stun"));
    }

    [Fact]
    public void A_disabled_controller_stands_still_fires_nothing_and_restarts_when_switched_on()
    {
        var graph = new AnimationGraph("Prop");
        graph.BaseLayer.AddState("Lurch", SlideX("Lurch", "Body/Leg", 1f).AddEvent(0.5f, "Footstep"));
        var (w, c, journal, leg) = Rig(graph, frameTime: 0.1f);
        c.Enabled = false;
        w.StepSeconds(2);
        Assert.Empty(journal.calls);
        // Two seconds would have been two rounds of the clip. Time stays at 0 and the leg stays
        // where it was, so disabling stops the pose as well as the events.
        Assert.Equal(0f, c.NormalizedTime);
        Assert.Equal(0f, leg.Transform.LocalPosition.X);

        c.Enabled = true;
        w.Step(4);
        Assert.Equal(0.4f, c.NormalizedTime, 4);
        // Off and on again without a step between: the rewind belongs to the switch itself, not to
        // a frame spent disabled.
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal(0f, c.NormalizedTime);
        w.Step(6);
        // The four steps before the switch stopped at 0.4, short of the event at 0.5. The six
        // after it run from 0 to 0.6 and pass it once.
        Assert.Equal(["Footstep"], journal.calls);
    }

    [Fact]
    public void A_paused_game_holds_the_pose_and_fires_nothing()
    {
        var graph = new AnimationGraph("Loop");
        graph.BaseLayer.AddState("Breathe", SlideX("Breathe", "Body/Leg", 1f).AddEvent(0.5f, "Footstep"));
        var (w, c, journal, leg) = Rig(graph, frameTime: 0.1f);
        w.Step(3);
        var pose = leg.Transform.LocalPosition;

        w.World.Time.TimeScale = 0f;
        // With time running, 20 frames would go from 0.3 to 2.3 and pass the event at 0.5 twice.
        w.Step(20);
        Assert.Equal(0.3f, c.NormalizedTime, 4);
        Assert.Equal(pose, leg.Transform.LocalPosition);
        Assert.Empty(journal.calls);
    }

    [Fact]
    public void Parts_are_bound_by_path_once_and_unanimated_parts_fall_back_to_their_rest_pose()
    {
        var graph = new AnimationGraph("Rest").AddBool("Up");
        graph.BaseLayer.AddState("Lift", HoldX("Lift", "Body/Leg", 5f));
        graph.BaseLayer.AddState("Other", HoldX("Other", "Body", 1f));
        graph.BaseLayer.AddTransition("Lift", "Other").WhenTrue("Up");
        var (w, c, _, leg) = Rig(graph);
        // The rest pose is taken after this point, at the first step, since these values are the
        // ones that come back later. Moving the leg once the controller has run would not change
        // it.
        leg.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0f);
        leg.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        w.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), leg.Transform.LocalPosition);

        // Renaming after binding changes nothing: the path was looked up once.
        leg.Name = "Renamed";
        c.SetBool("Up", true);
        // Other poses only Body, so the leg has no clip and returns to its rest position. No clip
        // here touches the scale, which has to stay as it was.
        w.Step(2);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0f), leg.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), leg.Transform.LocalScale);
    }

    [Fact]
    public void An_override_layer_replaces_only_the_parts_its_clips_pose()
    {
        var graph = new AnimationGraph("Gun");
        graph.BaseLayer.AddState("Walk", new AnimationClip("Walk", 1f)
            .Keyframes("Body", position: new Vector3Curve(new Keyframe<Vector3>(0f, new Vector3(0f, 1f, 0f))))
            .Keyframes("Body/Leg", position: new Vector3Curve(new Keyframe<Vector3>(0f, new Vector3(1f, 0f, 0f)))));
        // At weight 0.5 the layer goes halfway from the base pose to its own: (1 + 3) / 2 = 2 for
        // the leg. Body is not in the Aim clip and keeps the base layer's value.
        graph.AddLayer("Aim", 0.5f).AddState("Aim", HoldX("Aim", "Body/Leg", 3f));
        var (w, c, _, leg) = Rig(graph);
        w.Step();
        Assert.Equal(2f, leg.Transform.LocalPosition.X, 4);
        Assert.Equal(new Vector3(0f, 1f, 0f), leg.Parent!.Transform.LocalPosition);

        // The base layer has index 0, so 1 is Aim. At full weight nothing of the base pose is left
        // in the leg.
        c.SetLayerWeight(1, 1f);
        w.Step();
        Assert.Equal(3f, leg.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Procedural_clips_pose_from_the_rest_pose_and_rotations_follow_their_curves()
    {
        var walk = new AnimationClip("Walk", 1f)
            .Procedural("Body/Leg", PoseChannels.Position, (float t, ref PartPose pose) => pose.Position += new Vector3(0f, MathF.Sin(t * MathF.Tau), 0f))
            .EulerKeyframes("Body", new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero), new Keyframe<Vector3>(1f, new Vector3(0f, 360f, 0f))));
        var graph = new AnimationGraph("Cycle");
        graph.BaseLayer.AddState("Walk", walk);
        var (w, _, _, leg) = Rig(graph, frameTime: 0.25f);
        // Set before the first step, so it becomes the rest pose that the procedural part adds to.
        // A quarter through the clip the sine is 1, hence (2, 1, 0).
        leg.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        w.Step();

        Assert.Equal(new Vector3(2f, 1f, 0f), leg.Transform.LocalPosition);
        w.Step();

        // Euler keys turn a whole circle: halfway is a half turn, not the "no turn" a slerp would give.
        Assert.Equal(180f, GameMath.Angle(Quaternion.Identity, leg.Parent!.Transform.LocalRotation), 2);
        Assert.Equal(2f, leg.Transform.LocalPosition.X, 4);
        // Halfway through, the sine is 0 again. Y returns to 0 because every frame starts from the
        // rest pose; adding to the last frame's result would leave it at 1.
        Assert.Equal(0f, leg.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Graphs_refuse_names_they_do_not_know_and_changes_once_in_use()
    {
        var missingState = new AnimationGraph("A");
        missingState.BaseLayer.AddState("Idle", null);
        missingState.BaseLayer.AddTransition("Idle", "Run").AtExitTime(1f);
        // The graph accepts the transition to the missing state while it is being built. Names are
        // checked when a controller is made from it, so states and transitions may be added in any
        // order.
        Assert.Throws<InvalidOperationException>(() => new AnimationController(missingState));

        var wrongKind = new AnimationGraph("B").AddBool("Fast");
        wrongKind.BaseLayer.AddState("Idle", null);
        wrongKind.BaseLayer.AddTransition("Idle", "Idle").WhenGreater("Fast", 0.5f);
        // The parameter exists but is a Bool, and a greater-than condition needs a number. This
        // too is refused when the controller is built.
        Assert.Throws<InvalidOperationException>(() => new AnimationController(wrongKind));

        var shared = new AnimationGraph("C");
        shared.BaseLayer.AddState("Idle", null);
        // Building one controller is enough to close the graph, so parameters must be declared
        // before the first one is made.
        _ = new AnimationController(shared);
        Assert.Throws<InvalidOperationException>(() => shared.AddFloat("Late"));
    }
}
