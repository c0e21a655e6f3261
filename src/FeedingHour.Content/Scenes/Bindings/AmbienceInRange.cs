using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// A place's loop that plays only while the listener is near it: it fades in inside its range and
/// out beyond it, and stops once silent. A spatial source keeps a little of its level at any
/// distance, so without this the fridge would hum in the security office; and a stopped source
/// costs the mixer nothing.
/// </summary>
internal sealed class AmbienceInRange : Component
{
    public AudioSource? source;
    public float range = 12f;
    public float fadeSeconds = 0.8f;

    private float volume;
    private float level;
    private Transform? listener;

    protected override void OnCreate()
    {
        if (source != null)
        {
            volume = source.Volume;
            source.Volume = 0f;
            source.Loop = true;
        }
    }

    protected override void OnUpdate()
    {
        if (source == null)
        {
            return;
        }

        if (listener is not { SceneObject.Exists: true })
        {
            listener = World.FindFirst<AudioListener>()?.Transform;
            if (listener == null)
            {
                return;
            }
        }

        var inside = (listener.Position - source.Transform.Position).LengthSquared() < range * range;
        var target = inside ? 1f : 0f;
        if (level == target)
        {
            return;
        }

        level = GameMath.MoveTowards(level, target, Time.DeltaTime / MathF.Max(fadeSeconds, 0.01f));
        source.Volume = volume * level;
        if (level > 0f && !source.IsPlaying)
        {
            source.Play();
        }
        else if (level <= 0f && source.IsPlaying)
        {
            source.Stop();
        }
    }
}
