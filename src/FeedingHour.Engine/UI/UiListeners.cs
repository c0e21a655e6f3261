using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.UI;

/// <summary>
/// The listeners of one change notification. Each is called on its own, so one that throws is logged
/// and the others still hear the change; listeners added or removed during a call take effect from
/// the next one. Calling allocates nothing.
/// </summary>
internal sealed class UiListeners<TListener>
    where TListener : Delegate
{
    private readonly List<TListener> listeners = [];
    private TListener[] calling = [];

    public void Add(TListener? listener)
    {
        if (listener != null)
        {
            listeners.Add(listener);
        }
    }

    /// <summary>Removes the most recently added copy, as removing from a delegate does.</summary>
    public void Remove(TListener? listener)
    {
        if (listener == null)
        {
            return;
        }

        var at = listeners.LastIndexOf(listener);
        if (at >= 0)
        {
            listeners.RemoveAt(at);
        }
    }

    public void Invoke<TValue>(Component owner, string what, TValue value, Action<TListener, TValue> call)
    {
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        // Calls nested inside a listener get their own copy instead of overwriting this one.
        var buffer = calling;
        calling = [];
        if (buffer.Length < count)
        {
            buffer = new TListener[Math.Max(count, 4)];
        }

        listeners.CopyTo(buffer);
        for (var i = 0; i < count; i++)
        {
            try
            {
                call(buffer[i], value);
            }
            catch (Exception e)
            {
                owner.World.ReportException(owner, what, e);
            }
        }

        Array.Clear(buffer, 0, count);
        calling = buffer;
    }
}
