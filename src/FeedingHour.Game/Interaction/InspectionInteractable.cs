using FeedingHour.Engine.Rendering;

namespace FeedingHour.Game.Interaction;

/// <summary>
/// What the inspection kinds share: their locked-attempt message and a brightness highlight on the
/// main colour of their own mesh renderers while aimed at.
/// </summary>
public abstract class InspectionInteractable : Interactable
{
    public const float highlightBrightnessMultiplier = 1.15f;

    public string interactionAttemptText = string.Empty;
    public MeshRenderer[] renderersToHighlight = [];
    public bool isHighlighted;
    public Color4[] originalColors = [];

    public override void Highlight(bool enable)
    {
        if (!Exists || enable == isHighlighted)
        {
            return;
        }

        isHighlighted = enable;
        for (var i = 0; i < renderersToHighlight.Length; i++)
        {
            // Material gives the renderer its own copy, so objects sharing the material stay as they are.
            renderersToHighlight[i].Material.MainColor = enable ? originalColors[i] * highlightBrightnessMultiplier : originalColors[i];
        }
    }

    protected override void OnCreate()
    {
        var found = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(found);
        renderersToHighlight = [.. found];
        originalColors = new Color4[renderersToHighlight.Length];
        for (var i = 0; i < renderersToHighlight.Length; i++)
        {
            originalColors[i] = renderersToHighlight[i].Material.MainColor;
        }
    }
}
