using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>
/// A failing lamp: every <see cref="flickerInterval"/> of game time a brightness is drawn between
/// <see cref="minIntensity"/> and the lamp's own brightness, and the light shows the mean of the
/// last <see cref="smoothing"/> draws. It freezes while the game is paused.
/// </summary>
public sealed class LightFlickerEffect : Component
{
    public Light? light;
    public float minIntensity;
    public float maxIntensity = 1f;
    public int smoothing = 5;
    public float flickerInterval = 0.2f;
    public float nextFlickerTime;
    public Queue<float> smoothQueue = new();
    public float lastSum;

    /// <summary>Forgets the draws so far.</summary>
    public void Reset()
    {
        smoothQueue.Clear();
        lastSum = 0f;
    }

    protected override void OnFirstUpdate()
    {
        smoothQueue = new Queue<float>(Math.Max(smoothing, 1));
        light = GetComponent<Light>();
        if (light != null)
        {
            maxIntensity = light.Intensity;
        }
    }

    protected override void OnUpdate()
    {
        var now = (float)Time.Time;
        if (now < nextFlickerTime)
        {
            return;
        }

        nextFlickerTime = now + flickerInterval;
        if (light == null)
        {
            return;
        }

        while (smoothQueue.Count >= smoothing && smoothQueue.Count > 0)
        {
            lastSum -= smoothQueue.Dequeue();
        }

        var draw = Random.Range(minIntensity, maxIntensity);
        smoothQueue.Enqueue(draw);
        lastSum += draw;
        light.Intensity = lastSum / smoothQueue.Count;
    }
}
