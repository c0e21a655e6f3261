using System.Numerics;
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

    protected override void OnFirstUpdate()
    {
        if (movement?.controller is not { } controller)
        {
            return;
        }

        movement.HidePlayer();
        movement.LockMove(false);
        controller.height = movement.targetControllerHeight;
        controller.center = movement.targetControllerCenter;
        movement.currentCameraY = movement.targetCameraY;
        if (movement.cameraPivot != null)
        {
            var p = movement.cameraPivot.Transform.LocalPosition;
            movement.cameraPivot.Transform.LocalPosition = new Vector3(p.X, movement.targetCameraY, p.Z);
        }
    }
}
