using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Audio;

/// <summary>
/// One 10 ms period of the mixer with 32 looping 3D voices at 44.1 kHz and assorted pitches (so
/// every voice is resampled, attenuated and panned), and the main thread's audio step for them.
/// Budget: at most 0.25 ms per period, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] period = new float[AudioMixer.PeriodFrames * AudioMixer.Channels];
    private TestWorld test = null!;
    private AudioSystem audio = null!;
    private AudioSource[] sources = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        (test, audio) = MixerSetup.PulledWorld();
        var mono = MixerSetup.Sine();
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = mono[i];
            stereo[(2 * i) + 1] = -mono[i];
        }

        var clips = new[] { new AudioClip("mono", mono, 44100, 1), new AudioClip("stereo", stereo, 44100, 2) };
        sources = new AudioSource[32];
        for (var i = 0; i < sources.Length; i++)
        {
            var s = test.Create<AudioSource>($"Voice{i}");
            s.Clip = clips[i % 2];
            s.Loop = true;
            s.Spatial = true;
            s.MinDistance = 1f;
            s.MaxDistance = 30f;
            s.Pitch = 0.75f + (i * 0.02f);
            s.Transform.Position = new Vector3(MathF.Cos(i) * 5f, 0f, MathF.Sin(i) * 5f);
            s.PlayPosition = i * 0.05;
            s.Play();
            sources[i] = s;
        }

        test.Step();
        audio.Mixer.Render(period);
    }

    [Benchmark(Description = "Mix one 10 ms period, 32 resampled 3D voices")]
    public float MixPeriod()
    {
        audio.Mixer.Render(period);
        return period[0];
    }

    [Benchmark(Description = "Audio step: 32 moving sources handed to the mixer")]
    public void AudioStep()
    {
        frame++;
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i].Transform.Position = new Vector3(i, 0f, frame % 20);
        }

        audio.RunAudioStep();
        audio.Mixer.Render(period);
    }
}

/// <summary>What the mixer benchmarks share.</summary>
internal static class MixerSetup
{
    /// <summary>A test world with a listener, whose mixer only the benchmark pulls periods from.</summary>
    public static (TestWorld Test, AudioSystem Audio) PulledWorld()
    {
        var test = new TestWorld();
        var audio = test.World.GetSystem<AudioSystem>();
        audio.SetOutput(null);
        test.Create("Camera").AddComponent<AudioListener>();
        return (test, audio);
    }

    /// <summary>Three seconds of a quiet sine at 44.1 kHz, so every voice is resampled.</summary>
    public static float[] Sine()
    {
        var mono = new float[44100 * 3];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = MathF.Sin(i * 0.05f) * 0.05f;
        }

        return mono;
    }
}
