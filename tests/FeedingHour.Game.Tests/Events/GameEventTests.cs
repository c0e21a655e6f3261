/*
 * Pins down the order in which a GameEvent calls its listeners, above all when the list changes or
 * the event is raised again in mid-raise. Make registers labelled listeners on one channel, and
 * they write their labels into a shared journal, so the order of calls can be compared as a list.
 * A listener's optional reaction runs inside the raise and is where a test registers, unregisters
 * or raises again.
 */
using FeedingHour.Game.Events;

namespace FeedingHour.Game.Tests.Events;

public class GameEventTests
{
    private sealed class Listener(string label, List<string> journal) : IGameEventListener
    {
        public Action<GameEvent>? reaction;

        public void OnEventRaised(GameEvent raisedEvent)
        {
            // The label goes in before the reaction runs, so a nested raise shows up after the
            // listener that caused it.
            journal.Add(label);
            reaction?.Invoke(raisedEvent);
        }
    }

    private static (GameEvent Channel, List<string> Journal, Listener[] Listeners) Make(params string[] labels)
    {
        var journal = new List<string>();
        var channel = new GameEvent("test");
        var listeners = labels.Select(l => new Listener(l, journal)).ToArray();
        foreach (var l in listeners)
        {
            channel.RegisterListener(l);
        }

        return (channel, journal, listeners);
    }

    [Fact]
    public void Last_registered_hears_first_and_registration_is_idempotent()
    {
        var (channel, journal, listeners) = Make("A", "B");
        channel.RegisterListener(listeners[0]);
        channel.Raise();
        Assert.Equal(["B", "A"], journal);

        channel.UnregisterListener(listeners[0]);
        // Unregistering a listener that was never registered must pass quietly and leave B in
        // place.
        channel.UnregisterListener(new Listener("never", journal));
        journal.Clear();
        channel.Raise();
        Assert.Equal(["B"], journal);
    }

    [Fact]
    public void Unregistering_during_a_raise_disturbs_nobody_and_newcomers_wait_for_the_next_raise()
    {
        var (channel, journal, listeners) = Make("A", "B", "C", "D");
        var late = new Listener("Late", journal);
        listeners[2].reaction = e => e.UnregisterListener(listeners[2]);
        listeners[1].reaction = e => e.RegisterListener(late);
        channel.Raise();
        Assert.Equal(["D", "C", "B", "A"], journal);

        journal.Clear();
        channel.Raise();
        Assert.Equal(["Late", "D", "B", "A"], journal);
    }

    [Fact]
    public void A_reaction_that_removes_a_listener_not_yet_called_neither_fails_nor_calls_anyone_twice()
    {
        var (channel, journal, listeners) = Make("A", "B", "C", "D");
        // D is called first and takes out B, which is still waiting: the walk goes D, C, A.
        listeners[3].reaction = e => e.UnregisterListener(listeners[1]);
        channel.Raise();
        Assert.Equal(["D", "C", "A"], journal);
    }

    [Fact]
    public void Re_entrant_raises_run_to_completion_inside_the_outer_walk()
    {
        var (channel, journal, listeners) = Make("A", "B");
        var other = new GameEvent("other");
        var otherListener = new Listener("O", journal);
        other.RegisterListener(otherListener);
        // The flag allows one nested raise; without it B would raise its own channel without end.
        var again = true;
        listeners[1].reaction = e =>
        {
            other.Raise();
            if (again)
            {
                again = false;
                e.Raise();
            }
        };
        channel.Raise();
        Assert.Equal(["B", "O", "B", "O", "A", "A"], journal);
    }
}
