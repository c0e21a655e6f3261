using System.Globalization;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.UI;

namespace FeedingHour.Desktop.Demo;

/// <summary>Mouse look for the demo: yaw and pitch from "Mouse X"/"Mouse Y"; Escape lets go of the cursor.</summary>
internal sealed class DemoLook : Component
{
    public float degreesPerUnit = 1.5f;
    public float maxPitch = 80f;

    private float yaw;
    private float pitch;
    private InputSystem? input;

    protected override void OnEnable()
    {
        input = World.GetSystem<InputSystem>();
        input.CaptureCursor = true;
        var euler = Transform.LocalEulerAngles;
        yaw = euler.Y;
        pitch = GameMath.WrapAngle180(euler.X);
    }

    protected override void OnDisable()
    {
        if (input != null)
        {
            input.CaptureCursor = false;
        }
    }

    protected override void OnUpdate()
    {
        var inputSystem = input!;
        if (inputSystem.GetKeyDown(Key.Escape))
        {
            inputSystem.CaptureCursor = !inputSystem.CaptureCursor;
        }

        yaw += inputSystem.GetAxis(InputAxis.MouseX) * degreesPerUnit;
        pitch = Math.Clamp(pitch - (inputSystem.GetAxis(InputAxis.MouseY) * degreesPerUnit), -maxPitch, maxPitch);
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
    }
}

/// <summary>A tired fluorescent tube: mostly on, with stutters and the odd dark beat.</summary>
internal sealed class DemoFlicker : Component
{
    public float baseIntensity = 1.4f;

    private Light? lamp;
    private Renderer? tube;
    private Color4 tubeGlow;
    private float holdUntil;
    private float level = 1f;

    protected override void OnCreate()
    {
        lamp = SceneObject.GetComponent<Light>();
        tube = SceneObject.GetComponentInChildren<Renderer>();
        if (tube != null)
        {
            tubeGlow = tube.Material.EmissionColor;
        }
    }

    protected override void OnUpdate()
    {
        var time = (float)World.Time.Time;
        if (time >= holdUntil)
        {
            var roll = World.Random.Value;
            level = roll < 0.08f ? 0.05f : roll < 0.25f ? World.Random.Range(0.3f, 0.8f) : 1f;
            holdUntil = time + (level < 1f ? World.Random.Range(0.03f, 0.12f) : World.Random.Range(0.2f, 1.6f));
        }

        if (lamp != null)
        {
            lamp.Intensity = baseIntensity * level;
        }

        if (tube != null)
        {
            tube.Material.EmissionColor = tubeGlow * level;
        }
    }
}

/// <summary>The camcorder's on-screen display: PLAY and a running tape counter.</summary>
internal sealed class DemoOsd : Component
{
    public UiText? counter;

    private int shownSecond = -1;

    protected override void OnUpdate()
    {
        if (counter == null)
        {
            return;
        }

        // The text changes once a second, so the counter costs one small string a second, not a frame.
        var second = (int)World.Time.RealTime;
        if (second == shownSecond)
        {
            return;
        }

        shownSecond = second;
        var t = TimeSpan.FromSeconds(second + (3 * 3600) + (12 * 60));
        counter.Text = string.Create(CultureInfo.InvariantCulture, $"PLAY \u25BA  {t.Hours}:{t.Minutes:00}:{t.Seconds:00}");
    }
}

/// <summary>The tape starts behind a burst of static, as every scene switch in the game will; V toggles it.</summary>
internal sealed class DemoTape : Component
{
    public float openingStatic = 0.4f;

    private ScreenEffects? effects;
    private InputSystem? input;
    private bool opened;

    protected override void OnEnable()
    {
        effects = ScreenEffects.For(World);
        input = World.GetSystem<InputSystem>();
        effects.StaticOn = !opened;
    }

    protected override void OnUpdate()
    {
        if (!opened && World.Time.RealTime >= openingStatic)
        {
            opened = true;
            effects!.StaticOn = false;
        }

        if (input!.GetKeyDown(Key.V))
        {
            effects!.StaticOn = !effects.StaticOn;
        }

        effects!.AdvancePicture(Time.RealDeltaTime);
    }
}
