using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A filled rectangle of <see cref="UiDrawCommand.Color"/>.</summary>
    Rect,

    /// <summary>The part <see cref="UiDrawCommand.Uv"/> of <see cref="UiDrawCommand.Texture"/>, tinted by the colour.</summary>
    Texture,

    /// <summary>One laid-out line: characters <see cref="UiDrawCommand.TextStart"/> to +<see cref="UiDrawCommand.TextLength"/> of <see cref="UiDrawCommand.Text"/>.</summary>
    Text,
}

/// <summary>
/// One thing the host draws, in window pixels (+y down). Colours carry their final alpha (every group
/// above already multiplied in). Text is already wrapped and aligned: the host draws the line's
/// characters at <see cref="Bounds"/>' top-left at <see cref="FontSize"/> pixels; <see cref="Align"/>
/// is informative. Everything is cut to <see cref="Clip"/>.
/// </summary>
public readonly struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    public UiBounds Bounds { get; init; }

    public Vector4 Color { get; init; }

    public Texture? Texture { get; init; }

    /// <summary>Texture coordinates (u0, v0, u1, v1), v down from the image's top row.</summary>
    public Vector4 Uv { get; init; }

    public string? Text { get; init; }

    public int TextStart { get; init; }

    public int TextLength { get; init; }

    public ReadOnlySpan<char> TextSpan => Text.AsSpan(TextStart, TextLength);

    /// <summary>Font size in window pixels.</summary>
    public float FontSize { get; init; }

    public UiTextAlign Align { get; init; }

    public UiBounds Clip { get; init; }
}

/// <summary>
/// The frame's UI as a flat list in drawing order (first is bottom-most). Its storage is reused from
/// frame to frame, so building it allocates nothing once it has grown to the screen's size.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[64];
    private int count;

    public int Count => count;

    /// <summary>The first command of the canvases drawn over the tape static; <see cref="Count"/> when there are none.</summary>
    public int OverStaticStart { get; internal set; }

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, count);

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    /// <summary>A filled rectangle given in the canvas's reference units.</summary>
    public void AddRect(in UiDrawContext context, UiBounds bounds, Vector4 color) =>
        Add(context, UiDrawKind.Rect, bounds, color, null, default, null, 0, 0, 0f, default);

    public void AddTexture(in UiDrawContext context, UiBounds bounds, Texture texture, Vector4 color, Vector4 uv) =>
        Add(context, UiDrawKind.Texture, bounds, color, texture, uv, null, 0, 0, 0f, default);

    /// <summary>One line of text; <paramref name="fontSize"/> in reference units.</summary>
    public void AddText(in UiDrawContext context, UiBounds lineBounds, string text, int start, int length, float fontSize, Vector4 color, UiTextAlign align)
    {
        if (length <= 0)
        {
            return;
        }

        Add(context, UiDrawKind.Text, lineBounds, color, null, default, text, start, length, fontSize * context.Scale, align);
    }

    internal void Clear()
    {
        count = 0;
        OverStaticStart = 0;
    }

    private void Add(in UiDrawContext context, UiDrawKind kind, UiBounds bounds, Vector4 color, Texture? texture, Vector4 uv, string? text, int start, int length, float fontSize, UiTextAlign align)
    {
        var finalColor = color * context.Tint;
        finalColor.W *= context.Alpha;
        if (finalColor.W <= 0f || bounds.IsEmpty)
        {
            return;
        }

        var clip = context.ToWindow(context.Clip);
        var window = context.ToWindow(bounds);
        if (window.Intersect(clip).IsEmpty)
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = new UiDrawCommand
        {
            Kind = kind,
            Bounds = window,
            Color = finalColor,
            Texture = texture,
            Uv = uv,
            Text = text,
            TextStart = start,
            TextLength = length,
            FontSize = fontSize,
            Align = align,
            Clip = clip,
        };
    }
}

/// <summary>
/// What an element needs to draw itself: its rectangle and clip in reference units, the alpha of the
/// groups above it, the tint of its control state, the canvas mapping and the text measurer.
/// </summary>
public readonly struct UiDrawContext
{
    internal UiDrawContext(UiBounds bounds, UiBounds clip, float alpha, Vector4 tint, float scale, Vector2 offset, ITextMeasurer measurer)
    {
        Bounds = bounds;
        Clip = clip;
        Alpha = alpha;
        Tint = tint;
        Scale = scale;
        Offset = offset;
        Measurer = measurer;
    }

    public UiBounds Bounds { get; }

    public UiBounds Clip { get; }

    public float Alpha { get; }

    public Vector4 Tint { get; }

    public float Scale { get; }

    public Vector2 Offset { get; }

    public ITextMeasurer Measurer { get; }

    public UiBounds ToWindow(UiBounds b) => new(Offset.X + (b.X * Scale), Offset.Y + (b.Y * Scale), b.Width * Scale, b.Height * Scale);
}
