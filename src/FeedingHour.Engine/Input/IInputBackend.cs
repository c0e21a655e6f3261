using System.Numerics;

namespace FeedingHour.Engine.Input;

/// <summary>
/// The devices behind the input layer. The desktop host implements it over its window library; the
/// <see cref="ScriptedInputBackend"/> plays a timeline for tests and automation. The input system
/// calls <see cref="Poll"/> once at the start of each frame's input step and then reads the state.
/// </summary>
/// <remarks>
/// A key pressed and released again between two polls must not be lost: "held" is true for the
/// poll after such a tap, and <see cref="KeyPressCount"/> tells how many presses came since the last
/// poll, so two quick taps in one frame still count as two.
/// </remarks>
public interface IInputBackend
{
    /// <summary>Takes a snapshot of the devices for this frame (the world's frame number and real time).</summary>
    void Poll(int frame, double realTime);

    bool IsKeyHeld(Key key);

    /// <summary>How many times the key went down since the last poll, however briefly; 0 for a device that cannot tell.</summary>
    int KeyPressCount(Key key) => 0;

    bool IsMouseButtonHeld(MouseButton button);

    /// <summary>Mouse movement since the last poll in window pixels, +y down.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>The mouse pointer in window pixels from the top-left corner.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    Vector2 WindowSize { get; }

    int TouchCount { get; }

    TouchPoint GetTouch(int index);

    /// <summary>Whether the window has the keyboard focus; a backend with no window always has it.</summary>
    bool WindowFocused => true;

    /// <summary>A device axis (a gamepad stick, a scripted value) in −1..1; 0 when the device has none.</summary>
    float GetAxis(InputAxis axis);
}
