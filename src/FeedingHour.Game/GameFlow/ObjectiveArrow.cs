/*
 * Turns and bobs a marker around the position it held on its first update, while switching toggles
 * only its mesh renderer, so the motion carries on while hidden.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.GameFlow;

/// <summary>A marker that spins and bobs at an objective; channels show and hide it.</summary>
public sealed class ObjectiveArrow : SwitchedByChannels
{
    public float rotationSpeed = 90f;
    public float bobbingHeight = 0.25f;
    public float bobbingSpeed = 2f;
    public Vector3 startPosition;

    private MeshRenderer? meshRenderer;

    protected override void OnFirstUpdate()
    {
        Switch(on: false);
        startPosition = Transform.Position;
    }

    protected override void OnUpdate()
    {
        Transform.Rotation = GameMath.AngleAxis(rotationSpeed * Time.DeltaTime, Vector3.UnitY) * Transform.Rotation;
        // Offset from the stored height, not the current one, so it cannot build up: 0.25 swings
        // from 0.25 below to 0.25 above, repeating about every 3.14 seconds at speed 2.
        var bob = bobbingHeight * MathF.Sin((float)Time.Time * bobbingSpeed);
        Transform.Position = new Vector3(startPosition.X, startPosition.Y + bob, startPosition.Z);
    }

    protected override void Switch(bool on)
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer != null)
        {
            meshRenderer.Enabled = on;
        }
    }
}
