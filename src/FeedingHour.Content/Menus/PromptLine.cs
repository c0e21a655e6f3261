using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Menus;

/// <summary>
/// What sits behind the interaction prompt: a dark plate fitted to the words, so the line reads over
/// a white fridge as well as a dark corridor, and, while the line names something to use, a key cap
/// with the bound Use key before it ("[E] Take the keycard"). The prompt's own text is left as the
/// interactables wrote it. A locked object's answer ("It won't open.") gets the plate but no key cap:
/// pressing the key again would not help.
/// </summary>
/// <remarks>
/// The prompt text is a child stretched over this element, so the plate is drawn first and the
/// words over it. The layout is measured again only when the text, the key or the screen changes.
/// </remarks>
internal sealed class PromptLine : UiElement
{
    private const float PlatePadX = 14f;
    private const float PlatePadY = 4f;
    private const float CapPadX = 8f;
    private const float CapGap = 10f;

    public UiText? text;
    public PlayerInteractionController? interaction;
    public Vector4 plateColor = new(0.01f, 0.01f, 0.02f, 0.68f);
    public Vector4 capColor = new(0.92f, 0.9f, 0.82f, 0.95f);
    public Vector4 capInk = new(0.04f, 0.04f, 0.05f, 1f);
    public float capFontSize = 20f;

    private readonly BoundKeyText key = new(InputAction.Interact, string.Empty);
    private InputSystem? input;
    private string? measuredText;
    private string? measuredKey;
    private ITextMeasurer? measuredWith;
    private float measuredForWidth = -1f;
    private float textWidth;
    private float textHeight;
    private float capWidth;
    private float capHeight;

    /// <summary>The Use key's name while the line names something to use; null over a message or an empty line.</summary>
    public string? KeyCap
    {
        get
        {
            if (string.IsNullOrEmpty(text?.Text) || interaction is not { isShowingInteractionText: false, currentHoveredInteractable: not null })
            {
                return null;
            }

            input ??= World.GetSystem<InputSystem>();
            return key.Get(input.Bindings);
        }
    }

    protected override void Draw(UiDrawList list, in UiDrawContext context)
    {
        var label = text;
        var words = label?.Text;
        if (label == null || !label.IsActiveAndEnabled || string.IsNullOrEmpty(words))
        {
            return;
        }

        var b = context.Bounds;
        var cap = KeyCap;
        Measure(label, words, cap, b.Width, context.Measurer);

        // The words stay centred where the prompt has always been; the key cap sits to their left.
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
