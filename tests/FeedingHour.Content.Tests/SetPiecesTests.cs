/*
 * Tests the set pieces one by one in a bare world, without loading the level. PieceFixture
 * supplies the floor, a player-tagged body and Unset, which uses reflection to list references
 * left empty. One theory runs named triggers through Case, which builds the figure and returns
 * what to do, which state to expect and which part to watch; another test builds the pieces side
 * by side and compares the channels they raise with those they hear. The remaining tests step
 * through the behaviour of single pieces. PivotGraph and GunGraph are also used by the tests that
 * run in the real level.
 */
using System.Numerics;
using System.Reflection;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Game;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Tests;

/// <summary>A bare world with a floor and a body tagged as the player, for pieces that need no level around them.</summary>
internal sealed class PieceFixture
{
    /// <summary>
    /// The frame rate sets the length of a step, so a test can run the same piece at 30 or 144
    /// steps a second. The floor box is 1 high around y -0.5, which puts its top at 0. The body is
    /// parked at (10, 0, 10), still on the floor, which reaches 15 each way, but away from volumes
    /// built near the origin.
    /// </summary>
    public PieceFixture(int fps = 60)
    {
        W = new TestWorld(1f / fps);
        Area = W.Create("Test area");
        var floor = Area.CreateChild("Floor", new Vector3(0f, -0.5f, 0f));
        floor.Layer = LevelLayers.Walkable;
        floor.AddComponent(new BoxCollider { size = new Vector3(30f, 1f, 30f) });
        Body = W.Create("Player body");
        Body.Tag = PlayerTags.Player;
        Body.Layer = LevelLayers.Player;
        Body.Transform.Position = new Vector3(10f, 0f, 10f);
        Body.AddComponent(new CharacterController { height = 1.8f, radius = 0.3f, center = new Vector3(0f, 0.9f, 0f) });
    }

    public TestWorld W { get; }

    public SceneObject Area { get; }

    public SceneObject Body { get; }

    public SetPieceKit Kit => SetPieceKit.Shared;

    /// <summary>
    /// Sets the position in one go, so volumes between the old place and the new one are not
    /// crossed. The three steps give the physics and the piece time to notice the arrival.
    /// </summary>
    public void Walk(Vector3 to)
    {
        Body.Transform.Position = to;
        W.Step(3);
    }

    /// <summary>The public references of a component that are left empty, less the ones named optional.</summary>
    public static List<string> Unset(Component c, params string[] optional)
    {
        var missing = new List<string>();
        // Reads public instance fields only, inherited ones included; properties and private
        // fields are not looked at.
        foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A value type can never be null, so a number or a vector left at its default is not
            // reported.
            if (field.FieldType.IsValueType || Array.IndexOf(optional, field.Name) >= 0)
            {
                continue;
            }

            // A reference can be non-null and still count as empty: an array with no elements or
            // with one null among them, or a component or object whose Exists is false. Anything
            // else that is not null passes, an empty string included.
            var empty = field.GetValue(c) switch
            {
                null => true,
                Array a => a.Length == 0 || Array.IndexOf(a, null) >= 0,
                Component x => !x.Exists,
                SceneObject o => !o.Exists,
                _ => false,
            };
            if (empty)
            {
                missing.Add($"{c.GetType().Name}.{field.Name}");
            }
        }

        return missing;
    }
}

public sealed class SetPiecesTests
{
    /// <summary>
    /// The text before the colon picks the figure in Case and the text after it is the trigger:
    /// "Officer: GiveGun" gives "Officer" and "GiveGun". A new prefix needs its own branch there,
    /// or it falls through to the gun.
    /// </summary>
    public static TheoryData<string> Triggers => new()
    {
        "Clown: Die", "Man in the duct: GetShot", "Officer: BringOutGun", "Officer: GiveGun", "Shutter: Close",
        "Victim: LookUp", "Victim: DragAway", "Victim: GetShot", "Pivot: FallFromVent", "Pivot: Ending", "Gun: FallFromVent",
    };

