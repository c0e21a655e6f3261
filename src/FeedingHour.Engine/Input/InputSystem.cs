using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Input;

/// <summary>
/// The game's one view of its input: named axes, buttons, keys and mouse buttons, raised alike by the
/// devices behind <see cref="Backend"/> and by the on-screen touch controls.
/// </summary>
/// <remarks>
/// <para>Everything is sampled once, in the frame's input step: the backend is polled, the UI takes
/// its pointer presses (so an on-screen button raises its key in the very frame it is touched), the
/// held state is combined, and the went-down / went-up edges are computed. Every read during the rest
/// of the frame returns that snapshot, however often it is made.</para>
/// <para>Axes are raw (no smoothing): "Horizontal" and "Vertical" in −1..1 from WASD, the arrows, the
/// on-screen joystick and any device axis, the largest reading winning; "Mouse X" and "Mouse Y" from
/// mouse motion while <see cref="CaptureCursor"/> is set (pixels × <see cref="MousePixelsToAxis"/>,
/// up and right positive) plus drags on the on-screen look pad.</para>
/// </remarks>
public sealed class InputSystem : IWorldSystem
{
    /// <summary>Axis units per pixel of mouse motion.</summary>
    public const float MousePixelsToAxis = 0.1f;

    private static readonly int KeyCount = (int)Key.F12 + 1;
    private const int MouseButtonCount = 3;
    private const int ButtonCount = 2;
    private const int AxisCount = 4;

    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyWasHeld = new bool[KeyCount];
    private readonly bool[] keyRaised = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[MouseButtonCount];
    private readonly bool[] mouseWasHeld = new bool[MouseButtonCount];
    private readonly bool[] mouseDeviceHeld = new bool[MouseButtonCount];
    private readonly bool[] mouseRaised = new bool[MouseButtonCount];
    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonWasHeld = new bool[ButtonCount];
    private readonly bool[] buttonRaised = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount];
    private readonly float[] raisedAxes = new float[AxisCount];
    private readonly List<TouchPoint> touches = [];
    private readonly HashSet<string> warnedNames = [];
    private readonly List<UiPointer> uiPointers = [];
    private readonly List<IOnScreenControl> controls = [];

    private World? world;
    private Vector2 mouseDelta;

    public IInputBackend? Backend { get; set; }

    /// <summary>
    /// Set by the game while mouse motion should turn the view (in the level, not in menus). The host
    /// captures the cursor while it is set; mouse motion reaches "Mouse X"/"Mouse Y" only then.
    /// </summary>
    public bool CaptureCursor { get; set; }

    /// <summary>The mouse pointer in window pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The mouse pointer in reference UI units (1280 × 720, height-matched; see <see cref="UiCanvas"/>).</summary>
    public Vector2 PointerPositionUi => UiCanvas.WindowToReference(PointerPosition, WindowSize, UiCanvas.DefaultReferenceSize, UiScaleMode.MatchHeight);

    /// <summary>Mouse motion of this frame in window pixels, +y down, whether or not the cursor is captured.</summary>
    public Vector2 MouseDelta => mouseDelta;

    public Vector2 WindowSize { get; private set; } = UiCanvas.DefaultReferenceSize;

    public int TouchCount => touches.Count;

    /// <summary>Real time of the last key, mouse button or mouse motion; negative before any.</summary>
    public double LastKeyboardMouseTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Real time of the last frame with a finger on the screen; negative before any.</summary>
    public double LastTouchTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Whether the window has the keyboard focus (always, without a window).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>True in the frame in which the window lost the focus: the level pauses itself on it.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>The device used most recently.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The frame whose input is held (the world's frame number).</summary>
    public int Frame { get; private set; }

    void IWorldSystem.Attach(World owner)
    {
        world = owner;
        owner.OnStep(FrameStep.Input, Poll);
    }

    // ---- reading ---------------------------------------------------------------------------------

    public float GetAxis(InputAxis axis) => axes[(int)axis];

    /// <summary>The axis by name; an unknown name is 0 and logs one warning.</summary>
    public float GetAxis(string name) => InputNames.TryGetAxis(name, out var axis) ? axes[(int)axis] : Unknown(name, "axis");

    /// <summary>The same as <see cref="GetAxis(string)"/>: axes are never smoothed.</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    public bool GetButton(InputButton button) => buttonHeld[(int)button];

    public bool GetButtonDown(InputButton button) => buttonHeld[(int)button] && !buttonWasHeld[(int)button];

    public bool GetButtonUp(InputButton button) => !buttonHeld[(int)button] && buttonWasHeld[(int)button];

    public bool GetButton(string name) => InputNames.TryGetButton(name, out var b) ? GetButton(b) : Unknown(name, "button") != 0;

    public bool GetButtonDown(string name) => InputNames.TryGetButton(name, out var b) ? GetButtonDown(b) : Unknown(name, "button") != 0;

    public bool GetButtonUp(string name) => InputNames.TryGetButton(name, out var b) ? GetButtonUp(b) : Unknown(name, "button") != 0;

    public bool GetKey(Key key) => IsKey(key) && keyHeld[(int)key];

    /// <summary>True only in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => IsKey(key) && keyHeld[(int)key] && !keyWasHeld[(int)key];

    /// <summary>True only in the frame in which the key came up.</summary>
    public bool GetKeyUp(Key key) => IsKey(key) && !keyHeld[(int)key] && keyWasHeld[(int)key];

    public bool GetMouseButton(int button) => IsMouse(button) && mouseHeld[button];

    public bool GetMouseButtonDown(int button) => IsMouse(button) && mouseHeld[button] && !mouseWasHeld[button];

    public bool GetMouseButtonUp(int button) => IsMouse(button) && !mouseHeld[button] && mouseWasHeld[button];

    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);

    public bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);

    public bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    /// <summary>Whether the mouse device itself holds a button this frame (on-screen taps excluded).</summary>
    public bool IsMouseDeviceHeld(MouseButton button) => mouseDeviceHeld[(int)button];

    public TouchPoint GetTouch(int index) => touches[index];

    // ---- raising (on-screen controls) --------------------------------------------------------------

    // Raised input lasts for the frame being polled: on-screen controls raise it from
    // IOnScreenControl.RaiseInput, inside the input step, before the edges are computed.

    /// <summary>Holds a key for this frame, as an on-screen control does while it is pressed.</summary>
    public void RaiseKey(Key key)
    {
        if (IsKey(key))
        {
            keyRaised[(int)key] = true;
        }
    }

    public void RaiseButton(InputButton button) => buttonRaised[(int)button] = true;

    public void RaiseMouseButton(MouseButton button) => mouseRaised[(int)button] = true;

    /// <summary>
    /// Adds an on-screen reading to an axis for this frame: "Horizontal"/"Vertical" keep the reading of
    /// largest size among all sources, "Mouse X"/"Mouse Y" add up.
    /// </summary>
    public void RaiseAxis(InputAxis axis, float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        ref var slot = ref raisedAxes[(int)axis];
        slot = IsLookAxis(axis) ? slot + value : Larger(slot, value);
    }

    /// <summary>Adds an on-screen control, asked once a frame in the input step to raise its input.</summary>
    public void AddControl(IOnScreenControl control)
    {
        if (!controls.Contains(control))
        {
            controls.Add(control);
        }
    }

    public void RemoveControl(IOnScreenControl control) => controls.Remove(control);

    // ---- the input step ---------------------------------------------------------------------------

    private void Poll()
    {
        var w = world!;
        var realTime = w.Time.RealTime;
        Frame = w.Time.FrameCount;
        ReadDevices(Frame, realTime);
        var ui = w.FindSystem<UiSystem>();
        PointUi(ui);
        RaiseOnScreenControls();
        Combine();
        NoteDevice(realTime);
        NavigateUi(ui);
    }

    private void ReadDevices(int frame, double realTime)
    {
        Array.Copy(keyHeld, keyWasHeld, KeyCount);
        Array.Copy(mouseHeld, mouseWasHeld, MouseButtonCount);
        Array.Copy(buttonHeld, buttonWasHeld, ButtonCount);
        Array.Clear(keyRaised);
        Array.Clear(mouseRaised);
        Array.Clear(buttonRaised);
        Array.Clear(raisedAxes);
        touches.Clear();

        var backend = Backend;
        if (backend == null)
        {
            Array.Clear(keyHeld);
            Array.Clear(mouseDeviceHeld);
            mouseDelta = Vector2.Zero;
            FocusLost = false;
            return;
        }

        backend.Poll(frame, realTime);
        var focused = backend.WindowFocused;
        FocusLost = WindowFocused && !focused;
        WindowFocused = focused;
        for (var k = 1; k < KeyCount; k++)
        {
            keyHeld[k] = backend.IsKeyHeld((Key)k);
        }

        for (var b = 0; b < MouseButtonCount; b++)
        {
            mouseDeviceHeld[b] = backend.IsMouseButtonHeld((MouseButton)b);
        }

        mouseDelta = Finite(backend.MouseDelta);
        PointerPosition = Finite(backend.PointerPosition);
        var size = backend.WindowSize;
        if (size.X >= 1 && size.Y >= 1 && float.IsFinite(size.X) && float.IsFinite(size.Y))
        {
            WindowSize = size;
        }

        var count = backend.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var t = backend.GetTouch(i);
            touches.Add(t with { Position = Finite(t.Position) });
        }
    }

    private void PointUi(UiSystem? ui)
    {
        if (ui == null)
        {
            // Without any UI every finger is a tap of the screen.
            if (touches.Count > 0)
            {
                RaiseMouseButton(MouseButton.Left);
            }

            return;
        }

        ui.WindowSize = WindowSize;
        uiPointers.Clear();
        uiPointers.Add(new UiPointer(UiSystem.MousePointerId, PointerPosition, mouseDeviceHeld[(int)MouseButton.Left]));
        for (var i = 0; i < touches.Count; i++)
        {
            uiPointers.Add(new UiPointer(touches[i].Id, touches[i].Position, true));
        }

        ui.ProcessPointers(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uiPointers));

        // A finger that came down on no control is a tap of the screen, which the game reads as
        // mouse button 0 (to move the dialogue on).
        for (var i = 0; i < touches.Count; i++)
        {
            if (!ui.IsPointerOnUi(touches[i].Id))
            {
                RaiseMouseButton(MouseButton.Left);
            }
        }
    }

    private void RaiseOnScreenControls()
    {
        for (var i = 0; i < controls.Count; i++)
        {
            try
            {
                controls[i].RaiseInput(this);
            }
            catch (Exception e)
            {
                world!.Log.Error($"An on-screen control failed to raise its input: {e}");
            }
        }
    }

    private void NavigateUi(UiSystem? ui)
    {
        if (ui == null)
        {
            return;
        }

        if (GetKeyDown(Key.Up))
        {
            ui.Navigate(UiNavigation.Up);
        }

        if (GetKeyDown(Key.Down))
        {
            ui.Navigate(UiNavigation.Down);
        }

        if (GetKeyDown(Key.Left))
        {
            ui.Navigate(UiNavigation.Left);
        }

        if (GetKeyDown(Key.Right))
        {
            ui.Navigate(UiNavigation.Right);
        }

        if (GetKeyDown(Key.Enter))
        {
            ui.Submit();
        }
    }

    private void Combine()
    {
        for (var k = 1; k < KeyCount; k++)
        {
            keyHeld[k] |= keyRaised[k];
        }

        for (var b = 0; b < MouseButtonCount; b++)
        {
            mouseHeld[b] = mouseDeviceHeld[b] || mouseRaised[b];
        }

        buttonHeld[(int)InputButton.Fire1] = mouseDeviceHeld[(int)MouseButton.Left] || buttonRaised[(int)InputButton.Fire1];
        buttonHeld[(int)InputButton.Fire2] = mouseDeviceHeld[(int)MouseButton.Right] || buttonRaised[(int)InputButton.Fire2];

        var backend = Backend;
        var h = KeyAxis(Key.D, Key.Right, Key.A, Key.Left);
        var v = KeyAxis(Key.W, Key.Up, Key.S, Key.Down);
        h = Larger(Larger(h, raisedAxes[(int)InputAxis.Horizontal]), DeviceAxis(backend, InputAxis.Horizontal));
        v = Larger(Larger(v, raisedAxes[(int)InputAxis.Vertical]), DeviceAxis(backend, InputAxis.Vertical));
        axes[(int)InputAxis.Horizontal] = Math.Clamp(h, -1f, 1f);
        axes[(int)InputAxis.Vertical] = Math.Clamp(v, -1f, 1f);

        var look = CaptureCursor ? new Vector2(mouseDelta.X, -mouseDelta.Y) * MousePixelsToAxis : Vector2.Zero;
        axes[(int)InputAxis.MouseX] = look.X + raisedAxes[(int)InputAxis.MouseX] + DeviceAxis(backend, InputAxis.MouseX);
        axes[(int)InputAxis.MouseY] = look.Y + raisedAxes[(int)InputAxis.MouseY] + DeviceAxis(backend, InputAxis.MouseY);
    }

    private void NoteDevice(double realTime)
    {
        if (touches.Count > 0)
        {
            LastTouchTime = realTime;
            LastDevice = InputDevice.Touch;
            return;
        }

        var used = mouseDelta != Vector2.Zero;
        for (var b = 0; b < MouseButtonCount && !used; b++)
        {
            used = mouseDeviceHeld[b];
        }

        // Keys held only by on-screen controls are touch use, not keyboard use.
        for (var k = 1; k < KeyCount && !used; k++)
        {
            used = keyHeld[k] && !keyRaised[k];
        }

        if (used)
        {
            LastKeyboardMouseTime = realTime;
            LastDevice = InputDevice.KeyboardMouse;
        }
    }

    private float KeyAxis(Key positive, Key positiveAlt, Key negative, Key negativeAlt)
    {
        var value = 0f;
        if (keyHeld[(int)positive] || keyHeld[(int)positiveAlt])
        {
            value += 1f;
        }

        if (keyHeld[(int)negative] || keyHeld[(int)negativeAlt])
        {
            value -= 1f;
        }

        return value;
    }

    private static float DeviceAxis(IInputBackend? backend, InputAxis axis)
    {
        var value = backend?.GetAxis(axis) ?? 0f;
        return float.IsFinite(value) ? value : 0f;
    }

    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static bool IsLookAxis(InputAxis axis) => axis is InputAxis.MouseX or InputAxis.MouseY;

    private static bool IsKey(Key key) => key > Key.None && (int)key < KeyCount;

    private static bool IsMouse(int button) => button is >= 0 and < MouseButtonCount;

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    private float Unknown(string name, string kind)
    {
        if (warnedNames.Add(name))
        {
            world?.Log.Warning($"Input: unknown {kind} \"{name}\"; it reads as 0.");
        }

        return 0f;
    }
}
