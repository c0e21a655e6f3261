using System.Numerics;
using FeedingHour.Content.Templates.Dinosaurs;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Game;
using FeedingHour.Game.DialogueAndCutscenes;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// The set pieces' animation graphs. Every trigger a piece's component sets is defined here as a
/// state that reads at a glance: the clown going limp, the man in the duct jerking and falling still,
/// the officer lifting the shotgun and passing it through the slot, the shutter coming down, the
/// victim looking up and being pulled into the dark, the shape crossing the skylight. Figures are
/// posed in place, so most tracks add their movement to that pose rather than replace it.
/// </summary>
internal static class SetPieceAnimations
{
    public const string ClownSlumped = "Slumped";
    public const string ClownDead = "Dead";
    public const string ManStuck = "Stuck";
    public const string ManShot = "Shot";
    public const string CopIdle = "Idle";
    public const string CopBringOut = "Bring out gun";
    public const string CopHolding = "Holding gun";
    public const string CopGive = "Give gun";
    public const string ShutterOpen = "Open";
    public const string ShutterClosing = "Closing";
    public const string VictimTrapped = "Trapped";
    public const string VictimLookUp = "Look up";
    public const string VictimDragged = "Dragged away";
    public const string VictimShot = "Shot";
    public const string SkylightCross = "Cross";
    public const string GunFallState = "Fall from vent";

    /// <summary>The officer's shotgun, under his chest; hidden (scale 0) until he brings it out.</summary>
    public const string CopGun = "Hips/Spine/Shotgun prop";

    /// <summary>The skylight dinosaur's body, turned to walk along the crossing, below the animated object.</summary>
    public const string SkylightBody = "Body";

    /// <summary>The shutter's curtain, below the shutter's object.</summary>
    public const string ShutterCurtain = "Curtain";

    /// <summary>The part of the player's rig the fall and the ending move: the shake rig under the pivot.</summary>
    public const string PlayerRigPart = "Camera shake";

    /// <summary>How long the fall's clip runs: the cutscene hands control back at 12.8 s.</summary>
    public const float FallSeconds = 12.8f;

    /// <summary>When the gun flung in the fall is back in the hands: as the player stands, before control returns.</summary>
    public const float GunBackSeconds = 12.2f;

    /// <summary>How long the gun takes to be flung out to the edge of its throw as the floor gives way.</summary>
    public const float GunOutSeconds = 0.3f;

    /// <summary>How far below its rest height the crouched eye starts the fall (the crouch's depth).</summary>
    public const float CrouchedEye = 0.5f;

    public static AnimationGraph ClownGraph()
    {
        var slumped = new AnimationClip("Clown slumped", 6f, loop: true);
        Turn(slumped, BlockFigure.Head, new Vector3Curve(
            new Keyframe<Vector3>(0f, Vector3.Zero, Easing.EaseInOut),
            new Keyframe<Vector3>(4.1f, new Vector3(0f, 0f, 2f), Easing.EaseOut),
            new Keyframe<Vector3>(4.25f, new Vector3(-6f, 9f, -4f), Easing.EaseInOut),
            new Keyframe<Vector3>(6f, Vector3.Zero)));
        var dead = new AnimationClip("Clown goes limp", 0.9f, loop: false);
        Turn(dead, BlockFigure.Spine, Keys((0f, Vector3.Zero), (0.12f, new Vector3(-18f, 0f, 0f)), (0.9f, new Vector3(12f, 0f, 22f))));
        Turn(dead, BlockFigure.Head, Keys((0f, Vector3.Zero), (0.12f, new Vector3(-30f, 0f, 0f)), (0.9f, new Vector3(45f, 10f, 35f))));
        Turn(dead, BlockFigure.ArmLeft, Keys((0f, Vector3.Zero), (0.15f, new Vector3(-40f, 0f, -20f)), (0.9f, new Vector3(10f, 0f, 5f))));
        Turn(dead, BlockFigure.ArmRight, Keys((0f, Vector3.Zero), (0.15f, new Vector3(-35f, 0f, 25f)), (0.9f, new Vector3(5f, 0f, -8f))));

        var graph = new AnimationGraph("Restroom clown").AddTrigger(BathroomClown.DieTrigger);
        graph.BaseLayer.AddState(ClownSlumped, slumped);
        graph.BaseLayer.AddState(ClownDead, dead);
        graph.BaseLayer.AddAnyStateTransition(ClownDead).WhenTriggered(BathroomClown.DieTrigger).Blend(0.05f);
        return graph;
    }

