using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Menus;

/// <summary>
/// The sound captions' look: up to three lines on dark bars across the top of the screen, like
/// subtitles; the bottom belongs to the dialogue box and the interaction prompt.
/// </summary>
internal static class CaptionsDisplay
{
    private static readonly Vector4 Ink = new(0.92f, 0.9f, 0.82f, 1f);

    public static SoundCaptions Build(World world, Scene scene)
    {
        var canvas = Ui.Canvas(world, "Sound captions", 11, scene).SceneObject;
        var lines = new UiText[3];
        for (var i = 0; i < lines.Length; i++)
        {
            var bar = Ui.Image(canvas, $"Caption {i + 1}", new Vector4(0f, 0f, 0f, 0.6f));
            bar.Rect.Place(Ui.Top, new Vector2(0f, 70f + (i * 42f)), new Vector2(560f, 36f), new Vector2(0.5f, 0.5f));

            // The text sits on the bar's own object, so hiding the line hides both.
            var text = bar.SceneObject.AddComponent<UiText>();
            text.FontSize = 22f;
            text.Alignment = UiTextAlign.MiddleCenter;
            text.Color = Ink;
            text.Wrap = false;
            lines[i] = text;
        }

        return canvas.AddComponent(new SoundCaptions { lines = lines });
    }
}
