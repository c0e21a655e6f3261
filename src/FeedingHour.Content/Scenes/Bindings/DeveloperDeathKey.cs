using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Game.Dev;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// With the developer switch on, K kills the player the way a catch does (see <see cref="DeveloperKill"/>),
/// except while a film holds them.
/// </summary>
internal sealed class DeveloperDeathKey : Component
{
    public const Key DeathKey = Key.K;

    private InputSystem input = null!;

    protected override void OnCreate() => input = World.GetSystem<InputSystem>();

    protected override void OnUpdate()
    {
        if (input.GetKeyDown(DeathKey))
        {
            DeveloperKill.TryKill(World);
        }
    }
}
