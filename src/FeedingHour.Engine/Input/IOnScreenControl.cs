namespace FeedingHour.Engine.Input;

/// <summary>
/// An on-screen control that raises input: asked once a frame, in the input step after the UI has
/// taken the frame's presses, to call <see cref="InputSystem.RaiseKey"/>, <see cref="InputSystem.RaiseButton"/>,
/// <see cref="InputSystem.RaiseAxis"/> and the like for what it holds.
/// </summary>
public interface IOnScreenControl
{
    void RaiseInput(InputSystem input);
}
