using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The order a camera's solid surfaces are drawn in: nearest first, by the squared distance from the
/// eye to each one's box (0 from inside it), so that on software GL what lies behind fails the depth
/// test before it is shaded. Items are the caller's own numbers. Kept from frame to frame: sorting a
/// frame's draws allocates nothing once the arrays have grown to the scene.
/// </summary>
internal sealed class DrawOrder
{
    private float[] keys = new float[64];
    private int[] items = new int[64];

    public int Count { get; private set; }

    /// <summary>The items, nearest first once <see cref="Sort"/> has run.</summary>
    public ReadOnlySpan<int> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(int item, Vector3 eye, in Bounds bounds)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, Count * 2);
            Array.Resize(ref items, Count * 2);
        }

        keys[Count] = Vector3.DistanceSquared(eye, Vector3.Clamp(eye, bounds.Min, bounds.Max));
        items[Count] = item;
        Count++;
    }

    public void Sort() => Array.Sort(keys, items, 0, Count);
}
