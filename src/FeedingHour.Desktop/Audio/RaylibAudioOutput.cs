using FeedingHour.Engine.Audio;
using Raylib_cs;

namespace FeedingHour.Desktop.Audio;

/// <summary>
/// Plays the engine mixer through the sound device: a 48 kHz stereo float stream whose buffers the
/// device's own thread fills by calling the mixer directly. Nothing waits for the frame loop, so a
/// slow frame cannot starve the device; the period is 10 ms of audio and the stream keeps two.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream buffer: the mixer's own period (10 ms at 48 kHz).</summary>
    public const int BufferFrames = AudioMixer.PeriodFrames;

    // The device thread calls a static function; it finds the mixer here.
    private static AudioMixer? current;
    private static long framesPulled;

    private AudioStream stream;
    private bool started;

    /// <summary>Frames the device has pulled so far (any thread).</summary>
    public static long FramesPulled => Interlocked.Read(ref framesPulled);

    /// <summary>Opens the sound device; false (and nothing to undo) when there is none.</summary>
    public static bool TryOpenDevice()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return true;
        }

        return false;
    }

    /// <summary>
    /// On a machine without a sound card the ALSA library prints a page of its own complaints to
    /// standard error while the device is probed. Our log already says "no audio device" once, so its
    /// error handler is replaced by one that says nothing.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()
            || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    public void Start(AudioMixer mixer)
    {
        if (started)
        {
            throw new InvalidOperationException("The output is already started.");
        }

        started = true;
        Volatile.Write(ref current, mixer);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    public void OnFrame()
    {
        // The device pulls on its own thread.
    }

    public void Dispose()
    {
        if (!started)
        {
            return;
        }

        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Volatile.Write(ref current, null);
        Raylib.CloseAudioDevice();
        started = false;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var mixer = Volatile.Read(ref current);
        if (mixer == null)
        {
            samples.Clear();
            return;
        }

        try
        {
            mixer.Render(samples);
            Interlocked.Add(ref framesPulled, frames);
        }
        catch (Exception)
        {
            // Never unwind into the device thread; a failed period plays as silence.
            samples.Clear();
        }
    }
}
