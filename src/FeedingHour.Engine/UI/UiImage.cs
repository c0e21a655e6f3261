using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Engine.UI;

public enum UiFillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge, <see cref="UiImage.FillAmount"/> of the width.</summary>
    Horizontal,

    /// <summary>From the bottom edge, <see cref="UiImage.FillAmount"/> of the height.</summary>
    Vertical,
}

/// <summary>A sprite or, without one, a plain rectangle of <see cref="Color"/>, over the element's rectangle.</summary>
public sealed class UiImage : UiElement
{
    private float fillAmount = 1f;
    private bool blocksPointer;

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Texture? Sprite { get; set; }

    /// <summary>Colour of the rectangle, or the tint of the sprite.</summary>
    public Vector4 Color { get; set; } = UiColors.White;

    /// <summary>
    /// The part of the sprite shown, as (u0, v0, u1, v1) with v down from the top row; moving it each
    /// frame scrolls a noise texture (the tape static) without touching its pixels.
    /// </summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public UiFillMethod FillMethod { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Whether presses on this image stop here instead of reaching what lies under it (a panel's
    /// backdrop). Off by default, so full-screen overlays never swallow presses.
    /// </summary>
    public bool BlocksPresses
    {
        get => blocksPointer;
        set => blocksPointer = value;
    }

    public override bool BlocksPointer => blocksPointer;

    protected internal override void Draw(UiDrawList list, in UiDrawContext context)
    {
        var b = context.Bounds;
        var uv = UvRect;
        switch (FillMethod)
        {
            case UiFillMethod.Horizontal:
                b = b with { Width = b.Width * fillAmount };
                uv.Z = uv.X + ((uv.Z - uv.X) * fillAmount);
                break;
            case UiFillMethod.Vertical:
                var h = b.Height * fillAmount;
                b = new UiBounds(b.X, b.Bottom - h, b.Width, h);
                uv.Y = uv.W - ((uv.W - uv.Y) * fillAmount);
                break;
            case UiFillMethod.None:
            default:
                break;
        }

        if (Sprite != null)
        {
            list.AddTexture(context, b, Sprite, Color, uv);
        }
        else
        {
            list.AddRect(context, b, Color);
        }
    }
}
