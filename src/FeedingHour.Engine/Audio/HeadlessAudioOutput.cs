using System.Diagnostics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Audio;

/// <summary>
/// An output with no device: it pulls 10 ms periods from the mixer and throws them away (a recorder
/// can still tap them), keeping the audio clock in step with a clock.
/// <list type="bullet">
/// <item>Without a clock it runs a background thread on the real wall clock, for headless runs.</item>
/// <item>With an <see cref="IWallClock"/> (a test's fake clock) it has no thread: each frame's audio
/// step, or a call to <see cref="Pump"/>, renders whole periods up to that clock's present, so tests
/// are deterministic.</item>
/// </list>
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly IWallClock? clock;
    private readonly float[] period = new float[AudioMixer.PeriodFrames * AudioMixer.Channels];
    private AudioMixer? mixer;
    private Thread? thread;
    private volatile bool running;
    private double startedAt;
    private long framesRendered;

    /// <summary>A real-time output on its own thread.</summary>
    public HeadlessAudioOutput()
    {
    }

    /// <summary>An output driven by hand against <paramref name="clock"/>.</summary>
    public HeadlessAudioOutput(IWallClock clock)
    {
        this.clock = clock;
    }

    /// <summary>Frames this output has pulled from the mixer.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);

    public void Start(AudioMixer target)
    {
        if (mixer != null)
        {
            throw new InvalidOperationException("The output is already started.");
        }

        mixer = target;
        if (clock != null)
        {
            startedAt = clock.Now;
            return;
        }

        running = true;
        thread = new Thread(RunRealTime) { IsBackground = true, Name = "Audio mixer (headless)", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public void OnFrame()
    {
        if (clock != null)
        {
            Pump();
        }
    }

    /// <summary>Renders whole periods until the mixed audio reaches the driving clock's present.</summary>
    public void Pump()
    {
        if (mixer == null || clock == null)
        {
            return;
        }

        // Rounded to the nearest frame: a clock stepped by float frame times lands a hair short.
        var due = (long)Math.Round((clock.Now - startedAt) * AudioMixer.SampleRate);
        while (framesRendered + AudioMixer.PeriodFrames <= due)
        {
            RenderPeriod();
        }
    }

    /// <summary>Renders exactly <paramref name="periods"/> periods, whatever the clock says.</summary>
    public void RenderPeriods(int periods)
    {
        for (var i = 0; i < periods && mixer != null; i++)
        {
            RenderPeriod();
        }
    }

    public void Dispose()
    {
        running = false;
        thread?.Join();
        thread = null;
    }

    private void RenderPeriod()
    {
        mixer!.Render(period);
        Interlocked.Add(ref framesRendered, AudioMixer.PeriodFrames);
    }

    private void RunRealTime()
    {
        var start = Stopwatch.GetTimestamp();
        while (running)
        {
            var due = (long)(Stopwatch.GetElapsedTime(start).TotalSeconds * AudioMixer.SampleRate);
            while (running && framesRendered + AudioMixer.PeriodFrames <= due)
            {
                RenderPeriod();
            }

            Thread.Sleep(2);
        }
    }
}
