using System.Numerics;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Menus;

/// <summary>
/// A line of words on a dark plate fitted to them, with an optional key cap before them
/// ("[E] Take the keycard"), centred where the words' own label stands. Shared by the lines that
/// tell the player which key does what, so they all read alike over a bright wall or a dark room.
/// </summary>
/// <remarks>The layout is measured again only when the words, the cap or the width change.</remarks>
internal sealed class KeyCapPlate
{
    private const float PlatePadX = 14f;
    private const float PlatePadY = 4f;
    private const float CapPadX = 8f;
    private const float CapGap = 10f;

    public Vector4 plateColor = new(0.01f, 0.01f, 0.02f, 0.68f);
    public Vector4 capColor = new(0.92f, 0.9f, 0.82f, 0.95f);
    public Vector4 capInk = new(0.04f, 0.04f, 0.05f, 1f);
    public float capFontSize = 20f;

    private string? measuredText;
    private string? measuredKey;
    private ITextMeasurer? measuredWith;
    private float measuredForWidth = -1f;
    private float textWidth;
    private float textHeight;
    private float capWidth;
    private float capHeight;

    /// <summary>
    /// Draws the plate and the cap under the label's words, or nothing while the label is hidden or
    /// empty; the label draws the words itself, after.
    /// </summary>
    public void Draw(UiDrawList list, in UiDrawContext context, UiText? label, string? cap)
    {
        var words = label?.Text;
        if (label == null || !label.IsActiveAndEnabled || string.IsNullOrEmpty(words))
        {
            return;
        }

        var b = context.Bounds;
        Measure(label, words, cap, b.Width, context.Measurer);

        // The words stay centred where their label stands; the key cap sits to their left.
        var centre = b.X + (b.Width * 0.5f);
        var middle = b.Y + (b.Height * 0.5f);
        var left = centre - (textWidth * 0.5f);
        var right = centre + (textWidth * 0.5f);
        if (cap != null)
        {
            left -= capWidth + CapGap;
        }

        var plateHeight = MathF.Max(textHeight, capHeight) + (PlatePadY * 2f);
        list.AddRect(context, new UiBounds(left - PlatePadX, middle - (plateHeight * 0.5f), right - left + (PlatePadX * 2f), plateHeight), plateColor);
        if (cap != null)
        {
            var capBounds = new UiBounds(left, middle - (capHeight * 0.5f), capWidth, capHeight);
            list.AddRect(context, capBounds, capColor);
            var lineHeight = context.Measurer.LineHeight(capFontSize);
            var inkWidth = capWidth - (CapPadX * 2f);
            list.AddText(context, new UiBounds(left + CapPadX, middle - (lineHeight * 0.5f), MathF.Max(inkWidth, 1f), lineHeight), cap, 0, cap.Length, capFontSize, capInk, UiTextAlign.MiddleCenter);
        }
    }

    private void Measure(UiText label, string words, string? cap, float width, ITextMeasurer measurer)
    {
        if (ReferenceEquals(words, measuredText) && ReferenceEquals(cap, measuredKey) && ReferenceEquals(measurer, measuredWith) && width == measuredForWidth)
        {
            return;
        }

        measuredText = words;
        measuredKey = cap;
        measuredWith = measurer;
        measuredForWidth = width;

        // The label lays itself out the same way when it draws, so this costs it nothing more.
        var lines = label.Layout(width, measurer);
        textWidth = 0f;
        for (var i = 0; i < lines; i++)
        {
            textWidth = MathF.Max(textWidth, measurer.MeasureWidth(label.GetLine(i), label.FontSize));
        }

        textHeight = lines * measurer.LineHeight(label.FontSize);
        capWidth = cap != null ? measurer.MeasureWidth(cap, capFontSize) + (CapPadX * 2f) : 0f;
        capHeight = measurer.LineHeight(capFontSize) + 4f;
    }
}
