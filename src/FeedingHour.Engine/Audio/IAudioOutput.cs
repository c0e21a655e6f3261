namespace FeedingHour.Engine.Audio;

/// <summary>
/// Where mixed sound goes. An output pulls interleaved stereo float periods from the mixer with
/// <see cref="AudioMixer.Render"/> at its own pace (a device callback, a wall-clock thread, or by
/// hand in tests); that pace is the audio clock. A device output should pull from the device's own
/// thread (its callback), not from the frame loop, so the clock keeps running through a slow frame.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Begins pulling from <paramref name="mixer"/>. Called once, on the main thread, when the output is attached.</summary>
    void Start(AudioMixer mixer);

    /// <summary>
    /// Called on the main thread in the audio step, after the frame's commands were handed to the
    /// mixer. Outputs that pull on their own thread do nothing here; outputs driven by the frame loop
    /// render up to the present.
    /// </summary>
    void OnFrame();
}
