namespace VelaCortex.Engine;

/// <summary>Repeating calls of a component's operation on the main thread, on scaled frame time.</summary>
public sealed class RepeatingTimers
{
    private readonly List<Entry> _entries = [];
    private Entry[] _snapshot = new Entry[16];

    internal void Start(Component owner, Action operation, float delaySeconds, float periodSeconds, double now)
    {
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(periodSeconds);
        _entries.Add(new Entry(owner, operation, now + Math.Max(0, ToSeconds(delaySeconds)), ToSeconds(periodSeconds)));
    }

    /// <summary>The decimal a float was written as (0.4f is 0.4000000059… in binary), so a timer is due on the frame its figure names.</summary>
    private static double ToSeconds(float seconds)
        => float.IsFinite(seconds) && Math.Abs(seconds) < 1e20f ? (double)(decimal)seconds : seconds;

    internal void Cancel(Component owner, Action operation)
    {
        foreach (var entry in _entries)
        {
            if (entry.Matches(owner, operation))
            {
                entry.Cancelled = true;
            }
        }

        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsScheduled(Component owner, Action operation) => _entries.Exists(e => e.Matches(owner, operation));

    /// <summary>Calls every timer that is due, once each; a timer that fell behind catches up one period per frame.</summary>
    internal void RunDue(double now, EngineLog log)
    {
        var count = _entries.Count;
        if (count == 0)
        {
            return;
        }

        if (_snapshot.Length < count)
        {
            _snapshot = new Entry[count * 2];
        }

        _entries.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var entry = _snapshot[i];
            _snapshot[i] = null!;
            if (entry.Cancelled || entry.Due > now + FrameTime.DueTolerance)
            {
                continue;
            }

            if (entry.Owner.State == ComponentState.Destroyed)
            {
                entry.Cancelled = true;
                continue;
            }

            entry.Due += entry.Period;
            try
            {
                entry.Operation();
            }
            catch (Exception ex)
            {
                log.Error(ex);
            }
        }

        _entries.RemoveAll(e => e.Cancelled);
    }

    private sealed class Entry(Component owner, Action operation, double due, double period)
    {
        public Component Owner { get; } = owner;

        public Action Operation { get; } = operation;

        public double Due { get; set; } = due;

        public double Period { get; } = period;

        public bool Cancelled { get; set; }

        public bool Matches(Component owner, Action operation)
            => !Cancelled && ReferenceEquals(Owner, owner) && Operation.Method == operation.Method && ReferenceEquals(Operation.Target, operation.Target);
    }
}
