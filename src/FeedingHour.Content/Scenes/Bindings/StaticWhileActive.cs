using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// The tape's static object: while it is active the host draws the full-screen static. The game
/// switches the object; the picture is the host's.
/// </summary>
internal sealed class StaticWhileActive : Component
{
    protected override void OnEnable() => ScreenEffects.For(World).StaticOn = true;

    protected override void OnDisable() => ScreenEffects.For(World).StaticOn = false;
}
