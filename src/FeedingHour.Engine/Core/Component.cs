using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, the first time the object is active in the hierarchy (at once for
/// an object that is active when the component is added; after the whole scene or template exists
/// when it is built by one). A disabled component is still created.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time "component enabled and object
/// active in hierarchy" turns true / false. OnEnable follows OnCreate directly.</item>
/// <item><see cref="OnFirstUpdate"/>: once, in the first frame step after the component became enabled,
/// just before its first <see cref="OnUpdate"/>. A component enabled during a frame starts in the
/// next frame.</item>
/// <item><see cref="OnUpdate"/> every frame, then, after routines, agents, animation and timelines,
/// <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDestroy"/>: after OnDisable, at the end of the frame in which the object or the
/// component was destroyed, or when its scene unloads. Only components that were created get it.</item>
/// </list>
/// Contact hooks (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollision"/>)
/// arrive in the contacts step, before OnUpdate. An exception from any hook is logged with the object's
/// path and ends only that call.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private bool isLive;
    private bool gone;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public GameTime Time => SceneObject.World.Time;

    public GameRandom Random => SceneObject.World.Random;

    public Log Log => SceneObject.World.Log;

    /// <summary>Whether the component itself is switched on; the object may still be inactive.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject != null && Exists)
            {
                World.Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Ticking;

    /// <summary>False once this component or its object has been destroyed.</summary>
    public bool Exists => !Gone && sceneObject != null && sceneObject.Exists;

    internal SceneObject? SceneObjectOrNull => sceneObject;

    internal bool Gone
    {
        get => gone;
        set
        {
            gone = value;
            Ticking = isLive && !gone;
        }
    }

    internal bool Created { get; set; }

    internal bool IsLive
    {
        get => isLive;
        set
        {
            isLive = value;
            Ticking = isLive && !gone;
        }
    }

    /// <summary>Live and not destroyed: the one flag the frame loop reads per component.</summary>
    internal bool Ticking;

    internal bool Started { get; set; }

    internal bool QueuedForFirstUpdate { get; set; }

    internal ComponentHooks Hooks { get; private set; }

    public string Name => sceneObject?.Name ?? GetType().Name;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ---- lifecycle hooks ---------------------------------------------------------------------

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnFirstUpdate()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollision(Collision collision)
    {
    }

    // ---- timed routines and delayed calls -----------------------------------------------------

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once up to its first wait. It ends
    /// when it finishes, when its handle is stopped, or silently when this object is deactivated or
    /// destroyed; disabling the component does not stop it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAllOwnedBy(this);

    /// <summary>Runs this component's parameterless method <paramref name="methodName"/> once, after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => World.Routines.ScheduleCall(this, methodName, seconds);

    public void CancelInvoke(string? methodName = null) => World.Routines.CancelCalls(this, methodName);

    public bool IsInvoking(string methodName) => World.Routines.IsCallScheduled(this, methodName);

    // ---- objects --------------------------------------------------------------------------------

    /// <summary>Creates a root object in the scene of this component's object.</summary>
    public SceneObject CreateObject(string name) => World.CreateObject(name, SceneObject.Scene);

    /// <summary>Spawns a copy of a template into this component's scene, or under <paramref name="parent"/>.</summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        template.Spawn(World, parent?.Scene ?? SceneObject.Scene ?? World.Scenes.ActiveScene, position, rotation, parent);

    public void Destroy(SceneObject target) => World.Destroy(target);

    public void Destroy(Component target) => World.Destroy(target);

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal void Bind(SceneObject owner)
    {
        sceneObject = owner;
        Hooks = ComponentHooksExtensions.For(GetType());
    }
}
