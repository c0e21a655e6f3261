using System.Numerics;

namespace FeedingHour.Engine.Input;

/// <summary>
/// The devices behind the input layer. The desktop host implements it over its window library; the
/// <see cref="ScriptedInputBackend"/> plays a timeline for tests and automation. The input system
/// calls <see cref="Poll"/> once at the start of each frame's input step and then reads the state.
/// </summary>
/// <remarks>
/// "Held" should also be true for one poll after a press that was released again before the poll
/// came (a very quick tap), so that no key press is lost between two frames.
/// </remarks>
public interface IInputBackend
{
    /// <summary>Takes a snapshot of the devices for this frame (the world's frame number and real time).</summary>
    void Poll(int frame, double realTime);

    bool IsKeyHeld(Key key);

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
