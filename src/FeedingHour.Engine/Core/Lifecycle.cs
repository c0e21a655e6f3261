/*
 * Takes components through created, live, started and gone by comparing their flags with the state
 * they should have, calling the matching hook at each change. Refresh and RefreshHierarchy switch
 * components on or off and queue newly live ones, and RunFirstUpdates moves those into the flat
 * lists that RunUpdates and RunLateUpdates walk. Destroy only marks and queues; FlushDestroyed
 * later runs the closing hooks, detaches what was destroyed and compacts the lists. Disabling
 * leaves a component in the flat lists, so the walks test Ticking on every entry.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FeedingHour.Engine.Core;

/// <summary>
/// Runs the component lifecycle of one world: creation, enabling and disabling, the first-update
/// queue, the flat update lists and the end-of-frame removal of destroyed objects.
/// </summary>
internal sealed class Lifecycle(World world)
{
    private readonly List<Component> firstUpdateQueue = [];
    private readonly List<Component> updateList = [];
    private readonly List<Component> lateUpdateList = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    /// <summary>
    /// Shared by nested RefreshHierarchy calls: each works on the tail from its own start index and
    /// trims it afterwards.
    /// </summary>
    private readonly List<SceneObject> changedScratch = [];
    private bool listsNeedCompaction;
    /// <summary>
    /// Index of the component whose update hook is running; a field, so the catch blocks can still
    /// read it after the walk has unwound.
    /// </summary>
    private int cursor;

    public int UpdateCount => updateList.Count;

    /// <summary>Brings one component's created/enabled state in line with its flags.</summary>
    public void Refresh(Component component)
    {
        if (component.Gone)
        {
            return;
        }

        var owner = component.SceneObject;
        // Depends on the owner being active, not on Enabled, so a disabled component still gets
        // OnCreate. Created is set before the hook, so a Refresh made from inside OnCreate does
        // not call it again.
        if (!component.Created && owner.ActiveInHierarchy)
        {
            component.Created = true;
            world.Guard(component, "OnCreate", static c => c.OnCreate());
        }

        // Worked out only after OnCreate, because that hook may disable or destroy the component
        // or deactivate its owner.
        var wanted = component.Enabled && owner.ActiveInHierarchy && component.Exists;
        if (wanted && !component.IsLive)
        {
            component.IsLive = true;
            // A component switched off and on before its first update keeps its one queue entry;
            // one already started is still in the flat lists and needs no queueing.
            if (!component.Started && !component.QueuedForFirstUpdate)
            {
                component.QueuedForFirstUpdate = true;
                firstUpdateQueue.Add(component);
            }

            world.Guard(component, "OnEnable", static c => c.OnEnable());
        }
        else if (!wanted && component.IsLive)
        {
            component.IsLive = false;
            world.Guard(component, "OnDisable", static c => c.OnDisable());
        }
    }

    /// <summary>
    /// Recomputes active-in-hierarchy below <paramref name="top"/> after an activation, a parent change or
    /// the end of a build; all flags are set before any hook runs, so a hook sees the final state.
    /// </summary>
    public void RefreshHierarchy(SceneObject top)
    {
        var changed = changedScratch;
        // A hook may call back into this method. If the outer call holds entries 0 to 2, the
        // nested one starts at 3 and trims back to 3, leaving the outer entries intact.
        var start = changed.Count;
        CollectChanges(top, changed);
        // Routines of every deactivated object end before the first component hook below runs.
        for (var i = start; i < changed.Count; i++)
        {
            var o = changed[i];
            if (!o.ActiveInHierarchy)
            {
                world.Routines.EndOwnedByObject(o);
            }
        }

        for (var i = start; i < changed.Count; i++)
        {
            var o = changed[i];
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                Refresh(components[c]);
            }
        }

        changed.RemoveRange(start, changed.Count - start);
    }

    /// <summary>
    /// Parents are flagged and listed before their children. The walk goes on below an unchanged
    /// object, since a descendant may have changed or hold components not yet created.
    /// </summary>
    private static void CollectChanges(SceneObject o, List<SceneObject> changed)
    {
        var now = o.ComputeActiveInHierarchy();
        if (now != o.ActiveInHierarchy)
        {
            o.SetActiveInHierarchyFlag(now);
            changed.Add(o);
        }
        else if (!o.Building && o.ActiveInHierarchy)
        {
            // Components added while building are waiting for their first refresh.
            foreach (var c in o.Components)
            {
                // One such component is enough to list the object, because the caller refreshes
                // all its components.
                if (!c.Created)
                {
                    changed.Add(o);
                    break;
                }
            }
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectChanges(t.GetChild(i).SceneObject, changed);
        }
    }

    /// <summary>Frame step 4: components enabled before this step get OnFirstUpdate and join the update lists.</summary>
    public void RunFirstUpdates()
    {
        // Fixed before the loop, so a component enabled by OnFirstUpdate waits for the next call:
        // with 3 queued and a fourth added meanwhile, 3 are handled and removed, and the fourth
        // moves to index 0.
        var count = firstUpdateQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var c = firstUpdateQueue[i];
            // Cleared even when the component is skipped below, so that enabling it later can
            // queue it again.
            c.QueuedForFirstUpdate = false;
            if (!c.IsLive || c.Started || c.Gone)
            {
                continue;
            }

            // Set once and never reset here, which keeps a component from entering the update
            // lists twice.
            c.Started = true;
            if ((c.Hooks & ComponentHooks.Update) != 0)
            {
                updateList.Add(c);
            }

            if ((c.Hooks & ComponentHooks.LateUpdate) != 0)
            {
                lateUpdateList.Add(c);
            }

            if ((c.Hooks & ComponentHooks.FirstUpdate) != 0)
            {
                world.Guard(c, "OnFirstUpdate", static x => x.OnFirstUpdate());
            }
        }

        firstUpdateQueue.RemoveRange(0, count);
    }

    /// <summary>
    /// The hot loop of the frame: a flat walk over a span, one flag per component. The exception
    /// guard sits outside the walk (a guarded loop keeps its counter in memory and runs far slower);
    /// after a throw the walk resumes with the component after the one that threw.
    /// </summary>
    public void RunUpdates()
    {
        // The span views the list's own storage, so the list must not grow or shrink during the
        // walk. Enabling from a hook only fills the first-update queue and Destroy only marks and
        // queues, so neither touches it.
        var items = CollectionsMarshal.AsSpan(updateList);
        var start = 0;
        while (start < items.Length)
        {
            try
            {
                UpdateFrom(items, start);
                return;
            }
            catch (Exception e)
            {
                world.ReportException(items[cursor], "OnUpdate", e);
                // A throw at index 4 resumes at 5, so components 0 to 4 are not run again this
                // frame; a throw from the last one ends the loop.
                start = cursor + 1;
            }
        }
    }

    public void RunLateUpdates()
    {
        var items = CollectionsMarshal.AsSpan(lateUpdateList);
        var start = 0;
        while (start < items.Length)
        {
            try
            {
                LateUpdateFrom(items, start);
                return;
            }
            catch (Exception e)
            {
                world.ReportException(items[cursor], "OnLateUpdate", e);
                start = cursor + 1;
            }
        }
    }

    /// <summary>
    /// Not inlined, so that the loop stays outside the caller's try block.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UpdateFrom(ReadOnlySpan<Component> items, int start)
    {
        for (var i = start; i < items.Length; i++)
        {
            var c = items[i];
            if (c.Ticking)
            {
                // Stored before the call, so it names the right component if the hook throws.
                cursor = i;
                c.OnUpdate();
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LateUpdateFrom(ReadOnlySpan<Component> items, int start)
    {
        for (var i = start; i < items.Length; i++)
        {
            var c = items[i];
            if (c.Ticking)
            {
                cursor = i;
                c.OnLateUpdate();
            }
        }
    }

    public void Destroy(SceneObject o)
    {
        if (!o.Exists)
        {
            return;
        }

        MarkGoneRecursive(o);
        world.Routines.EndOwnedByObject(o);
        destroyQueue.Add(o);
    }

    public void Destroy(Component c)
    {
        if (!c.Exists)
        {
            return;
        }

        // From here Refresh ignores the component, so its OnDisable comes from Retire during the
        // flush.
        c.Gone = true;
        world.Routines.StopAllOwnedBy(c);
        world.Routines.CancelCalls(c, null);
        componentDestroyQueue.Add(c);
    }

    /// <summary>Frame step 12: destroyed objects and components get OnDisable and OnDestroy and are removed.</summary>
    public void FlushDestroyed()
    {
        // Hooks may destroy more; keep going until the queues are empty.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // Count is read on each pass, so components that a hook destroys meanwhile are handled
            // before the queue is cleared.
            for (var i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                // Hooks run while the component is still listed on its object.
                Retire(c);
                c.SceneObject.RemoveComponentEntry(c);
            }

            componentDestroyQueue.Clear();

            for (var i = 0; i < destroyQueue.Count; i++)
            {
                RemoveNow(destroyQueue[i]);
            }

            destroyQueue.Clear();
        }

        // One pass over each list after both queues are empty, instead of a search per destroyed
        // component.
        if (listsNeedCompaction)
        {
            updateList.RemoveAll(static c => c.Gone || c.SceneObjectOrNull?.Removed == true);
            lateUpdateList.RemoveAll(static c => c.Gone || c.SceneObjectOrNull?.Removed == true);
            listsNeedCompaction = false;
        }
    }

    /// <summary>Removes an object and its subtree at once (scene unloads, and the end-of-frame flush).</summary>
    public void RemoveNow(SceneObject o)
    {
        // When a parent and its child are both queued, parent first, removing the parent marks the
        // child removed too, and the child's own entry ends here.
        if (o.Removed)
        {
            return;
        }

        MarkGoneRecursive(o);
        world.Routines.EndOwnedByObject(o);
        // Runs the hooks before the object is detached from its parent or scene, so they still
        // find it in place.
        RetireRecursive(o);
        var parent = o.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChildForDestroy(o.Transform);
        }
        else
        {
            o.Scene?.RemoveRoot(o);
        }

        MarkRemovedRecursive(o);
    }

    private static void MarkGoneRecursive(SceneObject o)
    {
        o.MarkGone();
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].Gone = true;
        }

        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            MarkGoneRecursive(o.Transform.GetChild(i).SceneObject);
        }
    }

    private static void MarkRemovedRecursive(SceneObject o)
    {
        o.MarkRemoved();
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            MarkRemovedRecursive(o.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Works from the top down, clearing each object's active flag before its components' hooks
    /// run.
    /// </summary>
    private void RetireRecursive(SceneObject o)
    {
        o.SetActiveInHierarchyFlag(false);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Retire(components[i]);
        }

        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            RetireRecursive(o.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Each state flag is cleared before its hook, so retiring a component twice repeats neither. A
    /// created but disabled component gets only OnDestroy; one never created gets no hook.
    /// </summary>
    private void Retire(Component c)
    {
        c.Gone = true;
        // Needed here as well, since components that go with their object do not pass through the
        // component overload of Destroy.
        world.Routines.StopAllOwnedBy(c);
        world.Routines.CancelCalls(c, null);
        listsNeedCompaction = true;
        if (c.IsLive)
        {
            c.IsLive = false;
            world.Guard(c, "OnDisable", static x => x.OnDisable());
        }

        if (c.Created)
        {
            c.Created = false;
            world.Guard(c, "OnDestroy", static x => x.OnDestroy());
        }
    }
}
