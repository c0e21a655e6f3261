using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum UiScaleMode
{
    /// <summary>
    /// The reference height fills the window's height; the canvas is as wide as the window's aspect
    /// makes it (1280 wide at 16:9, wider on a long phone). Elements anchored to an edge stay at that
    /// edge, so on-screen controls never end up off-screen or in the middle. The default.
    /// </summary>
    MatchHeight,

    /// <summary>The whole reference area fits inside the window, centred, with bars where aspects differ.</summary>
    Fit,
}

/// <summary>
/// The root of one screen of UI (the menu, the pause panel, the touch controls, the static overlay).
/// Canvases draw in ascending <see cref="SortOrder"/> (ties in creation order); inside a canvas the
/// object hierarchy gives the order, parents before children, siblings first to last. What is drawn
/// last is topmost and wins pointer presses. A canvas nested in another is drawn as a canvas of its
/// own, not as part of its parent.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1280f, 720f);

    public int SortOrder { get; set; }

    /// <summary>
    /// Drawn over the full-screen tape static (a tape deck's own display, like its rewind icon),
    /// where every other canvas is drawn under it, so the static hides menus and text too.
    /// </summary>
    public bool DrawsOverStatic { get; set; }

    /// <summary>The layout's own units: 1280 × 720 unless a screen wants otherwise.</summary>
    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;

    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.MatchHeight;

    internal int Sequence { get; private set; }

    /// <summary>Window pixels per reference unit for the current window.</summary>
    public float Scale
    {
        get
        {
            Compute(WindowSize, ReferenceSize, ScaleMode, out var scale, out _, out _);
            return scale;
        }
    }

    /// <summary>The canvas area in reference units: (0, 0) at its top-left.</summary>
    public UiBounds Bounds
    {
        get
        {
            Compute(WindowSize, ReferenceSize, ScaleMode, out _, out _, out var size);
            return new UiBounds(0f, 0f, size.X, size.Y);
        }
    }

    private Vector2 WindowSize => World.GetSystem<UiSystem>().WindowSize;

    public Vector2 WindowToReference(Vector2 windowPoint) => WindowToReference(windowPoint, WindowSize, ReferenceSize, ScaleMode);

    public Vector2 ReferenceToWindow(Vector2 point)
    {
        Compute(WindowSize, ReferenceSize, ScaleMode, out var scale, out var offset, out _);
        return offset + (point * scale);
    }

    /// <summary>Scale, window offset of the reference origin, and canvas size in reference units.</summary>
    public static void Compute(Vector2 window, Vector2 reference, UiScaleMode mode, out float scale, out Vector2 offset, out Vector2 size)
    {
        var refW = reference.X >= 1f ? reference.X : DefaultReferenceSize.X;
        var refH = reference.Y >= 1f ? reference.Y : DefaultReferenceSize.Y;
        var winW = MathF.Max(window.X, 1f);
        var winH = MathF.Max(window.Y, 1f);
        if (mode == UiScaleMode.Fit)
        {
            scale = MathF.Min(winW / refW, winH / refH);
            size = new Vector2(refW, refH);
            offset = new Vector2((winW - (refW * scale)) * 0.5f, (winH - (refH * scale)) * 0.5f);
            return;
        }

        scale = winH / refH;
        size = new Vector2(winW / scale, refH);
        offset = Vector2.Zero;
    }

    public static Vector2 WindowToReference(Vector2 windowPoint, Vector2 window, Vector2 reference, UiScaleMode mode)
    {
        Compute(window, reference, mode, out var scale, out var offset, out _);
        return (windowPoint - offset) / scale;
    }

    protected internal override void OnCreate() => Sequence = World.GetSystem<UiSystem>().NextCanvasSequence();

    protected internal override void OnEnable() => World.GetSystem<UiSystem>().AddCanvas(this);

    protected internal override void OnDisable() => World.GetSystem<UiSystem>().RemoveCanvas(this);
}
