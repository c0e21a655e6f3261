namespace FeedingHour.Engine.Input;

/// <summary>
/// The keys the game and its menus read, by physical position (named after a US layout). The desktop
/// host maps its window library's key codes onto these; the input script names them exactly as
/// written here (case does not matter). The numbers are stored in the settings as key bindings, so
/// new keys go at the end.
/// </summary>
public enum Key
{
    None,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Space,
    Enter,
    Escape,
    Tab,
    Backspace,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Minus,
    Equals,
    LeftBracket,
    RightBracket,
    Semicolon,
    Apostrophe,
    Comma,
    Period,
    Slash,
    Backslash,
    Grave,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    CapsLock,
    Keypad0,
    Keypad1,
    Keypad2,
    Keypad3,
    Keypad4,
    Keypad5,
    Keypad6,
    Keypad7,
    Keypad8,
    Keypad9,
}

/// <summary>Mouse buttons by their usual numbers: 0 left, 1 right, 2 middle.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The named axes, read by name ("Horizontal", "Mouse X", ...) or by this enum.</summary>
public enum InputAxis
{
    Horizontal,
    Vertical,
    MouseX,
    MouseY,
}

/// <summary>The named buttons: "Fire1" (left mouse, on-screen fire) and "Fire2" (right mouse, on-screen aim).</summary>
public enum InputButton
{
    Fire1,
    Fire2,
}

/// <summary>One finger on the screen: a stable id for as long as it touches, and where it is in window pixels.</summary>
public readonly record struct TouchPoint(int Id, System.Numerics.Vector2 Position);

/// <summary>Where the last input came from; decides whether the on-screen controls are shown.</summary>
public enum InputDevice
{
    None,
    KeyboardMouse,
    Touch,
}

/// <summary>Names of the axes and buttons as the game's code writes them.</summary>
public static class InputNames
{
    /// <summary>One more than the highest <see cref="Key"/>: the size of a table indexed by key.</summary>
    public const int KeyCount = (int)Key.Keypad9 + 1;

    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";

    public static bool TryGetAxis(string name, out InputAxis axis)
    {
        switch (name)
        {
            case Horizontal:
                axis = InputAxis.Horizontal;
                return true;
            case Vertical:
                axis = InputAxis.Vertical;
                return true;
            case MouseX:
                axis = InputAxis.MouseX;
                return true;
            case MouseY:
                axis = InputAxis.MouseY;
                return true;
            default:
                axis = default;
                return false;
        }
    }

    public static bool TryGetButton(string name, out InputButton button)
    {
        switch (name)
        {
            case Fire1:
                button = InputButton.Fire1;
                return true;
            case Fire2:
                button = InputButton.Fire2;
                return true;
            default:
                button = default;
                return false;
        }
    }
}
