/*
 * Plays the menu and the level in separate test worlds whose only link is one save file on disk,
 * so a record has to survive being written and read back. SaveAt plays a LoadedLevel to a
 * checkpoint and flushes the file; Menu then opens a new world on the same path, where MenuRig
 * drives the real menu with scripted input. Nothing happens between calls until the world is
 * stepped, so input and scene loads are followed by Step, StepSeconds or StepUntil before the
 * result is checked. Writes run in the background, so a test flushes the world's SaveFile before
 * it reads the record through a second one.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Menu;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The menu's Continue and the question before a new game, on the real scenes with a real save file
/// in a temporary folder: what a player sees with no save, a broken one, a saved checkpoint, and a
/// finished game.
/// </summary>
public sealed class ContinueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fresh Guid gives each
    /// theory row its own folder, and no save leaks from one row to the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "feeding-hour-continue", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Filled by Open and emptied of pending writes in Dispose. The SaveFile instances made with
    /// Log.Silent only load, so they are not listed.
    /// </summary>
    private readonly List<SaveFile> openFiles = [];

    public ContinueTests() => Directory.CreateDirectory(folder);

    private string SavePath => Path.Combine(folder, "save.json");

    public void Dispose()
    {
        // A background write still going would race the folder's removal.
        foreach (var file in openFiles)
        {
            file.Flush();
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last two columns are the warnings logged and the files moved aside. Text that cannot be
    /// parsed costs the whole file, so it is moved; a record of the wrong shape sits in valid JSON,
    /// so it warns but the file stays where it is.
    /// </summary>
    [Theory]
    [InlineData("no file", null, 0, 0)]
    [InlineData("an empty file", "", 1, 1)]
    [InlineData("a corrupt file", "{ \"version\": 1, \"records\": { \"CheckpointData\": ", 1, 1)]
    [InlineData("a record of another shape", "{ \"version\": 1, \"records\": { \"CheckpointData\": [1, 2] } }", 1, 0)]
    public void Without_a_readable_save_continue_is_greyed_and_start_begins_at_once(string what, string? contents, int warnings, int movedAside)
    {
        if (contents != null)
        {
            File.WriteAllText(SavePath, contents);
        }

        var m = Menu();
        Assert.False(m.Continue.Interactable, what);
        Assert.True(m.Start.IsSelected, what);

        // The arrows never land on the greyed Continue, and asking it directly does nothing.
        m.Tap(Key.Up);
        Assert.False(m.Continue.IsSelected);
        // Calling the method goes round the greyed button, so this checks the guard in the menu
        // script itself and not just the button's state.
        m.Menu.ContinueGame();
        Assert.False(m.Menu.objectsToEnable[0].ActiveSelf);

        m.SelectAndEnter(m.Start);
        Assert.False(m.Menu.confirmNewGameCanvas!.ActiveSelf);
        // The limit counts steps: 60 * 8 is 480, which is eight seconds at the rig's default 1/60
        // frame.
        Assert.True(m.W.StepUntil(() => m.Active == SceneNames.OpeningCutscene, 60 * 8));

        // A broken file is one warning however the menu was used, and is kept aside for the player.
        Assert.Equal(warnings, m.W.Capture.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(movedAside, Directory.GetFiles(folder, "save.json.bad-*").Length);
    }

    /// <summary>
    /// The frame time applies only to the menu and the level continued from it; SaveAtC1 takes no
    /// frame time, so the record is made the same way in each row.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 60f)]
    [InlineData(false, 1f / 30f)]
    [InlineData(false, 1f / 144f)]
    [InlineData(true, 1f / 60f)]
    public void Continue_from_a_saved_c1_puts_the_player_at_c1_in_the_food_court_and_a_death_there_returns_to_it(bool recordFromAnOlderBuild, float frameTime)
    {
        var saved = SaveAtC1();
        if (recordFromAnOlderBuild)
        {
            // A file written before checkpoints stored their names: the fields are simply absent.
            var document = JsonNode.Parse(File.ReadAllText(SavePath))!;
            var record = document["records"]![CheckpointManager.SaveKey]!.AsObject();
            // Asserting the removal proves that the name really was in the record. If the field
            // were stored under another key, this row would otherwise pass without testing a
            // nameless record. C1 must still be found below without it.
            Assert.True(record.Remove(nameof(CheckpointData.checkpointName)));
            record.Remove(nameof(CheckpointData.gunReceived));
            record.Remove(nameof(CheckpointData.finished));
            File.WriteAllText(SavePath, document.ToJsonString());
        }

        var m = Menu(frameTime);
        Assert.True(m.Continue.Interactable);
        Assert.True(m.Continue.IsSelected, "with a save, Continue is selected first");
        m.Tap(Key.Enter);
        // Dividing by the frame time keeps the limit near eight seconds of game time at any rate,
        // for example about 240 steps at 1/30 and about 1152 at 1/144.
        Assert.True(m.W.StepUntil(() => m.Active == FeedingHourContent.LevelSceneName, (int)(8f / frameTime)));
        Assert.Equal(SceneNames.Level, m.Menu.FirstSceneLoad!.SceneName);
        m.W.StepSeconds(1);

        var player = GameManager.For(m.World)!.Player!;
        var c1 = CheckpointManager.For(m.World)!.currentCheckpoint!;
        Assert.Equal("C1", c1.SceneObject.Name);
        Assert.Contains(LevelArea.AreaRootPrefix + "Food court", c1.SceneObject.Path, StringComparison.Ordinal);
        Assert.True(Vector3.Distance(saved.playerPosition, player.Transform.Position) < 0.05f, $"the player is at {player.Transform.Position}, saved at {saved.playerPosition}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999 allows a turn of about five degrees.
        Assert.True(Quaternion.Dot(saved.playerRotation, player.Transform.Rotation) > 0.999f);
        Assert.True(player.canMove && player.canLook);
        Assert.Contains(m.W.Capture.Lines, l => l.Message == $"{ContinueFromSave.ContinuedLogLine} C1.");

        // C0 and C1 count as passed, the ones ahead are still to come (the level makes them in play order).
        var checkpoints = m.World.FindAll<Checkpoint>(includeInactive: true);
        Assert.Equal(["C0", "C1", "C2", "C3", "C4"], checkpoints.Select(c => c.SceneObject.Name));
        Assert.Equal([true, true, false, false, false], checkpoints.Select(c => c.savedCheckpoint));
        // The mirror image of the line above: a passed checkpoint has its trigger box switched
        // off, so walking back through it cannot save again.
        Assert.Equal([false, false, true, true, true], checkpoints.Select(c => c.GetComponent<BoxCollider>()!.Enabled));

        // C0 on the spawn point never saved over the record: the file still holds C1's pose.
        m.World.GetService<SaveFile>()!.Flush();
        var onDisk = new SaveFile(SavePath, Log.Silent).Load<CheckpointData>(CheckpointManager.SaveKey)!;
        Assert.True(Vector3.Distance(saved.playerPosition, onDisk.playerPosition) < 0.05f);

        // A death after continuing goes back to C1, not to the start of the shift.
        Move(player.SceneObject, saved.playerPosition + new Vector3(0f, 0f, 3f));
        GameManager.For(m.World)!.Die();
        m.W.StepSeconds(8);
        Assert.True(Vector3.Distance(saved.playerPosition, player.Transform.Position) < 0.05f);
    }

    [Theory]
    [InlineData("C2", false)]
    [InlineData("C3", true)]
    [InlineData("C4", true)]
    public void Continue_from_a_later_checkpoint_stands_there_with_the_gun_if_it_was_in_hand(string name, bool withGun)
    {
        // SaveAt has already checked that the stored gunReceived equals withGun, so the gun check
        // at the end compares the continued level with a known record.
        var saved = SaveAt(name, withGun);
        var m = Menu();
        // Enter alone is enough, because Continue is the selected button when a save can be
        // continued.
        m.Tap(Key.Enter);
        Assert.True(m.W.StepUntil(() => m.Active == FeedingHourContent.LevelSceneName, 60 * 8));
        m.W.StepSeconds(1);

        var game = GameManager.For(m.World)!;
        Assert.Equal(name, CheckpointManager.For(m.World)!.currentCheckpoint!.SceneObject.Name);
        Assert.True(Vector3.Distance(saved.playerPosition, game.Player!.Transform.Position) < 0.05f, $"the player is at {game.Player.Transform.Position}, saved at {saved.playerPosition}");
        Assert.Equal(withGun, game.gun!.IsUsable);
    }

    [Fact]
    public void A_new_game_with_a_save_asks_escape_and_keep_cancel_and_start_over_discards_and_plays_the_opening()
    {
        SaveAtC1();
        var m = Menu();
        var question = m.Menu.confirmNewGameCanvas!;

        // Keyboard: Down to New game, Enter asks; the safe answer is selected; Escape answers it.
        m.Tap(Key.Down);
        Assert.True(m.Start.IsSelected);
        m.Tap(Key.Enter);
        Assert.True(question.ActiveSelf);
        Assert.False(m.Menu.mainMenuCanvas!.ActiveSelf);
        Assert.True(Control(question, MenuScene.ConfirmNoName).IsSelected);
        m.Tap(Key.Escape);
        Assert.False(question.ActiveSelf);
        Assert.True(m.Menu.mainMenuCanvas.ActiveSelf);
        // Selection goes back to Continue, not to the New game button that opened the question, so
        // a second Enter would not ask again.
        Assert.True(m.Continue.IsSelected);

        // Mouse: New game, then "keep my save".
        m.Click(m.Start);
        Assert.True(question.ActiveSelf);
        m.Click(Control(question, MenuScene.ConfirmNoName));
        Assert.False(question.ActiveSelf);
        // Keeping the save must leave the record usable and start no scene change, so both are
        // checked.
        Assert.True(CheckpointManager.CanContinueIn(m.World));
        Assert.Equal(SceneNames.Menu, m.Active);

        // Start over: the save is given up for good and the opening film plays.
        m.Click(m.Start);
        // The question opens with the "no" answer selected, so one Down is needed to reach the
        // answer that starts over.
        m.Tap(Key.Down);
        m.Tap(Key.Enter);
        Assert.False(question.ActiveSelf);
        Assert.False(CheckpointManager.CanContinueIn(m.World));
        m.World.GetService<SaveFile>()!.Flush();
        // Starting over does not delete the record: it stays on disk with finished set, and that
        // flag is what stops Continue from offering it.
        Assert.True(new SaveFile(SavePath, Log.Silent).Load<CheckpointData>(CheckpointManager.SaveKey)!.finished);
        Assert.Equal(SceneNames.OpeningCutscene, WaitForFirstLoad(m).SceneName);
        Assert.True(m.W.StepUntil(() => m.Active == SceneNames.OpeningCutscene, 60 * 8));
    }

    [Fact]
    public void A_level_opened_without_continue_starts_the_shift_from_the_beginning_even_with_a_save()
    {
        SaveAtC1();
        var level = new LoadedLevel();
        // The level gets the save file directly and the menu never runs, so a usable record is
        // within reach but nobody has asked to continue from it.
        level.World.SetService(Open(level.World));
        level.W.StepSeconds(0.5);
        var player = GameManager.For(level.World)!.Player!;
        Assert.Equal("C0", CheckpointManager.For(level.World)!.currentCheckpoint!.SceneObject.Name);
        Assert.True(Vector3.Distance(player.startPosition, player.Transform.Position) < 0.05f);
        Assert.DoesNotContain(level.W.Capture.Lines, l => l.Message.StartsWith(ContinueFromSave.ContinuedLogLine, StringComparison.Ordinal));
    }

    [Fact]
    public void A_finished_game_greys_continue_again_and_a_new_game_no_longer_asks()
    {
        SaveAtC1();
        var w = new TestWorld();
        w.World.SetService(Open(w.World));
        // A bare TestWorld will do here: marking the game finished needs the SaveFile service, not
        // a loaded level.
        CheckpointManager.MarkFinishedIn(w.World);
        w.World.GetService<SaveFile>()!.Flush();

        var m = Menu();
        Assert.False(m.Continue.Interactable);
        Assert.True(m.Start.IsSelected);
        m.Tap(Key.Enter);
        Assert.False(m.Menu.confirmNewGameCanvas!.ActiveSelf);
        Assert.NotNull(WaitForFirstLoad(m));
    }

    private CheckpointData SaveAtC1() => SaveAt("C1", withGun: false);

    /// <summary>Plays the level to a checkpoint (put on it) with the save file at <see cref="SavePath"/>; returns what it stored.</summary>
    private CheckpointData SaveAt(string name, bool withGun)
    {
        // The developer switch follows withGun because the record has to report the gun as
        // received at the chosen checkpoint; the gunReceived assertion below confirms that it did.
        var level = new LoadedLevel(developer: withGun);
        level.World.SetService(Open(level.World));
        level.W.Step(5);
        var c1 = FindCheckpoint(level, name);
        Assert.NotNull(c1);
        var box = c1.GetComponent<BoxCollider>()!;
        var player = GameManager.For(level.World)!.Player!;
        // Lowers the target by half the trigger's height so the player stands at its bottom. With
        // a box 3 high whose checkpoint is at y 1.5, the player goes to y 0.
        Move(player.SceneObject, c1.Transform.Position - new Vector3(0f, box.size.Y / 2f, 0f));
        Assert.True(level.W.StepUntil(() => c1.savedCheckpoint, 30));
        level.W.Step(2);
        var file = level.World.GetService<SaveFile>()!;
        file.Flush();
        // A separate instance reads the path again, so the returned record is what reached the
        // disk and not what the level's own SaveFile holds in memory.
        var record = new SaveFile(SavePath, Log.Silent).Load<CheckpointData>(CheckpointManager.SaveKey)!;
        Assert.Equal(name, record.checkpointName);
        Assert.Equal(withGun, record.gunReceived);
        Assert.False(record.finished);
        return record;
    }

    /// <summary>
    /// The file logs to the world it serves, so a warning about a broken save lands in that world's
    /// Capture, where the first test counts it. Registering it in openFiles lets Dispose wait for
    /// its writes.
    /// </summary>
    private SaveFile Open(World world)
    {
        var file = new SaveFile(SavePath, world.Log);
        openFiles.Add(file);
        return file;
    }

    private MenuRig Menu(float frameTime = 1f / 60f)
    {
        var w = new TestWorld(frameTime);
        return new MenuRig(w, Open(w.World));
    }

    /// <summary>
    /// Looks at inactive checkpoints too and returns the first with that exact name, or null when
    /// there is none, which SaveAt turns into a failed assertion.
    /// </summary>
    private static Checkpoint? FindCheckpoint(LoadedLevel level, string name)
    {
        foreach (var c in level.World.FindAll<Checkpoint>(includeInactive: true))
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Writes the position while the character controller is disabled, so the player is placed
    /// outright instead of being walked there, then enables it again so that triggers and movement
    /// work from the new spot.
    /// </summary>
    private static void Move(SceneObject player, Vector3 to)
    {
        var controller = player.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        player.Transform.Position = to;
        controller.Enabled = true;
    }

    /// <summary>
    /// The load object appears before the new scene becomes active, so a test can check which scene
    /// was asked for without waiting for the switch. It fails after 120 steps if no load begins.
    /// </summary>
    private static Engine.Scenes.SceneLoad WaitForFirstLoad(MenuRig m)
    {
        Assert.True(m.W.StepUntil(() => m.Menu.FirstSceneLoad != null, 120));
        return m.Menu.FirstSceneLoad!;
    }

    private static UiButton Control(SceneObject panel, string name) =>
        panel.Transform.FindDeep(name)!.SceneObject.GetComponent<UiButton>()!;

    /// <summary>The real menu in a fresh world whose save file is the one at the path given.</summary>
    private sealed class MenuRig
    {
        private readonly ScriptedInputBackend input = new();

        /// <summary>
        /// The order matters: input backend, save file and registered content must be in place
        /// before the menu scene loads, since the menu decides from the save whether Continue is
        /// usable. The 0.3 seconds let the scene come up before MenuScript is looked for.
        /// </summary>
        public MenuRig(TestWorld w, SaveFile file)
        {
            W = w;
            World.GetSystem<InputSystem>().Backend = input;
            World.SetService(file);
            FeedingHourContent.Register(World);
            World.Scenes.LoadScene(FeedingHourContent.MenuSceneName);
            W.StepSeconds(0.3);
            Menu = World.FindFirst<MenuScript>()!;
        }

        public TestWorld W { get; }

        public World World => W.World;

        public MenuScript Menu { get; }

        public UiButton Continue => Menu.continueButton!;

        public UiButton Start => Menu.newGameButton!;

        public string Active => World.Scenes.ActiveScene.Name;

        /// <summary>
        /// Holds the key for one step and leaves it up for another, so two taps of the same key in
        /// a row are two presses and not one long hold.
        /// </summary>
        public void Tap(Key key)
        {
            input.SetKey(key, true);
            W.Step();
            input.SetKey(key, false);
            W.Step();
        }

        /// <summary>
        /// Sets the selection directly, so the result does not depend on where the arrow keys would
        /// have led.
        /// </summary>
        public void SelectAndEnter(UiSelectable control)
        {
            World.GetSystem<UiSystem>().Selected = control;
            Tap(Key.Enter);
        }

        /// <summary>
        /// Aims at the centre of the control's last laid-out bounds, turned from canvas to window
        /// coordinates; bounds with X 100 and width 200 give 200. The control must therefore have
        /// been laid out already. Pointing, pressing and releasing take a step each, so the
        /// interface sees the pointer arrive before the button goes down.
        /// </summary>
        public void Click(UiSelectable control)
        {
            var b = control.LastBounds;
            input.PointerPosition = control.Canvas!.ReferenceToWindow(new Vector2(b.X + (b.Width / 2f), b.Y + (b.Height / 2f)));
            W.Step();
            input.SetMouseButton(MouseButton.Left, true);
            W.Step();
            input.SetMouseButton(MouseButton.Left, false);
            W.Step();
        }
    }
}
