using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle (the nearest ancestor with a rectangle, or
/// the canvas). All values are reference units with +y down.
/// </summary>
/// <remarks>
/// <para>The anchors pick a box inside the parent, as fractions of its size: (0, 0) is the top-left,
/// (1, 1) the bottom-right. Equal anchors pin a point; different anchors stretch with the parent.</para>
/// <para>The element's size is the anchor box's size plus <see cref="Size"/> (so with pinned anchors
/// <see cref="Size"/> is simply the size; with stretched anchors (0, 0) fills the box exactly and
/// (−20, −20) leaves a margin of 10 all round). <see cref="Pivot"/> is the point of the element, as a
/// fraction of its own size, that <see cref="AnchoredPosition"/> places, measured from the matching
/// point of the anchor box.</para>
/// <para>The computed rectangle is cached and recomputed only when one of these values or the parent's
/// rectangle changes; <see cref="Version"/> grows each time it really moves.</para>
/// </remarks>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 size = new(100f, 100f);
    private bool dirty = true;
    private UiBounds cachedParent;
    private UiBounds cached;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>The size added to the anchor box; the plain size when both anchors are equal.</summary>
    public Vector2 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    /// <summary>Children are cut to this rectangle when drawn and hit.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Grows each time the computed rectangle changes.</summary>
    public int Version { get; private set; }

    /// <summary>The computed rectangle in the canvas's reference units.</summary>
    public UiBounds Bounds => Resolve(ParentBounds);

    /// <summary>The rectangle this one is laid out in: the nearest ancestor rectangle, or the canvas.</summary>
    public UiBounds ParentBounds => ParentBoundsOf(SceneObject);

    /// <summary>Pins the element at one anchor point with a size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 elementSize, Vector2? elementPivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = elementPivot ?? anchor;
        AnchoredPosition = position;
        Size = elementSize;
        return this;
    }

    /// <summary>Stretches the element over its parent, less a margin on every side.</summary>
    public UiRect Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    internal UiBounds Resolve(UiBounds parent)
    {
        if (!dirty && parent == cachedParent)
        {
            return cached;
        }

        var boxMin = parent.Min + (anchorMin * parent.Size);
        var boxMax = parent.Min + (anchorMax * parent.Size);
        var boxSize = boxMax - boxMin;
        var finalSize = Vector2.Max(boxSize + size, Vector2.Zero);
        var reference = boxMin + (boxSize * pivot);
        var min = reference + anchoredPosition - (finalSize * pivot);
        var result = new UiBounds(min.X, min.Y, finalSize.X, finalSize.Y);
        if (dirty || result != cached)
        {
            Version++;
        }

        cached = result;
        cachedParent = parent;
        dirty = false;
        return result;
    }

    internal static UiBounds ParentBoundsOf(SceneObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            var canvas = o.GetComponent<UiCanvas>();
            if (canvas != null)
            {
                return canvas.Bounds;
            }

            var rect = o.GetComponent<UiRect>();
            if (rect != null)
            {
                return rect.Resolve(ParentBoundsOf(o));
            }
        }

        return new UiBounds(0f, 0f, UiCanvas.DefaultReferenceSize.X, UiCanvas.DefaultReferenceSize.Y);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || field == value)
        {
            return;
        }

        field = value;
        dirty = true;
    }
}
