using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>A slow sweep of the camera from side to side with a slight drift forward and back, like a security camera on a mount.</summary>
internal sealed class SlowPan : Component
{
    public float yawCentre;
    public float yawAmplitude = 14f;
    public float pitch = 6f;
    public float period = 48f;
    public float drift = 0.6f;

    private Vector3 start;

    protected override void OnCreate() => start = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        var phase = (float)(Time.RealTime * MathF.Tau / period);
        Transform.LocalEulerAngles = new Vector3(pitch, yawCentre + (yawAmplitude * MathF.Sin(phase)), 0f);
        Transform.LocalPosition = start + new Vector3(0f, 0f, drift * MathF.Sin(phase * 0.5f));
    }
}