    public static AnimationGraph ManInVentGraph()
    {
        // Stuck on his front, reaching for the grille and pulling, again and again.
        var stuck = new AnimationClip("Man stuck in the duct", 3.2f, loop: true);
        stuck.Procedural(BlockFigure.ArmLeft, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-20f + (18f * MathF.Sin(t * MathF.Tau / 3.2f)), 0f, 6f * MathF.Sin(t * 9f)));
        stuck.Procedural(BlockFigure.ArmRight, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-20f - (18f * MathF.Sin(t * MathF.Tau / 3.2f)), 0f, -6f * MathF.Sin(t * 7f)));
        stuck.Procedural(BlockFigure.Head, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(-8f * MathF.Sin(t * MathF.Tau / 1.6f), 14f * MathF.Sin(t * MathF.Tau / 3.2f), 0f));
        stuck.Procedural(BlockFigure.Hips, PoseChannels.Position, (float t, ref PartPose p) =>
            p.Position += new Vector3(0f, 0f, 0.05f * MathF.Sin(t * MathF.Tau / 3.2f)));
        var shot = new AnimationClip("Man shot in the duct", 1f, loop: false);
        Turn(shot, BlockFigure.Spine, Keys((0f, Vector3.Zero), (0.08f, new Vector3(-20f, 0f, 6f)), (1f, new Vector3(6f, 0f, 0f))));
        Turn(shot, BlockFigure.Head, Keys((0f, Vector3.Zero), (0.1f, new Vector3(-35f, 0f, 0f)), (1f, new Vector3(40f, 25f, 10f))));
        Turn(shot, BlockFigure.ArmLeft, Keys((0f, Vector3.Zero), (0.1f, new Vector3(-50f, 0f, 0f)), (1f, new Vector3(30f, 0f, 10f))));
        Turn(shot, BlockFigure.ArmRight, Keys((0f, Vector3.Zero), (0.1f, new Vector3(-45f, 0f, 0f)), (1f, new Vector3(35f, 0f, -10f))));

        var graph = new AnimationGraph("Man in the duct").AddTrigger(ManInVent.GetShotTrigger);
        graph.BaseLayer.AddState(ManStuck, stuck);
        graph.BaseLayer.AddState(ManShot, shot);
        graph.BaseLayer.AddAnyStateTransition(ManShot).WhenTriggered(ManInVent.GetShotTrigger).Blend(0.04f);
        return graph;
    }

    public static AnimationGraph OfficerGraph()
    {
        var idle = new AnimationClip("Officer waiting", 5f, loop: true);
        idle.Procedural(BlockFigure.Spine, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(2f * MathF.Sin(t * MathF.Tau / 5f), 0f, 1.5f * MathF.Sin(t * MathF.Tau / 2.5f)));
        idle.Procedural(BlockFigure.Head, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(0f, 25f * MathF.Sin(t * MathF.Tau / 5f), 0f));
        idle.Procedural(CopGun, PoseChannels.Scale, (float t, ref PartPose p) => p.Scale = Vector3.Zero);

        // Down under the counter, and up with the shotgun across his chest.
        var shown = new Vector3(1f, 1f, 1f);
        var bringOut = new AnimationClip("Officer brings out the gun", 2.2f, loop: false);
        Turn(bringOut, BlockFigure.Spine, Keys((0f, Vector3.Zero), (0.7f, new Vector3(35f, 0f, 0f)), (1.1f, new Vector3(30f, 0f, 0f)), (2.2f, Vector3.Zero)));
        Turn(bringOut, BlockFigure.ArmRight, Keys((0f, Vector3.Zero), (0.8f, new Vector3(-20f, 0f, 0f)), (2.2f, new Vector3(-70f, -30f, 0f))));
        Turn(bringOut, BlockFigure.ArmLeft, Keys((0f, Vector3.Zero), (1.2f, new Vector3(-10f, 0f, 0f)), (2.2f, new Vector3(-60f, 35f, 0f))));
        bringOut.Keyframes(CopGun, position: new Vector3Curve(
                new Keyframe<Vector3>(0f, new Vector3(0f, -0.6f, 0.35f)),
                new Keyframe<Vector3>(0.9f, new Vector3(0f, -0.6f, 0.35f), Easing.EaseInOut),
                new Keyframe<Vector3>(2.2f, new Vector3(0f, 0.4f, 0.3f))),
            scale: new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero, Easing.Step), new Keyframe<Vector3>(0.9f, shown)));
        var holding = new AnimationClip("Officer holds the gun", 3f, loop: true);
        Turn(holding, BlockFigure.ArmRight, Keys((0f, new Vector3(-70f, -30f, 0f))));
        Turn(holding, BlockFigure.ArmLeft, Keys((0f, new Vector3(-60f, 35f, 0f))));
        holding.Keyframes(CopGun, position: Hold(new Vector3(0f, 0.4f, 0.3f)), scale: Hold(shown));

        // Forward through the slot under the shutter, let go, and back.
        var give = new AnimationClip("Officer hands the gun over", 1.8f, loop: false);
        Turn(give, BlockFigure.Spine, Keys((0f, Vector3.Zero), (0.7f, new Vector3(20f, 0f, 0f)), (1.8f, Vector3.Zero)));
        Turn(give, BlockFigure.ArmRight, Keys((0f, new Vector3(-70f, -30f, 0f)), (0.7f, new Vector3(-85f, 0f, 0f)), (1.8f, Vector3.Zero)));
        Turn(give, BlockFigure.ArmLeft, Keys((0f, new Vector3(-60f, 35f, 0f)), (0.7f, new Vector3(-80f, 0f, 0f)), (1.8f, Vector3.Zero)));
        give.Keyframes(CopGun, position: new Vector3Curve(
                new Keyframe<Vector3>(0f, new Vector3(0f, 0.4f, 0.3f), Easing.EaseInOut),
                new Keyframe<Vector3>(0.75f, new Vector3(0f, 0.25f, 0.9f))),
            scale: new Vector3Curve(new Keyframe<Vector3>(0f, shown, Easing.Step), new Keyframe<Vector3>(0.8f, Vector3.Zero)));

        var graph = new AnimationGraph("Officer").AddTrigger(CopAnimation.BringOutGunTrigger).AddTrigger(CopAnimation.GiveGunTrigger);
        var layer = graph.BaseLayer;
        layer.AddState(CopIdle, idle);
        layer.AddState(CopBringOut, bringOut);
        layer.AddState(CopHolding, holding);
        layer.AddState(CopGive, give);
        layer.AddAnyStateTransition(CopBringOut).WhenTriggered(CopAnimation.BringOutGunTrigger).Blend(0.2f);
        layer.AddTransition(CopBringOut, CopHolding).AtExitTime(1f).Blend(0.1f);
        layer.AddAnyStateTransition(CopGive).WhenTriggered(CopAnimation.GiveGunTrigger).Blend(0.15f);
        layer.AddTransition(CopGive, CopIdle).AtExitTime(1f).Blend(0.3f);
        return graph;
    }

    /// <summary>The roller shutter: up until "Close", then down in a second with its rattle (the shutter's own source plays).</summary>
    public static AnimationGraph ShutterGraph(float travel)
    {
        var closing = new AnimationClip("Shutter comes down", 1.1f, loop: false)
            .Procedural(ShutterCurtain, PoseChannels.Position, (float t, ref PartPose p) =>
            {
                var u = Math.Clamp(t / 1.1f, 0f, 1f);
                p.Position += new Vector3(0f, -travel * u * u, 0f);
            })
            .AddEvent(0f, nameof(Engine.Audio.AudioSource.Play));
        var graph = new AnimationGraph("Security shutter").AddTrigger(CopAnimation.CloseTrigger);
        graph.BaseLayer.AddState(ShutterOpen, null);
        graph.BaseLayer.AddState(ShutterClosing, closing);
        graph.BaseLayer.AddAnyStateTransition(ShutterClosing).WhenTriggered(CopAnimation.CloseTrigger);
        return graph;
    }

    public static AnimationGraph VictimGraph()
    {
        // Pinned under the fallen fascia: breathing hard, one hand scrabbling.
        var trapped = new AnimationClip("Victim trapped", 4f, loop: true);
        trapped.Procedural(BlockFigure.Spine, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(3f * MathF.Sin(t * MathF.Tau / 1.3f), 0f, 0f));
        trapped.Procedural(BlockFigure.ArmRight, PoseChannels.Rotation, (float t, ref PartPose p) =>
            p.Rotation *= GameMath.Euler(8f * MathF.Sin(t * 5.1f), 6f * MathF.Sin(t * 3.3f), 0f));
        var lookUp = new AnimationClip("Victim looks up", 1.2f, loop: false);
        Turn(lookUp, BlockFigure.Head, Keys((0f, Vector3.Zero), (1.2f, new Vector3(-40f, 8f, 0f))));
        Turn(lookUp, BlockFigure.ArmLeft, Keys((0f, Vector3.Zero), (1.2f, new Vector3(-30f, 0f, 0f))));

        // Yanked back under the rubble by the legs, arms up, and gone.
        var dragged = new AnimationClip("Victim dragged away", 1.5f, loop: false);
        dragged.Keyframes(string.Empty, scale: new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.One, Easing.Step), new Keyframe<Vector3>(1.45f, Vector3.Zero)));
        dragged.Procedural(string.Empty, PoseChannels.Position, (float t, ref PartPose p) =>
        {
            var u = Math.Clamp(t / 1.3f, 0f, 1f);
            p.Position += Vector3.Transform(new Vector3(0f, 0f, -3f * u * u), p.Rotation);
        });
        Turn(dragged, BlockFigure.ArmLeft, Keys((0f, Vector3.Zero), (0.3f, new Vector3(-120f, 0f, 10f)), (1.5f, new Vector3(-150f, 0f, 0f))));
        Turn(dragged, BlockFigure.ArmRight, Keys((0f, Vector3.Zero), (0.25f, new Vector3(-110f, 0f, -10f)), (1.5f, new Vector3(-160f, 0f, 0f))));
        Turn(dragged, BlockFigure.Head, Keys((0f, Vector3.Zero), (0.2f, new Vector3(-45f, 0f, 0f))));
        var shot = new AnimationClip("Victim shot", 0.8f, loop: false);
        Turn(shot, BlockFigure.Spine, Keys((0f, Vector3.Zero), (0.1f, new Vector3(-14f, 0f, 0f)), (0.8f, new Vector3(10f, 0f, 4f))));
        Turn(shot, BlockFigure.Head, Keys((0f, Vector3.Zero), (0.1f, new Vector3(-30f, 0f, 0f)), (0.8f, new Vector3(50f, -20f, 15f))));
        Turn(shot, BlockFigure.ArmRight, Keys((0f, Vector3.Zero), (0.8f, new Vector3(30f, 0f, 0f))));

        var graph = new AnimationGraph("Trapped victim")
            .AddTrigger(VictimAnimation.LookUpTrigger).AddTrigger(VictimAnimation.DragAwayTrigger).AddTrigger(VictimAnimation.GetShotTrigger);
        var layer = graph.BaseLayer;
        layer.AddState(VictimTrapped, trapped);
        layer.AddState(VictimLookUp, lookUp);
        layer.AddState(VictimDragged, dragged);
        layer.AddState(VictimShot, shot);
        layer.AddAnyStateTransition(VictimLookUp).WhenTriggered(VictimAnimation.LookUpTrigger).Blend(0.2f);
        layer.AddAnyStateTransition(VictimShot).WhenTriggered(VictimAnimation.GetShotTrigger).Blend(0.04f);
        layer.AddAnyStateTransition(VictimDragged).WhenTriggered(VictimAnimation.DragAwayTrigger).Blend(0.05f);
        return graph;
    }

    /// <summary>
    /// The shape over the skylight: it walks across, <paramref name="span"/> metres each side of the
    /// piece's centre, turning its head down at the glass halfway. The one state is the default: the
    /// dinosaur's component switches the controller on when its channel is raised, and the clip starts
    /// the steps on the object's own source.
    /// </summary>
    public static AnimationGraph SkylightGraph(float span, float seconds)
    {
        var cross = new AnimationClip("Across the skylight", seconds, loop: false);
        cross.Keyframes(string.Empty, position: new Vector3Curve(
            new Keyframe<Vector3>(0f, new Vector3(-span, 0f, 0f)),
            new Keyframe<Vector3>(seconds, new Vector3(span, 0f, 0f))));
        var stride = MathF.Tau * 0.9f;
        cross.Procedural($"{SkylightBody}/{DinosaurModel.LegLeft}", PoseChannels.Rotation, (float t, ref PartPose p) => p.Rotation *= GameMath.Euler(28f * MathF.Sin(t * stride), 0f, 0f));
        cross.Procedural($"{SkylightBody}/{DinosaurModel.LegRight}", PoseChannels.Rotation, (float t, ref PartPose p) => p.Rotation *= GameMath.Euler(-28f * MathF.Sin(t * stride), 0f, 0f));
        cross.Procedural($"{SkylightBody}/{DinosaurModel.Bob}", PoseChannels.Position, (float t, ref PartPose p) => p.Position += new Vector3(0f, -0.08f * MathF.Abs(MathF.Sin(t * stride)), 0f));
        cross.Procedural($"{SkylightBody}/{DinosaurModel.Tail[1]}", PoseChannels.Rotation, (float t, ref PartPose p) => p.Rotation *= GameMath.Euler(0f, 9f * MathF.Sin(t * stride * 0.5f), 0f));
        cross.Procedural($"{SkylightBody}/{DinosaurModel.HeadYaw}", PoseChannels.Rotation, (float t, ref PartPose p) =>
        {
            var look = MathF.Sin(MathF.PI * Math.Clamp((t / seconds * 2f) - 0.5f, 0f, 1f));
            p.Rotation *= GameMath.Euler(35f * look, 0f, -20f * look);
        });
        cross.AddEvent(0.1f, nameof(Engine.Audio.AudioSource.Play));
        var graph = new AnimationGraph("Skylight shape");
        graph.BaseLayer.AddState(SkylightCross, cross);
        return graph;
    }

    /// <summary>
    /// Adds the fall to the player's pivot graph: the duct floor drops away, a tumble of
    /// <paramref name="drop"/> metres, a landing on the back, a long daze looking up at the hole,
    /// then sitting and standing. The body is already on the floor below when it starts
    /// (<see cref="VentFallLanding"/> puts it there, so the standing capsule never sits in the duct):
    /// the clip moves the shake rig from <paramref name="drop"/> metres up, where the crouched eye
    /// was, down to its own place over the body.
    /// </summary>
    public static void AddVentFall(AnimationGraph pivotGraph, float drop)
    {
        var lying = -1.35f;
        var fall = new AnimationClip("Fall from the vent", FallSeconds, loop: false).EulerKeyframes(
            PlayerRigPart,
            Keys(
                (0f, Vector3.Zero),
                (0.35f, new Vector3(-8f, 4f, 10f)),
                (0.9f, new Vector3(45f, 20f, -40f)),
                (1.35f, new Vector3(-55f, 15f, 75f)),
                (4f, new Vector3(-60f, 10f, 70f)),
                (6.5f, new Vector3(-80f, 0f, 8f)),
                (9.5f, new Vector3(12f, -20f, 0f)),
                (11.5f, new Vector3(6f, 10f, 0f)),
                (FallSeconds, Vector3.Zero)),
            Keys(
                (0f, new Vector3(0f, drop - CrouchedEye, 0f)),
                (0.35f, new Vector3(0f, drop - CrouchedEye - 0.4f, 0.1f)),
                (0.9f, new Vector3(0f, -0.4f, 0.4f)),
                (1.35f, new Vector3(0.2f, lying, 0.6f)),
                (4f, new Vector3(0.2f, lying + 0.02f, 0.6f)),
                (6.5f, new Vector3(0.1f, lying, 0.5f)),
                (9.5f, new Vector3(0f, -0.9f, 0.3f)),
                (11.5f, new Vector3(0f, 0f, 0.1f)),
                (FallSeconds, Vector3.Zero)));
        pivotGraph.BaseLayer.AddState(VentCutscene.FallState, fall);
    }

    /// <summary>Adds the ending to the player's pivot graph: a stumble back from the doors, and the view dragged up to what blocks them, shaking.</summary>
    public static void AddEnding(AnimationGraph pivotGraph)
    {
        var ending = new AnimationClip("Caught at the doors", 2f, loop: false);
        ending.Keyframes(PlayerRigPart, position: Keys((0f, Vector3.Zero), (0.6f, new Vector3(0f, -0.08f, -0.35f)), (2f, new Vector3(0f, -0.12f, -0.4f))));
        ending.Procedural(PlayerRigPart, PoseChannels.Rotation, (float t, ref PartPose p) =>
        {
            var up = MathF.Min(1f, t / 1.2f);
            p.Rotation = GameMath.Euler((-22f * up * (2f - up)) + (0.6f * MathF.Sin(t * 37f)), 0.5f * MathF.Sin(t * 29f), 0.4f * MathF.Sin(t * 23f));
        });
        pivotGraph.BaseLayer.AddState(Game.DialogueAndCutscenes.EndingCutscene.EndingState, ending);
    }

    /// <summary>
    /// Adds the fall to the gun's graph: on "FallFromVent" the gun is flung out of view, stays out of
    /// it while the player lies dazed, and comes back up into the hands as they stand, ending in
    /// its idle state before the film hands control back.
    /// </summary>
    public static void AddGunFall(AnimationGraph gunGraph, string modelPath, string idleState)
    {
        var flungTurn = new Vector3(60f, 20f, -80f);
        var flungDrop = new Vector3(0.1f, -0.6f, 0f);

        // Torn out of the hands at full speed, slowing as it goes: eased in from rest, the barrel's
        // end would hang in the corner of the view for the first fifth of a second.
        var flung = new AnimationClip("Gun flung in the fall", GunBackSeconds, loop: false).EulerKeyframes(
            modelPath,
            Flung(Vector3.Zero, new Vector3(50f, 20f, -70f), flungTurn),
            Flung(Vector3.Zero, new Vector3(0.1f, -0.55f, 0f), flungDrop));
        gunGraph.AddTrigger(VentCutscene.FallState);
        gunGraph.BaseLayer.AddState(GunFallState, flung);
        gunGraph.BaseLayer.AddAnyStateTransition(GunFallState).WhenTriggered(VentCutscene.FallState).Blend(0.05f);
        gunGraph.BaseLayer.AddTransition(GunFallState, idleState).AtExitTime(1f).Blend(0.3f);
    }

    /// <summary>
    /// The gun's path through the fall: out to <paramref name="thrown"/> in <see cref="GunOutSeconds"/>,
    /// fastest at the start; on to <paramref name="lying"/>, held while the player lies dazed; and
    /// back to <paramref name="rest"/> as they stand.
    /// </summary>
    private static Vector3Curve Flung(Vector3 rest, Vector3 thrown, Vector3 lying) => new(
        new Keyframe<Vector3>(0f, rest, Easing.EaseOut),
        new Keyframe<Vector3>(GunOutSeconds, thrown, Easing.EaseInOut),
        new Keyframe<Vector3>(1.4f, lying, Easing.EaseInOut),
        new Keyframe<Vector3>(GunBackSeconds - 1.6f, lying, Easing.EaseInOut),
        new Keyframe<Vector3>(GunBackSeconds, rest));

    /// <summary>A track that turns a joint from its posed rest by the given Euler offsets.</summary>
    private static void Turn(AnimationClip clip, string path, Vector3Curve offsets) =>
        clip.Procedural(path, PoseChannels.Rotation, (float t, ref PartPose p) => p.Rotation *= GameMath.Euler(offsets.Evaluate(t)));

    /// <summary>Eased keys: every segment slows into its next key.</summary>
    private static Vector3Curve Keys(params (float Time, Vector3 Value)[] keys)
    {
        var k = new Keyframe<Vector3>[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            k[i] = new Keyframe<Vector3>(keys[i].Time, keys[i].Value, Easing.EaseInOut);
        }

        return new Vector3Curve(k);
    }

    private static Vector3Curve Hold(Vector3 value) => new(new Keyframe<Vector3>(0f, value));
}
