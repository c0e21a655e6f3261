using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Audio;

namespace FeedingHour.Benchmarks.Audio;

/// <summary>
/// One 10 ms period of the mixer in a whole mall's worth of sound: 8 looping 3D voices near the
/// listener and 248 more that cannot be heard (half of them turned down to nothing, half beyond the
/// maximum distance of a linear rolloff), as the ambience, hums and loops of areas far away are. The
/// inaudible ones should cost next to nothing: compare with the 8 audible voices alone.
/// </summary>
[MemoryDiagnoser]
public class InaudibleVoiceBenchmarks
{
    private readonly float[] period = new float[AudioMixer.PeriodFrames * AudioMixer.Channels];
    private AudioSystem audio = null!;

    [Params(0, 248)]
    public int Inaudible { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (var test, audio) = MixerSetup.PulledWorld();
        var clip = new AudioClip("hum", MixerSetup.Sine(), 44100, 1);
        for (var i = 0; i < 8 + Inaudible; i++)
        {
            var s = test.Create<AudioSource>($"Voice{i}");
            s.Clip = clip;
            s.Loop = true;
            s.Spatial = true;
            s.MinDistance = 1f;
            s.MaxDistance = 30f;
            s.Pitch = 0.75f + ((i % 32) * 0.02f);
            s.PlayPosition = (i % 40) * 0.05;
            s.Transform.Position = new Vector3(MathF.Cos(i) * 5f, 0f, MathF.Sin(i) * 5f);
            s.Rolloff = AudioRolloff.Linear;
            if (i >= 8 && i % 2 == 0)
            {
                s.Volume = 0f;
            }
            else if (i >= 8)
            {
                s.Transform.Position = new Vector3(40f + i, 0f, 0f);
            }

            s.Play();
        }

        test.Step();
        audio.Mixer.Render(period);
    }

    [Benchmark(Description = "Mix one 10 ms period, 8 audible voices and the inaudible ones")]
    public float MixPeriod()
    {
        audio.Mixer.Render(period);
        return period[0];
    }
}
