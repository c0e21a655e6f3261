using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>A channel recolours a light and a glowing part with it: a card reader going from red to green.</summary>
internal sealed class RecolourOnEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public Light? light;
    public MeshRenderer? glow;
    public Color4 colour = Color4.White;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (light != null)
        {
            light.Color = colour;
        }

        if (glow != null)
        {
            glow.Material.MainColor = colour;
        }
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
