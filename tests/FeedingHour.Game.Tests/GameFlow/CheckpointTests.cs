/*
 * Checks what a checkpoint stores when the player enters it and what a reload restores from that
 * record. The usual path is to build a DeathRig, place a checkpoint, walk onto it, change the
 * world, walk away, then either call Die and step past the respawn or call LoadCheckpoint
 * directly. Tests that need a disk give the rig a save folder and call Flush before they open a
 * second SaveFile on the same path. Others cover unreadable and unwritable saves, the saving
 * indicator, the finished mark and one manager per world.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Game.Tests.GameFlow;

public sealed class CheckpointTests : IDisposable
{
    /// <summary>
    /// Checkpoint volumes are 2 m across, so these two, 8 m apart, cannot overlap, and Away lies
    /// outside both. Triggers, doors and tables stand at x = 30 and beyond, where the walks never
    /// touch them.
    /// </summary>
    private static readonly Vector3 AtA = new(0f, 0f, 0f);
    private static readonly Vector3 AtB = new(0f, 0f, 8f);
    private static readonly Vector3 Away = new(12f, 0f, 20f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder
    /// or a save file.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("feeding-hour-checkpoints");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void A_checkpoint_entered_twice_saves_once_with_its_triggers_in_list_order()
    {
        var rig = new DeathRig(saveFolder: folder.FullName);
        var c = rig.Checkpoint("C1", AtB);
        // The null must be skipped without disturbing the order, and the disabled Alpha must be
        // stored as false rather than left out: three names come back from four entries.
        c.triggersToReset = [rig.Trigger("Zeta", new Vector3(30f, 0f, 0f)), null, rig.Trigger("Alpha", new Vector3(32f, 0f, 0f), enabled: false), rig.Trigger("Mid", new Vector3(34f, 0f, 0f))];
        rig.Walk(AtB, yaw: 90f);
        Assert.False(c.GetComponent<BoxCollider>()!.Enabled);
        rig.Walk(Away);

        // Even with its box forced back on, a second entry saves nothing.
        c.GetComponent<BoxCollider>()!.Enabled = true;
        // The half metre and the opposite yaw make a wrongly repeated save visible: the stored
        // pose would no longer be AtB facing 90°.
        rig.Walk(AtB + new Vector3(0.5f, 0f, 0f), yaw: -90f);
        Assert.Single(rig.Level.W.Capture.Messages, m => m == "Checkpoint saved.");

        rig.World.GetService<SaveFile>()!.Flush();
        // A fresh SaveFile has nothing in memory, so what it loads must have come from the disk.
        // That is why the Flush has to come first.
        var stored = new SaveFile(rig.SavePath!, Log.Silent).Load<CheckpointData>(CheckpointManager.SaveKey)!;
        Assert.Equal(["Zeta", "Alpha", "Mid"], stored.triggerStates.Select(t => t.triggerName));
        Assert.Equal([true, false, true], stored.triggerStates.Select(t => t.isEnabled));
        Assert.True(Vector3.Distance(AtB, stored.playerPosition) < 1e-3f);
        Assert.Equal(90f, GameMath.ToEuler(stored.playerRotation).Y, 2);
    }

    [Fact]
    public void A_reload_after_a_death_puts_back_the_pose_the_triggers_the_dinosaurs_the_bait_and_the_doors()
    {
        var rig = new DeathRig(saveFolder: folder.FullName);
        var c = rig.Checkpoint("C1", AtB);
        var alert = rig.Trigger("Alert volume", new Vector3(30f, 0f, 0f), enabled: false);
        var hiding = rig.Trigger("Hiding spot", new Vector3(32f, 0f, 0f), enabled: false);
        var spawner = rig.World.CreateObject("Spawner").AddComponent<DinoSpawner>();
        var door = rig.Level.Box("Vent cover", new Vector3(40f, 1f, 0f), Vector3.One).SceneObject.AddComponent<I_Door>();
        var spot = rig.Level.Box("Bait table", new Vector3(44f, 1f, 0f), Vector3.One).SceneObject.AddComponent(new I_BaitSpot { isInteractable = true });
        var bait = rig.World.CreateObject("Meat on the table");
        // Inactive before the walk onto the checkpoint, so the state to return to is a table
        // without meat.
        bait.SetActive(false);
        spot.meat = bait;
        var reloaded = new Witness(rig.Manager);
        c.triggersToReset = [alert, hiding];
        c.dinoSpawner = spawner;
        c.doorsToReset = [door];
        c.baitSpot = spot;
        c.bait = bait;
        // The event is raised by the reload itself, and the witness notes what IsRespawning said
        // at that moment.
        c.onReloadEvent = new GameEvent("C1 reloaded");
        c.onReloadEvent.RegisterListener(reloaded);
        rig.Walk(AtB, yaw: 45f);

        // The hunt goes on after the save: the bait is laid, volumes armed, the door opened, a dinosaur out.
        spot.TryInteract();
        alert.Enabled = true;
        hiding.Enabled = true;
        door.isInteractable = true;
        door.TryInteract();
        rig.Level.StepSeconds(2);
        // Created after the save, so the record cannot know it; the reload reaches it through the
        // spawner's currentDinosaur and must both destroy it and clear that field.
        var dinosaur = rig.World.CreateObject("Dinosaur").AddComponent<Dinosaur>();
        spawner.currentDinosaur = dinosaur;
        rig.Walk(Away, yaw: 200f);

        rig.Manager.Die();
        // The respawn ends about 7.5 seconds after the death, so eight seconds leave it finished.
        rig.Level.StepSeconds(8);

        rig.AssertAt(AtB);
        Assert.Equal(45f, GameMath.ToEuler(rig.Player.Transform.Rotation).Y, 2);
        Assert.False(alert.Enabled || hiding.Enabled);
        Assert.False(bait.ActiveSelf);
        Assert.False(spot.meatPlaced);
        Assert.True(spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(door.hasOpened);
        Assert.True(door.GetComponent<BoxCollider>()!.Enabled);
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.9999 allows the pivot to be about 1.6° from closed.
        Assert.True(Quaternion.Dot(Quaternion.Identity, door.doorPivot!.Transform.LocalRotation) > 0.9999f);
        Assert.False(dinosaur.Exists);
        Assert.False(dinosaur.SceneObject.ActiveSelf);
        Assert.Null(spawner.currentDinosaur);
        Assert.Equal(1, reloaded.Count);
        // Listeners hear the reload while the respawn is still under way; the flag drops only
        // later, as the next assertion shows.
        Assert.True(reloaded.RespawningWhenRaised);
        Assert.False(rig.Manager.IsRespawning);
    }

    [Fact]
    public void After_a_then_b_the_player_returns_to_b_and_b_alone_decides_what_is_reset()
    {
        var rig = new DeathRig(saveFolder: folder.FullName);
        var a = rig.Checkpoint("A", AtA);
        var b = rig.Checkpoint("B", AtB);
        var onlyA = rig.Trigger("Listed by A", new Vector3(30f, 0f, 0f));
        // B lists no triggers. A's record holds this one as enabled, so a reload that still
        // consulted A would switch it back on after the test disables it below.
        a.triggersToReset = [onlyA];
        rig.Walk(AtA);
        rig.Walk(AtB, yaw: 180f);
        Assert.Same(b, rig.Checkpoints.currentCheckpoint);
        onlyA.Enabled = false;
        rig.Walk(Away);

        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        rig.AssertAt(AtB);
        Assert.False(onlyA.Enabled);

        // Reloading does not re-arm a checkpoint already passed.
        rig.Walk(AtA);
        Assert.Same(b, rig.Checkpoints.currentCheckpoint);
        Assert.False(a.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_saved_trigger_goes_to_the_first_active_object_of_its_name_and_missing_ones_are_skipped()
    {
        // The rig registers no SaveFile here, so the reloads below do without one.
        var rig = new DeathRig();
        var c = rig.Checkpoint("C", AtA);
        var first = rig.Trigger("Twin", new Vector3(30f, 0f, 0f));
        var gone = rig.Trigger("Gone", new Vector3(34f, 0f, 0f));
        c.triggersToReset = [first, gone];
        rig.Walk(AtA);

        // The second Twin appears after the save and starts disabled. The record says only that
        // "Twin" was enabled, so whichever box is switched on shows which object the name was
        // matched to.
        var second = rig.Trigger("Twin", new Vector3(32f, 0f, 0f), enabled: false);
        first.Enabled = false;
        // The record still names Gone when its object no longer exists; the reload must pass over
        // it and go on.
        rig.World.Destroy(gone.SceneObject);
        rig.Level.Step();
        c.LoadCheckpoint();
        Assert.True(first.Enabled);
        Assert.False(second.Enabled);

        // An inactive object of that name is not looked at: the next active one is.
        first.SceneObject.SetActive(false);
        c.LoadCheckpoint();
        Assert.True(second.Enabled);
    }

    [Fact]
    public void Without_a_stored_record_the_reload_moves_nothing_and_hands_the_player_back()
    {
        var rig = new DeathRig(saveFolder: folder.FullName);
        // This checkpoint has no volume and is never entered, so nothing is stored when its reload
        // is asked for.
        var c = rig.World.CreateObject("Never saved").AddComponent<Checkpoint>();
        rig.Walk(Away);
        rig.Player.LockControls(true);
        c.LoadCheckpoint();
        rig.AssertAt(Away);
        Assert.False(rig.Manager.IsRespawning);
        // The lock set just before the reload must be lifted even though there was nothing to
        // restore, or the player would be left stuck.
        Assert.True(rig.Player.canMove && rig.Player.canLook);
    }

    [Fact]
    public void A_reload_with_no_dinosaur_out_takes_the_player_off_the_death_camera_and_unlocks_them()
    {
        var rig = new DeathRig();
        var c = rig.Checkpoint("C", AtA);
        // The spawner is assigned but its currentDinosaur is empty, so handing back the camera and
        // controls must not depend on there being a dinosaur to remove.
        c.dinoSpawner = rig.World.CreateObject("Spawner").AddComponent<DinoSpawner>();
        rig.Walk(AtA);
        var grab = rig.World.CreateObject("Grab camera").AddComponent<Camera>();
        rig.Manager.SwitchToCamera(grab);
        rig.Player.LockControls(true);
        // Camera, controls and gun are all taken away by hand, as a grab would leave them, so the
        // assertions after the respawn have something to see restored.
        rig.Manager.DisableGun();

        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        Assert.Same(rig.Player.playerCamera, rig.Manager.currentCamera);
        Assert.False(grab.Enabled);
        Assert.True(rig.Player.canMove && rig.Player.canLook);
        Assert.True(rig.Gun.IsUsable);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"version\": 1, \"records\": [1, 2]}")]
    public void An_unreadable_save_file_is_moved_aside_with_one_warning_and_the_game_goes_on(string contents)
    {
        var path = Path.Combine(folder.FullName, "save.json");
        // Written before the rig exists, because the rig opens its SaveFile on this same path
        // while it is being built.
        File.WriteAllText(path, contents);
        var rig = new DeathRig(saveFolder: folder.FullName);
        Assert.Single(rig.Level.W.Capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Single(Directory.GetFiles(folder.FullName, "save.json.bad-*"));
        // The old file is renamed with its contents untouched, so nothing the player had is lost.
        Assert.Equal(contents, File.ReadAllText(Directory.GetFiles(folder.FullName, "save.json.bad-*")[0]));

        rig.Checkpoint("C", AtB);
        rig.Walk(AtB);
        rig.Walk(Away);
        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        rig.AssertAt(AtB);
        rig.World.GetService<SaveFile>()!.Flush();
        Assert.NotNull(new SaveFile(path, Log.Silent).Load<CheckpointData>(CheckpointManager.SaveKey));
        // Still the single warning from the start: the later save, death and reload add none, and
        // the SaveFile opened for checking logs to a silent log.
        Assert.Single(rig.Level.W.Capture.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_is_one_error_and_the_reload_still_works_from_memory()
    {
        // The save file's folder is a plain file: nothing can ever be written under it.
        var blocker = Path.Combine(folder.FullName, "blocked");
        File.WriteAllText(blocker, "x");
        var rig = new DeathRig(saveFolder: blocker);
        rig.Checkpoint("C", AtB);
        rig.Walk(AtB);
        // Flush forces the attempt to write, so the failure has been logged by the time the errors
        // are counted. It must not throw.
        rig.World.GetService<SaveFile>()!.Flush();
        Assert.Single(rig.Level.W.Capture.Lines, l => l.Level == LogLevel.Error);
        rig.Walk(Away);
        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        // The player can only have come back to AtB from the record held in memory, since none
        // reached the disk.
        rig.AssertAt(AtB);
    }

    [Fact]
    public void The_saving_indicator_shows_while_the_record_is_written_and_for_a_moment_after()
    {
        var rig = new DeathRig(saveFolder: folder.FullName);
        var indicator = rig.World.CreateObject("Saving");
        rig.Checkpoints.savingIndicator = indicator;
        rig.Checkpoint("C", AtB);
        rig.Walk(AtB);
        Assert.True(indicator.ActiveSelf);
        // With the write finished, only the moment afterwards is left to measure: the indicator is
        // still up after 1.3 seconds and gone by 1.6.
        rig.World.GetService<SaveFile>()!.Flush();
        rig.Level.StepSeconds(1.3);
        Assert.True(indicator.ActiveSelf);
        rig.Level.StepSeconds(0.3);
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public void The_record_names_its_checkpoint_and_the_gun_and_the_ending_marks_it_finished_until_the_next_save()
    {
        var rig = new DeathRig(saveFolder: folder.FullName);
        rig.Checkpoint("C3", AtB);
        // C4 stands at Away, so the walk there near the end of this test is a second save and not
        // just a way of leaving C3.
        rig.Checkpoint("C4", Away);
        rig.Walk(AtB);
        Assert.True(CheckpointManager.CanContinueIn(rig.World));
        var stored = CheckpointManager.StoredRecord(rig.World)!;
        Assert.Equal("C3", stored.checkpointName);
        Assert.True(stored.gunReceived);
        Assert.False(stored.finished);

        var transition = new GameEvent("Transition to ending");
        rig.World.CreateObject("Ending").AddComponent(new DialogueAndCutscenes.EndingCutscene { transitionToEnding = transition });
        rig.Level.W.Step();
        transition.Raise();
        rig.Level.W.Step();
        Assert.False(CheckpointManager.CanContinueIn(rig.World));
        rig.World.GetService<SaveFile>()!.Flush();
        var finished = new SaveFile(rig.SavePath!, Log.Silent).Load<CheckpointData>(CheckpointManager.SaveKey)!;
        Assert.True(finished.finished);
        // Finishing marks the existing record and does not replace it: the name of the last
        // checkpoint survives.
        Assert.Equal("C3", finished.checkpointName);

        // A checkpoint reached after that (a second run in the same session) is a game to continue again.
        rig.Walk(Away);
        // Saving at C4 clears the finished mark, so the game can be continued again.
        Assert.True(CheckpointManager.CanContinueIn(rig.World));
        rig.World.GetService<SaveFile>()!.Flush();
    }

    [Fact]
    public void A_second_manager_removes_itself_and_each_world_sees_its_own()
    {
        var first = new DeathRig();
        var other = new DeathRig();
        var extra = first.Level.W.Create<CheckpointManager>("Extra");
        // The newcomer is gone as soon as it is created, without waiting for a frame.
        Assert.False(extra.SceneObject.Exists);
        Assert.Same(first.Checkpoints, CheckpointManager.For(first.World));
        Assert.Same(other.Checkpoints, CheckpointManager.For(other.World));
        first.Level.Step();
        // The other rig was built later, yet Instance must give the first world's manager once
        // that world has stepped.
        Assert.Same(first.Checkpoints, CheckpointManager.Instance);
    }
}
