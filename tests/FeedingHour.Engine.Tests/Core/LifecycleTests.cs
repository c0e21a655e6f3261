/*
 * Pins down when components receive their hooks as objects are created, switched on and off,
 * reparented and destroyed. Recorder logs each hook under its label, and Add attaches one to an
 * object, so recorders sharing a list show the order across components. The tests act on a
 * TestWorld, call Step to run frames and compare the journal, while onUpdate lets them act from
 * inside a frame. Create, enable and disable can come straight from the call that causes them;
 * update and destroy hooks come while a frame runs.
 */
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal, tagged with its own label.</summary>
internal sealed class Recorder : Component
{
    public List<string> journal = [];
    public string label = "R";
    public Action<Recorder>? onUpdate;

    protected internal override void OnCreate()
    {
        journal.Add($"{label}.Create");
    }

    protected internal override void OnEnable() => journal.Add($"{label}.Enable");

    protected internal override void OnDisable() => journal.Add($"{label}.Disable");

    protected internal override void OnFirstUpdate() => journal.Add($"{label}.First");

    protected internal override void OnUpdate()
    {
        // Logged before the callback, so the update is in the journal even when the callback
        // throws.
        journal.Add($"{label}.Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => journal.Add($"{label}.Late");

    protected internal override void OnDestroy() => journal.Add($"{label}.Destroy");
}

public class LifecycleTests
{
    private static Recorder Add(SceneObject o, List<string> journal, string label)
    {
        // Journal and label are set before AddComponent, because on an active object that call
        // already runs OnCreate and OnEnable, which use them.
        var r = new Recorder { journal = journal, label = label };
        return o.AddComponent(r);
    }

    [Fact]
    public void Active_object_runs_create_enable_then_first_update_before_update_in_the_next_frame()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        Add(w.Create(), journal, "A");
        Assert.Equal(["A.Create", "A.Enable"], journal);

        w.Step();
        Assert.Equal(["A.Create", "A.Enable", "A.First", "A.Update", "A.Late"], journal);

        w.Step();
        Assert.Equal(["A.Update", "A.Late"], journal[^2..]);
    }

    [Fact]
    public void Inactive_object_delays_create_until_first_active_and_a_disabled_component_is_created_but_not_enabled()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        var parent = w.Create("P");
        parent.SetActive(false);
        var child = parent.CreateChild("C");
        var a = Add(child, journal, "A");
        var b = Add(child, journal, "B");
        // Disabled before it was ever active, so B later gets Create without Enable.
        b.Enabled = false;
        w.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // A is enabled before B is created: the hooks go component by component, not in one pass
        // of creates and another of enables.
        Assert.Equal(["A.Create", "A.Enable", "B.Create"], journal);

        b.Enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        // Create does not come back on the second activation; only the disable and enable pair
        // repeats.
        Assert.Equal(["A.Create", "A.Enable", "B.Create", "B.Enable", "A.Disable", "B.Disable", "A.Enable", "B.Enable"], journal);
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_destroy_is_deferred_but_absent_at_once()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        Recorder? spawned = null;
        var host = Add(w.Create("Host"), journal, "H");
        host.onUpdate = h =>
        {
            // The callback runs in both of the next two frames, and the guard keeps it to one
            // spawn.
            if (spawned == null)
            {
                spawned = Add(w.Create("New"), journal, "N");
            }
        };

        w.Step();
        Assert.Equal(["H.Create", "H.Enable", "H.First", "H.Update", "N.Create", "N.Enable", "H.Late"], journal);
        journal.Clear();
        w.Step();
        // N.First comes before H.Update although H is older, so first updates form a pass of their
        // own ahead of the updates.
        Assert.Equal(["N.First", "H.Update", "N.Update", "H.Late", "N.Late"], journal);

        journal.Clear();
        // H updates before N, so N is destroyed before its turn in this frame and loses that
        // update.
        host.onUpdate = h => w.World.Destroy(spawned!.SceneObject);
        w.Step();
        Assert.False(spawned!.Exists);
        Assert.False(spawned.SceneObject.Exists);
        // The destroyed one is skipped for the rest of the frame and torn down at its end.
        Assert.Equal(["H.Update", "H.Late", "N.Disable", "N.Destroy"], journal);
        Assert.Same(host, w.World.FindFirst<Recorder>());
        Assert.DoesNotContain(spawned.SceneObject, w.Scene.Roots);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_with_the_object_path_and_does_not_stop_others()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        var root = w.Create("Root");
        var bad = Add(root.CreateChild("Bad"), journal, "B");
        // Bad is added first, so an exception that escaped could keep Good from updating; two
        // steps must still give two updates.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        Add(w.Create("Good"), journal, "G");
        w.Step(2);
        Assert.Equal(2, journal.Count(j => j == "G.Update"));
        Assert.Contains(w.Capture.Messages, m => m.Contains("Root/Bad") && m.Contains("OnUpdate") && m.Contains("boom"));
    }

    [Fact]
    public void Destroying_one_component_hides_it_at_once_and_tears_it_down_at_the_end_of_the_frame()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        var o = w.Create("Both");
        var a = Add(o, journal, "A");
        var b = Add(o, journal, "B");
        w.Step();
        journal.Clear();

        a.onUpdate = _ => w.World.Destroy(b);
        w.Step();
        Assert.Same(a, o.GetComponent<Recorder>());
        Assert.Equal([a], o.Components);
        Assert.Equal(["A.Update", "A.Late", "B.Disable", "B.Destroy"], journal);
        Assert.True(o.Exists);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        var closet = w.Create("Closet");
        closet.SetActive(false);
        var item = w.Create("Item");
        Add(item, journal, "I");
        item.SetParent(closet);
        Assert.False(item.ActiveInHierarchy);
        item.SetParent(null);
        // Moving under the inactive parent and out again fires the hooks within SetParent, with no
        // Step, and Create is not repeated.
        Assert.Equal(["I.Create", "I.Enable", "I.Disable", "I.Enable"], journal);
    }
}
