/*
 * Drives pausing through key presses, window focus and GameManager's own methods in a running
 * level, then reads flags, canvases, audio states and clocks. Build wires the level and returns it
 * as a Rig, past the opening static and with the stinger and a voice playing. A pause or resume is
 * checked in two stages: the flag and time scale change in the frame of the press, the menu about
 * 0.2 s later, when the static lifts. A paused game has a time scale of 0, so those delays are
 * measured in real time with RealTimeOf, while the level's opening and the quit to the menu use
 * game time through Tape.FirstTime.
 */
using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.GameFlow;

public class PauseTests
{
    /// <summary>
    /// The objects a test acts on or inspects. The computed properties read the world afresh at
    /// each use, so the same property can give another answer after a step.
    /// </summary>
    private sealed class Rig
    {
        public required Level Level { get; init; }

        public required PlayerMovement Player { get; init; }

        public required Gun Gun { get; init; }

        public required GameEvent GunReceived { get; init; }

        public required DialogueSystem Dialogue { get; init; }

        public required RecordingAdvertService Adverts { get; init; }

        public GameManager Manager => Level.Manager;

        public World World => Level.World;

        public bool Paused => PauseManager.IsPausedIn(World);

        public bool StaticOn => Tape.StaticOn(World);

        public bool MenuShown => Manager.pauseCanvas!.ActiveSelf;

