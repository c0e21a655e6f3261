using System.Numerics;

namespace FeedingHour.Engine.UI;

public enum UiTextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// Measures text for layout, in the units the font size is given in. The desktop host supplies one
/// for its real font; <see cref="MonospaceTextMeasurer"/> serves headless runs.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of the characters at the given font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance from one line's top to the next.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is <see cref="Advance"/> × font size wide, lines are <see cref="Leading"/> × font size apart.</summary>
public sealed class MonospaceTextMeasurer(float advance = 0.6f, float leading = 1.2f) : ITextMeasurer
{
    public static MonospaceTextMeasurer Default { get; } = new();

    public float Advance { get; } = advance;

    public float Leading { get; } = leading;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * Advance * fontSize;

    public float LineHeight(float fontSize) => Leading * fontSize;
}

/// <summary>
/// A text label: the dialogue's speaker and line, the prompt line, menu captions. Lines break at
/// '\n' and, with <see cref="Wrap"/>, between words to fit the rectangle's width (a word longer than
/// the width is broken between characters). The layout is kept until the text, the size, the width or
/// the measurer changes, so a label that stands still costs nothing to lay out.
/// </summary>
public sealed class UiText : UiElement
{
    private readonly List<Line> lines = [];
    private string? laidText;
    private float laidSize = -1f;
    private float laidWidth = -1f;
    private bool laidWrap;
    private ITextMeasurer? laidMeasurer;
    private float fontSize = 24f;
    private int visibleCharacters = int.MaxValue;

    public string Text { get; set; } = string.Empty;

    /// <summary>In reference units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0f ? value : fontSize;
    }

    public Vector4 Color { get; set; } = UiColors.White;

    public UiTextAlign Alignment { get; set; } = UiTextAlign.TopLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>
    /// How many characters of <see cref="Text"/> are drawn, counted from its start (all by default).
    /// A typewriter sets the whole line once and raises this, so the words are laid out where they
    /// will end up and no string is built per character.
    /// </summary>
    public int VisibleCharacters
    {
        get => visibleCharacters;
        set => visibleCharacters = Math.Max(0, value);
    }

    /// <summary>The part of <see cref="Text"/> on screen now.</summary>
    public ReadOnlySpan<char> VisibleText
    {
        get
        {
            var text = Text ?? string.Empty;
            return text.AsSpan(0, Math.Min(text.Length, visibleCharacters));
        }
    }

    /// <summary>Lines of the latest layout.</summary>
    public int LineCount => lines.Count;

    /// <summary>Lays the text out for a width (reference units) with a measurer and returns the line count.</summary>
    public int Layout(float width, ITextMeasurer measurer)
    {
        var text = Text ?? string.Empty;
        var wrapWidth = Wrap ? width : float.PositiveInfinity;
        if (ReferenceEquals(text, laidText) && laidSize == fontSize && laidWrap == Wrap && laidWidth == wrapWidth && ReferenceEquals(measurer, laidMeasurer))
        {
            return lines.Count;
        }

        laidText = text;
        laidSize = fontSize;
        laidWrap = Wrap;
        laidWidth = wrapWidth;
        laidMeasurer = measurer;
        lines.Clear();
        var start = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            var segmentEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakSegment(text, start, segmentEnd, wrapWidth, measurer);
            if (newline < 0)
            {
                break;
            }

            start = newline + 1;
        }

        return lines.Count;
    }

    /// <summary>The characters of line <paramref name="index"/> of the latest layout.</summary>
    public ReadOnlySpan<char> GetLine(int index) => laidText.AsSpan(lines[index].Start, lines[index].Length);

    protected internal override void Draw(UiDrawList list, in UiDrawContext context)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var b = context.Bounds;
        var measurer = context.Measurer;
        var count = Layout(b.Width, measurer);
        var lineHeight = measurer.LineHeight(fontSize);
        var total = lineHeight * count;
        var row = (int)Alignment / 3;
        var column = (int)Alignment % 3;
        var y = row switch
        {
            0 => b.Y,
            1 => b.Y + ((b.Height - total) * 0.5f),
            _ => b.Bottom - total,
        };

        var visibleEnd = Math.Min(text.Length, visibleCharacters);
        for (var i = 0; i < count; i++)
        {
            var line = lines[i];
            var shown = Math.Min(line.Length, visibleEnd - line.Start);
            if (shown <= 0)
            {
                break;
            }

            // A partly shown line keeps the place of the whole one, so typed words never move.
            var x = column switch
            {
                0 => b.X,
                1 => b.X + ((b.Width - line.Width) * 0.5f),
                _ => b.Right - line.Width,
            };

            var width = shown == line.Length ? line.Width : measurer.MeasureWidth(text.AsSpan(line.Start, shown), fontSize);
            list.AddText(context, new UiBounds(x, y, MathF.Max(width, 1f), lineHeight), text, line.Start, shown, fontSize, Color, Alignment);
            y += lineHeight;
        }
    }

    private void BreakSegment(string text, int start, int end, float width, ITextMeasurer measurer)
    {
        while (true)
        {
            var full = measurer.MeasureWidth(text.AsSpan(start, end - start), fontSize);
            if (full <= width || end - start <= 1)
            {
                lines.Add(new Line(start, end - start, full));
                return;
            }

            // The last space that still lets the words before it fit.
            var cut = -1;
            for (var j = start + 1; j < end; j++)
            {
                if (text[j] != ' ')
                {
                    continue;
                }

                if (measurer.MeasureWidth(text.AsSpan(start, j - start), fontSize) > width)
                {
                    break;
                }

                cut = j;
            }

            if (cut > start)
            {
                // Spaces at a break belong to neither line.
                var lineEnd = cut;
                while (lineEnd > start + 1 && text[lineEnd - 1] == ' ')
                {
                    lineEnd--;
                }

                AddLine(text, start, lineEnd, measurer);
                start = cut + 1;
                while (start < end && text[start] == ' ')
                {
                    start++;
                }
            }
            else
            {
                // One word wider than the line: as many characters as fit, at least one.
                var k = start + 1;
                while (k < end && measurer.MeasureWidth(text.AsSpan(start, k + 1 - start), fontSize) <= width)
                {
                    k++;
                }

                AddLine(text, start, k, measurer);
                start = k;
            }

            if (start >= end)
            {
                return;
            }
        }
    }

    private void AddLine(string text, int start, int end, ITextMeasurer measurer) =>
        lines.Add(new Line(start, end - start, measurer.MeasureWidth(text.AsSpan(start, end - start), fontSize)));

    private readonly record struct Line(int Start, int Length, float Width);
}
