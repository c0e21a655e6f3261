using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// Mouse motion turns the view while the level plays: the cursor is captured, and handed back while
/// the game is paused (the pause menu wants a pointer) and when the level goes away.
/// </summary>
internal sealed class LevelCursorCapture : Component
{
    private InputSystem? input;

    protected override void OnCreate() => input = World.GetSystem<InputSystem>();

    protected override void OnUpdate()
    {
        if (input != null)
        {
            input.CaptureCursor = PauseManager.instance is not { isGamePaused: true };
        }
    }

    protected override void OnDisable()
    {
        if (input != null)
        {
            input.CaptureCursor = false;
        }
    }
}
