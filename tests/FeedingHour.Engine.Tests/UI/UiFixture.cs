/*
 * Sets up a world with one canvas and replaces the input system's backend with a scripted one.
 * Tests add controls under Root, set pointer, key or window state on Backend, and step the world
 * so that the UI system reacts. Click and Press wrap the common sequences.
 */
using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Tests.UI;

/// <summary>A 1280 × 720 window (one pixel per reference unit) with a canvas and a scripted mouse.</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        World = new TestWorld();
        Backend = new ScriptedInputBackend();
        Input = World.World.GetSystem<InputSystem>();
        Input.Backend = Backend;
        System = World.World.GetSystem<UiSystem>();
        Canvas = Ui.Canvas(World.World, "Canvas");
    }

    public TestWorld World { get; }

    public ScriptedInputBackend Backend { get; }

    public InputSystem Input { get; }

    public UiSystem System { get; }

    public UiCanvas Canvas { get; }

    public Engine.Core.SceneObject Root => Canvas.SceneObject;

    public UiButton Button(string name, float x, float y, float w = 200f, float h = 60f, Engine.Core.SceneObject? parent = null)
    {
        // The name is passed as the label too, so the button also has text to draw.
        var button = Ui.Button(parent ?? Root, name, name);
        button.Rect.Place(Ui.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return button;
    }

    /// <summary>Presses the mouse at one point and releases it at another, a frame each.</summary>
    public void Click(Vector2 at, Vector2? releaseAt = null)
    {
        Backend.PointerPosition = at;
        // Down and up need a frame each: set and cleared within one frame, the button would
        // already be up when the step reads it.
        Backend.SetMouseButton(MouseButton.Left, true);
        World.Step();
        Backend.PointerPosition = releaseAt ?? at;
        Backend.SetMouseButton(MouseButton.Left, false);
        World.Step();
    }

    public void Press(Key key)
    {
        Backend.SetKey(key, true);
        World.Step();
        Backend.SetKey(key, false);
        World.Step();
    }
}
