using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Game.Dev;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// With the developer switch on, K kills the player the way a catch does: controls and gun taken,
/// then the manager's death, so the blood, the static and the way back can be seen without a dinosaur.
/// </summary>
internal sealed class DeveloperDeathKey : Component
{
    public const Key DeathKey = Key.K;

    private InputSystem input = null!;

    protected override void OnCreate() => input = World.GetSystem<InputSystem>();

    protected override void OnUpdate()
    {
        if (!input.GetKeyDown(DeathKey) || DevCheats.For(World) is not { CanCheat: true })
        {
            return;
        }

        var manager = GameManager.For(World);
        if (manager == null || manager.HasBeenKilled || PauseManager.IsPausedIn(World))
        {
            return;
        }

        manager.LockControls(true);
        manager.DisableGun();
        manager.Die();
    }
}
