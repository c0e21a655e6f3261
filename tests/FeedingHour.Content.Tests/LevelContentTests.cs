/*
 * Checks the built level against what its game code relies on: references, event channels, floors,
 * passage heights, trigger volumes, lights and the spear death. Each test loads its own level, so
 * state changed in one world does not leak into another test, though generated assets are shared
 * between loads. Two tests walk component fields by reflection and compare the findings with the
 * two tables at the top of the class; others cast physics rays, compare sizes, or step the world
 * and read the result. A new component or channel may therefore need an entry in a table or a case
 * in the channel test.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The content check of the Level scene: every reference the game's components need is set, every
/// channel somebody listens to is raised by something, templates carry what their users expect,
/// and the geometry holds the rules the player's body depends on.
/// </summary>
public sealed class LevelContentTests
{
    /// <summary>
    /// Fields that may stay empty: optional by design, run-time state the component fills itself,
    /// or a piece of a later area (named, so the check says when it arrives).
    /// </summary>
    private static readonly Dictionary<string, string[]> MayBeEmpty = new()
    {
        [nameof(GameManager)] = ["previousCamera"],
        [nameof(PlayerInteractionController)] = ["currentHoveredInteractable"],
        [nameof(DialogueSystem)] = ["currentDialogue", "onDialogueClosedEvent"],
        [nameof(ItemGet)] = ["currentItem", "pivot"],
        [nameof(EventTrigger)] = ["enableTriggerGameEvent"],
        [nameof(I_ItemInspection)] = ["onContextGainedForItem"],
        [nameof(I_DialogueInspection)] = ["audioSource"],
        [nameof(SoundCaption)] = ["clip"], // no clip: every sound of the source is captioned

        // Every list and reference of a checkpoint is optional: C0 on the spawn resets nothing.
        // A line said with nothing to follow it; the final words at the doors are started by the ending itself.
        [nameof(Dialogue)] = ["onDialogueClosed", "gameEvent"],
        [nameof(DinoSpawner)] = ["currentDinosaur", "eventOnRunAway"],
        [nameof(InstantDinoSpawner)] = ["currentDinosaur", "target"], // the ambush walks to no point of its own
        [nameof(EndingDinoSpawner)] = ["currentDinosaur"],
        [nameof(DinoAlertTrigger)] = ["boxCollider", "disableOnEvent"],
        [nameof(Checkpoint)] = ["triggersToReset", "doorsToReset", "dinoSpawner", "instantDinoSpawner", "endingDinoSpawner", "baitSpot", "bait", "onReloadEvent"],
        [nameof(CheckpointManager)] = ["currentCheckpoint"],

        // The static's moving picture is drawn by the host; the ending's load is handed over at run time.
        [nameof(PersistentObject)] = ["videoPlayer", "endingCutscene"],
    };

    /// <summary>Channels listened to that only a later area raises.</summary>
    private static readonly string[] RaisedByLaterAreas =
    [
        "Food court concourse opened", "Main entrance opened", // the ending
    ];

    /// <summary>
    /// Gaps are collected as path, type and field and asserted once at the end, so one failing run
    /// names them all instead of stopping at the first.
    /// </summary>
    [Fact]
    public void EveryReferenceTheGameNeedsIsSet()
    {
        var level = new LoadedLevel();
        level.W.Step();
        var missing = new List<string>();
        var checkedTypes = new HashSet<string>();
        foreach (var component in level.Components())
        {
            var type = component.GetType();
            // Engine components are skipped: a type is checked if it lives in the game's assembly
            // or its namespace starts with FeedingHour.Content. A type without a namespace gives
            // null here, which counts as not matching.
            if (type.Assembly != typeof(GameManager).Assembly && type.Namespace?.StartsWith("FeedingHour.Content", StringComparison.Ordinal) != true)
            {
                continue;
            }

            checkedTypes.Add(type.Name);
            // The lookup uses the runtime type's simple name, so a subclass does not inherit the
            // exemptions of its base. With no entry, allowed is null and no field is excused.
            MayBeEmpty.TryGetValue(type.Name, out var allowed);
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Value types cannot hold a missing reference, so a zero or a false is not
                // reported.
                if (field.FieldType.IsValueType || (allowed != null && Array.IndexOf(allowed, field.Name) >= 0))
                {
                    continue;
                }

                var value = field.GetValue(component);
                // What counts as empty depends on the field's type. An empty string is a gap only
                // in promptText, while any other string must merely not be null. An array fails
                // when it has no elements or holds a null, and a reference to a component or
                // object that no longer exists fails like a null. Other collections, such as a
                // List, are only tested for null.
                var empty = value switch
                {
                    null => true,
                    string s => field.Name == "promptText" && s.Length == 0,
                    Array a => a.Length == 0 || HasNull(a),
                    Component c => !c.Exists,
                    SceneObject o => !o.Exists,
                    _ => false,
                };
                if (empty)
                {
                    missing.Add($"{component.SceneObject.Path}: {type.Name}.{field.Name}");
                }
            }
        }

        Assert.Empty(missing);

        // The check saw the pieces of the slice, so it cannot pass by finding nothing.
        string[] expected =
        [
            nameof(GameManager), nameof(PauseManager), nameof(PlayerMovement), nameof(PlayerLookOverride), nameof(CameraShake),
            nameof(PlayerObjectSway), nameof(PlayerInteractionController), nameof(Gun), nameof(DialogueSystem), nameof(Dialogue),
            nameof(ItemGet), nameof(WalkieTalkieSound), nameof(EventTrigger), nameof(AudioEvent), nameof(BlockerWithPrompt),
            nameof(ObjectiveArrow), nameof(I_DialogueInspection), nameof(I_Inspection), nameof(I_ItemInspection), nameof(I_Door),
            nameof(Checkpoint), nameof(CheckpointManager), nameof(PersistentObject),
            nameof(I_Vent), nameof(RollUpOnEvent), nameof(RelayEvent), nameof(LevelNavigation),
        ];
        // Only absence fails: types checked beyond this list are fine, but removing the last vent
        // from the level, for example, leaves I_Vent in the difference.
        Assert.Empty(expected.Except(checkedTypes));
    }

    /// <summary>
    /// Compares two sets built from the same components: all holds every channel found in their
    /// public fields, raised holds those that the switch credits to a component that fires them.
    /// Listener counts then show mismatches in both directions.
    /// </summary>
    [Fact]
    public void EveryListenedChannelIsRaisedAndEveryRaisedChannelIsHeard()
    {
        var level = new LoadedLevel();
        level.W.Step();
        var components = level.Components();
        var raised = new HashSet<GameEvent>();
        var all = new HashSet<GameEvent>();
        foreach (var c in components)
        {
            // Being found here says nothing about raising; a field that only listens puts its
            // channel in this set too.
            foreach (var channel in ChannelsIn(c))
            {
                all.Add(channel);
            }

            // This switch is the test's whole knowledge of who raises what. A component type
            // without a case counts as raising nothing, so a new raising component needs a case
            // here or its listened channels are reported. The first matching case wins, so a base
            // type must not be placed before a type derived from it.
            switch (c)
            {
                case EventTrigger t: Add(raised, t.gameEvent); break;
                case Dialogue d:
                    Add(raised, d.onDialogueClosed);
                    AddLines(raised, d.myDialogue);
                    break;
                case DialogueSystem s: Add(raised, s.startWalkieGameEvent); break;
                case I_ItemInspection i:
                    Add(raised, i.onItemPickUp);
                    AddLines(raised, i.lines);
                    break;
                // A door without lines does not match this case, so its completion channel is not
                // credited: there is no dialogue to close on it.
                case I_Door door when door.lines.Length > 0:
                    // The door's own lines close on this channel.
                    Add(raised, door.onDialogueComplete);
                    break;
                case I_DialogueInspection n: AddLines(raised, n.lines); break;
                case BlockerWithPrompt p: AddLines(raised, p.prompt); break;
                case I_Vent v:
                    // The cover's own lines close on this channel.
                    Add(raised, v.onDialogueComplete);
                    AddLines(raised, v.lines);
                    break;
                case DinoSpawner spawner:
                    Add(raised, spawner.eventOnDinoArrived);
                    Add(raised, spawner.eventOnRunAway);
                    break;
                case InstantDinoSpawner ambush: Add(raised, ambush.eventOnRunAway); break;
                case I_BaitSpot bait: Add(raised, bait.gameEvent); break;
                case HidingSpot hiding: Add(raised, hiding.onHiddenEvent); break;
                case I_DinoEgg egg: Add(raised, egg.gameEvent); break;
                case Checkpoint checkpoint: Add(raised, checkpoint.onReloadEvent); break;
                case MotherAtTheDoor warning: Add(raised, warning.raise); break;
                case VentCutscene fall: Add(raised, fall.afterCutsceneEvent); break;
                // A relay can pass one event on to several channels, and each of them counts as
                // raised.
                case RelayEvent relay:
                    foreach (var e in relay.raise)
                    {
                        Add(raised, e);
                    }

                    break;
            }
        }

        // These channels have listeners but no case above raises them. The list must equal the
        // table exactly, so a new orphan fails, and so does a listed channel once something raises
        // it: its entry must then be removed. Both sides are sorted because a set promises no
        // order.
        var unheard = all.Where(e => e.Listeners.Count > 0 && !raised.Contains(e)).Select(e => e.name).Order().ToArray();
        Assert.Equal(RaisedByLaterAreas.Order(), unheard);
        // The opposite direction has no exemptions: a raised channel with zero listeners fails by
        // name.
        var nobodyListens = raised.Where(e => e.Listeners.Count == 0).Select(e => e.name).ToArray();
        Assert.Empty(nobodyListens);
    }

    /// <summary>
    /// Each template is spawned into a loaded level and the copy is inspected, so the check covers
    /// what players would get rather than the template's description.
    /// </summary>
    [Fact]
    public void TemplatesBuildVisibleCopiesThatBlockNothing()
    {
        var level = new LoadedLevel();
        var templates = LevelAssets.Shared.Templates;
        foreach (var template in new[] { templates.Keycard, templates.ShotgunSmoke, templates.BloodSpray })
        {
            var copy = template.Spawn(level.World, level.Scene, new Vector3(0f, 1f, 0f), Quaternion.Identity);
            var renderers = copy.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            // The pattern rejects a null mesh as well as one without vertices, and the message
            // gives the path of the renderer that would draw nothing.
            Assert.All(renderers, r => Assert.True(r.Mesh is { VertexCount: > 0 } && r.SharedMaterial != null, $"{template.Name}: {r.SceneObject.Path}"));
            // A collider on a copy could be met by the level's rays and bodies, so none is allowed
            // on it or its children.
            Assert.Empty(copy.GetComponentsInChildren<Collider>());
        }

        // The held keycard is drawn by the gun camera alone, over whatever stands in front of the player.
        var card = templates.Keycard.Spawn(level.World, level.Scene, Vector3.Zero, Quaternion.Identity);
        Assert.All(card.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(LevelLayers.Gun, r.SceneObject.Layer));
    }

    /// <summary>
    /// Each row gives a point at foot height and the tag expected there, so rows in ducts, on the
    /// escalator or on the upper storey carry that floor's height in y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, SurfaceTags.Carpet)]
    [InlineData(-2.5f, 0f, 0f, SurfaceTags.Carpet)] // under the console
    [InlineData(2f, 0f, -2f, SurfaceTags.Carpet)]
    [InlineData(SecurityOffice.DoorX, 0f, 3.1f, SurfaceTags.Carpet)] // the threshold
    [InlineData(SecurityOffice.DoorX, 0f, 8f, SceneObject.Untagged)]
    [InlineData(SecurityOffice.DoorX, 0f, 15f, SceneObject.Untagged)]
    [InlineData(-1.5f, 0f, 7.5f, SceneObject.Untagged)] // the restrooms
    [InlineData(0f, 0f, 31f, SceneObject.Untagged)] // the food court
    [InlineData(10.8f, 0f, Vents.DuctZ, SurfaceTags.Vent)] // the duct's mouth
    [InlineData(15.9f, 1.7f, Vents.DuctZ, SurfaceTags.Vent)] // the climb
    [InlineData(24f, Vents.UpperDuct, Vents.DuctZ, SurfaceTags.Vent)] // the run
    [InlineData(Vents.SideX, Vents.UpperDuct, 26f, SurfaceTags.Vent)] // the grille
    [InlineData(28f, 0f, 20f, SceneObject.Untagged)] // the police post
    [InlineData(28f, 0f, 33f, SceneObject.Untagged)] // the east corridor
    [InlineData(30f, 0f, 45f, SceneObject.Untagged)] // the atrium
    [InlineData(26.5f, 2.25f, Atrium.EscalatorZ, SurfaceTags.Escalator)] // half way up the escalator
    [InlineData(20f, LevelLayout.UpperFloor, 45f, SceneObject.Untagged)] // the gallery
    [InlineData(12f, LevelLayout.UpperFloor, 50f, SurfaceTags.Carpet)] // the toy store
    public void FloorsAreWalkableAndTaggedForTheirFootsteps(float x, float y, float z, string tag)
    {
        var level = new LoadedLevel();
        var physics = level.World.GetSystem<PhysicsWorld>();
        var feet = new Vector3(x, y, z);

        // What the footsteps ask: the first thing straight down from just above the feet.
        Assert.True(physics.Raycast(feet + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, out var surface, 2f));
        Assert.Equal(tag, surface.Collider.SceneObject.Tag);

        // What the body stands on: solid walkable floor at that height (a grille holds the body, not a shot: it is a player block).
        Assert.True(physics.Raycast(feet + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var solid, 1f, LayerMask.Of(LevelLayers.Walkable, LevelLayers.PlayerBlock), QueryTriggers.Ignore));
        // The height may differ by 0.02: the escalator row at 2.25 accepts a surface from 2.23 to
        // 2.27.
        Assert.Equal(y, solid.Point.Y, 0.02f);
    }

    /// <summary>
    /// The counts are exact, so adding or removing a point under one of these roots means changing
    /// its row as well.
    /// </summary>
    [Theory]
    [InlineData(LevelScene.AreaMarkersRoot, 9)]
    [InlineData(LevelScene.DinosaurPointsRoot, 10)]
    [InlineData(LevelScene.CheckpointPointsRoot, 5)]
    public void NamedPointsStandOnAFloor(string root, int count)
    {
        var level = new LoadedLevel();
        var physics = level.World.GetSystem<PhysicsWorld>();
        var points = level.Find(root).Transform;
        Assert.Equal(count, points.ChildCount);
        for (var i = 0; i < points.ChildCount; i++)
        {
            var p = points.GetChild(i);
            // Starting 0.3 up with a length of 0.4, the ray ends 0.1 below the point. A point
            // hanging higher than that fails here with its name; a smaller gap is caught by the
            // height comparison that follows.
            Assert.True(physics.Raycast(p.Position + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var floor, 0.4f, LayerMask.Of(LevelLayers.Walkable), QueryTriggers.Ignore), $"{p.SceneObject.Name} stands on no floor at {p.Position}");
            Assert.Equal(p.Position.Y, floor.Point.Y, 0.02f);
        }

        // Checkpoints must also keep their names in child order; the other two roots are only
        // counted and measured.
        if (root == LevelScene.CheckpointPointsRoot)
        {
            Assert.Equal(["C0", "C1", "C2", "C3", "C4"], Enumerable.Range(0, points.ChildCount).Select(i => points.GetChild(i).SceneObject.Name));
        }
    }

    /// <summary>
    /// The rows mix upper case, spaces and hyphens, so the area lookup is tried with several
    /// spellings and not just with one form of each name.
    /// </summary>
    [Theory]
    [InlineData("security-office")]
    [InlineData("Service corridor")]
    [InlineData("food-court")]
    [InlineData("VENTS")]
    [InlineData("police-post")]
    [InlineData("east-corridor")]
    [InlineData("atrium")]
    [InlineData("toy-store")]
    [InlineData("the-run")]
    public void ADevelopmentStartPutsThePlayerOnTheAreasMarker(string area)
    {
        var level = new LoadedLevel(startArea: area);
        // The call is switched off before the first step, so its dialogue cannot start during the
        // second that follows.
        level.Find("Dorran's call").SetActive(false);
        level.W.StepSeconds(1);
        var target = LevelAssets.Shared.Area(area)!;
        var player = level.World.FindFirst<PlayerMovement>()!;
        var feet = player.Transform.Position;
        // The position is read after a second of simulation, so a marker from which the body falls
        // or is pushed away fails even if the start placed it correctly.
        Assert.True(Vector3.Distance(feet, target.Marker) < 0.1f, $"{area}: the player is at {feet}, the marker at {target.Marker}");

        // In a duct the player starts crouched, and stays inside it.
        Assert.Equal(target.MarkerCrouched, player.isCrouched);
    }

    /// <summary>
    /// The limits come from the built player's own controller, so changing its height, step, skin
    /// or crouch depth moves them and may make existing passages fail.
    /// </summary>
    [Fact]
    public void DoorwaysClearAStandingPlayerAndDuctsOnlyACrouchedOne()
    {
        var level = new LoadedLevel();
        level.W.Step();
        var player = level.World.FindFirst<PlayerMovement>()!;
        var c = player.controller!;
        // Step and skin are added because the controller can lift the body by its step while
        // moving. Crouching scales the height alone: with a height of 1.8, a crouch depth of 0.5,
        // a step of 0.3 and a skin of 0.08, standing needs 2.18 and crouching 1.28.
        var standing = c.height + c.stepOffset + c.skinWidth;
        var crouched = (c.height * player.crouchDepth) + c.stepOffset + c.skinWidth;
        var doors = 0;
        var ducts = 0;
        foreach (var area in LevelAssets.Shared.Areas)
        {
            foreach (var passage in area.Passages)
            {
                // A passage of any other kind goes unmeasured.
                switch (passage.Kind)
                {
                    case PassageKind.Door:
                        doors++;
                        Assert.True(passage.Height > standing, $"{area.Name}: {passage.Name} is {passage.Height} high, a standing player needs {standing}");
                        break;
                    case PassageKind.Crawl:
                        ducts++;
                        // The upper limit is the bare controller height, without step and skin, so
                        // a duct must be lower than the standing body itself. An opening between
                        // that height and the standing clearance suits neither kind.
                        Assert.True(passage.Height > crouched && passage.Height < c.height, $"{area.Name}: {passage.Name} is {passage.Height} high, not between {crouched} and {c.height}");
                        break;
                }
            }
        }

        // At least 11 doorways and 5 ducts must have been measured, so the loop cannot pass on an
        // empty or badly thinned list of areas.
        Assert.True(doors > 10 && ducts >= 5, $"{doors} doorways, {ducts} ducts");
    }

    [Fact]
    public void TheConsoleLeavesRoomToCrouchButNotToStand()
    {
        var level = new LoadedLevel();
        level.W.Step();
        var player = level.World.FindFirst<PlayerMovement>()!;
        var controller = player.controller!;
        var physics = level.World.GetSystem<PhysicsWorld>();
        var under = new Vector3(-2.45f, 0f, 0f);

        // The top of a crouched capsule clears the underside even while the controller lifts it by its
        // step (it does on every sideways move), and the one-metre ray up from it meets the underside.
        var crouchedTop = controller.height * player.crouchDepth;
        Assert.True(crouchedTop + controller.stepOffset + controller.skinWidth < SecurityOffice.DeskUnderside);
        Assert.True(physics.Raycast(under + new Vector3(0f, crouchedTop, 0f), Vector3.UnitY, out var hit, 1f));
        Assert.Equal(SecurityOffice.DeskUnderside, hit.Point.Y, 3);

        // A standing head would be inside the console top.
        Assert.True(physics.CheckSphere(under + new Vector3(0f, SecurityOffice.DeskUnderside + 0.02f, 0f), 0.1f, triggers: QueryTriggers.Ignore));
        Assert.True(controller.height > SecurityOffice.DeskTop);
    }

    /// <summary>
    /// Steps 1200 frames, twenty seconds at 60 a second, and latches what each light did, since a
    /// dip may last only a few frames.
    /// </summary>
    [Fact]
    public void OnlyTheFailingStripLightFlickersAndItAlwaysComesBack()
    {
        var level = new LoadedLevel();
        var strips = new[] { level.Find("Strip light 1"), level.Find("Strip light 2"), level.Find("Strip light 3") };
        var lights = strips.Select(s => s.GetComponent<Light>()!).ToArray();
        // Read before the first step, so these are the built intensities and not a value caught in
        // the middle of a dip.
        var full = lights.Select(l => l.Intensity).ToArray();
        var dipped = new bool[3];
        var litAgain = false;
        var outOfRange = false;
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            level.W.Step();
            for (var i = 0; i < 3; i++)
            {
                var now = lights[i].Intensity;
                dipped[i] |= now < full[i] * 0.5f;
                // One reading cannot be both below half and above three quarters, so this becomes
                // true only in a frame after a dip. For a full intensity of 2, a dip is below 1, a
                // recovery above 1.5, and the allowed range runs from 0.2 to 2.
                litAgain |= dipped[i] && now > full[i] * 0.75f;
                outOfRange |= now > full[i] + 1e-4f || now < full[i] * 0.1f - 1e-4f;
            }
        }

        // Just the middle strip may have dipped; a steady second light fails as surely as a
        // flickering first or third.
        Assert.Equal(new[] { false, true, false }, dipped);
        Assert.True(litAgain);
        Assert.False(outOfRange);
    }

    [Fact]
    public void TheSpearDeathAnimationThrowsTheViewDown()
    {
        var level = new LoadedLevel();
        level.W.Step();
        var animator = GameManager.instance!.playerPivotAnimator!;
        // The animator must be off in normal play; the test switches it on itself before playing
        // the state.
        Assert.False(animator.Enabled);
        var rig = level.Find("Camera shake").Transform;
        var before = rig.Position;
        animator.Enabled = true;
        animator.Play("ImpaledBySpear");
        level.W.StepSeconds(1.5);
        Assert.True(rig.Position.Y < before.Y - 0.5f, $"{before} -> {rig.Position}");
        // The captured log must hold this one message and nothing else, so any complaint logged
        // while the animation plays fails the test.
        Assert.Equal(["Checkpoint saved."], level.W.Capture.Messages);
    }

    [Fact]
    public void AfterASpearDeathTheRespawnStandsTheViewBackUp()
    {
        // The animation is switched off under the static, which leaves its last pose on the rig:
        // the player would play on from the floor, tipped over, with the interaction ray low.
        var level = new LoadedLevel();
        level.W.Step();
        var game = GameManager.For(level.World)!;
        var rig = level.Find("Camera shake").Transform;
        var eye = game.Player!.playerCamera!.Transform;
        // Eye height is taken relative to the player's own position, so it can be compared after
        // the respawn has moved the player.
        var standing = eye.Position.Y - game.Player.Transform.Position.Y;
        game.playerPivotAnimator!.Enabled = true;
        game.playerPivotAnimator.Play("ImpaledBySpear");
        level.W.StepSeconds(1.5);
        game.Die();
        // Eight seconds leave room for the death sequence and the respawn; the first assertion
        // below confirms that the player is alive again before the view is judged.
        level.W.StepSeconds(8);

        Assert.False(game.HasBeenKilled);
        // The rig's rest pose is zero offset and no rotation, so anything else is left over from
        // the animation.
        Assert.Equal(Vector3.Zero, rig.LocalPosition);
        Assert.True(GameMath.Angle(rig.LocalRotation, Quaternion.Identity) < 0.01f, $"the view is left tipped: {rig.LocalEulerAngles}");
        Assert.Equal(standing, eye.Position.Y - game.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void NoTriggerVolumeCanPinACrouchedPlayerDown()
    {
        // The head-room ray meets trigger volumes as well as solids: a volume above a crouched head
        // would keep the player from standing up inside it. Every volume lies flat on the floor under
        // it (on either storey, in a duct, along a ramp) and is lower than a crouched player.
        var level = new LoadedLevel();
        level.W.Step();
        var physics = level.World.GetSystem<PhysicsWorld>();
        var player = level.World.FindFirst<PlayerMovement>()!;
        var crouchedTop = player.controller!.height * player.crouchDepth;
        var triggers = level.Components().OfType<BoxCollider>().Where(c => c.isTrigger).ToList();
        // At least 13 volumes must be found, or the check below would pass with little or nothing
        // to look at.
        Assert.True(triggers.Count > 12, $"only {triggers.Count} volumes");
        Assert.All(triggers, t =>
        {
            // Height and floor distance are measured along the volume's own up axis, so a volume
            // tilted with a ramp is judged against the ramp and not against the vertical.
            var up = t.Transform.Up;
            var height = t.size.Y * t.Transform.LossyScale.Y;
            // The bottom face is half the scaled height below the world centre: a size of 0.5
            // under a scale of 2 is 1 high, so the bottom lies 0.5 down.
            var bottom = t.Transform.TransformPoint(t.center) - (up * (height / 2f));
            Assert.True(height < crouchedTop, $"{t.SceneObject.Path} is {height} high");
            // The ray starts 0.1 inside the volume and ends 0.1 below its bottom, so a hit at a
            // distance of 0.1 means the volume lies flush.
            Assert.True(physics.Raycast(bottom + (up * 0.1f), -up, out var floor, 0.2f, triggers: QueryTriggers.Ignore), $"{t.SceneObject.Path} floats above the floor at {bottom}");
            // A limit of 0.13 therefore allows a gap of just under 0.03.
            Assert.True(floor.Distance < 0.13f, $"{t.SceneObject.Path} floats {floor.Distance - 0.1f} above the floor");
        });
    }

    /// <summary>
    /// No walk is simulated: the standing clearance, height plus step and skin, is compared with
    /// the office's door height.
    /// </summary>
    [Fact]
    public void ThePlayerWalksThroughTheOfficeDoorwayWithoutTouchingTheLintel()
    {
        var level = new LoadedLevel();
        level.W.Step();
        var controller = level.World.FindFirst<PlayerMovement>()!.controller!;
        Assert.True(controller.height + controller.stepOffset + controller.skinWidth < SecurityOffice.DoorHeight);
    }

    /// <summary>
    /// One flag must decide all four results together, so the run without it also proves that an
    /// ordinary start has neither cheats nor gun.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeveloperSwitchAllowsCheatsAndHandsOverTheGun(bool developer)
    {
        var level = new LoadedLevel(developer);
        level.W.Step();
        var gun = level.World.FindFirst<Gun>()!;
        Assert.Equal(developer, FeedingHour.Game.Dev.DevCheats.instance!.CanCheat);
        Assert.Equal(developer, gun.recievedGun);
        Assert.Equal(developer, gun.canUseGun);
        // The gun's first child must be the part that is shown or hidden, so inserting another
        // child before it changes what is tested here.
        Assert.Equal(developer, gun.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Two loads must share the generated mesh instance but not their event channels. A shared
    /// channel would carry listeners from one level into the next.
    /// </summary>
    [Fact]
    public void AReloadBuildsFromTheSameGeneratedAssets()
    {
        var first = new LoadedLevel();
        var firstFloor = first.Find("Security office Carpet").GetComponent<MeshRenderer>()!.Mesh;
        var second = new LoadedLevel();
        Assert.Same(firstFloor, second.Find("Security office Carpet").GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotSame(first.World.FindFirst<Dialogue>()!.gameEvent, second.World.FindFirst<Dialogue>()!.gameEvent);
    }

    /// <summary>
    /// Only null elements count. An empty array gives false, which is why the caller tests the
    /// length separately.
    /// </summary>
    private static bool HasNull(Array a)
    {
        foreach (var item in a)
        {
            if (item == null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks one level deep: a channel held directly in a public field, as an element of a
    /// collection, or on a dialogue line in one. The same channel may be returned several times,
    /// which the caller's set absorbs. Strings are left out because they too are enumerable,
    /// character by character.
    /// </summary>
    private static IEnumerable<GameEvent> ChannelsIn(Component c)
    {
        foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(c);
            if (value is GameEvent e)
            {
                yield return e;
            }
            else if (value is IEnumerable items and not string)
            {
                foreach (var item in items)
                {
                    if (item is GameEvent inArray)
                    {
                        yield return inArray;
                    }
                    else if (item is DialogueLine { gameEvent: { } fromLine })
                    {
                        yield return fromLine;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Optional channels may be null. A HashSet would accept the null, and reading its listeners
    /// later would throw, so it is dropped here.
    /// </summary>
    private static void Add(HashSet<GameEvent> set, GameEvent? e)
    {
        if (e != null)
        {
            set.Add(e);
        }
    }

    /// <summary>
    /// An empty array adds nothing, but the array itself must not be null.
    /// </summary>
    private static void AddLines(HashSet<GameEvent> set, DialogueLine[] lines)
    {
        foreach (var line in lines)
        {
            Add(set, line.gameEvent);
        }
    }
}
