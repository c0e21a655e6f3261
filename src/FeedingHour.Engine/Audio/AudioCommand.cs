using System.Numerics;

namespace FeedingHour.Engine.Audio;

internal enum AudioCommandKind : byte
{
    None,
    Register,
    Release,
    Params,
    Pose,
    Listener,
    Play,
    Stop,
    StopClip,
    Pause,
    UnPause,
    Seek,
    OneShot,
    Master,
}

/// <summary>
/// One instruction from the main thread to the mixing thread. A flat struct so the ring that carries
/// them is one preallocated array; fields are reused by the kinds that need them.
/// </summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public bool Loop;
    public bool Scheduled;
    public int Slot;

    /// <summary>Orders state changes of a source; the mixer echoes it back so the source knows what is applied.</summary>
    public long Sequence;

    public AudioClip? Clip;

    /// <summary>Play position in seconds (play, seek) or the clock time of a scheduled start.</summary>
    public double Seconds;

    /// <summary>Clock time of a scheduled start, in seconds.</summary>
    public double StartTime;

    public float Volume;
    public float Pitch;
    public float SpatialBlend;
    public float MinDistance;
    public float MaxDistance;
    public AudioRolloff Rolloff;
    public Vector3 Position;
    public Quaternion Rotation;
}

/// <summary>
/// A single-producer, single-consumer ring of commands: the main thread writes, the mixing thread
/// reads. No locks; each side owns one index and publishes it with a volatile write after the slot
/// it covers is complete.
/// </summary>
internal sealed class CommandRing
{
    private readonly AudioCommand[] items;
    private readonly int mask;
    private long head; // next to read; written by the consumer
    private long tail; // next to write; written by the producer

    public CommandRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "The capacity must be a power of two.");
        }

        items = new AudioCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => items.Length;

    /// <summary>Producer side: false when the ring is full.</summary>
    public bool TryWrite(in AudioCommand command)
    {
        var t = tail;
        if (t - Volatile.Read(ref head) >= items.Length)
        {
            return false;
        }

        items[t & mask] = command;
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>Consumer side.</summary>
    public bool TryRead(out AudioCommand command)
    {
        var h = head;
        if (h == Volatile.Read(ref tail))
        {
            command = default;
            return false;
        }

        ref var slot = ref items[h & mask];
        command = slot;
        slot.Clip = null; // let the clip go once the mixer has taken it
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
