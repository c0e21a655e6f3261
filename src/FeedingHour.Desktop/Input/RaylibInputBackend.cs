using System.Numerics;
using FeedingHour.Engine.Input;
using Raylib_cs;
using EngineMouseButton = FeedingHour.Engine.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace FeedingHour.Desktop.Input;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad, read from the window library once per frame. Keys
/// are by physical position (the library names them after a US layout), so WASD stays under the left
/// hand on any keyboard layout.
/// </summary>
/// <remarks>
/// The library's "down" and "pressed" states only see where a key is when the events are collected,
/// so a key pressed and released between two frames would look untouched. Its queue of pressed keys
/// keeps every press, however short: each poll drains it, and a key found there counts as held for
/// that poll and reports how many presses it had. The queue is filled when the events are collected
/// (after each frame is shown) and emptied at the next collection, so it must be drained every frame
/// and by this reader alone.
/// Mouse buttons have no such queue in the library; a click it never saw (pressed and released
/// between two collections) is taken from the X server's raw presses (<see cref="RawButtonPresses"/>)
/// and held for one poll, so a quick tap still fires or clicks. A raw press the library did see,
/// in this poll or the last, is the same click and is not counted again.
/// The pad works the menus and the pause through the keys they read: the D-pad is the arrows, the
/// bottom face button Enter, the right face button and Start are Escape.
/// </remarks>
internal sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    private const float StickDeadZone = 0.15f;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] FromLibrary = BuildReverseMap();

    private static readonly (GamepadButton Button, Key Key)[] PadKeys =
    [
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    ];

    private readonly bool[] keys = new bool[KeyMap.Length];
    private readonly int[] presses = new int[KeyMap.Length];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] librarySawButton = new bool[3];
    private readonly RawButtonPresses? rawPresses = RawButtonPresses.Open();
    private readonly TouchPoint[] touches = new TouchPoint[10];
    private readonly float[] axes = new float[4];
    private int touchCount;

    public Vector2 MouseDelta { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public Vector2 WindowSize { get; private set; } = new(1280f, 720f);

    public int TouchCount => touchCount;

    public bool WindowFocused { get; private set; } = true;

    public void Poll(int frame, double realTime)
    {
        Array.Clear(presses);
        DrainPressedKeys();
        for (var i = 1; i < KeyMap.Length; i++)
        {
            keys[i] = presses[i] > 0 || (KeyMap[i] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[i]));
        }

        WindowFocused = Raylib.IsWindowFocused();
        rawPresses?.Collect();
        for (var b = 0; b < mouse.Length; b++)
        {
            var seen = Raylib.IsMouseButtonDown((RlMouseButton)b) || Raylib.IsMouseButtonPressed((RlMouseButton)b);

            // Drained every poll, seen or not, so a press the library saw is never kept for later.
            var rawCount = rawPresses?.Take(b) ?? 0;
            var unseenClick = rawCount > 0 && !seen && !librarySawButton[b] && WindowFocused;
            mouse[b] = seen || unseenClick;
            librarySawButton[b] = seen;
        }

        MouseDelta = Raylib.GetMouseDelta();
        PointerPosition = Raylib.GetMousePosition();
        WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        PollTouches();
        PollGamepad();
    }

    public void Dispose() => rawPresses?.Dispose();

    public bool IsKeyHeld(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public int KeyPressCount(Key key) => (uint)key < (uint)presses.Length ? presses[(int)key] : 0;

    public bool IsMouseButtonHeld(EngineMouseButton button) => (uint)button < (uint)mouse.Length && mouse[(int)button];

    public TouchPoint GetTouch(int index) => touches[index];

    public float GetAxis(InputAxis axis) => (uint)axis < (uint)axes.Length ? axes[(int)axis] : 0f;

    private void PollTouches()
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), touches.Length);
        touchCount = 0;

        // On a desktop the library reports the held left button as touch 0 at the pointer; that is
        // the mouse, already reported as such, not a finger.
        if (count == 1 && Raylib.GetTouchPointId(0) == 0 && mouse[0] && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), PointerPosition) < 1f)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            touches[touchCount++] = new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        }
    }

    private void DrainPressedKeys()
    {
        // The library keeps at most 16 presses a frame; more than that in 1/60 s is not a person.
        for (var n = 0; n < 64; n++)
        {
            var code = Raylib.GetKeyPressed();
            if (code <= 0)
            {
                return;
            }

            if (code < FromLibrary.Length && FromLibrary[code] != Key.None)
            {
                presses[(int)FromLibrary[code]]++;
            }
        }
    }

    private void PollGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            Array.Clear(axes);
            return;
        }

        for (var i = 0; i < PadKeys.Length; i++)
        {
            var (button, key) = PadKeys[i];
            if (Raylib.IsGamepadButtonPressed(0, button))
            {
                presses[(int)key]++;
            }

            keys[(int)key] |= Raylib.IsGamepadButtonDown(0, button) || Raylib.IsGamepadButtonPressed(0, button);
        }

        axes[(int)InputAxis.Horizontal] = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        axes[(int)InputAxis.Vertical] = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        axes[(int)InputAxis.MouseX] = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        axes[(int)InputAxis.MouseY] = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    private static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : value;

    private static Key[] BuildReverseMap()
    {
        var reverse = new Key[512];
        for (var k = 1; k < KeyMap.Length; k++)
        {
            var code = (int)KeyMap[k];
            if (code > 0 && code < reverse.Length)
            {
                reverse[code] = (Key)k;
            }
        }

        return reverse;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputNames.KeyCount];
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        map[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backslash] = KeyboardKey.Backslash;
        map[(int)Key.Grave] = KeyboardKey.Grave;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.CapsLock] = KeyboardKey.CapsLock;
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
        {
            map[(int)k] = KeyboardKey.Kp0 + (k - Key.Keypad0);
        }

        return map;
    }
}
