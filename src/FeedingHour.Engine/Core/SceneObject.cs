using System.Numerics;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Engine.Core;

/// <summary>
/// A named node of a scene: a transform, a tag, a layer, an active flag and a list of components.
/// Created through a scene, a template or another object; never constructed directly.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(World world, Scene scene, string name, bool building)
    {
        World = world;
        Scene = scene;
        Name = name;
        Building = building;
        Transform = new Transform(this);
    }

    public World World { get; }

    /// <summary>The scene this object lives in (its root's scene); null once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Collision and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    public Transform Transform { get; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False from the moment the object is destroyed (before the end-of-frame removal).</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>Set while a scene or template is still building this object: no lifecycle runs yet.</summary>
    internal bool Building { get; set; }

    internal bool Removed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>"Root/Child/Grandchild", used in log lines.</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Path;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component built by the caller (for components whose fields need setting first).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c.Exists && c is T match)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c.Exists && c is T match)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>The first component on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!Exists || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!Exists || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first component on this object or any ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>Creates a child object (in this object's scene) with an identity local pose.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(World, Scene ?? World.Scenes.ActiveScene, name, Building);
        child.Transform.AttachTo(Transform, worldPositionStays: false);
        child.ActiveInHierarchy = child.ComputeActiveInHierarchy();
        return child;
    }

    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var child = CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>Re-parents this object; null makes it a root of the scene it is in.</summary>
    public bool SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (!Exists || (newParent != null && !newParent.Exists) || !Transform.CanTakeParent(newParent?.Transform))
        {
            return false;
        }

        if (newParent?.Transform == Transform.Parent)
        {
            return true;
        }

        var oldScene = Scene;
        if (Transform.Parent == null)
        {
            oldScene?.RemoveRoot(this);
        }

        Transform.AttachTo(newParent?.Transform, worldPositionStays);
        var newScene = newParent?.Scene ?? oldScene ?? World.Scenes.ActiveScene;
        if (newParent == null)
        {
            newScene.AddRoot(this);
        }

        if (newScene != oldScene)
        {
            SetSceneRecursive(newScene);
        }

        World.Lifecycle.RefreshHierarchy(this);
        return true;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || !Exists)
        {
            activeSelf = value;
            return;
        }

        activeSelf = value;
        World.Lifecycle.RefreshHierarchy(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && Exists && !Building && (Parent == null || Parent.ActiveInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchy = value;

    internal void MarkGone() => Exists = false;

    internal void MarkRemoved()
    {
        Removed = true;
        Scene = null;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
        }
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    private void Attach(Component component)
    {
        if (component.SceneObjectOrNull != null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.Bind(this);
        components.Add(component);
        if (Exists)
        {
            World.Lifecycle.Refresh(component);
        }
    }
}
