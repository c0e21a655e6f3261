using FeedingHour.Engine.Core;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// A player placed in a duct (a development start there) begins crouched, at once: standing up in a
/// crawlway would push the capsule out through the roof.
/// </summary>
internal sealed class StartCrouched : Component
{
    public PlayerMovement? movement;

    protected override void OnFirstUpdate() => movement?.CrouchAtOnce();
}
