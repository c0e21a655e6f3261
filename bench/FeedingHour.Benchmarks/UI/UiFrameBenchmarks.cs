using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;

namespace FeedingHour.Benchmarks.UI;

/// <summary>
/// A level screen: the touch controls with two fingers down (stick and look pad, both moving), a
/// dialogue box with a wrapped line, the prompt line and a pause panel with a slider and toggles.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private TestWorld world = null!;
    private ScriptedInputBackend backend = null!;
    private UiSystem ui = null!;
    private TouchControls controls = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        backend = new ScriptedInputBackend();
        var input = world.World.GetSystem<InputSystem>();
        input.Backend = backend;
        ui = world.World.GetSystem<UiSystem>();
        controls = TouchControls.Create(world.World);
        controls.Mode = TouchControlsMode.Always;

        var hud = Ui.Canvas(world.World, "Hud", 10);
        var box = Ui.Image(hud.SceneObject, "Dialogue", UiColors.Grey(0f, 0.7f));
        box.Rect.Place(Ui.Bottom, new Vector2(0f, -40f), new Vector2(900f, 180f));
        Ui.Text(box.SceneObject, "Speaker", "Walkie-talkie", 26f).Rect.Place(Ui.TopLeft, new Vector2(20f, 14f), new Vector2(400f, 30f));
        var line = Ui.Text(box.SceneObject, "Line", "Stay low and keep to the shadows. It can smell the bait from across the food court, so it will not look for you yet.", 24f);
        line.Rect.Stretch(30f);
        Ui.Text(hud.SceneObject, "Prompt", "Open vent", 28f, UiTextAlign.MiddleCenter).Rect.Place(Ui.Center, new Vector2(0f, 80f), new Vector2(600f, 40f));

        var pause = Ui.Canvas(world.World, "Pause", 20);
        var group = pause.SceneObject.AddComponent<UiGroup>();
        group.Alpha = 0.9f;
        Ui.Image(pause.SceneObject, "Backdrop", UiColors.Grey(0f, 0.6f)).Rect.Stretch();
        for (var i = 0; i < 3; i++)
        {
            Ui.Button(pause.SceneObject, $"Button {i}", "Resume").Rect.Place(Ui.Center, new Vector2(0f, -120f + (i * 80f)), new Vector2(260f, 60f));
        }

        Ui.Slider(pause.SceneObject, "Volume").Rect.Place(Ui.Center, new Vector2(0f, 160f), new Vector2(400f, 30f));
        Ui.Toggle(pause.SceneObject, "Story", "Story mode").Rect.Place(Ui.Center, new Vector2(0f, 220f), new Vector2(400f, 48f));

        // Leave the pause panel off the pointer's way so the fingers reach the touch controls.
        group.BlocksPointer = false;
        world.Step(3);
    }

    /// <summary>One whole frame: input step (two moving fingers), updates and the draw list.</summary>
    [Benchmark]
    public int Frame()
    {
        frame++;
        var wobble = (frame % 20) - 10;
        backend.SetTouch(0, new Vector2(230f + wobble, 490f));
        backend.SetTouch(1, new Vector2(700f, 200f + wobble));
        world.Step();
        return ui.DrawList.Count;
    }

    [Benchmark]
    public int BuildDrawList() => ui.BuildDrawList().Count;
}
