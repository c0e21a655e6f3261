using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;

namespace FeedingHour.Engine.Input;

public enum InputScriptAction
{
    /// <summary>Hold a key or mouse button for a duration (one frame when none is given).</summary>
    Press,

    /// <summary>Hold a key or mouse button until a release.</summary>
    Hold,

    Release,

    /// <summary>Set a device axis until it is set again.</summary>
    Axis,

    /// <summary>Mouse motion in the frame, in window pixels.</summary>
    Look,

    /// <summary>Move the mouse pointer to a window position.</summary>
    Pointer,

    /// <summary>Move the pointer and press a mouse button there for one frame.</summary>
    Click,

    /// <summary>A finger down (or moved) at a window position.</summary>
    Touch,

    /// <summary>A finger lifted.</summary>
    Untouch,

    /// <summary>The window size the backend reports.</summary>
    Window,
}

/// <summary>
/// One step of an input script. It fires at the world's frame <see cref="Frame"/>, or at the first
/// frame whose real time has reached <see cref="Seconds"/>.
/// </summary>
public sealed record InputScriptEvent
{
    public int Line { get; init; }

    /// <summary>The frame to fire at, or 0 when <see cref="Seconds"/> is used.</summary>
    public int Frame { get; init; }

    public double Seconds { get; init; }

    public InputScriptAction Action { get; init; }

    public Key Key { get; init; }

    /// <summary>The mouse button, when the target is one instead of a key.</summary>
    public MouseButton? Mouse { get; init; }

    public InputAxis Axis { get; init; }

    /// <summary>Axis value, motion or position, depending on the action.</summary>
    public Vector2 Value { get; init; }

    public int TouchId { get; init; }

    /// <summary>How long a press lasts: frames, or seconds when <see cref="DurationInSeconds"/> is set; 0 is one frame.</summary>
    public double Duration { get; init; }

    public bool DurationInSeconds { get; init; }
}

