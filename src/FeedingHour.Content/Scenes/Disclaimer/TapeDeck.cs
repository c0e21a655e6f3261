using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Scenes.Disclaimer;

/// <summary>
/// The persistent object's content: the static overlay and its moving picture (with the hiss), the
/// rewind icon in the corner as a tape deck shows it, and the whoosh. Built in the first scene; a
/// copy in a later scene removes itself while the first lives.
/// </summary>
internal static class TapeDeck
{
    public const string RootName = "Persistent object";

    /// <summary>Above every scene's own canvases.</summary>
    private const int OverlaySortOrder = 100;

    private static readonly Lazy<Texture> RewindTexture = new(MakeRewindTexture);
    private static readonly Lazy<Texture> PlayTexture = new(MakePlayTexture);

    /// <summary>One solid triangle pointing right, as on a tape deck's play button.</summary>
    public static Texture PlayIcon => PlayTexture.Value;

    public static PersistentObject Build(World world, Scene scene)
    {
        var root = world.CreateObject(RootName, scene);

        var overlay = root.CreateChild("VHS static");
        overlay.AddComponent<TapeStaticOverlay>();
        overlay.SetActive(false);

        var picture = root.CreateChild("Video player");
        picture.AddComponent<TapeStaticPicture>();
        var hiss = picture.AddComponent<AudioSource>();
        hiss.Clip = TapeSounds.StaticHiss;
        hiss.Loop = true;
        hiss.Volume = 0.35f;
        hiss.playOnEnable = true;
        picture.SetActive(false);

        var display = Ui.Canvas(root, "Tape display", OverlaySortOrder);
        display.DrawsOverStatic = true;
        var canvas = display.SceneObject;
        var icon = Ui.Image(canvas, "Rewind icon", new Vector4(1f, 1f, 1f, 0.92f));
        icon.Sprite = RewindTexture.Value;
        icon.Rect.Place(Ui.TopLeft, new Vector2(60f, 48f), new Vector2(64f, 32f));
        var label = Ui.Text(icon.SceneObject, "Caption", "REW", 34f, UiTextAlign.MiddleLeft);
        label.Wrap = false;
        label.Rect.Place(Ui.Right, new Vector2(16f, 0f), new Vector2(160f, 40f), new Vector2(0f, 0.5f));
        icon.SceneObject.SetActive(false);

        var whoosh = root.CreateChild("Whoosh").AddComponent<AudioSource>();
        whoosh.Clip = TapeSounds.Whoosh;
        whoosh.Volume = 0.9f;

        return root.AddComponent(new PersistentObject
        {
            vhsStatic = overlay,
            videoPlayer = picture,
            rewindIcon = icon,
            whooshAudioSource = whoosh,
        });
    }

    private static Texture MakePlayTexture()
    {
        const int size = 32;
        var texture = new Texture("Play icon", size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = MathF.Abs(y + 0.5f - (size / 2f)) / (size / 2f);
                var along = 1f - ((x + 0.5f) / size);
                texture.SetPixel(x, y, new Color4(1f, 1f, 1f, v <= along ? 1f : 0f));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>Two solid triangles pointing left, as on a tape deck's rewind button.</summary>
    private static Texture MakeRewindTexture()
    {
        const int width = 64;
        const int height = 32;
        var texture = new Texture("Rewind icon", width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var v = MathF.Abs(y + 0.5f - (height / 2f)) / (height / 2f);
                var inFirst = Inside(x, 0, v);
                var inSecond = Inside(x, width / 2, v);
                texture.SetPixel(x, y, new Color4(1f, 1f, 1f, inFirst || inSecond ? 1f : 0f));
            }
        }

        texture.MarkChanged();
        return texture;

        // A triangle 32 pixels wide whose point is at its left edge: it widens to the right.
        static bool Inside(int x, int left, float v)
        {
            var along = (x + 0.5f - left) / 30f;
            return along is >= 0f and <= 1f && v <= along;
        }
    }
}
