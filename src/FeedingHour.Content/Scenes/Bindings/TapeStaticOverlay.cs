using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// The full-screen tape static as a scene object: while this object is active the host draws the
/// static over the whole picture, and when it goes inactive (or away) the static is gone.
/// </summary>
internal sealed class TapeStaticOverlay : Component
{
    protected override void OnEnable() => ScreenEffects.For(World).StaticOn = true;

    protected override void OnDisable() => ScreenEffects.For(World).StaticOn = false;
}
