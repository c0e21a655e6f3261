using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Scenes;

/// <summary>A loaded scene: a named list of root objects that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(World world, string name, bool persistent)
    {
        World = world;
        Name = name;
        IsPersistent = persistent;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>The home of objects that survive every scene load; it is never unloaded.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True while the scene's builder runs: objects exist but their lifecycle waits.</summary>
    public bool IsBuilding { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root object. While the scene is building it stays dormant until the build ends.</summary>
    public SceneObject CreateRoot(string name) => CreateRoot(name, IsBuilding);

    public override string ToString() => Name;

    internal SceneObject CreateRoot(string name, bool building)
    {
        var o = new SceneObject(World, this, name, building);
        roots.Add(o);
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (roots.Remove(o))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        }
    }

    /// <summary>Wakes every object built while dormant: flags first, then OnCreate and OnEnable in hierarchy order.</summary>
    internal static void Awaken(World world, IReadOnlyList<SceneObject> builtRoots)
    {
        foreach (var root in builtRoots)
        {
            ClearBuilding(root);
        }

        // Copy: an OnCreate may destroy or re-parent roots.
        foreach (var root in builtRoots.ToArray())
        {
            if (root.Exists)
            {
                world.Lifecycle.RefreshHierarchy(root);
            }
        }
    }

    private static void ClearBuilding(SceneObject o)
    {
        o.Building = false;
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            ClearBuilding(o.Transform.GetChild(i).SceneObject);
        }
    }
}
