using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Scenes.Disclaimer;

/// <summary>
/// The program's first scene: a black screen, the content warning, a tape click. It holds the
/// persistent object. It is kept small on purpose (no camera, no meshes, three short sounds), so
/// the first picture comes quickly; the menu loads in the background while it shows.
/// </summary>
internal sealed class DisclaimerScene : SceneBuilder
{
    public const string SceneName = "Disclaimer";

    public const string WarningText =
        "THIS TAPE CONTAINS FLASHING IMAGES,\nBLOOD AND SUDDEN LOUD SOUNDS.\n\nPLAY IT IN THE DARK. OR DON'T.";

    private static readonly Vector4 Ink = new(0.86f, 0.85f, 0.8f, 1f);

    public override string Name => SceneName;

    /// <summary>Renders the few sounds the scene holds (milliseconds; the menu's tape sounds are rendered by the menu).</summary>
    public override object? Prepare() => (TapeSounds.DeckClick, TapeSounds.StaticHiss, TapeSounds.Whoosh);

    public override void Build(Scene scene, object? prepared)
    {
        var world = scene.World;
        var render = world.GetSystem<RenderSystem>().SettingsFor(scene);
        render.SkyColor = new Color4(0f, 0f, 0f);
        render.FogEnabled = false;

        TapeDeck.Build(world, scene);

        var canvas = Ui.Canvas(world, "Disclaimer", 0, scene).SceneObject;
        Ui.Image(canvas, "Black", new Vector4(0f, 0f, 0f, 1f)).Rect.Stretch();
        var text = Ui.Text(canvas, "Text", WarningText, 30f, UiTextAlign.MiddleCenter);
        text.Color = Ink;
        text.Rect.Place(Ui.Center, new Vector2(0f, 30f), new Vector2(1100f, 260f), new Vector2(0.5f, 0.5f));

        // The heading belongs to the text and shows with it.
        var heading = Ui.Text(text.SceneObject, "Heading", "WARNING", 40f, UiTextAlign.MiddleCenter);
        heading.Color = new Vector4(0.85f, 0.2f, 0.15f, 1f);
        heading.Wrap = false;
        heading.Rect.Place(Ui.Top, new Vector2(0f, -40f), new Vector2(600f, 50f), new Vector2(0.5f, 0.5f));

        var click = canvas.AddComponent<AudioSource>();
        click.Clip = TapeSounds.DeckClick;
        click.Volume = 0.8f;

        canvas.AddComponent(new Game.GeneralSystems.Disclaimer
        {
            continueAudio = click,
            text = text,
            audioMixer = world.GetSystem<AudioSystem>().Mixer,
        });
    }
}
