using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FeedingHour.Engine.Audio;

/// <summary>The play state of a source's own clip as the mixer sees it.</summary>
public enum VoiceState
{
    Stopped = 0,

    /// <summary>Waiting for its start time on the audio clock.</summary>
    Scheduled = 1,
    Playing = 2,
    Paused = 3,
}

/// <summary>Receives every period the mixer produces, on the mixing thread (the WAV recorder).</summary>
public interface IMixTap
{
    /// <summary>Interleaved stereo frames exactly as handed to the output. Must not allocate or block.</summary>
    void OnMixed(ReadOnlySpan<float> stereoFrames);
}

/// <summary>
/// The software mixer: 48 kHz stereo float. It owns the audio clock (seconds of audio mixed so far),
/// which moves only when an output pulls periods through <see cref="Render"/>, so it keeps going at
/// the device's pace however slow the frames are.
/// <para>
/// Two threads meet here and never wait on each other. The main thread posts commands (through
/// <see cref="AudioSource"/>, <see cref="AudioListener"/> and <see cref="SetFloat"/>) into a staging
/// list and hands them over once per frame (<see cref="Submit"/>) through a preallocated
/// single-producer/single-consumer ring. The mixing thread (whoever calls <see cref="Render"/>) drains
/// the ring at the start of each period, mixes without allocating or locking, and publishes each
/// source's state and position back through per-slot volatile fields.
/// </para>
/// <para>
/// Mixing rules. Clips are resampled linearly at clip rate × pitch. Starts, stops, pauses and seeks
/// are sample-exact (no fades), so a scheduled start lands on frame round(t × 48000); level changes
/// (source volume, distance, pan, master) ramp linearly across the period so they do not click.
/// A 2D source plays its clip's channels as they are. A 3D source is folded to mono, attenuated by
/// distance and panned with a constant-power law (left² + right² = 1): at distance d the gain is
/// min / clamp(d, min, max), i.e. full inside the minimum distance, halving with each doubling of
/// distance, and held at min / max beyond the maximum distance; with linear rolloff it falls in a
/// straight line from full at the minimum distance to silence at the maximum. The spatial blend
/// crossfades the two. After the master volume the sum goes through a peak limiter: below
/// <see cref="LimiterThreshold"/> it passes untouched; above it the gain comes down within a
/// millisecond, never lets a sample past <see cref="LimiterCeiling"/>, and comes back over a
/// fraction of a second (<see cref="LimiterReleaseSeconds"/>), so loud sounds that meet (a roar,
/// footfalls and a stinger at close range) stay loud without clipping. The output is clamped to
/// [-1, 1] as a last guard.
/// </para>
/// <para>
/// A voice that cannot be heard (every gain zero at both ends of the period: turned down to nothing,
/// or past the maximum distance of a linear rolloff) is not mixed at all: its play position only moves
/// on as if it had played, so it comes back into hearing at the right sample.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Frames in the period a headless output pulls (10 ms).</summary>
    public const int PeriodFrames = 480;

    /// <summary>Name of the exposed master volume parameter, in decibels.</summary>
    public const string MasterVolumeParameter = "MasterVolume";

    public const int MaxSources = 512;
    public const int MaxOneShots = 128;

    internal const float MinDecibels = -80f;
    internal const float MaxDecibels = 20f;

    private const int BlockFrames = 512;
    private const int MaxStaged = 16384;
    private const int MasterRampFrames = 480;

    private readonly CommandRing ring = new(8192);
    private readonly List<AudioCommand> staged = new(1024);
    private readonly VoiceFeedback[] feedback = new VoiceFeedback[MaxSources];
    private readonly Stack<int> freeSlots = new(MaxSources);

    // ---- mixing thread state (touched only inside Render) ----------------------------------------
    private readonly SourceVoice[] sources = new SourceVoice[MaxSources];
    private readonly OneShotVoice[] oneShots = new OneShotVoice[MaxOneShots];
    private Vector3 listenerPosition;
    private Quaternion listenerInverseRotation = Quaternion.Identity;
    private int sourceHighWater;
    private long oneShotOrder;
    /// <summary>Where the limiter starts to turn the sum down: −1.9 dBFS.</summary>
    public const float LimiterThreshold = 0.8f;

    /// <summary>What no sample passes: −1.4 dBFS, headroom for the converter and the recorder.</summary>
    public const float LimiterCeiling = 0.85f;

    /// <summary>How long the limiter takes to give back most (1 − 1/e) of a reduction.</summary>
    public const float LimiterReleaseSeconds = 0.12f;

    private const float LimiterAttackSeconds = 0.001f;

    private static readonly float LimiterAttack = 1f - MathF.Exp(-1f / (LimiterAttackSeconds * SampleRate));
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * SampleRate));

    private float limiterGain = 1f;
    private float masterGain = 1f;
    private float masterTarget = 1f;
    private float masterStep;
    private int masterRampLeft;

    private long framesMixed;
    private long sequence;
    private float masterDecibels;
    private long droppedCommands;
    private IMixTap? tap;

    public AudioMixer()
    {
        for (var i = MaxSources - 1; i >= 0; i--)
        {
            freeSlots.Push(i);
        }
    }

    /// <summary>Sample frames mixed so far (any thread).</summary>
    public long FramesMixed => Volatile.Read(ref framesMixed);

    /// <summary>The audio clock: seconds of audio mixed so far (any thread).</summary>
    public double ClockTime => FramesMixed / (double)SampleRate;

    /// <summary>Commands the main thread had to drop because nothing drained the mixer for a long time.</summary>
    public long DroppedCommands => droppedCommands;

    /// <summary>Commands posted on the main thread that have not been handed over yet.</summary>
    public int StagedCommands => staged.Count;

    /// <summary>Receives every mixed period on the mixing thread; set it between periods.</summary>
    public IMixTap? Tap
    {
        get => Volatile.Read(ref tap);
        set => Volatile.Write(ref tap, value);
    }

    // ---- exposed parameters (main thread) --------------------------------------------------------

    /// <summary>Sets an exposed parameter; false for an unknown name. "MasterVolume" is in decibels.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name != MasterVolumeParameter)
        {
            return false;
        }

        masterDecibels = float.IsFinite(value) ? Math.Clamp(value, MinDecibels, MaxDecibels) : 0f;
        var command = new AudioCommand { Kind = AudioCommandKind.Master, Volume = MathF.Pow(10f, masterDecibels / 20f) };
        Post(command);
        return true;
    }

    /// <summary>Reads an exposed parameter as last set; false for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name != MasterVolumeParameter)
        {
            value = 0f;
            return false;
        }

        value = masterDecibels;
        return true;
    }

    /// <summary>The mapping the game's volume sliders use: 20 × log10 of the volume clamped to [0.0001, 1].</summary>
    public static float LinearToDecibels(float volume) =>
        20f * MathF.Log10(Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0.0001f, 1f));

    // ---- main thread: commands --------------------------------------------------------------------

    /// <summary>Hands every staged command to the mixing thread (the audio step of the frame does it).</summary>
    public void Submit()
    {
        var written = 0;
        while (written < staged.Count && ring.TryWrite(staged[written]))
        {
            written++;
        }

        if (written == staged.Count)
        {
            staged.Clear();
        }
        else if (written > 0)
        {
            staged.RemoveRange(0, written);
        }
    }

    internal long NextSequence() => ++sequence;

    internal void Post(in AudioCommand command)
    {
        if (staged.Count >= MaxStaged)
        {
            // Nothing has drained the mixer for a long while (no output attached); keep memory bounded.
            droppedCommands++;
            return;
        }

        staged.Add(command);
    }

    internal int AllocateSlot(long sequenceOfRegister)
    {
        if (freeSlots.Count == 0)
        {
            return -1;
        }

        var slot = freeSlots.Pop();
        Post(new AudioCommand { Kind = AudioCommandKind.Register, Slot = slot, Sequence = sequenceOfRegister });
        return slot;
    }

    internal void ReleaseSlot(int slot)
    {
        Post(new AudioCommand { Kind = AudioCommandKind.Release, Slot = slot });
        freeSlots.Push(slot);
    }

    /// <summary>What the mixer last published for a slot: its state, the sequence it reflects, and the position in seconds.</summary>
    internal VoiceState ReadFeedback(int slot, out long appliedSequence, out double seconds)
    {
        ref var fb = ref feedback[slot];
        var packed = Volatile.Read(ref fb.Packed);
        seconds = Volatile.Read(ref fb.Seconds);
        appliedSequence = packed >> 2;
        return (VoiceState)(packed & 3);
    }

    // ---- mixing thread ----------------------------------------------------------------------------

    /// <summary>
    /// Mixes the next frames into <paramref name="stereoFrames"/> (interleaved left/right, its length
    /// even) and moves the audio clock on by that many frames. Called by the output, on its thread.
    /// </summary>
    public void Render(Span<float> stereoFrames)
    {
        DrainCommands();
        var frames = stereoFrames.Length / Channels;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            MixBlock(stereoFrames.Slice(done * Channels, n * Channels), n);
            done += n;
            Volatile.Write(ref framesMixed, framesMixed + n);
        }

        PublishFeedback();
        Volatile.Read(ref tap)?.OnMixed(stereoFrames[..(frames * Channels)]);
    }

    private void DrainCommands()
    {
        while (ring.TryRead(out var c))
        {
            Apply(in c);
        }
    }

    private void Apply(in AudioCommand c)
    {
        switch (c.Kind)
        {
            case AudioCommandKind.Master:
                masterTarget = c.Volume;
                masterStep = (masterTarget - masterGain) / MasterRampFrames;
                masterRampLeft = MasterRampFrames;
                return;
            case AudioCommandKind.Listener:
                listenerPosition = c.Position;
                listenerInverseRotation = Quaternion.Inverse(c.Rotation);
                return;
        }

        if ((uint)c.Slot >= MaxSources)
        {
            return;
        }

        ref var s = ref sources[c.Slot];
        switch (c.Kind)
        {
            case AudioCommandKind.Register:
                StopOneShotsOf(c.Slot);
                s = default;
                s.InUse = true;
                s.Volume = 1f;
                s.Pitch = 1f;
                s.MinDistance = 1f;
                s.MaxDistance = 500f;
                s.Sequence = c.Sequence;
                s.Dirty = true;
                sourceHighWater = Math.Max(sourceHighWater, c.Slot + 1);
                break;
            case AudioCommandKind.Release:
                StopOneShotsOf(c.Slot);
                s = default;
                s.Dirty = true;
                break;
            case AudioCommandKind.Params:
                s.Volume = c.Volume;
                s.Pitch = c.Pitch;
                s.Loop = c.Loop;
                s.SpatialBlend = c.SpatialBlend;
                s.MinDistance = c.MinDistance;
                s.MaxDistance = c.MaxDistance;
                s.Rolloff = c.Rolloff;
                break;
            case AudioCommandKind.Pose:
                s.Position = c.Position;
                break;
            case AudioCommandKind.Play:
                s.Clip = c.Clip;
                s.Loop = c.Loop;
                s.Frame = SecondsToFrame(c.Clip, c.Seconds);
                s.State = c.Scheduled ? VoiceState.Scheduled : VoiceState.Playing;
                s.StartFrame = c.Scheduled ? (long)Math.Round(c.StartTime * SampleRate) : 0;
                s.Sequence = c.Sequence;
                s.Dirty = true;
                break;
            case AudioCommandKind.Stop:
            case AudioCommandKind.StopClip:
                s.State = VoiceState.Stopped;
                s.Frame = 0;
                s.IdleSeconds = 0;
                s.Sequence = c.Sequence;
                s.Dirty = true;
                if (c.Kind == AudioCommandKind.Stop)
                {
                    StopOneShotsOf(c.Slot);
                }

                break;
            case AudioCommandKind.Pause:
                if (s.State == VoiceState.Playing || s.State == VoiceState.Scheduled)
                {
                    s.PausedWhileScheduled = s.State == VoiceState.Scheduled;
                    s.ScheduleRemaining = Math.Max(0, s.StartFrame - framesMixed);
                    s.State = VoiceState.Paused;
                }

                PauseOneShotsOf(c.Slot, true);
                s.Sequence = c.Sequence;
                s.Dirty = true;
                break;
            case AudioCommandKind.UnPause:
                if (s.State == VoiceState.Paused)
                {
                    if (s.PausedWhileScheduled)
                    {
                        s.State = VoiceState.Scheduled;
                        s.StartFrame = framesMixed + s.ScheduleRemaining;
                    }
                    else
                    {
                        s.State = VoiceState.Playing;
                    }
                }

                PauseOneShotsOf(c.Slot, false);
                s.Sequence = c.Sequence;
                s.Dirty = true;
                break;
            case AudioCommandKind.Seek:
                if (s.State == VoiceState.Stopped || s.Clip == null)
                {
                    s.IdleSeconds = Math.Max(0, c.Seconds);
                }
                else
                {
                    s.Frame = SecondsToFrame(s.Clip, c.Seconds);
                }

                s.Sequence = c.Sequence;
                s.Dirty = true;
                break;
            case AudioCommandKind.OneShot:
                StartOneShot(c.Slot, c.Clip, c.Volume);
                break;
        }
    }

    private static double SecondsToFrame(AudioClip? clip, double seconds) =>
        clip == null || !double.IsFinite(seconds) ? 0 : Math.Max(0, seconds) * clip.SampleRate;

    private void StartOneShot(int slot, AudioClip? clip, float scale)
    {
        if (clip == null || clip.FrameCount == 0)
        {
            return;
        }

        // A free voice, or else the oldest one gives way.
        var chosen = -1;
        var oldest = long.MaxValue;
        for (var i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active)
            {
                chosen = i;
                break;
            }

            if (oneShots[i].Order < oldest)
            {
                oldest = oneShots[i].Order;
                chosen = i;
            }
        }

        ref var v = ref oneShots[chosen];
        if (v.Active)
        {
            sources[v.Source].OneShotCount--;
        }

        v = new OneShotVoice { Active = true, Source = slot, Clip = clip, Scale = scale, Order = ++oneShotOrder };
        sources[slot].OneShotCount++;
    }

    private void StopOneShotsOf(int slot)
    {
        for (var i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Active && oneShots[i].Source == slot)
            {
                oneShots[i] = default;
            }
        }

        sources[slot].OneShotCount = 0;
    }

    private void PauseOneShotsOf(int slot, bool paused)
    {
        for (var i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Active && oneShots[i].Source == slot)
            {
                oneShots[i].Paused = paused;
            }
        }
    }

    private void MixBlock(Span<float> block, int n)
    {
        block.Clear();
        var blockStart = framesMixed;
        var blockEnd = blockStart + n;

        for (var slot = 0; slot < sourceHighWater; slot++)
        {
            ref var s = ref sources[slot];
            if (!s.InUse)
            {
                continue;
            }

            var startsNow = s.State == VoiceState.Scheduled && s.StartFrame < blockEnd;
            if (s.State != VoiceState.Playing && !startsNow && s.OneShotCount == 0)
            {
                s.GainsLive = false;
                continue;
            }

            TargetGains(ref s, out var target);
            s.From = s.GainsLive ? s.To : target;
            s.To = target;
            s.GainsLive = true;

            if (startsNow)
            {
                s.State = VoiceState.Playing;
                s.Dirty = true;
            }

            s.Silent = IsSilent(in s.From) && IsSilent(in s.To);
            if (s.State == VoiceState.Playing && s.Clip != null)
            {
                var offset = startsNow ? (int)Math.Max(0, s.StartFrame - blockStart) : 0;
                var step = s.Clip.SampleRate * (double)s.Pitch / SampleRate;
                var going = s.Silent
                    ? Advance(s.Clip.FrameCount, ref s.Frame, step * (n - offset), s.Loop)
                    : MixVoice(s.Clip, ref s.Frame, step, s.Loop, block, offset, n, in s.From, in s.To, 1f);
                if (!going)
                {
                    s.State = VoiceState.Stopped;
                    s.Frame = 0;
                    s.IdleSeconds = 0;
                }

                s.Dirty = true;
            }
            else if (s.State == VoiceState.Playing)
            {
                s.State = VoiceState.Stopped;
                s.Dirty = true;
            }
        }

        for (var i = 0; i < oneShots.Length; i++)
        {
            ref var v = ref oneShots[i];
            if (!v.Active || v.Paused)
            {
                continue;
            }

            ref var s = ref sources[v.Source];
            var step = v.Clip!.SampleRate * (double)s.Pitch / SampleRate;
            var going = s.Silent
                ? Advance(v.Clip.FrameCount, ref v.Position, step * n, loop: false)
                : MixVoice(v.Clip, ref v.Position, step, false, block, 0, n, in s.From, in s.To, v.Scale);
            if (!going)
            {
                v = default;
                s.OneShotCount--;
            }
        }

        ApplyMaster(block, n);
    }

    private static bool IsSilent(in Gains g) => g.LL == 0f && g.RL == 0f && g.LR == 0f && g.RR == 0f;

    /// <summary>
    /// Moves an unheard voice's play position on by <paramref name="frames"/> clip frames, exactly as
    /// mixing would have; false when a clip that does not loop has ended.
    /// </summary>
    private static bool Advance(int count, ref double frame, double frames, bool loop)
    {
        if (count == 0)
        {
            return false;
        }

        var pos = frame + frames;
        if (pos < count)
        {
            frame = pos;
            return true;
        }

        if (!loop)
        {
            frame = pos;
            return false;
        }

        frame = pos % count;
        return true;
    }

    /// <summary>Adds one voice into the block; false when a clip that does not loop has ended.</summary>
    private static bool MixVoice(AudioClip clip, ref double frame, double step, bool loop, Span<float> block, int from, int n, in Gains g0, in Gains g1, float scale)
    {
        var count = clip.FrameCount;
        if (count == 0)
        {
            return false;
        }

        var pos = frame;
        if (pos >= count)
        {
            if (!loop)
            {
                return false;
            }

            pos %= count;
        }

        var invN = 1f / n;
        var ramp = new Ramp
        {
            LL = g0.LL * scale,
            RL = g0.RL * scale,
            LR = g0.LR * scale,
            RR = g0.RR * scale,
            DLL = (g1.LL - g0.LL) * scale * invN,
            DRL = (g1.RL - g0.RL) * scale * invN,
            DLR = (g1.LR - g0.LR) * scale * invN,
            DRR = (g1.RR - g0.RR) * scale * invN,
        };
        var stereo = clip.Channels >= 2;
        var i = from;
        while (i < n)
        {
            if (pos >= count)
            {
                if (!loop)
                {
                    frame = pos;
                    return false;
                }

                pos -= count;
                continue;
            }

            // Samples whose right-hand neighbour lies inside the clip take the fast loop; the one at
            // the very end (neighbour past the last frame) is mixed on its own below.
            var inside = step > 0 ? (long)(((count - 1) - pos) / step) : n - i;
            var end = (int)Math.Min(n, i + Math.Max(0, inside));
            if (end > i)
            {
                var reached = stereo
                    ? MixStereo(clip, ref pos, step, block, i, end, in ramp)
                    : MixMono(clip, ref pos, step, block, i, end, in ramp);
                if (reached > i)
                {
                    i = reached;
                    continue;
                }
            }

            MixEdge(clip, pos, loop, stereo, block, i, in ramp);
            pos += step;
            i++;
        }

        frame = pos;
        return loop || pos < count;
    }

    private static int MixMono(AudioClip clip, ref double pos, double step, Span<float> block, int from, int to, in Ramp g)
    {
        ref var data = ref MemoryMarshal.GetArrayDataReference(clip.Samples);
        ref var output = ref MemoryMarshal.GetReference(block);
        var last = clip.FrameCount - 1;
        // A mono clip feeds both gain columns alike, so they fold into one gain per side.
        var left = g.LL + g.RL;
        var right = g.LR + g.RR;
        var dLeft = g.DLL + g.DRL;
        var dRight = g.DLR + g.DRR;
        var p = pos;
        var i = from;
        for (; i < to; i++)
        {
            var i0 = (int)p;
            if (i0 >= last)
            {
                break; // keeps the reads inside the clip whatever the rounding; the caller goes on
            }

            var frac = (float)(p - i0);
            var a = Unsafe.Add(ref data, i0);
            var v = a + ((Unsafe.Add(ref data, i0 + 1) - a) * frac);
            float t = i;
            ref var o = ref Unsafe.Add(ref output, i * 2);
            o += (left + (dLeft * t)) * v;
            Unsafe.Add(ref o, 1) += (right + (dRight * t)) * v;
            p += step;
        }

        pos = p;
        return i;
    }

    private static int MixStereo(AudioClip clip, ref double pos, double step, Span<float> block, int from, int to, in Ramp g)
    {
        ref var data = ref MemoryMarshal.GetArrayDataReference(clip.Samples);
        ref var output = ref MemoryMarshal.GetReference(block);
        var channels = clip.Channels;
        var last = clip.FrameCount - 1;
        var p = pos;
        var i = from;
        for (; i < to; i++)
        {
            var i0 = (int)p;
            if (i0 >= last)
            {
                break;
            }

            var frac = (float)(p - i0);
            ref var a = ref Unsafe.Add(ref data, i0 * channels);
            ref var b = ref Unsafe.Add(ref a, channels);
            var left = a + ((b - a) * frac);
            var right = Unsafe.Add(ref a, 1) + ((Unsafe.Add(ref b, 1) - Unsafe.Add(ref a, 1)) * frac);
            float t = i;
            ref var o = ref Unsafe.Add(ref output, i * 2);
            o += ((g.LL + (g.DLL * t)) * left) + ((g.RL + (g.DRL * t)) * right);
            Unsafe.Add(ref o, 1) += ((g.LR + (g.DLR * t)) * left) + ((g.RR + (g.DRR * t)) * right);
            p += step;
        }

        pos = p;
        return i;
    }

    /// <summary>One sample at the last frame: it leans towards the first frame when looping, towards silence otherwise.</summary>
    private static void MixEdge(AudioClip clip, double pos, bool loop, bool stereo, Span<float> block, int i, in Ramp g)
    {
        var data = clip.Samples;
        var channels = clip.Channels;
        var count = clip.FrameCount;
        var i0 = Math.Min((int)pos, count - 1);
        var frac = (float)(pos - i0);
        var a = i0 * channels;
        var l1 = loop ? data[0] : 0f;
        var left = data[a] + ((l1 - data[a]) * frac);
        var right = left;
        if (stereo)
        {
            var r1 = loop ? data[1] : 0f;
            right = data[a + 1] + ((r1 - data[a + 1]) * frac);
        }

        float t = i;
        var o = i * 2;
        block[o] += ((g.LL + (g.DLL * t)) * left) + ((g.RL + (g.DRL * t)) * right);
        block[o + 1] += ((g.LR + (g.DLR * t)) * left) + ((g.RR + (g.DRR * t)) * right);
    }

    private void TargetGains(ref SourceVoice s, out Gains g)
    {
        var volume = s.Volume;
        var blend = s.SpatialBlend;
        var flat = (1f - blend) * volume;
        g.LL = flat;
        g.RR = flat;
        g.RL = 0f;
        g.LR = 0f;
        if (blend <= 0f || volume <= 0f)
        {
            return;
        }

        var offset = s.Position - listenerPosition;
        if (s.Rolloff == AudioRolloff.Linear && offset.LengthSquared() >= s.MaxDistance * s.MaxDistance)
        {
            return; // out of hearing: no need to work out where it is heard from
        }

        var local = Vector3.Transform(offset, listenerInverseRotation);
        var distance = local.Length();
        var attenuation = Attenuation(distance, s.MinDistance, s.MaxDistance, s.Rolloff);
        var pan = distance > 1e-4f ? Math.Clamp(local.X / distance, -1f, 1f) : 0f;
        var angle = (pan + 1f) * (MathF.PI / 4f);
        // Folded to mono: each clip channel contributes half.
        var spatial = blend * volume * attenuation * 0.5f;
        var left = spatial * MathF.Cos(angle);
        var right = spatial * MathF.Sin(angle);
        g.LL += left;
        g.RL += left;
        g.LR += right;
        g.RR += right;
    }

    /// <summary>Distance gain: min / clamp(d, min, max), or for linear rolloff (max − d) / (max − min) clamped to [0, 1].</summary>
    internal static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff = AudioRolloff.Inverse)
    {
        var min = MathF.Max(minDistance, 1e-3f);
        var max = MathF.Max(maxDistance, min);
        if (rolloff == AudioRolloff.Linear)
        {
            return max - min < 1e-6f ? (distance < max ? 1f : 0f) : Math.Clamp((max - distance) / (max - min), 0f, 1f);
        }

        return min / Math.Clamp(distance, min, max);
    }

    private void ApplyMaster(Span<float> block, int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (masterRampLeft > 0)
            {
                masterGain += masterStep;
                if (--masterRampLeft == 0)
                {
                    masterGain = masterTarget;
                }
            }

            var o = i * 2;
            var left = block[o] * masterGain;
            var right = block[o + 1] * masterGain;
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            var wanted = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            if (wanted < limiterGain)
            {
                limiterGain += (wanted - limiterGain) * LimiterAttack;
            }
            else if (limiterGain < 1f)
            {
                limiterGain = MathF.Min(wanted, limiterGain + ((wanted - limiterGain) * LimiterRelease) + 1e-7f);
            }

            if (peak * limiterGain > LimiterCeiling)
            {
                limiterGain = LimiterCeiling / peak;
            }

            block[o] = Math.Clamp(left * limiterGain, -1f, 1f);
            block[o + 1] = Math.Clamp(right * limiterGain, -1f, 1f);
        }
    }

    private void PublishFeedback()
    {
        for (var slot = 0; slot < sourceHighWater; slot++)
        {
            ref var s = ref sources[slot];
            if (!s.Dirty && s.State != VoiceState.Playing)
            {
                continue;
            }

            s.Dirty = false;
            double seconds;
            if (s.State == VoiceState.Stopped || s.Clip == null)
            {
                seconds = s.IdleSeconds;
            }
            else
            {
                var count = s.Clip.FrameCount;
                var f = s.Frame;
                if (s.Loop && count > 0 && f >= count)
                {
                    f %= count;
                }

                seconds = f / s.Clip.SampleRate;
            }

            ref var fb = ref feedback[slot];
            Volatile.Write(ref fb.Seconds, seconds);
            Volatile.Write(ref fb.Packed, (s.Sequence << 2) | (long)s.State);
        }
    }

    internal struct Gains
    {
        public float LL; // clip left  -> out left
        public float RL; // clip right -> out left
        public float LR; // clip left  -> out right
        public float RR; // clip right -> out right
    }

    /// <summary>Gains at the start of a block and their change per frame, with a one-shot's scale folded in.</summary>
    private struct Ramp
    {
        public float LL, RL, LR, RR;
        public float DLL, DRL, DLR, DRR;
    }

    private struct SourceVoice
    {
        public bool InUse;
        public bool Dirty;
        public bool Loop;
        public bool GainsLive;
        public bool PausedWhileScheduled;

        /// <summary>Every gain of this period is zero: the clip and the one-shots only move on in time.</summary>
        public bool Silent;
        public AudioRolloff Rolloff;
        public VoiceState State;
        public int OneShotCount;
        public float Volume;
        public float Pitch;
        public float SpatialBlend;
        public float MinDistance;
        public float MaxDistance;
        public Vector3 Position;
        public AudioClip? Clip;
        public double Frame;
        public double IdleSeconds;
        public long StartFrame;
        public long ScheduleRemaining;
        public long Sequence;
        public Gains From;
        public Gains To;
    }

    private struct OneShotVoice
    {
        public bool Active;
        public bool Paused;
        public int Source;
        public float Scale;
        public long Order;
        public double Position;
        public AudioClip? Clip;
    }

    private struct VoiceFeedback
    {
        public long Packed;
        public double Seconds;
    }
}
