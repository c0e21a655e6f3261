using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Audio;

/// <summary>
/// Connects the world's mixer to something that pulls from it: the sound device when there is one,
/// otherwise a silent output that keeps the audio clock running, so the game plays the same either way.
/// Also runs --record-audio.
/// </summary>
internal sealed class HostAudio
{
    private AudioSystem? audio;
    private WavRecorder? recorder;

    /// <summary>True when the mixer plays through a real device.</summary>
    public bool DevicePlaying { get; private set; }

    /// <summary>True once a recording stopped early because its file could not be written.</summary>
    public bool RecordingFailed { get; private set; }

    /// <summary>
    /// Picks the output. Headless runs never touch a device; given a <paramref name="frameClock"/>, the
    /// silent output follows that clock frame by frame instead of the system clock.
    /// </summary>
    public void Attach(World world, bool useDevice, IWallClock? frameClock, string? recordPath, Log log)
    {
        audio = world.GetSystem<AudioSystem>();
        if (useDevice && RaylibAudioOutput.TryOpenDevice())
        {
            audio.SetOutput(new RaylibAudioOutput());
            DevicePlaying = true;
            log.Info($"Sound plays through the device: {AudioMixer.SampleRate} Hz stereo, {RaylibAudioOutput.BufferFrames} frames per buffer.");
        }
        else
        {
            if (useDevice)
            {
                log.Warning("No audio device could be opened; the game runs silent, with the audio clock kept running.");
            }

            audio.SetOutput(frameClock != null ? new HeadlessAudioOutput(frameClock) : new HeadlessAudioOutput());
        }

        if (recordPath != null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(recordPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            recorder = WavRecorder.Create(recordPath, log: log);
            audio.StartRecording(recorder);
            log.Info($"Recording the mix to {recordPath}.");
        }
    }

    /// <summary>Finishes the recording and lets go of the device.</summary>
    public void Finish(Log log)
    {
        if (audio == null)
        {
            return;
        }

        if (recorder != null)
        {
            audio.StopRecording();
            var frames = recorder.FramesWritten;
            var dropped = recorder.DroppedFrames;
            recorder.Dispose();
            RecordingFailed = recorder.Failure != null;
            recorder = null;
            log.Info($"Recorded {frames / (double)AudioMixer.SampleRate:0.00} s of audio{(dropped > 0 ? $" ({dropped} frames lost)" : string.Empty)}.");
        }

        audio.SetOutput(null);
        audio = null;
    }
}
