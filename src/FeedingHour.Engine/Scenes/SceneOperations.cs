namespace FeedingHour.Engine.Scenes;

/// <summary>The handle of a scene load, polled once per frame by whoever started it.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneBuilder builder, LoadMode mode, int requestFrame)
    {
        Builder = builder;
        Mode = mode;
        RequestFrame = requestFrame;
    }

    public string SceneName => Builder.Name;

    public LoadMode Mode { get; }

    /// <summary>
    /// While false the load prepares and then holds at 0.9 progress without creating the scene;
    /// setting it true lets the scene activate in the next frame's loading step.
    /// </summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>0 while preparing, 0.9 prepared and held, 1 once the scene is loaded.</summary>
    public float Progress => IsDone ? 1f : Prepared ? 0.9f : 0f;

    public bool IsDone { get; internal set; }

    /// <summary>True when preparing the scene failed; it was logged and nothing was loaded.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    internal SceneBuilder Builder { get; }

    internal int RequestFrame { get; }

    internal Task<object?>? Preparation { get; set; }

    internal object? PreparedData { get; set; }

    internal bool Prepared { get; set; }
}

/// <summary>The handle of a background unload; done in a frame after the one that asked.</summary>
public sealed class SceneUnload
{
    internal SceneUnload(Scene scene, int requestFrame)
    {
        Scene = scene;
        RequestFrame = requestFrame;
    }

    public Scene Scene { get; }

    public bool IsDone { get; internal set; }

    internal int RequestFrame { get; }
}
