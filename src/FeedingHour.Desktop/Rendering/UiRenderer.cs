/*
 * Replays a range of UI draw commands in list order, so later ones paint over earlier ones, and
 * changes raylib's scissor only where the clip differs from the previous command's. Textures are
 * looked up through gpu as they are drawn, while text goes to the same TextRenderer that answers
 * the layout's measuring calls. No clip state survives a call: each Draw starts by assuming no
 * scissor is active and ends any it began.
 */
using System.Numerics;
using FeedingHour.Engine.UI;
using Raylib_cs;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// Draws the UI's flat draw list on top of the finished frame, in window pixels: rectangles, images
/// and lines of text, each cut to its clip rectangle. Also measures text for the UI's layout with the
/// same font, so wrapping and drawing agree.
/// </summary>
internal sealed class UiRenderer(TextRenderer text, GpuResources gpu) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> line, float fontSize) => text.MeasureLine(line, fontSize);

    public float LineHeight(float fontSize) => fontSize * TextRenderer.LineHeight;

    public void Draw(UiDrawList list, int width, int height) => Draw(list, 0, list.Count, width, height);

    /// <summary>Draws the commands from <paramref name="start"/> up to (not including) <paramref name="end"/>.</summary>
    public void Draw(UiDrawList list, int start, int end, int width, int height)
    {
        var all = list.Commands;
        // Out-of-range bounds are clamped instead of throwing: with 10 commands, start 12 and end
        // 5 both become 10, an empty slice.
        start = Math.Clamp(start, 0, all.Length);
        var commands = all[start..Math.Clamp(end, start, all.Length)];
        var full = new UiBounds(0, 0, width, height);
        var clip = full;
        var clipping = false;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Clip != clip)
            {
                clip = command.Clip;
                // A clip that covers the window cuts nothing, so its commands run without a
                // scissor.
                var covers = clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Width >= width && clip.Y + clip.Height >= height;
                if (clipping)
                {
                    Raylib.EndScissorMode();
                    clipping = false;
                }

                if (!covers)
                {
                    // Raylib takes whole pixels here, so X 10.6 with width 20.2 becomes 10 and 21.
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                    clipping = true;
                }
            }

            var b = command.Bounds;
            var color = ToColor(command.Color);
            switch (command.Kind)
            {
                case UiDrawKind.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(b.X, b.Y, b.Width, b.Height), color);
                    break;
                // A texture command without a texture falls through to default and draws nothing.
                case UiDrawKind.Texture when command.Texture != null:
                    {
                        var texture = gpu.Get(command.Texture);
                        var uv = command.Uv;
                        // Uv holds two corners as fractions, not a corner and a size: 0.25 to 0.75
                        // across a 256-pixel texture gives X 64 and width 128.
                        var source = new Rectangle(
                            uv.X * texture.Width,
                            uv.Y * texture.Height,
                            (uv.Z - uv.X) * texture.Width,
                            (uv.W - uv.Y) * texture.Height);
                        Raylib.DrawTexturePro(texture, source, new Rectangle(b.X, b.Y, b.Width, b.Height), Vector2.Zero, 0f, color);
                        break;
                    }

                case UiDrawKind.Text:
                    text.Draw(command.TextSpan, new Vector2(b.X, b.Y), command.FontSize, color);
                    break;
                default:
                    break;
            }
        }

        // The scissor is global state, so one left on would cut whatever is drawn next.
        if (clipping)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold more than 255: 1.2 scales to 306
    /// and becomes 255.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.W * 255f), 0f, 255f));
}
