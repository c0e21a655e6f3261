using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Audio;

/// <summary>
/// A test world whose mixer is pulled by a headless output on the fake wall clock and recorded to an
/// in-memory float WAV, so a test can play sounds, step frames and then read back every sample.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = AudioMixer.SampleRate;

    private readonly MemoryStream wav = new();
    private readonly WavRecorder recorder;
    private float[]? recorded;

    public AudioRig(float frameTime = 1f / 60f)
    {
        Test = new TestWorld(frameTime);
        Audio = Test.World.GetSystem<AudioSystem>();
        Output = new HeadlessAudioOutput(Test.WallClock);
        Audio.SetOutput(Output);
        recorder = new WavRecorder(wav, WavSampleFormat.Float32, leaveOpen: true);
        Audio.StartRecording(recorder);
    }

    public TestWorld Test { get; }

    public AudioSystem Audio { get; }

    public HeadlessAudioOutput Output { get; }

    public AudioSource Source(AudioClip? clip = null, string name = "Speaker")
    {
        var source = Test.Create<AudioSource>(name);
        source.Clip = clip;
        return source;
    }

    /// <summary>Index of the output frame the next rendered period starts at.</summary>
    public long MixedFrames => Audio.Mixer.FramesMixed;

    /// <summary>Finishes the recording and returns it, interleaved left/right.</summary>
    public float[] Recording()
    {
        if (recorded == null)
        {
            Audio.StopRecording();
            recorder.Dispose();
            wav.Position = 0;
            var clip = WavFile.Read(wav, "recording");
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
            Assert.Equal(2, clip.Channels);
            recorded = clip.Samples;
        }

        return recorded;
    }

    public float[] Left()
    {
        var all = Recording();
        var left = new float[all.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = all[i * 2];
        }

        return left;
    }

    public static int FirstNonZero(float[] samples, int from = 0)
    {
        for (var i = from; i < samples.Length; i++)
        {
            if (samples[i] != 0f)
            {
                return i;
            }
        }

        return -1;
    }

    public static int FirstZero(float[] samples, int from = 0)
    {
        for (var i = from; i < samples.Length; i++)
        {
            if (samples[i] == 0f)
            {
                return i;
            }
        }

        return -1;
    }

    public void Dispose()
    {
        recorder.Dispose();
        Output.Dispose();
    }
}

/// <summary>Clips whose samples say where they come from.</summary>
internal static class TestClips
{
    /// <summary>Step between consecutive samples of <see cref="Ramp"/>.</summary>
    public const float RampStep = 1e-5f;

    /// <summary>Mono 48 kHz clip whose frame i holds (i + 1) × 1e-5, so a recorded value names its frame.</summary>
    public static AudioClip Ramp(int frames, string name = "ramp")
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = (i + 1) * RampStep;
        }

        return new AudioClip(name, samples, AudioMixer.SampleRate, 1);
    }

    /// <summary>The clip frame a recorded ramp value came from, or -1 for silence.</summary>
    public static int RampFrame(float value) => value == 0f ? -1 : (int)MathF.Round(value / RampStep) - 1;

    public static AudioClip Constant(float value, int frames, int rate = AudioMixer.SampleRate, string name = "dc")
    {
        var samples = new float[frames];
        Array.Fill(samples, value);
        return new AudioClip(name, samples, rate, 1);
    }
}
