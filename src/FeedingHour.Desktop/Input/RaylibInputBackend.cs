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
internal sealed class RaylibInputBackend : IInputBackend
{
    private const float StickDeadZone = 0.15f;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private readonly bool[] keys = new bool[KeyMap.Length];
    private readonly bool[] mouse = new bool[3];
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
        for (var i = 1; i < KeyMap.Length; i++)
        {
            // Pressed-since-last-poll keeps a tap that was released before the frame came.
            keys[i] = Raylib.IsKeyDown(KeyMap[i]) || Raylib.IsKeyPressed(KeyMap[i]);
        }

        for (var b = 0; b < mouse.Length; b++)
        {
            mouse[b] = Raylib.IsMouseButtonDown((RlMouseButton)b) || Raylib.IsMouseButtonPressed((RlMouseButton)b);
        }

        MouseDelta = Raylib.GetMouseDelta();
        PointerPosition = Raylib.GetMousePosition();
        WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowFocused = Raylib.IsWindowFocused();
        PollTouches();
        PollGamepad();
    }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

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

    private void PollGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            Array.Clear(axes);
            return;
        }

        axes[(int)InputAxis.Horizontal] = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        axes[(int)InputAxis.Vertical] = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        axes[(int)InputAxis.MouseX] = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        axes[(int)InputAxis.MouseY] = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    private static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : value;

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.F12 + 1];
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
        return map;
    }
}
