namespace FeedingHour.Engine.Scenes;

/// <summary>
/// Builds one named scene. <see cref="Prepare"/> runs on a worker thread for background loads and
/// must not touch scene objects (generate meshes and sounds there); <see cref="Build"/> runs on the
/// main thread and creates the objects. No component hook runs until Build has returned.
/// </summary>
public abstract class SceneBuilder
{
    public abstract string Name { get; }

    public virtual object? Prepare() => null;

    public abstract void Build(Scene scene, object? prepared);
}

/// <summary>
/// A scene builder whose prepared assets have a type of their own: <see cref="PrepareAssets"/> makes
/// them (on a worker thread for background loads), <see cref="Build(Scene, TPrepared)"/> builds the
/// scene from them. A builder asked to build without them (called directly, or handed something
/// else) prepares them first, so it never builds from nothing.
/// </summary>
public abstract class SceneBuilder<TPrepared> : SceneBuilder
    where TPrepared : class
{
    public sealed override object? Prepare() => PrepareAssets();

    public sealed override void Build(Scene scene, object? prepared) =>
        Build(scene, prepared as TPrepared ?? PrepareAssets());

    protected abstract TPrepared PrepareAssets();

    protected abstract void Build(Scene scene, TPrepared prepared);
}

/// <summary>A scene builder made of two delegates.</summary>
public sealed class DelegateSceneBuilder(string name, Action<Scene, object?> build, Func<object?>? prepare = null) : SceneBuilder
{
    public override string Name => name;

    public override object? Prepare() => prepare?.Invoke();

    public override void Build(Scene scene, object? prepared) => build(scene, prepared);
}

public enum LoadMode
{
    /// <summary>Unload every loaded scene (persistent objects stay), then load this one and make it active.</summary>
    Replace,

    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}
