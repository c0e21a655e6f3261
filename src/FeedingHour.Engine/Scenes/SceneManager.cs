using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Scenes;

/// <summary>
/// Registered scene builders, the loaded scenes, the active scene and the persistent objects.
/// Loads and unloads requested during a frame make progress in its last step, once per frame.
/// </summary>
public sealed class SceneManager
{
    private const string DefaultSceneName = "Untitled";
    private const string PersistentSceneName = "Persistent";

    private readonly World world;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<SceneLoad> pendingLoads = [];
    private readonly List<SceneUnload> pendingUnloads = [];
    private Scene? active;
    private Scene? persistent;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// When set, the loading step waits for a background preparation to finish instead of polling
    /// it, so a load is ready in the first frame after it was asked for (deterministic tests).
    /// </summary>
    public bool WaitForPreparation { get; set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene new objects go to; an empty one is made if nothing is loaded.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (active is { IsLoaded: true })
            {
                return active;
            }

            active = loaded.Count > 0 ? loaded[0] : AddLoaded(new Scene(world, DefaultSceneName, persistent: false));
            return active;
        }
    }

    /// <summary>Where objects marked persistent live; searched after the loaded scenes.</summary>
    public Scene PersistentScene => persistent ??= new Scene(world, PersistentSceneName, persistent: true);

    internal IEnumerable<Scene> SearchOrder
    {
        get
        {
            for (var i = 0; i < loaded.Count; i++)
            {
                yield return loaded[i];
            }

            if (persistent != null)
            {
                yield return persistent;
            }
        }
    }

    public void Register(SceneBuilder builder) => builders[builder.Name] = builder;

    public void Register(string name, Action<Scene, object?> build, Func<object?>? prepare = null) =>
        Register(new DelegateSceneBuilder(name, build, prepare));

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => builders.Keys;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !loaded.Contains(scene))
        {
            return false;
        }

        active = scene;
        return true;
    }

    /// <summary>
    /// Loads a scene. Outside a frame it is loaded before this returns; inside a frame it is loaded in
    /// the frame's loading step, so the components running now are not torn down under their feet.
    /// Returns null (with an error in the log) for a name nobody registered.
    /// </summary>
    public SceneLoad? LoadScene(string name, LoadMode mode = LoadMode.Replace)
    {
        var load = CreateLoad(name, mode);
        if (load == null)
        {
            return null;
        }

        load.PreparedData = SafePrepare(load);
        load.Prepared = !load.Failed;
        if (world.InFrame)
        {
            pendingLoads.Add(load);
        }
        else
        {
            Activate(load);
        }

        return load;
    }

    /// <summary>
    /// Starts a background load: the builder's preparation runs on a worker thread; the scene's
    /// objects are created on the main thread in a later frame's loading step, once
    /// <see cref="SceneLoad.AllowActivation"/> is true.
    /// </summary>
    public SceneLoad? LoadSceneInBackground(string name, LoadMode mode = LoadMode.Additive)
    {
        var load = CreateLoad(name, mode);
        if (load == null)
        {
            return null;
        }

        load.Preparation = Task.Run(() => load.Builder.Prepare());
        pendingLoads.Add(load);
        return load;
    }

    /// <summary>Unloads a scene in the background; its objects go in a later frame's loading step.</summary>
    public SceneUnload? UnloadSceneInBackground(Scene scene)
    {
        if (scene.IsPersistent || !scene.IsLoaded)
        {
            return null;
        }

        foreach (var pending in pendingUnloads)
        {
            if (pending.Scene == scene)
            {
                return pending;
            }
        }

        var unload = new SceneUnload(scene, world.Time.FrameCount);
        pendingUnloads.Add(unload);
        return unload;
    }

    public SceneUnload? UnloadSceneInBackground(string name)
    {
        var scene = GetSceneByName(name);
        return scene == null ? null : UnloadSceneInBackground(scene);
    }

    /// <summary>Moves an object's whole root into the persistent scene, where no load can reach it.</summary>
    public void MarkPersistent(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (!root.Exists || root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>Frame step 12: finishes unloads and activates loads that are ready and allowed.</summary>
    internal void Progress()
    {
        var frame = world.Time.FrameCount;
        for (var i = 0; i < pendingUnloads.Count;)
        {
            var unload = pendingUnloads[i];
            if (unload.RequestFrame < frame || !world.InFrame)
            {
                pendingUnloads.RemoveAt(i);
                Unload(unload.Scene);
                unload.IsDone = true;
            }
            else
            {
                i++;
            }
        }

        for (var i = 0; i < pendingLoads.Count;)
        {
            var load = pendingLoads[i];
            PollPreparation(load);
            if (load.Failed)
            {
                pendingLoads.RemoveAt(i);
                load.IsDone = true;
                continue;
            }

            if (load.Prepared && load.AllowActivation)
            {
                pendingLoads.RemoveAt(i);
                Activate(load);
                continue;
            }

            i++;
        }
    }

    private SceneLoad? CreateLoad(string name, LoadMode mode)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            world.Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return null;
        }

        return new SceneLoad(builder, mode, world.Time.FrameCount);
    }

    private void PollPreparation(SceneLoad load)
    {
        if (load.Prepared || load.Failed || load.Preparation == null)
        {
            return;
        }

        var task = load.Preparation;
        if (!task.IsCompleted && WaitForPreparation)
        {
            // Not task.Wait(): that may run a task that has not started yet inline, on this thread.
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }

        if (!task.IsCompleted)
        {
            return;
        }

        if (task.IsFaulted || task.IsCanceled)
        {
            load.Failed = true;
            world.Log.Error($"Preparing scene '{load.SceneName}' failed: {task.Exception?.InnerException}");
            return;
        }

        load.PreparedData = task.Result;
        load.Prepared = true;
    }

    private object? SafePrepare(SceneLoad load)
    {
        try
        {
            return load.Builder.Prepare();
        }
        catch (Exception e)
        {
            load.Failed = true;
            world.Log.Error($"Preparing scene '{load.SceneName}' failed: {e}");
            return null;
        }
    }

    private void Activate(SceneLoad load)
    {
        if (load.Failed)
        {
            load.IsDone = true;
            return;
        }

        if (load.Mode == LoadMode.Replace)
        {
            foreach (var old in loaded.ToArray())
            {
                Unload(old);
            }
        }

        var scene = AddLoaded(new Scene(world, load.SceneName, persistent: false));
        if (load.Mode == LoadMode.Replace || active is not { IsLoaded: true } || active.Name == DefaultSceneName && active.Roots.Count == 0)
        {
            active = scene;
        }

        scene.IsBuilding = true;
        try
        {
            load.Builder.Build(scene, load.PreparedData);
        }
        catch (Exception e)
        {
            world.Log.Error($"Building scene '{load.SceneName}' failed: {e}");
        }
        finally
        {
            scene.IsBuilding = false;
        }

        Scene.Awaken(world, scene.Roots);
        load.Scene = scene;
        load.IsDone = true;
    }

    private void Unload(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            world.Lifecycle.RemoveNow(root);
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene)
        {
            active = loaded.Count > 0 ? loaded[0] : null;
        }
    }

    private Scene AddLoaded(Scene scene)
    {
        loaded.Add(scene);
        return scene;
    }
}
