using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// Plays the static's moving picture: while active, the snow and the tracking bands roll on in real
/// time (a paused game's static still moves). Its object also carries the hiss that goes with it.
/// </summary>
internal sealed class TapeStaticPicture : Component
{
    private ScreenEffects? effects;

    protected override void OnEnable() => effects = ScreenEffects.For(World);

    protected override void OnUpdate() => effects?.AdvancePicture(Time.RealDeltaTime);
}
