/*
 * Runs the dialogue system inside a simulated level and checks its timing, its locks and its
 * events. A test builds a level with a chosen frame time, takes the player, interaction and
 * dialogue from it, opens a dialogue and then steps frames or taps keys until the state it wants
 * to see is reached. Expected times are computed from the per-character delays and the waits
 * around them, then compared with the level's own clock, so real time plays no part. A second
 * class checks the component that starts a dialogue when a channel is raised.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Input;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Dialogue;

public class DialogueSystemTests
{
    /// <summary>
    /// Builds a new line on each call, so a test may set a voice, target or channel on it without
    /// touching another test's line. It is internal because the component tests below use it too.
    /// </summary>
    internal static DialogueLine Line(string text, float speed = 1f) => new() { speakerName = "Cop", text = text, speedModifier = speed };

    /// <summary>Seconds from the start of a dialogue until its first line may be dismissed.</summary>
    private static double TimeToDismiss(Level level, DialogueSystem dialogue)
    {
        // The clock is read here and not when the dialogue opened, so call this straight after
        // opening, with no step between, or the result comes out short.
        var start = level.W.Time.Time;
        // The cap turns a line that never finishes into a failed assertion instead of an endless
        // loop. At 0.001 s a frame it allows 20 s, well above the longest expected wait of 5.4 s.
        Assert.True(level.W.StepUntil(() => !dialogue.isLinePlaying, 20_000));
        return level.W.Time.Time - start;
    }

    /// <summary>
    /// The last column is the base delay divided by the speed: 0.052 / 1 = 0.052, 0.052 / 2 = 0.026
    /// and, with the floor of 0.01, 0.052 / 0.01 = 5.2.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.052)]
    [InlineData(true, 1f, 0.03)]
    [InlineData(false, 2f, 0.026)]
    [InlineData(false, 0f, 5.2)] // a factor of 0 or below counts as 0.01
    [InlineData(false, -3f, 5.2)]
    public void Each_character_takes_the_base_delay_divided_by_the_line_speed(bool fast, float speed, double perCharacter)
    {
        var level = new Level(frameTime: 0.001f);
        var (_, _, dialogue) = level.Full();
        // The slow cases type a single character, 5.2 + 0.2 = 5.4 s or about 5,400 frames. Ten
        // characters would need about 52,200 frames and run into the step cap.
        var text = speed <= 0f ? "A" : "Ten chars!";
        dialogue.StartDialogue([Line(text, speed)], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: fast);
        // The 0.2 s is the settle between the last character and the moment the line may be
        // dismissed. Ten characters at 0.052 s give 0.52 + 0.2 = 0.72 s.
        var expected = (text.Length * perCharacter) + 0.2;
        Assert.Equal(expected, TimeToDismiss(level, dialogue), 2);
        Assert.Equal(text, dialogue.dialogueText!.VisibleText.ToString());
        Assert.True(dialogue.continueIndicator!.ActiveSelf);
    }

    [Theory]
    [InlineData(30f, false, 0.052)]
    [InlineData(60f, false, 0.052)]
    [InlineData(144f, false, 0.052)]
    [InlineData(60f, true, 0.03)]
    [InlineData(144f, true, 0.03)]
    public void A_line_takes_the_same_time_at_any_frame_rate(float fps, bool fast, double perCharacter)
    {
        // None of these frame times divides the character delay evenly. At 60 fps 0.052 s is 3.12
        // frames, so rounding each character up to 4 frames would stretch the 55 characters from
        // 2.86 s to about 3.67 s.
        var level = new Level(frameTime: 1f / fps);
        var (_, _, dialogue) = level.Full();
        const string text = "Dorran here. Stay in the office and keep the door shut.";
        dialogue.StartDialogue([Line(text)], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: fast);
        var expected = (text.Length * perCharacter) + 0.2;

        // Time left over from one character goes to the next, so only the last frame can overshoot.
        var took = TimeToDismiss(level, dialogue);
        // The lower bound catches a line that ends early, the upper one allows a single frame of
        // overshoot. The 1e-4 absorbs float rounding in the summed frame times.
        Assert.InRange(took, expected - 1e-4, expected + (1.0 / fps) + 1e-4);
        Assert.Equal(text, dialogue.dialogueText!.VisibleText.ToString());
    }

    [Fact]
    public void Typing_allocates_nothing_per_frame()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        // 400 characters at 0.052 s last 20.8 s, so that typing goes on through the whole
        // measurement.
        dialogue.StartDialogue([Line(new string('x', 400))], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: false);
        // These frames keep the cost of opening the dialogue out of the measured rounds.
        level.Step(5);
        // The lowest of five rounds counts. A one-off allocation spoils only the round it falls
        // in, while one made on every frame shows up in all five and keeps the minimum above zero.
        var fewest = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            level.Step(20);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Without this check a dialogue that had already finished would also pass with zero bytes.
        Assert.True(dialogue.isLinePlaying);
        Assert.Equal(0, fewest);
    }

    [Theory]
    [InlineData(true, 0.03)]
    [InlineData(false, 0.015)]
    public void A_super_fast_line_types_at_the_fast_rate_when_the_last_dialogue_was_fast(bool lastWasFast, double perCharacter)
    {
        var level = new Level(frameTime: 0.001f);
        var (_, _, dialogue) = level.Full();
        // The empty dialogue shows nothing. It is opened only to leave its fast mode behind, which
        // the super fast line then reads to choose between 0.03 and 0.015 s.
        dialogue.StartDialogue([], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: lastWasFast);
        dialogue.SuperFastLine(Line("Ten chars!"));
        // No settle is added here: ten characters take 0.3 s or 0.15 s, and the line counts as
        // finished right after the last one.
        Assert.Equal(10 * perCharacter, TimeToDismiss(level, dialogue), 2);
        Assert.False(dialogue.continueIndicator!.ActiveSelf);

        // It closes by itself a quarter of the usual delay later.
        level.StepSeconds(0.24);
        // The checks at 0.24 s and 0.26 s enclose the close expected at 0.25 s.
        Assert.True(dialogue.dialogueUI!.ActiveSelf);
        level.StepSeconds(0.02);
        Assert.False(dialogue.dialogueUI.ActiveSelf);
    }

    [Fact]
    public void An_empty_line_may_be_dismissed_after_the_settle_and_at_once_with_instant_exit()
    {
        var level = new Level(frameTime: 0.001f);
        var (_, _, dialogue) = level.Full();
        dialogue.StartDialogue([Line(string.Empty)], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: false);
        // With no characters to type, only the 0.2 s settle is left.
        Assert.Equal(0.2, TimeToDismiss(level, dialogue), 2);

        // This opens over the first dialogue, which was never dismissed. The second line keeps the
        // empty one from being the last, so the dialogue does not head for its closing delay.
        dialogue.StartDialogue([Line(string.Empty), Line("x")], isWalkie: false, source: null, onCloseEvent: null, instantExit: true, fastMode: false);
        Assert.Equal(0.0, TimeToDismiss(level, dialogue), 2);
        Assert.False(dialogue.continueIndicator!.ActiveSelf);
    }

    [Fact]
    public void A_press_while_a_line_types_is_ignored_and_not_remembered()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        dialogue.StartDialogue([Line("Hello there."), Line("Second.")], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        // Twelve characters at 0.03 s need 0.36 s plus the settle, so after three frames the press
        // lands in the middle of typing.
        level.Step(3);
        level.Tap(Key.E);
        level.StepSeconds(1);
        // The index points past the line on show, so 1 means the first line is still up. A
        // remembered press would have advanced it to 2 during the second that just passed.
        Assert.Equal(1, dialogue.currentLineIndex);
        Assert.Equal("Hello there.", dialogue.dialogueText!.VisibleText.ToString());

        // The same dialogue also accepts the left mouse button, and this press counts because the
        // line has finished.
        level.TapMouse(MouseButton.Left);
        Assert.Equal(2, dialogue.currentLineIndex);
    }

    [Fact]
    public void Opening_locks_the_player_and_closing_hands_control_back_before_the_close_channel_is_raised()
    {
        var level = new Level();
        var (player, interaction, dialogue) = level.Full();
        var closed = new GameEvent("Closed");
        var seen = new List<string>();
        // The listener records the state at the moment of the raise. Checking after the tap could
        // not tell whether control came back before or after the channel was raised, and the
        // single entry also proves that it was raised once.
        closed.RegisterListener(new Listener(() =>
            seen.Add($"move={player.canMove} look={player.canLook} interact={interaction.canInteract} locked={level.Manager.controlsLockedByDialogue} box={dialogue.dialogueUI!.ActiveSelf}")));

        dialogue.StartDialogue([Line("Hi.")], isWalkie: false, source: null, onCloseEvent: closed, instantExit: false, fastMode: true);
        Assert.False(player.canMove || player.canLook || interaction.canInteract);
        Assert.True(level.Manager.controlsLockedByDialogue);
        Assert.False(dialogue.reticleImage!.SceneObject.ActiveSelf);

        level.StepSeconds(1);
        level.Tap(Key.E);
        // Interaction is given back through its cooldown, which is already running.
        Assert.Equal(["move=True look=True interact=False locked=False box=False"], seen);
        Assert.Null(dialogue.onDialogueClosedEvent);
        Assert.True(dialogue.reticleImage.SceneObject.ActiveSelf);

        // The interaction cooldown must have run out within this time.
        level.StepSeconds(0.3);
        Assert.True(interaction.canInteract);
    }

    [Theory]
    [InlineData(false, 0.0)]
    [InlineData(true, 0.8)]
    public void A_dialogue_with_no_lines_closes_at_once_or_after_the_walkie_wait(bool walkie, double after)
    {
        var level = new Level(frameTime: 0.01f);
        var (player, _, dialogue) = level.Full();
        var walkieStart = new GameEvent("Walkie on");
        var starts = 0;
        walkieStart.RegisterListener(new Listener(() => starts++));
        // Set before opening, because the channel is raised inside the StartDialogue call, as the
        // count checked before any step shows.
        dialogue.startWalkieGameEvent = walkieStart;
        var closed = new GameEvent("Closed");
        var closes = 0;
        closed.RegisterListener(new Listener(() => closes++));

        var start = level.W.Time.Time;
        dialogue.StartDialogue([], isWalkie: walkie, source: null, onCloseEvent: closed, instantExit: false, fastMode: true);
        Assert.Equal(walkie ? 1 : 0, starts);
        Assert.True(level.W.StepUntil(() => closes == 1));
        // For the plain case a single 0.01 s frame would already fail the comparison, so the close
        // has to come without one. The walkie case waits 0.8 s even though there is nothing to
        // show.
        Assert.Equal(after, level.W.Time.Time - start, 2);
        Assert.True(player.canMove);
    }

    [Fact]
    public void A_walkie_call_shows_its_box_only_after_the_radio_clicks_on()
    {
        var level = new Level(frameTime: 0.01f);
        var (player, _, dialogue) = level.Full();
        dialogue.StartDialogue([Line("Come in.")], isWalkie: true, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        // The player is locked as soon as the call opens, before the box appears, so nobody walks
        // off during the wait.
        Assert.False(player.canMove);
        // 0.78 s and then 0.81 s lie on either side of the 0.8 s walkie wait. The index stays 0
        // until the first line really begins.
        level.StepSeconds(0.78);
        Assert.False(dialogue.dialogueUI!.ActiveSelf);
        Assert.Equal(0, dialogue.currentLineIndex);
        level.StepSeconds(0.03);
        Assert.True(dialogue.dialogueUI.ActiveSelf);
        Assert.Equal(1, dialogue.currentLineIndex);
    }

    [Fact]
    public void Voices_play_on_the_given_source_which_is_stopped_and_let_go_at_the_close()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var radio = level.W.Create<AudioSource>("Radio");
        var voice = Level.Tone("Voice", 0.2f, 5f);
        var line = Line("Hi.");
        line.voiceClip = voice;
        level.Step();

        dialogue.StartDialogue([line], isWalkie: false, source: radio, onCloseEvent: null, instantExit: false, fastMode: true);
        // No frame has passed since opening, so the source is chosen and the clip started within
        // the call itself.
        Assert.Same(radio, dialogue.currentSource);
        Assert.Same(voice, radio.Clip);
        Assert.True(radio.IsPlaying);
        Assert.False(dialogue.voiceAudioSource!.IsPlaying);

        level.StepSeconds(1);
        level.Tap(Key.E);
        Assert.False(radio.IsPlaying);
        // The system falls back to its own voice source, so a later dialogue without a source does
        // not speak through the radio.
        Assert.Same(dialogue.voiceAudioSource, dialogue.currentSource);
    }

    [Fact]
    public void A_line_raises_its_channel_and_turns_the_view_to_its_target_when_it_begins()
    {
        var level = new Level();
        var (player, _, dialogue) = level.Full();
        var target = level.World.CreateObject("Window");
        // The target lies along +X. Seen from a yaw of 0 facing +Z, that is a turn of 90 degrees,
        // the angle checked at the end.
        target.Transform.Position = new Vector3(10f, 1.6f, 0f);
        var begun = new GameEvent("Line begun");
        var raised = 0;
        begun.RegisterListener(new Listener(() => raised++));
        var line = Line("Look.");
        line.lookAtTarget = target;
        line.gameEvent = begun;

        dialogue.StartDialogue([line], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        // The channel is raised within the opening call, whereas the turn takes time and is
        // checked after 1.1 s.
        Assert.Equal(1, raised);
        level.StepSeconds(1.1);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_dialogue_opened_from_a_close_channel_keeps_its_own_close_channel()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var firstClosed = new GameEvent("First closed");
        var secondClosed = new GameEvent("Second closed");
        var secondCloses = 0;
        secondClosed.RegisterListener(new Listener(() => secondCloses++));
        // This opens the second dialogue from inside the first one's close. The close must clear
        // its own channel before raising it; clearing afterwards would wipe the one just set here,
        // and the second close would go unheard.
        firstClosed.RegisterListener(new Listener(() => dialogue.StartDialogue([Line("Again.")], isWalkie: false, source: null, onCloseEvent: secondClosed, instantExit: false, fastMode: true)));

        dialogue.StartDialogue([Line("One.")], isWalkie: false, source: null, onCloseEvent: firstClosed, instantExit: false, fastMode: true);
        level.StepSeconds(1);
        level.Tap(Key.E);
        Assert.Same(secondClosed, dialogue.onDialogueClosedEvent);
        level.StepSeconds(1);
        level.Tap(Key.E);
        Assert.Equal(1, secondCloses);
    }

    [Fact]
    public void Dismissing_an_instant_exit_line_by_hand_stops_its_pending_close_from_closing_the_next_dialogue()
    {
        var level = new Level();
        var (player, _, dialogue) = level.Full();
        dialogue.StartDialogue([Line("Bye.")], isWalkie: false, source: null, onCloseEvent: null, instantExit: true, fastMode: true);
        // Typing takes 4 x 0.03 = 0.12 s and the automatic close would follow 1 s later, at about
        // 1.12 s. The tap comes well before that.
        level.StepSeconds(0.3);
        level.Tap(Key.E);
        Assert.False(dialogue.dialogueUI!.ActiveSelf);

        dialogue.StartDialogue([Line("A much longer line that is still typing.")], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        // Long enough to pass the moment when the first line's close would have fired, roughly 0.8
        // s into this dialogue.
        level.StepSeconds(1.2);
        Assert.True(dialogue.dialogueUI.ActiveSelf);
        Assert.False(player.canMove);
    }

    [Fact]
    public void Typing_and_the_walkie_wait_stand_still_while_the_game_is_paused()
    {
        var level = new Level();
        var pause = level.W.Create<FeedingHour.Game.GameFlow.PauseManager>("Pause");
        var (_, _, dialogue) = level.Full();
        dialogue.StartDialogue([Line("A line long enough to pause in.")], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        level.StepSeconds(0.2);
        pause.TogglePause(true);
        var typed = dialogue.dialogueText!.VisibleText.ToString();
        // Guards the comparison below, which would prove nothing if no character had been typed
        // before the pause.
        Assert.NotEmpty(typed);
        level.StepSeconds(2);
        Assert.Equal(typed, dialogue.dialogueText.VisibleText.ToString());

        // Opened while paused, this replaces the half-typed line, but its walkie wait must not
        // advance, so the old text stays for the next two seconds.
        dialogue.StartDialogue([Line("Over.")], isWalkie: true, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        level.StepSeconds(2);
        Assert.Equal(typed, dialogue.dialogueText.VisibleText.ToString());
        pause.TogglePause(true);
        // The 0.8 s wait runs only from here. The remaining 0.05 s covers one character at 0.03 s,
        // and its O differs from the A that began the old text.
        level.StepSeconds(0.85);
        Assert.Equal("O", dialogue.dialogueText.VisibleText[..1].ToString());
    }

    [Fact]
    public void The_last_instant_exit_line_closes_by_itself_after_the_delay()
    {
        var level = new Level();
        var (player, _, dialogue) = level.Full();
        dialogue.StartDialogue([Line("Bye.")], isWalkie: false, source: null, onCloseEvent: null, instantExit: true, fastMode: true);
        // 0.12 s of typing plus the 1 s delay puts the close at 1.12 s. The checks fall at 1.10 s
        // and 1.15 s.
        level.StepSeconds(0.12 + 0.98);
        Assert.True(dialogue.dialogueUI!.ActiveSelf);
        level.StepSeconds(0.05);
        Assert.False(dialogue.dialogueUI.ActiveSelf);
        Assert.True(player.canMove);
    }

    /// <summary>
    /// Wraps a delegate as a channel listener. It runs inside the raise, so the delegate sees the
    /// state of that very moment and may open another dialogue from there.
    /// </summary>
    private sealed class Listener(Action react) : IGameEventListener
    {
        public void OnEventRaised(GameEvent raisedEvent) => react();
    }
}

public class DialogueComponentTests
{
    [Fact]
    public void Each_raise_starts_the_lines_again_after_the_delay()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var channel = new GameEvent("Entered hall");
        var lines = new[] { DialogueSystemTests.Line("Where is everyone?") };
        level.World.CreateObject("Thought").AddComponent(new FeedingHour.Game.DialogueAndCutscenes.Dialogue
        {
            gameEvent = channel,
            myDialogue = lines,
            delayBeforeStartingDialogue = 0.5f,
            fastMode = true,
        });

        channel.Raise();
        level.StepSeconds(0.45);
        // The two steps stop at 0.45 s and 0.55 s, on either side of the 0.5 s delay.
        Assert.Empty(dialogue.currentDialogue);
        level.StepSeconds(0.1);
        Assert.Same(lines, dialogue.currentDialogue);
        Assert.True(dialogue.fastMode);

        // Emptied by hand so that the last check can only pass if the second raise starts the
        // lines again. The array left over from the first raise would satisfy it otherwise.
        dialogue.currentDialogue = [];
        channel.Raise();
        level.StepSeconds(0.55);
        Assert.Same(lines, dialogue.currentDialogue);
    }
}
