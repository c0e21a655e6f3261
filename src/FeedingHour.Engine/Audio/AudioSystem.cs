using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Audio;

/// <summary>
/// The world's sound: its mixer, its output and its listeners. In the audio step of each frame it
/// sends the changed settings and positions of the sources and the listener's pose, hands the
/// frame's commands to the mixer, and lets a frame-driven output or a recorder catch up.
/// <para>
/// Until the host attaches its own output (<see cref="SetOutput"/>), a <see cref="HeadlessAudioOutput"/>
/// on the world's wall clock, started when the system is created, renders in each audio step, so
/// audio time passes, clips end and scheduled sounds start in tests and headless runs alike. <c>SetOutput(null)</c> chooses no output
/// at all; then whoever calls <see cref="AudioMixer.Render"/> is the output.
/// </para>
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];
    private World? world;
    private IAudioOutput? output;
    private WavRecorder? recorder;
    private AudioListener? sentListener;
    private int sentListenerVersion = -1;
    private bool sentOrigin;
    private bool warnedDropped;

    public AudioMixer Mixer { get; } = new();

    /// <summary>The audio clock: seconds of audio mixed so far. Schedule starts against this, not game time.</summary>
    public double ClockTime => Mixer.ClockTime;

    /// <summary>The listener 3D sources are heard from: the most recently enabled one.</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[^1] : null;

    public IAudioOutput? Output => output;

    public void Attach(World world)
    {
        this.world = world;
        world.OnStep(FrameStep.Audio, RunAudioStep);
        output = new HeadlessAudioOutput(world.WallClock);
        output.Start(Mixer);
    }

    /// <summary>Attaches the output that pulls from the mixer (replacing and disposing the previous one).</summary>
    public void SetOutput(IAudioOutput? newOutput)
    {
        if (ReferenceEquals(output, newOutput))
        {
            return;
        }

        output?.Dispose();
        output = newOutput;
        output?.Start(Mixer);
    }

    /// <summary>Stops the output (ending its thread, if it has one) and detaches the recorder; the host calls it on exit.</summary>
    public void Dispose()
    {
        StopRecording();
        SetOutput(null);
    }

    /// <summary>Records everything mixed from now on; the audio step writes it out each frame.</summary>
    public void StartRecording(WavRecorder wavRecorder)
    {
        StopRecording();
        recorder = wavRecorder;
        Mixer.Tap = wavRecorder;
    }

    /// <summary>Detaches the recorder after writing what it holds; the caller disposes it to finish the file.</summary>
    public void StopRecording()
    {
        if (recorder == null)
        {
            return;
        }

        Mixer.Tap = null;
        recorder.Flush();
        recorder = null;
    }

    /// <summary>Sets the exposed master volume from a linear slider value (0 dB at 1, −80 dB at 0.0001 and below).</summary>
    public void SetMasterVolume(float linear) => Mixer.SetFloat(AudioMixer.MasterVolumeParameter, AudioMixer.LinearToDecibels(linear));

    internal int Register(AudioSource source, long sequence)
    {
        var slot = Mixer.AllocateSlot(sequence);
        if (slot < 0)
        {
            world?.Log.Error($"{source.SceneObject.Path}: no free audio voice ({AudioMixer.MaxSources} sources are in use); the source stays silent.");
            return -1;
        }

        source.RegistryIndex = sources.Count;
        sources.Add(source);
        return slot;
    }

    internal void Unregister(AudioSource source, int slot)
    {
        Mixer.ReleaseSlot(slot);
        var index = source.RegistryIndex;
        if (index < 0 || index >= sources.Count || !ReferenceEquals(sources[index], source))
        {
            return;
        }

        var last = sources.Count - 1;
        sources[index] = sources[last];
        sources[index].RegistryIndex = index;
        sources.RemoveAt(last);
        source.RegistryIndex = -1;
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>The frame's audio step; also callable by hand where no frame loop runs.</summary>
    public void RunAudioStep()
    {
        SendListener();
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            source.FlushParams();
            if (source.SpatialBlend > 0f && source.Exists)
            {
                var t = source.Transform;
                if (t.Version != source.PoseVersion)
                {
                    source.PoseVersion = t.Version;
                    Mixer.Post(new AudioCommand { Kind = AudioCommandKind.Pose, Slot = source.Slot, Position = t.Position });
                }
            }
        }

        Mixer.Submit();
        output?.OnFrame();
        recorder?.Flush();

        if (!warnedDropped && Mixer.DroppedCommands > 0)
        {
            warnedDropped = true;
            world?.Log.Warning("Audio commands are being dropped: nothing is pulling from the mixer (no audio output attached?).");
        }
    }

    private void SendListener()
    {
        var listener = ActiveListener;
        if (listener == null)
        {
            if (sentListener != null || !sentOrigin)
            {
                sentListener = null;
                sentOrigin = true;
                Mixer.Post(new AudioCommand { Kind = AudioCommandKind.Listener, Rotation = System.Numerics.Quaternion.Identity });
            }

            return;
        }

        var t = listener.Transform;
        if (ReferenceEquals(listener, sentListener) && t.Version == sentListenerVersion)
        {
            return;
        }

        sentListener = listener;
        sentListenerVersion = t.Version;
        sentOrigin = false;
        Mixer.Post(new AudioCommand { Kind = AudioCommandKind.Listener, Position = t.Position, Rotation = t.Rotation });
    }
}
