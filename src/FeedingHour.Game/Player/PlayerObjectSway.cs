using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Player;

/// <summary>
/// Keeps an object at its rest offset from the camera while its rotation trails the camera's
/// turning and catches up at <see cref="moveDuration"/> per second.
/// </summary>
public sealed class PlayerObjectSway : Component
{
    public SceneObject? playerCameraTransform;

    /// <summary>Used as a follow rate per second.</summary>
    public float moveDuration = 1f;

    public Vector3 initialLocalPosition;
    public Vector3 currentLocalPosition;
    public Quaternion currentStartRotation = Quaternion.Identity;

    protected override void OnFirstUpdate()
    {
        if (playerCameraTransform == null)
        {
            return;
        }

        initialLocalPosition = playerCameraTransform.Transform.InverseTransformPoint(Transform.Position);
        currentLocalPosition = initialLocalPosition;
        currentStartRotation = Transform.Rotation;
    }

    protected override void OnLateUpdate()
    {
        if (playerCameraTransform == null)
        {
            return;
        }

        var view = playerCameraTransform.Transform;
        var k = Math.Clamp(Time.DeltaTime * moveDuration, 0f, 1f);
        var p = currentLocalPosition + ((initialLocalPosition - currentLocalPosition) * k);
        Transform.Position = view.TransformPoint(p);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(currentStartRotation, view.Rotation, k));
        currentLocalPosition = view.InverseTransformPoint(Transform.Position);
        currentStartRotation = Transform.Rotation;
    }
}
