using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.GameFlow;

/// <summary>A marker that spins and bobs at an objective; channels show and hide it.</summary>
public sealed class ObjectiveArrow : Component, IGameEventListener
{
    public float rotationSpeed = 90f;
    public float bobbingHeight = 0.25f;
    public float bobbingSpeed = 2f;
    public Vector3 startPosition;
    public GameEvent? enableOnEvent;
    public GameEvent? disableOnEvent;

    private MeshRenderer? meshRenderer;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == enableOnEvent)
        {
            SetShown(true);
        }

        if (raisedEvent == disableOnEvent)
        {
            SetShown(false);
        }
    }

    protected override void OnEnable()
    {
        enableOnEvent?.RegisterListener(this);
        disableOnEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        enableOnEvent?.UnregisterListener(this);
        disableOnEvent?.UnregisterListener(this);
    }

    protected override void OnFirstUpdate()
    {
        SetShown(false);
        startPosition = Transform.Position;
    }

    protected override void OnUpdate()
    {
        Transform.Rotation = GameMath.AngleAxis(rotationSpeed * Time.DeltaTime, Vector3.UnitY) * Transform.Rotation;
        var bob = bobbingHeight * MathF.Sin((float)Time.Time * bobbingSpeed);
        Transform.Position = new Vector3(startPosition.X, startPosition.Y + bob, startPosition.Z);
    }

    private void SetShown(bool shown)
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer != null)
        {
            meshRenderer.Enabled = shown;
        }
    }
}
