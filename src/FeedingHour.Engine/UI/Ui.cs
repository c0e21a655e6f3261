using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Engine.UI;

/// <summary>
/// Short-hands for building UI in code: each makes a child object with a rectangle and the element,
/// and returns the element; place it with <c>element.Rect.Place(...)</c> or <c>.Stretch()</c>.
/// </summary>
public static class Ui
{
    /// <summary>Anchor points, +y down.</summary>
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A root object carrying a canvas, in the given scene (the active one by default).</summary>
    public static UiCanvas Canvas(World world, string name, int sortOrder = 0, Scene? scene = null)
    {
        var canvas = world.CreateObject(name, scene).AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A canvas on a new child object (for UI that travels with an object, like the persistent one).</summary>
    public static UiCanvas Canvas(SceneObject parent, string name, int sortOrder = 0)
    {
        var canvas = parent.CreateChild(name).AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty object with a rectangle, for grouping and layout.</summary>
    public static UiRect Panel(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        return obj.AddComponent<UiRect>();
    }

    /// <summary>A group on a new panel object: a fade or a show/hide switch for everything under it.</summary>
    public static UiGroup Group(SceneObject parent, string name)
    {
        var rect = Panel(parent, name).Stretch();
        return rect.SceneObject.AddComponent<UiGroup>();
    }

    public static UiImage Image(SceneObject parent, string name, Vector4 color)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>();
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    public static UiText Text(SceneObject parent, string name, string text, float fontSize = 24f, UiTextAlign alignment = UiTextAlign.TopLeft)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>();
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button with a backdrop image and a centred caption filling it.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, float fontSize = 28f)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>();
        var backdrop = obj.AddComponent<UiImage>();
        backdrop.Color = UiColors.Grey(0.12f, 0.85f);
        var button = obj.AddComponent<UiButton>();
        var label = Text(obj, "Caption", caption, fontSize, UiTextAlign.MiddleCenter);
        label.Rect.Stretch();
        label.Wrap = false;
        return button;
    }

    public static UiSlider Slider(SceneObject parent, string name, float min = 0f, float max = 1f, float value = 1f)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>();
        var slider = obj.AddComponent<UiSlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A toggle with its caption to the right of the box.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string caption, bool isOn = false, float fontSize = 28f)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>();
        var toggle = obj.AddComponent<UiToggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        var label = Text(obj, "Caption", caption, fontSize, UiTextAlign.MiddleLeft);
        label.Wrap = false;
        // Stretched over the toggle less the box's width at the left.
        label.Rect.Stretch();
        label.Rect.Pivot = new Vector2(1f, 0.5f);
        label.Rect.Size = new Vector2(-64f, 0f);
        return toggle;
    }
}
