/*
 * Checks how PersistentObject survives scene loads, switches its static, icon and whoosh, and
 * hands over to the ending scene. Tape registers scenes either with a copy of the object or with
 * only a marker, so the tests cover both loads that bring a duplicate and loads that do not. The
 * object is looked up after the first scene has loaded, and that same instance must remain to the
 * end. In the ending tests a RoutineHost placed in the level runs ActivateEndingScene, so the
 * scene that hosts the routine is itself among those to be unloaded.
 */
using FeedingHour.Engine.Testing;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Tests.GameFlow;

public class PersistentObjectTests
{
    [Fact]
    public void The_first_scene_keeps_its_object_across_loads_and_later_copies_remove_themselves()
    {
        var w = new TestWorld();
        // The first scene and the menu each bring a copy, the level brings none. Loading the menu
        // twice therefore creates two duplicates that have to go.
        Tape.RegisterWithDeck(w.World, "First");
        Tape.RegisterWithDeck(w.World, SceneNames.Menu);
        Tape.RegisterPlain(w.World, SceneNames.Level);
        w.World.Scenes.LoadScene("First");
        var first = PersistentObject.Find(w.World)!;
        first.SetVHSEffectActive(true);

        // The menu twice (the second time coming back from the level), the level in between.
        foreach (var scene in new[] { SceneNames.Menu, SceneNames.Level, SceneNames.Menu })
        {
            w.World.Scenes.LoadScene(scene);
            // Gives a newly loaded copy one frame to remove itself.
            w.Step();
            Assert.Equal(scene, w.World.Scenes.ActiveScene.Name);
            // Inactive objects are included, so a copy that was only switched off would still be
            // counted and fail the check.
            var all = w.World.FindAll<PersistentObject>(includeInactive: true);
            Assert.Same(first, Assert.Single(all));
            Assert.True(first.Exists);
            Assert.True(first.SceneObject.Scene!.IsPersistent);
        }

        // What the first scene switched on is still on: a scene switch does not touch the static.
        Assert.True(Tape.StaticOn(w.World));
    }

    [Fact]
    public void Static_on_twice_then_off_once_is_off_and_the_picture_goes_with_it()
    {
        var w = new TestWorld();
        var deck = Tape.Deck(w.World);
        deck.SetVHSEffectActive(true);
        deck.SetVHSEffectActive(true);
        Assert.True(deck.vhsStatic!.ActiveSelf);
        Assert.True(deck.videoPlayer!.ActiveSelf);
        // The static is a plain on/off state. If requests were counted, two on and one off would
        // leave one open and the picture still showing.
        deck.SetVHSEffectActive(false);
        Assert.False(deck.vhsStatic.ActiveSelf);
        Assert.False(deck.videoPlayer.ActiveSelf);

        deck.SetRewindIcon(true);
        Assert.True(deck.rewindIcon!.SceneObject.ActiveSelf);
        deck.SetRewindIcon(false);
        Assert.False(deck.rewindIcon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_whoosh_plays_from_its_start_and_stops()
    {
        var w = new TestWorld();
        var deck = Tape.Deck(w.World);
        // The shared deck has a source without a clip, so the test supplies one before playing.
        deck.whooshAudioSource!.Clip = Level.Tone("whoosh", seconds: 1f);
        deck.EnableWhoosh();
        w.Step();
        Assert.True(deck.whooshAudioSource.IsPlaying);
        deck.DisableWhoosh();
        w.Step();
        Assert.False(deck.whooshAudioSource.IsPlaying);
    }

    [Fact]
    public void Ending_activation_makes_the_ending_active_then_unloads_every_other_scene()
    {
        var w = new TestWorld();
        Tape.RegisterWithDeck(w.World, "First");
        Tape.RegisterPlain(w.World, SceneNames.Level);
        Tape.RegisterPlain(w.World, SceneNames.EndingCutscene);
        Tape.RegisterPlain(w.World, "Extra");
        w.World.Scenes.LoadScene("First");
        var deck = PersistentObject.Find(w.World)!;
        w.World.Scenes.LoadScene(SceneNames.Level);
        // Added beside the level, so the switch has two scenes to unload and not just the one that
        // runs the routine.
        w.World.Scenes.LoadScene("Extra", Engine.Scenes.LoadMode.Additive);
        var ending = w.World.Scenes.LoadSceneInBackground(SceneNames.EndingCutscene)!;
        ending.AllowActivation = false;
        deck.SetEndingScene(ending);
        // Several frames pass, so the checks below show a load that is held back and not one that
        // has only just begun. Progress stays at 0.9 until activation is allowed.
        w.Step(5);

        // Held: prepared, not there yet. The routine that asks for the switch lives in the level,
        // which goes first, before the extra scene loaded after it.
        Assert.Null(w.World.Scenes.GetSceneByName(SceneNames.EndingCutscene));
        Assert.Equal(0.9f, ending.Progress);

        var runner = w.World.CreateObject("Ending trigger", w.World.Scenes.GetSceneByName(SceneNames.Level)).AddComponent<RoutineHost>();
        var activeWhenLevelWent = (string?)null;
        runner.StartRoutine(deck.ActivateEndingScene());
        Assert.True(w.StepUntil(() =>
        {
            // Runs once per check and keeps only the first sighting: the active scene's name as
            // soon as the level is gone. The later check on it proves that the ending became
            // active before the level was unloaded.
            if (w.World.Scenes.GetSceneByName(SceneNames.Level) == null && activeWhenLevelWent == null)
            {
                activeWhenLevelWent = w.World.Scenes.ActiveScene.Name;
            }

            return w.World.Scenes.LoadedScenes.Count == 1 && w.World.Scenes.LoadedScenes[0].Name == SceneNames.EndingCutscene;
        }, 30));

        Assert.Equal(SceneNames.EndingCutscene, activeWhenLevelWent);
        Assert.Equal(SceneNames.EndingCutscene, Assert.Single(w.World.Scenes.LoadedScenes).Name);
        Assert.Same(deck, PersistentObject.Find(w.World));
        Assert.True(deck.Exists);
    }

    [Fact]
    public void With_no_ending_held_behind_a_level_started_on_its_own_the_switch_loads_the_ending_there_and_then()
    {
        var w = new TestWorld();
        Tape.RegisterWithDeck(w.World, "First");
        Tape.RegisterPlain(w.World, SceneNames.Level);
        Tape.RegisterPlain(w.World, SceneNames.EndingCutscene);
        w.World.Scenes.LoadScene("First");
        var deck = PersistentObject.Find(w.World)!;
        w.World.Scenes.LoadScene(SceneNames.Level);

        var runner = w.World.CreateObject("Ending trigger", w.World.Scenes.GetSceneByName(SceneNames.Level)).AddComponent<RoutineHost>();
        // SetEndingScene was not called, so the deck has no prepared load to release and must load
        // the ending itself.
        runner.StartRoutine(deck.ActivateEndingScene());

        Assert.True(w.StepUntil(() => w.World.Scenes.LoadedScenes.Count == 1 && w.World.Scenes.LoadedScenes[0].Name == SceneNames.EndingCutscene, 60));
        Assert.Equal(SceneNames.EndingCutscene, w.World.Scenes.ActiveScene.Name);
        // Starting without a prepared ending is a normal path, so nothing at warning level or
        // above may be logged.
        Assert.DoesNotContain(w.Capture.Lines, l => l.Level >= Engine.Core.LogLevel.Warning);
    }

    /// <summary>
    /// Adds nothing to the base component; it is there to give a routine an owner inside a chosen
    /// scene.
    /// </summary>
    private sealed class RoutineHost : Engine.Core.Component;
}