    /// <summary>
    /// Compares the watched part's pose before and after the trigger, so a state that is entered
    /// but animates nothing fails as well as a trigger missing from the graph.
    /// </summary>
    [Theory]
    [MemberData(nameof(Triggers))]
    public void EveryTriggerAPieceSetsIsInItsGraphAndVisiblyMovesItsFigure(string which)
    {
        var f = new PieceFixture();
        var (animator, act, state, watched) = Case(f, which);
        // Lets the figure settle in its resting state, so that the first pose and the starting
        // state are not taken before the graph has run.
        f.W.StepSeconds(0.3);
        var before = Pose(watched);
        var from = animator.CurrentStateName;
        act(animator);
        f.W.StepSeconds(1.2);

        Assert.Equal(state, animator.CurrentStateName);
        // Without this, a figure that already stood in the expected state would pass although the
        // trigger did nothing.
        Assert.NotEqual(from, state);
        var after = Pose(watched);
        // Adds three unlike measures into one number: distance, angle with 90 degrees counted as
        // 1, and change of scale. The limit of 0.05 is met by a move of 0.05 units or by a turn of
        // 4.5 degrees, since 4.5 / 90 = 0.05.
        var moved = Vector3.Distance(before.Position, after.Position) + (Angle(before.Rotation, after.Rotation) / 90f) + Vector3.Distance(before.Scale, after.Scale);
        Assert.True(moved > 0.05f, $"{which}: {watched.SceneObject.Path} hardly moved ({moved})");
        Assert.DoesNotContain(f.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Builds the pieces in one area, then walks the components found there, collecting empty
    /// references and sorting the events into raised and heard. An event found on only one side
    /// means a channel that leads nowhere or one that nothing sets off.
    /// </summary>
    [Fact]
    public void EveryPieceSetsEveryReferenceItsComponentsNeedAndHearsTheChannelsItRaises()
    {
        var f = new PieceFixture();
        var kit = f.Kit;
        var raised = new HashSet<GameEvent>();
        var heard = new HashSet<GameEvent>();
        // The channels are created here and passed in, so the same event objects turn up again in
        // the components' fields and can be matched between the two sets.
        var police = new PolicePostChannels(new GameEvent("Gun received"), new GameEvent("Gun activated"));
        var victim = new VictimChannels();
        var ending = new EndingChannels();
        var afterFall = new GameEvent("After the fall");
        var cross = new GameEvent("Skylight");
        var pivot = f.Area.CreateChild("Pivot").AddComponent(new AnimationController(PivotGraph()));
        var gun = f.Area.CreateChild("Gun").AddComponent(new AnimationController(GunGraph()));
        SetPieces.PromoCutout(kit, f.Area, Vector3.Zero, 0f, Vector3.UnitZ, Vector3.One);
        SetPieces.StallClown(kit, f.Area, new Vector3(3f, 0f, 0f), 0f);
        SetPieces.DuctFan(kit, f.Area, new Vector3(6f, 1f, 0f), Quaternion.Identity);
        SetPieces.ManInSideDuct(kit, f.Area, new Vector3(9f, 1f, 0f), 0f);
        SetPieces.VentFall(kit, f.Area, new Vector3(12f, 3f, 0f), 0f, Vector3.One, 3f, new VentFallRig(pivot, gun), afterFall);
        SetPieces.OfficerBehindShutter(kit, f.Area, new Vector3(-3f, 0f, 0f), 0f, Vector3.UnitZ, Vector3.One, police);
        SetPieces.PoliceCarLights(kit, f.Area, new Vector3(-6f, 1f, 0f));
        SetPieces.TrappedVictim(kit, f.Area, new Vector3(-9f, 0f, 0f), 0f, new VictimPlan(Vector3.UnitZ, Vector3.One, Vector3.UnitZ * 3f, Vector3.One), victim);
        SetPieces.SkylightShape(kit, f.Area, new Vector3(0f, 6f, 6f), 0f, 3f, cross);
        var spawner = f.Area.CreateChild("Mother's spawner").AddComponent<EndingDinoSpawner>();
        SetPieces.FinalSequence(kit, f.Area, new Vector3(0f, 0f, -8f), 0f, Vector3.UnitZ, Vector3.One, new EndingRig(pivot, f.Area.CreateChild("Gun model"), spawner), ending);
        SetPieces.FlickeringStripLight(kit, f.Area, "Strip", new Vector3(0f, 3f, -4f));
        f.W.Step();

        // Optional by design: a trigger armed from the start, a dialogue started by code or closing into nothing.
        var optional = new Dictionary<Type, string[]>
        {
            [typeof(EventTrigger)] = ["enableTriggerGameEvent"],
            [typeof(Dialogue)] = ["gameEvent", "onDialogueClosed"],
            [typeof(Game.Interaction.I_DialogueInspection)] = ["audioSource"],
        };
        var missing = new List<string>();
        foreach (var c in f.Area.GetComponentsInChildren<Component>(includeInactive: true))
        {
            // The mother's spawner is the toy store's piece; here it only stands in.
            var type = c.GetType();
            // Engine components are skipped, as is a type without a namespace, for which the
            // null-conditional call gives null and so differs from true. The && pair binds before
            // the ||, so the spawner is skipped whatever its namespace is.
            if (c is EndingDinoSpawner || type.Namespace?.StartsWith("FeedingHour.Game", StringComparison.Ordinal) != true && type.Namespace?.StartsWith("FeedingHour.Content", StringComparison.Ordinal) != true)
            {
                continue;
            }

            // The exemption is looked up by exact type, so a class derived from one of the listed
            // types gets none.
            missing.AddRange(PieceFixture.Unset(c, optional.GetValueOrDefault(type) ?? []).Select(m => $"{c.SceneObject.Path}: {m}"));
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // A trigger's gameEvent and a dialogue's onDialogueClosed count as raised; an
                // event in another field counts as heard, such as a trigger's
                // enableTriggerGameEvent. A new component that raises an event through a field of
                // another name would be sorted wrongly until it is added to this condition. Empty
                // fields match neither pattern.
                if (field.GetValue(c) is GameEvent channel)
                {
                    (field.Name is "gameEvent" && c is EventTrigger || field.Name is "onDialogueClosed" ? raised : heard).Add(channel);
                }
                else if (field.GetValue(c) is DialogueLine[] lines)
                {
                    // Events attached to single dialogue lines sit inside the array's elements,
                    // out of reach of the field check above, so they are gathered separately.
                    raised.UnionWith(lines.Where(l => l.gameEvent != null).Select(l => l.gameEvent!));
                }
            }
        }

        Assert.Empty(missing);
        // Raised by the areas (the skylight's trigger, the fall's end heard by the mall too), or heard by the player's gun.
        GameEvent[] fromOutside = [cross, afterFall];
        GameEvent[] heardOutside = [police.GunActivated];
        // The first check finds events raised with no listener, the second events awaited with no
        // source. The two lists of exceptions name the channels whose other end lies outside the
        // pieces built here.
        Assert.Empty(raised.Except(heard).Except(heardOutside).Select(e => e.name));
        Assert.Empty(heard.Except(raised).Except(fromOutside).Select(e => e.name));
    }

    /// <summary>
    /// Covers both sides, the dead centre and a slow and a fast frame rate, since the swing should
    /// end at the same angle whatever the length of a step.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(1f, 144)]
    [InlineData(-1f, 60)]
    [InlineData(0f, 60)]
    public void TheCutoutSlapsOutOnceTowardTheSideThePlayerComesFrom(float side, int fps)
    {
        var f = new PieceFixture(fps);
        var cutout = SetPieces.PromoCutout(f.Kit, f.Area, new Vector3(0f, 0f, 0f), 0f, new Vector3(0f, 0f, 1.2f), new Vector3(3f, LevelLayout.VolumeHeight, 1.2f));
        f.W.Step();
        Assert.Empty(PieceFixture.Unset(cutout));
        f.Walk(new Vector3(side * 0.6f, 0f, 1.2f));
        Assert.True(cutout.hasScared);
        Assert.True(cutout.scareSound!.IsPlaying);
        f.W.StepSeconds(1.5);

        // Only a positive side gives the negative roll. At 0 the comparison is false, so a player
        // coming straight down the middle gets the same swing as one from the negative side.
        var roll = side > 0f ? -cutout.popOutAngle : cutout.popOutAngle;
        Assert.True(Angle(cutout.cutout!.Transform.LocalRotation, GameMath.Euler(0f, 90f, roll)) < 1f, $"swung to {GameMath.ToEuler(cutout.cutout.Transform.LocalRotation)}");

        // Once only: walking out and back in does not swing it the other way.
        f.Walk(new Vector3(10f, 0f, 10f));
        // For a side of 1 the body returns at x -0.6, where a second swing would go the other way.
        // For a side of 0 it returns to the middle, so that case shows only that nothing moves
        // again.
        f.Walk(new Vector3(-side * 0.6f, 0f, 1.2f));
        f.W.StepSeconds(1.0);
        Assert.True(Angle(cutout.cutout.Transform.LocalRotation, GameMath.Euler(0f, 90f, roll)) < 1f);
    }

    [Fact]
    public void ShotTheVictimLosesHisTalkAndGapBleedsAndTheDeadVolumeDragsHimAway()
    {
        var f = new PieceFixture();
        var channels = new VictimChannels();
        var plan = new VictimPlan(new Vector3(0f, 0f, 1.5f), new Vector3(3f, LevelLayout.VolumeHeight, 1f), new Vector3(0f, 0f, 5f), new Vector3(3f, LevelLayout.VolumeHeight, 1f));
        var victim = SetPieces.TrappedVictim(f.Kit, f.Area, Vector3.Zero, 0f, plan, channels);
        f.W.Step();
        Assert.Empty(PieceFixture.Unset(victim));
        Assert.Empty(PieceFixture.Unset(victim.holeInteraction!.GetComponent<Game.Interaction.I_DialogueInspection>()!, "audioSource"));
        // The dead man's volume must be off while he lives; Kill is what turns it on, and the walk
        // further down depends on it.
        Assert.False(victim.deadDragAwayTrigger!.ActiveSelf);

        victim.Kill();
        f.W.StepSeconds(1.0);
        Assert.Equal(SetPieceAnimations.VictimShot, victim.animator!.CurrentStateName);
        Assert.False(victim.holeInteraction!.ActiveSelf);
        Assert.False(victim.dialogueTrigger!.ActiveSelf);
        Assert.All(victim.bloodSplatters, b => Assert.True(b.ActiveSelf));
        Assert.False(victim.GetComponent<BoxCollider>()!.Enabled);

        // The living drag-away's volume is passed first: a dead man is not dragged by it.
        f.Walk(plan.DragAt);
        f.W.StepSeconds(3.0);
        Assert.Equal(SetPieceAnimations.VictimDragged, victim.animator.CurrentStateName);
        // The drag shrinks the whole body as well as moving it, so a length near zero shows that
        // the clip ran to its end.
        Assert.True(victim.Transform.LocalScale.Length() < 0.05f, "the body is pulled into the dark");
    }

    [Fact]
    public void TheSkylightShapeCrossesOnlyWhenItsChannelIsRaisedAndIsHeardOnTheRoof()
    {
        var f = new PieceFixture();
        var cross = new GameEvent("Skylight");
        var shape = SetPieces.SkylightShape(f.Kit, f.Area, new Vector3(0f, 6f, 0f), 0f, 4f, cross);
        // Two seconds pass with nothing raised, so finding the shape still at its start shows that
        // it waits for the channel.
        f.W.StepSeconds(2.0);
        var start = shape.Transform.Position;
        Assert.Equal(-4f, start.X, 2);

        cross.Raise();
        f.W.StepSeconds(SetPieceAssets.SkylightSeconds / 2f);
        // The crossing runs from x -4 to x 4, so half the time should bring it near 0, with half a
        // unit allowed either way.
        Assert.InRange(shape.Transform.Position.X, -0.5f, 0.5f);
        Assert.True(shape.GetComponent<AudioSource>()!.IsPlaying);
        // The extra half second carries the time past the end of the crossing, so the last
        // position is checked after it has come to rest.
        f.W.StepSeconds((SetPieceAssets.SkylightSeconds / 2f) + 0.5f);
        Assert.Equal(4f, shape.Transform.Position.X, 2);
        Assert.Empty(f.W.Capture.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void TheStripFlickersWithinItsRangeWithItsGlowAndThePoliceBulbsFlashInTurn()
    {
        var f = new PieceFixture();
        var flicker = SetPieces.FlickeringStripLight(f.Kit, f.Area, "Strip", new Vector3(0f, 3f, 0f), intensity: 1.3f);
        var police = SetPieces.PoliceCarLights(f.Kit, f.Area, new Vector3(5f, 1.5f, 0f));
        var lamp = flicker.GetComponent<Light>()!;
        var tube = flicker.SceneObject.Transform.Find("Tube")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Read before the first step, while the tube still has its full glow; the loop scales this
        // value by the lamp's intensity.
        var full = tube.Material.EmissionColor.G;
        var seen = new HashSet<float>();
        for (var i = 0; i < 120; i++)
        {
            f.W.Step();
            seen.Add(lamp.Intensity);
            // The lamp may fall to a tenth of its set intensity, 0.13 for 1.3, and never rise
            // above it. The small margin allows for rounding.
            Assert.InRange(lamp.Intensity, 0.13f - 1e-4f, 1.3f + 1e-4f);
            // The tube's glow must follow the lamp in proportion: at an intensity of 0.65 the
            // green channel should be half of its full value.
            Assert.Equal(full * lamp.Intensity / 1.3f, tube.Material.EmissionColor.G, 3);
            // Two flags that differ mean that exactly one police light is on, so the pair is never
            // dark and never lit together.
            Assert.NotEqual(police.redLight!.Enabled, police.blueLight!.Enabled);
        }

        Assert.True(seen.Count > 10, "the strip hardly flickers");
        var redBulb = police.redLight!.SceneObject.Transform.Find("Bulb")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The bulb's own glow has to agree with the light it belongs to, whichever of the two
        // happens to be on when the loop ends.
        Assert.Equal(police.redLight.Enabled, redBulb.Material.EmissionColor.R > 0.5f);
    }

    /// <summary>
    /// Builds the figure and returns its animator, the action that sets it off, the state expected
    /// afterwards and the transform to watch. The action is run later by the caller, so the pose
    /// beforehand can still be recorded.
    /// </summary>
    private static (AnimationController Animator, Action<AnimationController> Act, string State, Transform Watched) Case(PieceFixture f, string which)
    {
        var kit = f.Kit;
        // Skips the colon and the space, so the names in the trigger list must keep exactly that
        // form.
        var trigger = which[(which.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        Action<AnimationController> set = a => a.SetTrigger(trigger);
        switch (which[..which.IndexOf(':', StringComparison.Ordinal)])
        {
            case "Clown":
                var clown = SetPieces.StallClown(kit, f.Area, Vector3.Zero, 0f);
                // The clown, like the man in the duct, is set off through Kill and not by setting
                // the trigger, which also tests that the component sets the right one.
                return (clown.GetComponent<AnimationController>()!, a => clown.Kill(), SetPieceAnimations.ClownDead, clown.Transform.FindDeep("Head")!);
            case "Man in the duct":
                var man = SetPieces.ManInSideDuct(kit, f.Area, Vector3.Zero, 0f);
                return (man.animator!, a => man.Kill(), SetPieceAnimations.ManShot, man.Transform.FindDeep("Head")!);
            case "Officer":
                var post = SetPieces.OfficerBehindShutter(kit, f.Area, Vector3.Zero, 0f, new Vector3(0f, 0f, 2f), Vector3.One, new PolicePostChannels(new GameEvent("r"), new GameEvent("a")));
                // Handing over the gun follows on from bringing it out, so the officer is first
                // taken through that step and given three seconds to finish it.
                if (trigger == CopAnimation.GiveGunTrigger)
                {
                    post.Officer.SetTrigger(CopAnimation.BringOutGunTrigger);
                    f.W.StepSeconds(3.0);
                }

                return (post.Officer, set, trigger == CopAnimation.GiveGunTrigger ? SetPieceAnimations.CopGive : SetPieceAnimations.CopBringOut, post.Officer.Transform.FindDeep("Shotgun prop")!);
            case "Shutter":
                var shutter = SetPieces.OfficerBehindShutter(kit, f.Area, Vector3.Zero, 0f, new Vector3(0f, 0f, 2f), Vector3.One, new PolicePostChannels(new GameEvent("r"), new GameEvent("a"))).Shutter;
                return (shutter, set, SetPieceAnimations.ShutterClosing, shutter.Transform.Find(SetPieceAnimations.ShutterCurtain)!);
            case "Victim":
                var plan = new VictimPlan(new Vector3(0f, 0f, 3f), Vector3.One, new Vector3(0f, 0f, 6f), Vector3.One);
                var victim = SetPieces.TrappedVictim(kit, f.Area, Vector3.Zero, 0f, plan, new VictimChannels());
                // Only looking up and being dragged are named; another trigger, here GetShot,
                // expects the shot state.
                var state = trigger switch
                {
                    VictimAnimation.LookUpTrigger => SetPieceAnimations.VictimLookUp,
                    VictimAnimation.DragAwayTrigger => SetPieceAnimations.VictimDragged,
                    _ => SetPieceAnimations.VictimShot,
                };
                // The drag is watched on the victim's root, because it moves the whole body and a
                // pose is read in local space: the head's local values could stay the same.
                return (victim.animator!, set, state, trigger == VictimAnimation.DragAwayTrigger ? victim.Transform : victim.Transform.FindDeep("Head")!);
            case "Pivot":
                var pivot = f.Area.CreateChild("Camera pivot", new Vector3(0f, 1.62f, 0f));
                // The clips find their part by name, so this child must exist before the pivot is
                // played, or nothing would move.
                var rigPart = pivot.CreateChild(SetPieceAnimations.PlayerRigPart);
                var pivotAnimator = pivot.AddComponent(new AnimationController(PivotGraph()));
                // The pivot is played by state name, not through a trigger, so the same text
                // serves as the action and as the expected state.
                return (pivotAnimator, a => a.Play(trigger), trigger, rigPart.Transform);
            default:
                var gun = f.Area.CreateChild("Gun");
                // This name must match the one GunGraph passes to AddGunFall, since the fall moves
                // the child found under it.
                var model = gun.CreateChild("Shotgun model");
                return (gun.AddComponent(new AnimationController(GunGraph())), set, SetPieceAnimations.GunFallState, model.Transform);
        }
    }

    /// <summary>A pivot graph as the level's rig has it (an empty rest state), with the fall and the ending added.</summary>
    internal static AnimationGraph PivotGraph()
    {
        var graph = new AnimationGraph("Player pivot");
        // A state without a clip moves nothing, so the movement measured later comes from the fall
        // or the ending alone.
        graph.BaseLayer.AddState("Idle", null);
        SetPieceAnimations.AddVentFall(graph, drop: 3f);
        SetPieceAnimations.AddEnding(graph);
        return graph;
    }

    /// <summary>
    /// Used here and in the level tests. The fall is given the model's name and the name of the
    /// rest state, so renaming either means changing it wherever it is written.
    /// </summary>
    internal static AnimationGraph GunGraph()
    {
        var graph = new AnimationGraph("Shotgun").AddBool("isAiming").AddTrigger("Shoot").AddFloat("Movement").AddFloat("Sprinting");
        graph.BaseLayer.AddState("Idle", null);
        SetPieceAnimations.AddGunFall(graph, "Shotgun model", "Idle");
        return graph;
    }

    /// <summary>
    /// Copies the local values at the moment of the call, so a pose taken before the trigger is
    /// unaffected by later movement.
    /// </summary>
    private static PartPose Pose(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>
    /// Gives the angle between two rotations in degrees, from 0 to 180. The absolute value is
    /// needed because q and -q are the same rotation, and the clamp because rounding can push the
    /// dot product just over 1, where Acos gives NaN. For a quarter turn the dot product is about
    /// 0.707, whose arc cosine is 45 degrees, doubled to 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
}