/// <summary>
/// A timeline of input for tests and automation, read from the text format described in
/// <c>src/FeedingHour.Engine/Input/README.md</c>. Parsing never throws: a malformed line gives an
/// error naming its line number.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Scripts larger than this are refused unread. A step a frame for an hour of play is about
    /// four megabytes; anything much larger is a wrong file, not a script.
    /// </summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>How much of a bad line an error message quotes.</summary>
    private const int QuotedCharacters = 60;

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private InputScript(List<InputScriptEvent> events)
    {
        Events = events;
    }

    public IReadOnlyList<InputScriptEvent> Events { get; }

    public static bool TryLoad(string path, [NotNullWhen(true)] out InputScript? script, [NotNullWhen(false)] out string? error)
    {
        script = null;
        byte[] bytes;
        int length;
        try
        {
            // Read through a stream, not by the length the file claims: a pipe has none.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = new byte[Math.Min(MaxFileBytes + 1, stream.CanSeek ? (int)Math.Min(stream.Length + 1, MaxFileBytes + 1) : 64 * 1024)];
            length = 0;
            int got;
            while ((got = stream.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += got;
                if (length > MaxFileBytes)
                {
                    error = $"{path}: the input script is larger than the {MaxFileBytes / (1024 * 1024)} MiB limit; is it the right file?";
                    return false;
                }

                if (length == bytes.Length)
                {
                    Array.Resize(ref bytes, Math.Min(bytes.Length * 2, MaxFileBytes + 1));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot read the input script: {e.Message}";
            return false;
        }

        var text = Decode(bytes.AsSpan(0, length));
        if (text == null)
        {
            error = $"{path}: this is not an input script: it holds binary data, not text.";
            return false;
        }

        if (TryParse(text, out script, out var parseError))
        {
            error = null;
            return true;
        }

        error = $"{path}: {parseError}";
        return false;
    }

    public static bool TryParse(string text, [NotNullWhen(true)] out InputScript? script, [NotNullWhen(false)] out string? error)
    {
        var events = new List<InputScriptEvent>();
        var lines = (text ?? string.Empty).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            for (var w = 0; w < words.Length; w++)
            {
                // No word of a good step is this long; a quoted one must not flood the error message.
                if (words[w].Length > QuotedCharacters)
                {
                    words[w] = string.Concat(words[w].AsSpan(0, QuotedCharacters), "...");
                }
            }

            var problem = ParseLine(words, i + 1, out var ev);
            if (problem != null)
            {
                script = null;
                error = $"line {i + 1}: {problem} (in \"{Quote(lines[i])}\")";
                return false;
            }

            events.Add(ev!);
        }

        script = new InputScript(events);
        error = null;
        return true;
    }

    /// <summary>The text of a script file, or null when it is not text (bad UTF-8, or control characters).</summary>
    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }

        foreach (var c in text)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                return null;
            }
        }

        return text;
    }

    /// <summary>A bad line as an error quotes it: trimmed, and cut short when long.</summary>
    private static string Quote(string line)
    {
        var trimmed = line.Trim();
        return trimmed.Length <= QuotedCharacters ? trimmed : string.Concat(trimmed.AsSpan(0, QuotedCharacters), "...");
    }

    private static string? ParseLine(string[] words, int lineNumber, out InputScriptEvent? ev)
    {
        ev = null;
        if (!words[0].StartsWith('@'))
        {
            return "a step starts with its time: @FRAME or @SECONDSs (e.g. @30 or @1.5s)";
        }

        if (!TryParseTime(words[0][1..], out var frame, out var seconds))
        {
            return $"'{words[0]}' is not a time: use @FRAME (a whole number from 1) or @SECONDSs";
        }

        if (words.Length < 2)
        {
            return "the time is not followed by an action";
        }

        var args = words.AsSpan(2);
        var e = new InputScriptEvent { Line = lineNumber, Frame = frame, Seconds = seconds };
        switch (words[1].ToUpperInvariant())
        {
            case "PRESS":
                {
                    if (args.Length is < 1 or > 3)
                    {
                        return "press takes a key or button, optionally followed by 'for DURATION'";
                    }

                    var target = ParseTarget(args[0], out var key, out var mouse);
                    if (target != null)
                    {
                        return target;
                    }

                    double duration = 0;
                    var inSeconds = false;
                    if (args.Length > 1)
                    {
                        if (args.Length != 3 || !args[1].Equals("for", StringComparison.OrdinalIgnoreCase) || !TryParseDuration(args[2], out duration, out inSeconds))
                        {
                            return "a press lasts 'for FRAMES' or 'for SECONDSs' (e.g. for 10 or for 0.5s)";
                        }
                    }

                    ev = e with { Action = InputScriptAction.Press, Key = key, Mouse = mouse, Duration = duration, DurationInSeconds = inSeconds };
                    return null;
                }

            case "HOLD":
            case "RELEASE":
                {
                    var action = words[1].Equals("hold", StringComparison.OrdinalIgnoreCase) ? InputScriptAction.Hold : InputScriptAction.Release;
                    if (args.Length != 1)
                    {
                        return $"{words[1].ToLowerInvariant()} takes one key or button";
                    }

                    var target = ParseTarget(args[0], out var key, out var mouse);
                    if (target != null)
                    {
                        return target;
                    }

                    ev = e with { Action = action, Key = key, Mouse = mouse };
                    return null;
                }

            case "AXIS":
                {
                    // "Mouse X" may be written with its space.
                    string name;
                    string valueText;
                    if (args.Length == 3 && args[0].Equals("Mouse", StringComparison.OrdinalIgnoreCase))
                    {
                        name = args[0] + args[1];
                        valueText = args[2];
                    }
                    else if (args.Length == 2)
                    {
                        name = args[0];
                        valueText = args[1];
                    }
                    else
                    {
                        return "axis takes a name (Horizontal, Vertical, MouseX, MouseY) and a value";
                    }

                    if (!Enum.TryParse<InputAxis>(name, ignoreCase: true, out var axis) || !Enum.IsDefined(axis) || char.IsDigit(name[0]))
                    {
                        return $"unknown axis '{name}': use Horizontal, Vertical, MouseX or MouseY";
                    }

                    if (!TryNumber(valueText, out var value))
                    {
                        return $"'{valueText}' is not a number";
                    }

                    ev = e with { Action = InputScriptAction.Axis, Axis = axis, Value = new Vector2(value, 0f) };
                    return null;
                }

            case "LOOK":
            case "POINTER":
            case "WINDOW":
                {
                    var action = words[1].ToUpperInvariant() switch
                    {
                        "LOOK" => InputScriptAction.Look,
                        "POINTER" => InputScriptAction.Pointer,
                        _ => InputScriptAction.Window,
                    };
                    if (args.Length != 2 || !TryNumber(args[0], out var x) || !TryNumber(args[1], out var y))
                    {
                        return $"{words[1].ToLowerInvariant()} takes two numbers: X Y";
                    }

                    if (action == InputScriptAction.Window && (x < 1 || y < 1))
                    {
                        return "a window is at least 1 × 1 pixels";
                    }

                    ev = e with { Action = action, Value = new Vector2(x, y) };
                    return null;
                }

            case "CLICK":
                {
                    if (args.Length is not (2 or 3) || !TryNumber(args[0], out var x) || !TryNumber(args[1], out var y))
                    {
                        return "click takes X Y and optionally left, right or middle";
                    }

                    var button = MouseButton.Left;
                    if (args.Length == 3)
                    {
                        switch (args[2].ToUpperInvariant())
                        {
                            case "LEFT":
                                break;
                            case "RIGHT":
                                button = MouseButton.Right;
                                break;
                            case "MIDDLE":
                                button = MouseButton.Middle;
                                break;
                            default:
                                return $"'{args[2]}' is not a mouse button: use left, right or middle";
                        }
                    }

                    ev = e with { Action = InputScriptAction.Click, Mouse = button, Value = new Vector2(x, y) };
                    return null;
                }

            case "TOUCH":
                {
                    if (args.Length != 3 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !TryNumber(args[1], out var x) || !TryNumber(args[2], out var y))
                    {
                        return "touch takes a finger id (a whole number from 0) and X Y";
                    }

                    ev = e with { Action = InputScriptAction.Touch, TouchId = id, Value = new Vector2(x, y) };
                    return null;
                }

            case "UNTOUCH":
                {
                    if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    {
                        return "untouch takes a finger id";
                    }

                    ev = e with { Action = InputScriptAction.Untouch, TouchId = id };
                    return null;
                }

            default:
                return $"unknown action '{words[1]}': use press, hold, release, axis, look, pointer, click, touch, untouch or window";
        }
    }

    private static string? ParseTarget(string word, out Key key, out MouseButton? mouse)
    {
        key = Key.None;
        mouse = null;
        switch (word.ToUpperInvariant())
        {
            case "MOUSELEFT" or "MOUSE0" or "FIRE1":
                mouse = MouseButton.Left;
                return null;
            case "MOUSERIGHT" or "MOUSE1" or "FIRE2":
                mouse = MouseButton.Right;
                return null;
            case "MOUSEMIDDLE" or "MOUSE2":
                mouse = MouseButton.Middle;
                return null;
            default:
                break;
        }

        if (word.Length > 0 && !char.IsDigit(word[0]) && Enum.TryParse(word, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key))
        {
            return null;
        }

        return $"unknown key or button '{word}' (keys: E, LeftShift, Escape, Up, F11, ...; buttons: MouseLeft, MouseRight, MouseMiddle, Fire1, Fire2)";
    }

    private static bool TryParseTime(string text, out int frame, out double seconds)
    {
        frame = 0;
        seconds = 0;
        if (text.EndsWith('s') || text.EndsWith('S'))
        {
            return TryNumber(text[..^1], out var s) && s >= 0 && (seconds = s) >= 0;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1;
    }

    private static bool TryParseDuration(string text, out double duration, out bool inSeconds)
    {
        inSeconds = text.EndsWith('s') || text.EndsWith('S');
        if (inSeconds)
        {
            var ok = TryNumber(text[..^1], out var s);
            duration = s;
            return ok && s > 0;
        }

        var whole = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames);
        duration = frames;
        return whole && frames >= 1;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
