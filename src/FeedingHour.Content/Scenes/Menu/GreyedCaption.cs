using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Scenes.Menu;

/// <summary>
/// Dims a button's caption while the button cannot be used: the backdrop takes the disabled tint by
/// itself, the caption (a child) does not, and a bright word on a grey button still reads as usable.
/// </summary>
internal sealed class GreyedCaption : Component
{
    private const float DimmedAlpha = 0.3f;

    public UiButton? button;

    private UiText? caption;
    private Vector4 bright;

    protected override void OnCreate()
    {
        caption = button?.SceneObject.GetComponentInChildren<UiText>();
        if (caption != null)
        {
            bright = caption.Color;
        }
    }

    protected override void OnLateUpdate()
    {
        if (button == null || caption == null)
        {
            return;
        }

        var colour = button.Interactable ? bright : bright with { W = bright.W * DimmedAlpha };
        if (caption.Color != colour)
        {
            caption.Color = colour;
        }
    }
}
