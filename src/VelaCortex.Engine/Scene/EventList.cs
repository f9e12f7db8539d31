namespace VelaCortex.Engine;

/// <summary>Listeners that run in the order in which they were added.</summary>
public sealed class EventList
{
    private readonly List<Action> _listeners = [];
    private Action[]? _snapshot;

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    /// <summary>
    /// Runs every listener in order, as the list stood when the call began: a listener added or removed meanwhile
    /// changes the next call, and a removal never makes a later listener skipped.
    /// </summary>
    public void Invoke()
    {
        var listeners = _snapshot ??= [.. _listeners];
        foreach (var listener in listeners)
        {
            listener();
        }
    }

    internal EventList CopyWith(Func<Delegate, Delegate> remap)
    {
        var copy = new EventList();
        foreach (var listener in _listeners)
        {
            copy._listeners.Add((Action)remap(listener));
        }

        return copy;
    }
}
