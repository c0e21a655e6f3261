using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Input;

/// <summary>When the on-screen controls are shown.</summary>
public enum TouchControlsMode
{
    /// <summary>Shown from the first touch; hidden again once the keyboard or mouse has been used and no finger for <see cref="TouchControls.HideDelay"/> seconds.</summary>
    Automatic,
    Always,
    Never,
}

/// <summary>
/// The on-screen controls of the level: a movement stick at the bottom left, the look pad over the
/// right of the screen, and buttons for use (E), fire ("Fire1"), aim ("Fire2"), sprint (left Shift),
/// crouch (C) and pause (Escape). They raise the same names as the keyboard and mouse, in the frame
/// they are touched. Every control is at least 110 reference units across and stands well clear of
/// the screen's edges and of its neighbours. Build them with <see cref="Create(World, Scene?)"/>.
/// </summary>
public sealed class TouchControls : Component
{
    public const int CanvasSortOrder = 40;

    private UiGroup? group;
    private bool shown = true;

    public TouchControlsMode Mode { get; set; } = TouchControlsMode.Automatic;

    /// <summary>Real seconds without a touch after which keyboard or mouse use hides the controls.</summary>
    public float HideDelay { get; set; } = 4f;

    public bool Visible => shown;

    public UiCanvas Canvas { get; private set; } = null!;

    public TouchJoystick Joystick { get; private set; } = null!;

    public TouchLookPad LookPad { get; private set; } = null!;

    /// <summary>The use button (E); the interaction controller shows it only while something can be used.</summary>
    public TouchButton UseButton { get; private set; } = null!;

    /// <summary>The fire button ("Fire1"); the gun shows it only while aiming.</summary>
    public TouchButton FireButton { get; private set; } = null!;

    public TouchButton AimButton { get; private set; } = null!;

    public TouchButton SprintButton { get; private set; } = null!;

    public TouchButton CrouchButton { get; private set; } = null!;

    public TouchButton PauseButton { get; private set; } = null!;

    /// <summary>Builds the controls on a canvas of their own in the given scene (the active one by default).</summary>
    public static TouchControls Create(World world, Scene? scene = null)
    {
        var canvas = Ui.Canvas(world, "Touch Controls", CanvasSortOrder, scene);
        return Build(canvas);
    }

    /// <summary>Builds the controls on a canvas under <paramref name="parent"/>.</summary>
    public static TouchControls Create(SceneObject parent)
    {
        var canvas = Ui.Canvas(parent, "Touch Controls", CanvasSortOrder);
        return Build(canvas);
    }

    protected internal override void OnUpdate() => Apply(WantsShown());

    private static TouchControls Build(UiCanvas canvas)
    {
        var root = canvas.SceneObject;
        var controls = root.AddComponent<TouchControls>();
        controls.Canvas = canvas;
        controls.group = root.AddComponent<UiGroup>();

        // Added first, so drawn (and hit) below every button on top of it.
        var pad = root.CreateChild("Look Pad");
        pad.AddComponent<UiRect>();
        controls.LookPad = pad.AddComponent<TouchLookPad>();
        var padRect = controls.LookPad.Rect;
        padRect.AnchorMin = new Vector2(0.45f, 0f);
        padRect.AnchorMax = Vector2.One;
        padRect.Size = Vector2.Zero;

        var stick = root.CreateChild("Joystick");
        stick.AddComponent<UiRect>().Place(Ui.BottomLeft, new Vector2(230f, -230f), new Vector2(280f, 280f), new Vector2(0.5f, 0.5f));
        controls.Joystick = stick.AddComponent<TouchJoystick>();

        controls.FireButton = Button(root, "Fire Button", "FIRE", Ui.BottomRight, new Vector2(-180f, -180f), 160f);
        controls.FireButton.Button = InputButton.Fire1;
        controls.AimButton = Button(root, "Aim Button", "AIM", Ui.BottomRight, new Vector2(-380f, -140f), 120f);
        controls.AimButton.Button = InputButton.Fire2;
        controls.UseButton = Button(root, "Use Button", "USE", Ui.BottomRight, new Vector2(-180f, -390f), 130f);
        controls.UseButton.Action = InputAction.Interact;
        controls.CrouchButton = Button(root, "Crouch Button", "CROUCH", Ui.BottomRight, new Vector2(-380f, -320f), 120f);
        controls.CrouchButton.Action = InputAction.Crouch;
        controls.SprintButton = Button(root, "Sprint Button", "RUN", Ui.BottomLeft, new Vector2(160f, -500f), 120f);
        controls.SprintButton.Action = InputAction.Sprint;
        controls.PauseButton = Button(root, "Pause Button", "II", Ui.TopRight, new Vector2(-120f, 120f), 110f);
        controls.PauseButton.Action = InputAction.Pause;

        controls.Apply(controls.WantsShown());
        return controls;
    }

    private static TouchButton Button(SceneObject root, string name, string caption, Vector2 anchor, Vector2 position, float size)
    {
        var obj = root.CreateChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var backdrop = obj.AddComponent<UiImage>();
        backdrop.Color = UiColors.Grey(0.12f, 0.45f);
        var button = obj.AddComponent<TouchButton>();
        button.NormalTint = UiColors.White;
        button.HighlightTint = UiColors.White;
        button.PressedTint = new Vector4(1.6f, 1.6f, 1.6f, 1.6f);
        var label = Ui.Text(obj, "Caption", caption, 26f, UiTextAlign.MiddleCenter);
        label.Wrap = false;
        label.Color = UiColors.Grey(0.9f, 0.8f);
        label.Rect.Stretch();
        return button;
    }

    private bool WantsShown()
    {
        switch (Mode)
        {
            case TouchControlsMode.Always:
                return true;
            case TouchControlsMode.Never:
                return false;
            case TouchControlsMode.Automatic:
            default:
                var input = World.FindSystem<InputSystem>();
                if (input == null || double.IsNegativeInfinity(input.LastTouchTime))
                {
                    return false;
                }

                return input.LastTouchTime >= input.LastKeyboardMouseTime || World.Time.RealTime - input.LastTouchTime < HideDelay;
        }
    }

    private void Apply(bool show)
    {
        if (show == shown || group == null)
        {
            return;
        }

        shown = show;
        group.Alpha = show ? 1f : 0f;
        group.Interactable = show;
        group.BlocksPointer = show;
    }
}
