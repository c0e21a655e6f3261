using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// A light that is at full strength the frame it is made and dies away over <see cref="seconds"/>:
/// the shotgun's flash, which lights the hall and whatever stands in it for a blink, so a player
/// sees that a shot went off and what it went into.
/// </summary>
internal sealed class FadingFlash : Component
{
    public Light? flash;
    public float peakIntensity = 4f;
    public float seconds = 0.12f;

    private float elapsed;

    protected override void OnCreate()
    {
        if (flash != null)
        {
            flash.Intensity = peakIntensity;
        }
    }

    protected override void OnUpdate()
    {
        if (flash == null || !flash.Enabled)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        var left = 1f - (elapsed / seconds);
        if (left <= 0f)
        {
            flash.Enabled = false;
            return;
        }

        // Squared, so the flash is a bright blink with a short tail rather than a slow dimming.
        flash.Intensity = peakIntensity * left * left;
    }
}
