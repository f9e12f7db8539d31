namespace VelaCortex.Engine;

/// <summary>Listeners that run in the order in which they were added.</summary>
public sealed class EventList
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Runs every listener in order; a listener added while this runs waits for the next call.</summary>
    public void Invoke()
    {
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            _listeners[i]();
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