        /// <summary>A press polled in one frame and its release in the next, so two taps in a row are two presses.</summary>
        public void Tap(Key key)
        {
            Level.Tap(key);
            Level.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void Escape_pauses_behind_a_fifth_of_a_second_of_static_and_escape_resumes(float frameTime)
    {
        var rig = Build(frameTime);
        // Level.Tap instead of the rig's own Tap: the extra release frame would put the clock
        // reading below one frame past the press.
        rig.Level.Tap(Key.Escape);
        var at = rig.Level.W.Time.RealTime;
        Assert.True(rig.Paused);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        Assert.True(rig.StaticOn);
        Assert.False(rig.MenuShown);
        Assert.Equal([AdvertRequest.Pause], rig.Adverts.Requests);

        // Game time stands still here, so only the real clock can measure the delay. At 30 frames
        // a second the menu may come between 0.2 s and about 0.233 s after the press; if it has
        // not come within a second, the null result fails the next check.
        var shownAt = RealTimeOf(rig, () => rig.MenuShown, 1);
        Tape.AssertAt(at + 0.2, shownAt, frameTime, "the pause menu");
        Assert.False(rig.StaticOn);
        Assert.False(rig.Manager.obj!.ActiveSelf);
        Assert.False(rig.Manager.settingsCanvas!.ActiveSelf);

        rig.Level.Tap(Key.Escape);
        at = rig.Level.W.Time.RealTime;
        Assert.False(rig.Paused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // Resuming runs time at once but leaves the menu up behind the static; it closes only when
        // the static lifts.
        Assert.True(rig.StaticOn);
        Assert.True(rig.MenuShown);
        var hiddenAt = RealTimeOf(rig, () => !rig.MenuShown, 1);
        Tape.AssertAt(at + 0.2, hiddenAt, frameTime, "the menu closing");
        Assert.False(rig.StaticOn);
        Assert.True(rig.Manager.obj!.ActiveSelf);
        Assert.True(rig.Player.canMove);
        Assert.True(rig.Gun.SceneObject.ActiveSelf);
        Assert.True(rig.Gun.canUseGun);
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void Escape_twice_in_quick_succession_leaves_the_game_running_with_no_menu_and_no_static(float frameTime)
    {
        var rig = Build(frameTime);
        // Two taps take four frames, press and release twice. At the slowest rate, 30 frames a
        // second, that is about 0.133 s, which still falls inside the 0.2 s of static.
        var first = rig.Level.W.Time.RealTime;
        rig.Tap(Key.Escape);
        rig.Tap(Key.Escape);

        // The second press landed while the first one's static was still on.
        Assert.True(rig.Level.W.Time.RealTime - first < 0.2);
        Assert.True(rig.StaticOn);
        // Long enough for the delayed part of both presses to have run, so a menu opened late by
        // the first press would be seen below.
        rig.Level.StepSeconds(0.5);
        Assert.False(rig.Paused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(rig.MenuShown);
        Assert.False(rig.StaticOn);
        Assert.True(rig.Manager.obj!.ActiveSelf);
        Assert.True(rig.Player.canMove);
        Assert.True(rig.Gun.canUseGun);
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void Pausing_stops_game_time_the_stinger_and_the_voice_hides_the_gun_and_keeps_the_player_still(float frameTime)
    {
        var rig = Build(frameTime);
        var stinger = rig.Manager.stingerAudio!;
        var voice = rig.Dialogue.currentSource!;
        var waited = rig.World.CreateObject("Timer").AddComponent<Timer>();
        // A wait of one second in game time. Half of it passes before the pause, and the two
        // seconds spent behind the menu would finish it if game time still ran.
        waited.StartRoutine(waited.Count(1f));
        rig.Level.StepSeconds(0.5);
        Assert.True(stinger.IsPlaying);
        Assert.True(voice.IsPlaying);
        // The stinger loops after 4 s. Build has played about 0.4 s of it and this test adds about
        // 0.5 s before the pause and 0.3 s after, so the position cannot wrap round and a lower
        // value later would mean a restart.
        var stingerAt = stinger.PlayPosition;

        rig.Tap(Key.Escape);
        // Read after the tap, when the time scale is already 0, so a later difference can only
        // come from time running during the pause.
        var gameTime = rig.World.Time.Time;
        var feet = rig.Player.Transform.Position;
        var view = rig.Player.cameraPivot!.Transform.LocalRotation;

        // The player tries to walk and look around behind the menu for two seconds.
        rig.Level.Input.SetKey(Key.W, true);
        rig.Level.Input.SetAxis(InputAxis.MouseX, 1f);
        rig.Level.StepSeconds(2);
        rig.Level.Input.SetKey(Key.W, false);
        rig.Level.Input.SetAxis(InputAxis.MouseX, 0f);

        // Compared to six decimals: two seconds of real frames must add nothing to game time.
        Assert.Equal(gameTime, rig.World.Time.Time, 6);
        Assert.Equal(VoiceState.Paused, stinger.State);
        Assert.Equal(VoiceState.Paused, voice.State);
        Assert.False(rig.Gun.SceneObject.ActiveSelf);
        Assert.False(rig.Gun.canUseGun);
        Assert.Equal(feet, rig.Player.Transform.Position);
        Assert.Equal(view, rig.Player.cameraPivot.Transform.LocalRotation);
        Assert.False(waited.Done);

        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        Assert.Equal(VoiceState.Playing, stinger.State);
        Assert.Equal(VoiceState.Playing, voice.State);

        // The stinger goes on from where it stopped, not from its start; the game-time wait resumes.
        Assert.True(stinger.PlayPosition >= stingerAt);
        // About 0.2 s of the wait is left, after 0.5 s before the pause and 0.3 s since. The limit
        // is a second's worth of frames plus two, roughly 62 at 60 frames a second.
        Assert.True(rig.Level.W.StepUntil(() => waited.Done, (int)(1f / frameTime) + 2));
    }

    [Fact]
    public void On_the_settings_panel_escape_goes_back_to_the_pause_menu_and_the_buttons_switch_panels()
    {
        var rig = Build(1f / 60f);
        rig.Tap(Key.Escape);
        // Outlasts the 0.2 s of static, so the pause menu is up before its buttons are used.
        rig.Level.StepSeconds(0.3);
        rig.Manager.OpenSettings();
        Assert.True(rig.Manager.settingsCanvas!.ActiveSelf);
        Assert.False(rig.MenuShown);

        // With the settings open, Escape only swaps panels. The result is read straight after the
        // tap because this swap does not wait behind static.
        rig.Tap(Key.Escape);
        Assert.True(rig.Paused);
        Assert.True(rig.MenuShown);
        Assert.False(rig.Manager.settingsCanvas.ActiveSelf);

        rig.Manager.OpenSettings();
        rig.Manager.BackToPauseMenu();
        Assert.True(rig.MenuShown);
        // ResumeGame closes the menu after the same delay as Escape, hence the wait before
        // MenuShown is read.
        rig.Manager.ResumeGame();
        rig.Level.StepSeconds(0.3);
        Assert.False(rig.Paused);
        Assert.False(rig.MenuShown);

        // Resume on a running game (a click that lands as the menu closes) does not pause it.
        rig.Manager.ResumeGame();
        rig.Level.StepSeconds(0.3);
        Assert.False(rig.Paused);
    }

    [Fact]
    public void While_pausing_is_not_allowed_escape_does_nothing()
    {
        var rig = Build(1f / 60f);
        rig.Manager.SetCanPause(false);
        rig.Tap(Key.Escape);
        // Gives a menu that comes up after static time to appear, so its absence shows that the
        // press was ignored and not merely delayed.
        rig.Level.StepSeconds(0.3);
        Assert.False(rig.Paused);
        Assert.False(rig.StaticOn);
        Assert.False(rig.MenuShown);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_game_and_getting_it_back_does_not_resume_it()
    {
        var rig = Build(1f / 60f);
        rig.Level.Input.WindowFocused = false;
        // One frame is enough for the lost focus to set the paused flag; the menu follows once the
        // static is over, as it does after Escape.
        rig.Level.Step();
        Assert.True(rig.Paused);
        rig.Level.StepSeconds(0.3);
        Assert.True(rig.MenuShown);
        rig.Level.Input.WindowFocused = true;
        rig.Level.StepSeconds(0.3);
        Assert.True(rig.Paused);

        // Lost again while paused: still paused, nothing toggles.
        rig.Level.Input.WindowFocused = false;
        rig.Level.StepSeconds(0.3);
        Assert.True(rig.Paused);
        Assert.True(rig.MenuShown);
    }

    [Fact]
    public void A_player_held_by_the_dialogue_or_by_anything_else_is_still_held_after_resuming()
    {
        var rig = Build(1f / 60f);
        // A hold by the dialogue has two parts: this flag on the manager and the lock on the
        // player below. Resuming must leave the player locked while the flag is set.
        rig.Manager.controlsLockedByDialogue = true;
        rig.Player.LockControls(true);
        rig.Tap(Key.Escape);
        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        Assert.False(rig.Player.canMove);
        Assert.False(rig.Player.canLook);

        // Held by something other than the dialogue (a dinosaur coming in): the pause gives back
        // only what it took.
        rig.Manager.controlsLockedByDialogue = false;
        rig.Player.LockMove(true);
        // Before this pause the player cannot move but can look, and the same mix must come back.
        // A resume that freed everything would fail the canMove check, and one that freed nothing
        // would fail the canLook check.
        rig.Player.LockCanLook(false);
        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        Assert.False(rig.Player.canMove);
        Assert.True(rig.Player.canLook);
    }

    [Fact]
    public void A_gun_not_yet_received_comes_back_after_a_pause_and_still_hears_its_hand_over()
    {
        // Without keepGunEnabledOnStart the gun's own object is active, but its model, child 0, is
        // hidden and the gun cannot be used. A pause must bring back exactly that state, not a
        // usable gun.
        var rig = Build(1f / 60f, gunReceived: false);
        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        Assert.True(rig.Gun.SceneObject.ActiveSelf);
        Assert.False(rig.Gun.canUseGun);
        Assert.False(rig.Gun.Transform.GetChild(0).SceneObject.ActiveSelf);

        // The pause switched the gun's whole object off and on again. Its subscription to the
        // event has to survive that, or the hand-over would never show the model.
        rig.GunReceived.Raise();
        Assert.True(rig.Gun.recievedGun);
        Assert.True(rig.Gun.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void The_level_opens_behind_three_tenths_of_a_second_of_static(float frameTime)
    {
        // A bare Level, because Build already steps past the opening static that is measured here.
        var level = new Level(frameTime);
        var deck = Tape.Deck(level.World);
        // Switched on before the first step, as if carried in from the scene before, so that the
        // level's opening has something to lift.
        deck.SetVHSEffectActive(true);
        level.Step();
        // Taken after the first frame, in which the level begins its opening; the 0.3 s counts
        // from there.
        var start = level.W.Time.Time;
        Tape.AssertAt(start + 0.3, Tape.FirstTime(level.W, () => !Tape.StaticOn(level.World), 1), frameTime, "the static lifting");
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void Quitting_to_the_menu_runs_time_at_once_covers_the_last_second_with_static_and_loads_the_menu(float frameTime)
    {
        var rig = Build(frameTime);
        // The plain menu brings no persistent object, so static seen after the load belongs to the
        // one that came over from the level.
        Tape.RegisterPlain(rig.World, SceneNames.Menu);
        rig.Tap(Key.Escape);
        rig.Level.StepSeconds(0.3);
        rig.Manager.ReturnToMenu();
        // A second click while already leaving. It must neither move the load time, checked
        // against one second below, nor leave a second scene loaded.
        rig.Manager.ReturnToMenu();
        var at = rig.World.Time.Time;
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(rig.StaticOn);

        // Escape while leaving: the leaving's clock does not stop.
        rig.Tap(Key.Escape);
        Assert.Equal(1f, rig.World.Time.TimeScale);

        // Game time can be used because quitting set the scale back to 1. The limit of two seconds
        // is twice the expected wait, so a late load is reported with its time and not as missing.
        var menuAt = Tape.FirstTime(rig.Level.W, () => rig.World.Scenes.ActiveScene.Name == SceneNames.Menu, 2);
        Tape.AssertAt(at + 1, menuAt, frameTime, "the menu");
        Assert.True(rig.StaticOn);
        // The manager went away with the level's scene: the lookup finds none, and the reference
        // still held by the rig reports that it no longer exists.
        Assert.Null(GameManager.For(rig.World));
        Assert.False(rig.Manager.Exists);
        Assert.Single(rig.World.Scenes.LoadedScenes);
    }

    /// <summary>
    /// Steps frames until the condition holds at the end of one and returns the real clock's
    /// reading then, a moment and not a duration; null if the seconds run out first. A frame is
    /// stepped before the first check, so a condition that already holds is reported one frame on.
    /// </summary>
    private static double? RealTimeOf(Rig rig, Func<bool> condition, double seconds)
    {
        var w = rig.Level.W;
        var end = w.Time.RealTime + seconds;
        while (w.Time.RealTime < end)
        {
            w.Step();
            if (condition())
            {
                return w.Time.RealTime;
            }
        }

        return null;
    }

    /// <summary>
    /// Builds a level ready to be paused. The advert service, PauseManager, canvases and audio
    /// sources are all in place before the first step, and the sounds start after it. With
    /// gunReceived false the gun waits for its event.
    /// </summary>
    private static Rig Build(float frameTime, bool gunReceived = true)
    {
        var level = new Level(frameTime);
        var adverts = new RecordingAdvertService(new Log(new MemoryLogSink()));
        level.World.SetService<IAdvertService>(adverts);
        level.World.CreateObject("PauseManager").AddComponent<PauseManager>();
        Tape.Deck(level.World);
        level.Floor();
        var player = level.Player();
        var dialogue = level.DialogueBox();

        var stinger = level.World.CreateObject("Stinger").AddComponent<AudioSource>();
        stinger.Clip = Level.Tone("stinger", seconds: 4f);
        stinger.Loop = true;
        var voice = level.World.CreateObject("Voice").AddComponent<AudioSource>();
        voice.Clip = Level.Tone("voice", seconds: 6f);

        var received = new GameEvent("Gun received");
        var gunObject = player.playerCamera!.SceneObject.CreateChild("Gun");
        // Must stay the gun's first child, since a test reads the model as child 0.
        gunObject.CreateChild("Model");
        // The fields are set in the initializer, so they already hold their values when the
        // component is added to its object.
        var gun = gunObject.AddComponent(new Gun { keepGunEnabledOnStart = gunReceived, recieveGunEvent = received });

        var pauseCanvas = level.World.CreateObject("Pause menu");
        // Both canvases start hidden: MenuShown reads this object's active flag, and a test must
        // see it change.
        pauseCanvas.SetActive(false);
        var settingsCanvas = level.World.CreateObject("Settings menu");
        settingsCanvas.SetActive(false);
        var m = level.Manager;
        m.pauseCanvas = pauseCanvas;
        m.settingsCanvas = settingsCanvas;
        m.obj = level.World.CreateObject("HUD");
        m.stingerAudio = stinger;
        m.dialogueSystem = dialogue;
        m.gun = gun;
        m.vcrButtonAudio = level.World.CreateObject("Click").AddComponent<AudioSource>();
        m.volumeSlider = settingsCanvas.CreateChild("Volume").AddComponent<UiSlider>();
        level.Step();
        stinger.Play();

        // A line being spoken.
        dialogue.currentSource = voice;
        voice.Play();

        // The level has opened: its 0.3 s of static is over.
        level.StepSeconds(0.4);
        return new Rig { Level = level, Player = player, Gun = gun, GunReceived = received, Dialogue = dialogue, Adverts = adverts };
    }

    /// <summary>
    /// Shows whether game time has passed: the wait counts scaled seconds, so Done stays false for
    /// as long as the time scale is 0.
    /// </summary>
    private sealed class Timer : Component
    {
        public bool Done { get; private set; }

        public IEnumerator Count(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Done = true;
        }
    }
}
