using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// Shows which control of a menu the keyboard or the pad would work: an amber bar at the left of the
/// selected control while it is on this menu's canvas, nothing otherwise. The controls keep their
/// own look; only the marker moves.
/// </summary>
internal sealed class SelectionMarker : Component
{
    private const float Gap = 14f;
    private const float Width = 8f;

    public UiCanvas? canvas;
    public UiImage? bar;

    private UiSystem? ui;

    /// <summary>Adds a marker bar to a menu's canvas.</summary>
    public static SelectionMarker AddTo(SceneObject canvasObject, Vector4 colour)
    {
        var bar = Ui.Image(canvasObject, "Selection marker", colour);
        bar.Rect.Place(Ui.TopLeft, Vector2.Zero, new Vector2(Width, 10f));
        bar.BlocksPresses = false;
        bar.SceneObject.SetActive(false);
        return canvasObject.AddComponent(new SelectionMarker { canvas = canvasObject.GetComponent<UiCanvas>(), bar = bar });
    }

    protected override void OnCreate() => ui = World.GetSystem<UiSystem>();

    protected override void OnLateUpdate()
    {
        if (bar == null || ui == null)
        {
            return;
        }

        var selected = ui.Selected;
        var show = selected is { Exists: true, IsActiveAndEnabled: true } && selected.Canvas == canvas;
        if (show)
        {
            var b = selected!.LastBounds;
            bar.Rect.Place(Ui.TopLeft, new Vector2(b.X - Gap - Width, b.Y), new Vector2(Width, b.Height));
        }

        if (bar.SceneObject.ActiveSelf != show)
        {
            bar.SceneObject.SetActive(show);
        }
    }
}
