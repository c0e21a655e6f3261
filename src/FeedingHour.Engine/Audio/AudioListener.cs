using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Audio;

/// <summary>
/// The ears of the scene, normally on the current camera's object: 3D sources are heard from its
/// position and orientation. One listener is active at a time; when several are enabled, the one
/// enabled most recently wins, and disabling it hands over to the previous one still enabled.
/// Without any listener, 3D sources are heard from the world origin facing +Z.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? system;

    /// <summary>True while this is the listener 3D sources are heard from.</summary>
    public bool IsActiveListener => system != null && ReferenceEquals(system.ActiveListener, this);

    protected internal override void OnEnable()
    {
        system ??= World.GetSystem<AudioSystem>();
        system.AddListener(this);
    }

    protected internal override void OnDisable() => system?.RemoveListener(this);
}
