/*
 * Checks that rendering audio allocates no managed memory while another thread keeps changing the
 * sources. The test detaches the normal output and runs its own thread, which calls Render in a
 * loop, while the main thread plays, pauses, seeks, stops and moves forty sources. Two flags steer
 * the mixing thread: one starts the measuring halfway through, the other ends the loop. The totals
 * are read after the thread has been joined.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Audio;

public class MixerThreadTests
{
    [Fact]
    public void MixingThreadAllocatesNothingWhileTheMainThreadSendsCommands()
    {
        var test = new TestWorld();
        var audio = test.World.GetSystem<AudioSystem>();
        audio.SetOutput(null); // this test's own thread is the output
        // The recorder's tap runs on the mixing thread too. This thread mixes far faster than real
        // time, so the recorder may overflow and drop frames; that path must not allocate either.
        using var wav = new MemoryStream();
        using var recorder = new WavRecorder(wav, WavSampleFormat.Pcm16, leaveOpen: true);
        audio.StartRecording(recorder);
        test.Create("Camera").AddComponent<Engine.Audio.AudioListener>();

        var stereo = new float[44100 * 2];
        for (var i = 0; i < stereo.Length; i++)
        {
            stereo[i] = MathF.Sin(i * 0.01f) * 0.1f;
        }

        var clips = new[]
        {
            new AudioClip("stereo", stereo, 44100, 2),
            TestClips.Constant(0.05f, 3000, 22050),
            TestClips.Ramp(5000),
        };
        var sources = new AudioSource[40];
        // The remainders spread the settings: looping alternates, pitch runs from 0.8 to 1.2, and
        // the blend takes 0, 0.5 and 1. Clip and blend both follow i % 3, so each clip keeps one
        // blend.
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = test.Create<AudioSource>($"S{i}");
            sources[i].Clip = clips[i % clips.Length];
            sources[i].Loop = i % 2 == 0;
            sources[i].SpatialBlend = (i % 3) * 0.5f;
            sources[i].Pitch = 0.8f + (i % 5 * 0.1f);
        }

        // The mixing thread writes these counters without locks. That holds because the main
        // thread reads them only after Join; the two flags are shared while both threads run, so
        // they go through Volatile.
        long allocated = 0;
        var firstAllocation = -1;
        var periods = 0;
        var running = true;
        var measuring = false;
        var mixing = new Thread(() =>
        {
            var buffer = new float[AudioMixer.PeriodFrames * 2];
            while (Volatile.Read(ref running))
            {
                if (!Volatile.Read(ref measuring))
                {
                    audio.Mixer.Render(buffer);
                    Thread.Yield();
                    continue;
                }

                // The counter covers the calling thread alone, so what the main thread allocates
                // at the same time does not count.
                var before = GC.GetAllocatedBytesForCurrentThread();
                audio.Mixer.Render(buffer);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0 && firstAllocation < 0)
                {
                    firstAllocation = periods;
                }

                allocated += bytes;
                periods++;
                Thread.Yield();
            }
        });
        mixing.Start();

        // The first half warms up every path: the runtime's tiered compiler may allocate while it
        // recompiles hot mixing code, which is a one-time cost of the process, not of mixing.
        for (var frame = 0; frame < 600; frame++)
        {
            if (frame == 300)
            {
                Volatile.Write(ref measuring, true);
            }

            // 40 and 7 share no factor, so source and command meet in every pairing within 280
            // frames. Each half of 300 frames therefore covers them all, both in the warm-up and
            // while measuring.
            var s = sources[frame % sources.Length];
            switch (frame % 7)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(clips[frame % 3], 0.5f); break;
                case 2: s.PlayScheduled(audio.ClockTime + 0.05); break;
                case 3: s.Pause(); break;
                case 4: s.UnPause(); break;
                case 5: s.PlayPosition = 0.01; break;
                default: s.Stop(); break;
            }

            s.Volume = (frame % 10) / 10f;
            s.Transform.Position = new Vector3(frame % 13, 0, frame % 7);
            _ = s.IsPlaying;
            _ = s.PlayPosition;
            audio.SetMasterVolume((frame % 4) / 4f);
            test.Step();
            // The pause gives the mixing thread time to render between two batches of commands.
            Thread.Sleep(1);
        }

        Volatile.Write(ref running, false);
        mixing.Join();

        // Without enough measured periods, zero allocations would prove nothing.
        Assert.True(periods > 100, $"only {periods} periods were mixed");
        Assert.True(allocated == 0, $"{allocated} bytes allocated while mixing, first in period {firstAllocation} of {periods}");
    }
}
