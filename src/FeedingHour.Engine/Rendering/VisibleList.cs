using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// What one camera sees this frame, filled by <see cref="RenderSystem.Cull(Camera, VisibleList, bool)"/>.
/// Every <see cref="Camera"/> carries one; refill it every frame. Its arrays grow to the largest
/// scene seen and are then reused, so a steady frame allocates nothing.
/// </summary>
public sealed class VisibleList
{
    private readonly Bucket<MeshRenderer> opaque = new();
    private readonly Bucket<MeshRenderer> transparent = new();
    private readonly Bucket<SpriteRenderer> sprites = new();

    /// <summary>Opaque meshes; after sorting, grouped by material and then by mesh.</summary>
    public ReadOnlySpan<MeshRenderer> Opaque => opaque.Items;

    /// <summary>Meshes with a transparent material; after sorting, farthest first.</summary>
    public ReadOnlySpan<MeshRenderer> Transparent => transparent.Items;

    /// <summary>Sprites; after sorting, farthest first.</summary>
    public ReadOnlySpan<SpriteRenderer> Sprites => sprites.Items;

    public int Count => opaque.Count + transparent.Count + sprites.Count;

    public bool Contains(Renderer renderer) => renderer switch
    {
        MeshRenderer m => opaque.Items.Contains(m) || transparent.Items.Contains(m),
        SpriteRenderer s => sprites.Items.Contains(s),
        _ => false,
    };

    public void Clear()
    {
        opaque.Clear();
        transparent.Clear();
        sprites.Clear();
    }

    internal void Add(Renderer renderer, Vector3 eye)
    {
        switch (renderer)
        {
            case MeshRenderer mesh when mesh.SharedMaterial is { Transparent: true }:
                transparent.Add(mesh, FarthestFirst(mesh, eye));
                break;
            case MeshRenderer mesh:
                opaque.Add(mesh, ByMaterial(mesh));
                break;
            case SpriteRenderer sprite:
                sprites.Add(sprite, FarthestFirst(sprite, eye));
                break;
        }
    }

    internal void Sort()
    {
        opaque.Sort();
        transparent.Sort();
        sprites.Sort();
    }

    private static long ByMaterial(MeshRenderer r) =>
        ((long)(r.SharedMaterial?.Id ?? 0) << 32) | (uint)(r.Mesh?.Id ?? 0);

    // Larger distances must sort first; a float's bits order like the float for non-negative values.
    private static long FarthestFirst(Renderer r, Vector3 eye) =>
        -(long)BitConverter.SingleToUInt32Bits(Vector3.DistanceSquared(r.WorldBounds.Center, eye));

    private sealed class Bucket<T>
    {
        private T[] items = new T[64];
        private long[] keys = new long[64];

        public int Count { get; private set; }

        public ReadOnlySpan<T> Items => items.AsSpan(0, Count);

        public void Add(T item, long key)
        {
            if (Count == items.Length)
            {
                Array.Resize(ref items, Count * 2);
                Array.Resize(ref keys, Count * 2);
            }

            items[Count] = item;
            keys[Count] = key;
            Count++;
        }

        public void Clear()
        {
            // Drop references so destroyed objects are not kept alive by last frame's list.
            Array.Clear(items, 0, Count);
            Count = 0;
        }

        public void Sort() => Array.Sort(keys, items, 0, Count);
    }
}
