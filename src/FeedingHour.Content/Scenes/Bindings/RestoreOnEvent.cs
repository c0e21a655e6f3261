using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// Keeps one copy of a thing in its place: made at the start, and made again on the channel (a
/// checkpoint's reload) if the one before is gone — the egg taken before a death is back in the nest.
/// </summary>
internal sealed class RestoreOnEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public ObjectTemplate? template;

    private SceneObject? current;

    public SceneObject? Current => current is { Exists: true } ? current : null;

    public void OnEventRaised(GameEvent raisedEvent) => Restore();

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    protected override void OnCreate() => Restore();

    private void Restore()
    {
        if (Current != null || template == null)
        {
            return;
        }

        current = Spawn(template, Transform.Position, Transform.Rotation, SceneObject);
    }
}
