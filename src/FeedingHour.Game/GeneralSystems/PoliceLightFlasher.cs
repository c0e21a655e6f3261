using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>A police car's lights through the glass: red and blue in turn, each flasher at a rate of its own.</summary>
public sealed class PoliceLightFlasher : Component
{
    public Light? redLight;
    public Light? blueLight;
    public float flashInterval = 0.5f;
    public float timer;

    protected override void OnFirstUpdate()
    {
        if (redLight != null)
        {
            redLight.Enabled = true;
        }

        if (blueLight != null)
        {
            blueLight.Enabled = false;
        }

        flashInterval += Random.Range(-0.1f, 0.1f);
    }

    protected override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (timer < flashInterval)
        {
            return;
        }

        if (redLight != null)
        {
            redLight.Enabled = !redLight.Enabled;
        }

        if (blueLight != null)
        {
            blueLight.Enabled = !blueLight.Enabled;
        }

        timer = 0f;
    }
}
