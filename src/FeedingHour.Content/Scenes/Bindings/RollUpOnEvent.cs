using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>A shutter or gate that rolls up out of the way when its channel is raised, easing to a stop.</summary>
internal sealed class RollUpOnEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public SceneObject? curtain;
    public float rise = 2.2f;
    public float seconds = 1.6f;

    private Vector3 closed;
    private float progress = -1f;

    public bool IsOpen => progress >= 1f;

    /// <summary>Down again, as it was made (a checkpoint's reload), ready to roll up on the next raise.</summary>
    public void Close()
    {
        progress = -1f;
        if (curtain != null)
        {
            curtain.Transform.LocalPosition = closed;
        }
    }

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (progress < 0f)
        {
            progress = 0f;
        }
    }

    protected override void OnCreate()
    {
        if (curtain != null)
        {
            closed = curtain.Transform.LocalPosition;
        }
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    protected override void OnUpdate()
    {
        if (curtain == null || progress < 0f || progress >= 1f)
        {
            return;
        }

        progress = MathF.Min(1f, progress + (Time.DeltaTime / MathF.Max(seconds, 0.01f)));
        var eased = 1f - ((1f - progress) * (1f - progress));
        curtain.Transform.LocalPosition = closed + new Vector3(0f, rise * eased, 0f);
    }
}
