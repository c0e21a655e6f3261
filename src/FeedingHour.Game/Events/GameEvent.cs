namespace FeedingHour.Game.Events;

/// <summary>
/// A named event channel shared by level objects: one raises it, every registered listener hears it
/// in the same frame, the one registered last first. Channels are compared by reference, never by
/// name; the name is for people and logs.
/// </summary>
public sealed class GameEvent(string name)
{
    private readonly List<IGameEventListener> listeners = [];

    // One snapshot buffer per nesting depth, so a listener that raises this channel again from its
    // reaction gets a walk of its own, and a steady raise allocates nothing.
    private readonly List<IGameEventListener[]> snapshots = [];
    private int depth;

    public string name = name;

    public IReadOnlyList<IGameEventListener> Listeners => listeners;

    public void RegisterListener(IGameEventListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    public void UnregisterListener(IGameEventListener listener) => listeners.Remove(listener);

    /// <summary>
    /// Calls every listener registered when the raise began, last registered first. A listener that
    /// registers during the raise hears the next one; a listener that is unregistered before its turn
    /// (by itself or by another's reaction) is not called; none is called twice.
    /// </summary>
    public void Raise()
    {
        var n = listeners.Count;
        if (n == 0)
        {
            return;
        }

        if (snapshots.Count <= depth)
        {
            snapshots.Add([]);
        }

        var snapshot = snapshots[depth];
        if (snapshot.Length < n)
        {
            snapshot = new IGameEventListener[Math.Max(n, 4)];
            snapshots[depth] = snapshot;
        }

        listeners.CopyTo(snapshot);
        depth++;
        try
        {
            for (var i = n - 1; i >= 0; i--)
            {
                var listener = snapshot[i];
                snapshot[i] = null!;
                if (listeners.Contains(listener))
                {
                    listener.OnEventRaised(this);
                }
            }
        }
        finally
        {
            depth--;
        }
    }

    public override string ToString() => name;
}
