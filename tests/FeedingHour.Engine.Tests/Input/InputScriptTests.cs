/*
 * Checks the text format for scripted input: how it parses, how it plays through
 * ScriptedInputBackend, and how bad text or files become error messages. Playback tests step a
 * test world while an InputProbe records one string per frame, so index 0 of a recording is frame
 * 1. The main test runs one plan twice, once as a script and once through a hand-written
 * LiveBackend, and expects equal recordings. The backend has to be in place before the first step,
 * because recording starts there. InputScriptFileTests covers loading by path, with files written
 * to a temporary folder.
 */
using System.Numerics;
using FeedingHour.Engine.Input;

namespace FeedingHour.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// The plan in the first test mirrors this text by hand, so a change here needs the same change
    /// there. The last press starts at frame 10 and lasts 3 frames, so a run of 14 frames also sees
    /// Fire2 let go.
    /// </summary>
    private const string Script = """
        # a short walk, a chat and a click
        @1 window 1280 720
        @2 press W for 3      # frames 2, 3, 4
        @3 press E            # frame 3 only
        @3 look 10 -5
        @4 hold LeftShift
        @5 axis Horizontal 0.5
        @6 release LeftShift
        @6 click 100 200
        @0.1s press C         # 0.1 s of real time is frame 6 at 60 frames a second
        @7 axis Horizontal 0
        @8 touch 1 300 400
        @9 untouch 1
        @9 pointer 640 360
        @10 press Fire2 for 0.05s
        """;

    /// <summary>A device driven frame by frame, the way a live window reports it.</summary>
    private sealed class LiveBackend : IInputBackend
    {
        public readonly HashSet<Key> keys = [];
        /// <summary>
        /// Indexed by the numeric value of MouseButton; index 1 is the one that Fire2 reads.
        /// </summary>
        public readonly bool[] mouse = new bool[3];
        public readonly float[] axes = new float[4];
        public readonly List<TouchPoint> touches = [];

        /// <summary>
        /// Called on each poll with the frame number to set the device state for that frame. While
        /// it is null the state carries over, apart from the motion.
        /// </summary>
        public Action<int>? plan;

        public Vector2 MouseDelta { get; set; }

        public Vector2 PointerPosition { get; set; }

        public Vector2 WindowSize { get; set; } = new(1280f, 720f);

        public int TouchCount => touches.Count;

        public void Poll(int frame, double realTime)
        {
            // Motion belongs to a single frame, so it is cleared before the plan may set it.
            // Otherwise the motion of frame 3 would show again in frame 4.
            MouseDelta = Vector2.Zero;
            plan?.Invoke(frame);
        }

        public bool IsKeyHeld(Key key) => keys.Contains(key);

        public bool IsMouseButtonHeld(MouseButton button) => mouse[(int)button];

        public TouchPoint GetTouch(int index) => touches[index];

        public float GetAxis(InputAxis axis) => axes[(int)axis];
    }

    /// <summary>
    /// Swaps the given backend in for the fixture's own, runs the world, and returns one line per
    /// frame. Both runs share this formatter, so any difference between the lists comes from the
    /// backends.
    /// </summary>
    private static List<string> Record(IInputBackend backend, int frames)
    {
        var f = new InputFixture();
        f.Input.Backend = backend;
        // The look axes read 0 unless the cursor is captured, so without this both runs would
        // agree on MX and MY without exercising the look action.
        f.Input.CaptureCursor = true;
        var probe = f.World.Create<InputProbe>();
        probe.read = i =>
            $"W{i.GetKey(Key.W)}/{i.GetKeyDown(Key.W)} E{i.GetKeyDown(Key.E)}/{i.GetKeyUp(Key.E)} Sh{i.GetKey(Key.LeftShift)} C{i.GetKeyDown(Key.C)} " +
            $"M0{i.GetMouseButtonDown(0)}/{i.GetMouseButtonUp(0)} F1{i.GetButton("Fire1")} F2{i.GetButton("Fire2")} " +
            $"H{i.GetAxis("Horizontal")} V{i.GetAxis("Vertical")} MX{i.GetAxis("Mouse X")} MY{i.GetAxis("Mouse Y")} P{i.PointerPosition} T{i.TouchCount}";
        f.World.Step(frames);
        return probe.seen;
    }

    [Fact]
    public void A_script_drives_the_same_values_as_live_input_frame_by_frame()
    {
        Assert.True(InputScript.TryParse(Script, out var script, out var error), error);
        var scripted = Record(new ScriptedInputBackend(script), 14);

        var live = new LiveBackend();
        live.plan = frame =>
        {
            // Every key is stated as held or not in each frame, so it is let go in the first frame
            // outside its range: W goes up in frame 5.
            Toggle(live.keys, Key.W, frame is >= 2 and <= 4);
            Toggle(live.keys, Key.E, frame == 3);
            Toggle(live.keys, Key.LeftShift, frame is 4 or 5);
            Toggle(live.keys, Key.C, frame == 6);
            live.mouse[0] = frame == 6;
            live.mouse[1] = frame is >= 10 and <= 12; // 0.05 s from frame 10 ends at frame 13
            live.axes[(int)InputAxis.Horizontal] = frame is 5 or 6 ? 0.5f : 0f;
            if (frame == 3)
            {
                live.MouseDelta = new Vector2(10f, -5f);
            }

            if (frame == 6)
            {
                live.PointerPosition = new Vector2(100f, 200f);
            }

            if (frame == 9)
            {
                live.PointerPosition = new Vector2(640f, 360f);
            }

            // Emptying the list each frame ends the touch of frame 8 in frame 9, which is what
            // untouch does in the script.
            live.touches.Clear();
            if (frame == 8)
            {
                live.touches.Add(new TouchPoint(1, new Vector2(300f, 400f)));
            }
        };

        var expected = Record(live, 14);
        Assert.Equal(expected, scripted);

        // The script really did something in the frames that matter.
        Assert.Contains("ETrue/False", scripted[2], StringComparison.Ordinal);
        // Index 2 is frame 3, where "look 10 -5" is scaled by 0.1 and the vertical sign is
        // flipped, giving 1 and 0.5.
        Assert.Contains("MX1 MY0.5", scripted[2], StringComparison.Ordinal);
        Assert.Contains("H0.5", scripted[4], StringComparison.Ordinal);
        Assert.Contains("T1", scripted[7], StringComparison.Ordinal);
    }

    private static void Toggle(HashSet<Key> keys, Key key, bool held)
    {
        if (held)
        {
            keys.Add(key);
        }
        else
        {
            keys.Remove(key);
        }
    }

    [Theory]
    [InlineData("@1 press E\npress W", 2, "starts with its time")]
    [InlineData("@0 press E", 1, "not a time")]
    [InlineData("@-3 press E", 1, "not a time")]
    [InlineData("@1.5 press E", 1, "not a time")]
    [InlineData("@xs press E", 1, "not a time")]
    [InlineData("# fine\n\n@2 jump", 3, "unknown action 'jump'")]
    [InlineData("@2 press Q9", 1, "unknown key or button 'Q9'")]
    [InlineData("@2 press 5", 1, "unknown key or button '5'")]
    [InlineData("@2 press E for", 1, "for FRAMES")]
    [InlineData("@2 press E for 0", 1, "for FRAMES")]
    [InlineData("@2 press E during 3", 1, "for FRAMES")]
    [InlineData("@2 axis Jump 1", 1, "unknown axis 'Jump'")]
    [InlineData("@2 axis Horizontal lots", 1, "'lots' is not a number")]
    [InlineData("@2 axis Horizontal NaN", 1, "'NaN' is not a number")]
    [InlineData("@2 click 10", 1, "click takes X Y")]
    [InlineData("@2 click 10 10 thumb", 1, "'thumb' is not a mouse button")]
    [InlineData("@2 touch -1 10 10", 1, "finger id")]
    [InlineData("@2 window 0 720", 1, "at least 1 × 1")]
    [InlineData("@2", 1, "not followed by an action")]
    [InlineData("@2 release", 1, "release takes one key")]
    public void A_malformed_line_is_reported_with_its_number_and_never_throws(string text, int line, string message)
    {
        Assert.False(InputScript.TryParse(text, out var script, out var error));
        Assert.Null(script);
        Assert.StartsWith($"line {line}: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_ignore_case_and_Mouse_X_may_keep_its_space()
    {
        // The text mixes bare line feeds with a carriage return pair, so both line endings are
        // covered. "2S" has to set the seconds flag, and the axis value is carried in the X part
        // of Value.
        Assert.True(InputScript.TryParse("@1 PRESS leftshift FOR 2S\n@2 axis Mouse X 1.5\r\n@3 Click 1 2 RIGHT", out var script, out var error), error);
        Assert.Equal(Key.LeftShift, script.Events[0].Key);
        Assert.True(script.Events[0].DurationInSeconds);
        Assert.Equal(InputAxis.MouseX, script.Events[1].Axis);
        Assert.Equal(1.5f, script.Events[1].Value.X);
        Assert.Equal(MouseButton.Right, script.Events[2].Mouse);
    }

    [Fact]
    public void The_example_in_the_input_notes_parses_and_plays()
    {
        // Climbs from the test output folder until a folder holds the solution file. At the drive
        // root Parent is null, which ends the loop and fails the check below.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "FeedingHour.slnx")))
        {
            folder = folder.Parent;
        }

        Assert.NotNull(folder);
        var notes = File.ReadAllText(Path.Combine(folder.FullName, "src", "FeedingHour.Engine", "Input", "README.md"));
        var start = notes.IndexOf("```\n# walk forward", StringComparison.Ordinal);
        Assert.True(start >= 0, "the example block is missing from the notes");
        // Adding 4 skips the three backticks and the line feed. The search for the closing fence
        // starts there too, or it would find the opening fence again.
        var body = notes[(start + 4)..notes.IndexOf("```", start + 4, StringComparison.Ordinal)];
        Assert.True(InputScript.TryParse(body, out var script, out var error), error);
        Assert.Equal(8, script.Events.Count);

        var backend = new ScriptedInputBackend(script);
        var f = new InputFixture();
        f.Input.Backend = backend;
        // 220 frames are about 3.7 seconds at 60 a second, which must be enough for all eight
        // events to end.
        f.World.Step(220);
        Assert.True(backend.Finished);
    }

    [Fact]
    public void A_missing_file_is_an_error_message_not_an_exception()
    {
        // The fresh GUID keeps the name from matching a file that already exists.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.txt");
        Assert.False(InputScript.TryLoad(path, out _, out var error));
        Assert.Contains(path, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hold_outlasts_a_shorter_press_of_the_same_key_only_when_released_explicitly()
    {
        // The press alone would end after frame 2, but the hold that starts in frame 2 keeps E
        // down until the release in frame 6. That gives five held frames and then two up.
        Assert.True(InputScript.TryParse("@1 press E for 2\n@2 hold E\n@6 release E", out var script, out _));
        var f = new InputFixture(script);
        var probe = f.World.Create<InputProbe>();
        probe.read = i => i.GetKey(Key.E) ? "1" : "0";
        f.World.Step(7);
        Assert.Equal("1111100", string.Concat(probe.seen));
    }
}

public class InputScriptFileTests
{
    [Fact]
    public void A_binary_file_is_named_and_not_echoed()
    {
        using var temp = new Storage.TempFolder();
        var path = temp.File("photo.png");
        var bytes = new byte[3000];
        // The fixed seed gives the same bytes on each run, and comparing the whole message proves
        // that none of them are quoted in it.
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        Assert.False(InputScript.TryLoad(path, out _, out var error));
        Assert.Equal($"{path}: this is not an input script: it holds binary data, not text.", error);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_with_the_cap_in_the_message()
    {
        using var temp = new Storage.TempFolder();
        var path = temp.File("huge.txt");
        using (var stream = File.Create(path))
        {
            var line = "@1 press W\n"u8.ToArray();
            // The loop ends only once the count has passed the cap. With 8 MiB, or 8,388,608
            // bytes, that takes 762,601 lines of 11 bytes, 3 bytes over. Each line is valid, so
            // only the size can be the reason for refusal.
            for (long written = 0; written <= InputScript.MaxFileBytes; written += line.Length)
            {
                stream.Write(line);
            }
        }

        Assert.False(InputScript.TryLoad(path, out _, out var error));
        Assert.Contains("larger than the 8 MiB limit", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_with_a_byte_order_mark_loads_and_a_long_bad_line_is_quoted_short()
    {
        using var temp = new Storage.TempFolder();
        var path = temp.File("script.txt");
        // These three bytes are the UTF-8 byte order mark; left in the text, they would stand
        // before the @ that has to open the line.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "@2 press E\n"u8]);
        Assert.True(InputScript.TryLoad(path, out var script, out var error), error);
        Assert.Equal(Key.E, script.Events[0].Key);

        // Overwrites the same file with one unknown key of 5000 letters. The message may quote
        // only a short piece of it, ending in an ellipsis.
        File.WriteAllText(path, "@2 press " + new string('Q', 5000));
        Assert.False(InputScript.TryLoad(path, out _, out error));
        Assert.DoesNotContain(new string('Q', 100), error, StringComparison.Ordinal);
        Assert.EndsWith("...\")", error, StringComparison.Ordinal);
    }
}
