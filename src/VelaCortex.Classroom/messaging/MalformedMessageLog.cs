using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Logs messages that were not applied in one line each, at most one line per topic and cause every
/// <see cref="QuietSeconds"/>: a client that sends a flood of bad messages fills the log with a line now and then, not a
/// line per message. The first of a kind is logged at once; those that follow within the quiet time are counted, and
/// the count is logged when the quiet time is over. Main thread only; time is the caller's (the scene's clock).
/// </summary>
public sealed class MalformedMessageLog(EngineLog log)
{
    public const double QuietSeconds = 10;

    /// <summary>Kinds kept apart at most; beyond them, topics outside the table share one kind.</summary>
    public const int MaximumKinds = 256;

    // Keyed by the topic's table row and the cause, so a flood over many rooms' topics of one kind counts as one kind.
    private readonly Dictionary<(string Topic, string Cause), Kind> _kinds = [];
    private int _pending;

    /// <summary>Logs, or counts, that the message on <paramref name="topic"/> was not applied because of <paramref name="cause"/>.</summary>
    /// <param name="kindOfTopic">What groups the topic with others of its kind: its table row's suffix, or the topic itself.</param>
    /// <param name="topic">The topic as received, for the line.</param>
    /// <param name="cause">A short name of the cause; one line per topic and cause.</param>
    /// <param name="detail">What exactly was wrong, for the line.</param>
    /// <param name="now">Seconds on the caller's clock.</param>
    public void Report(string kindOfTopic, string topic, string cause, string detail, double now)
    {
        var key = (kindOfTopic, cause);
        if (!_kinds.ContainsKey(key) && _kinds.Count >= MaximumKinds)
        {
            key = ("(other topics)", cause);
        }

        if (_kinds.TryGetValue(key, out var kind) && now - kind.LoggedAt < QuietSeconds)
        {
            kind.Topic = topic;
            if (kind.Suppressed++ == 0)
            {
                _pending++;
            }

            return;
        }

        kind ??= new Kind();
        _kinds[key] = kind;
        kind.Topic = topic;
        var earlier = TakeSuppressed(kind);
        kind.LoggedAt = now;
        log.Error($"MQTT message on {LogText.Shortened(topic)} not applied: {detail}{Counted(earlier)}");
    }

    /// <summary>Logs the counts of kinds whose quiet time is over and that saw no message since.</summary>
    public void Flush(double now)
    {
        if (_pending == 0)
        {
            return;
        }

        foreach (var ((_, cause), kind) in _kinds)
        {
            if (kind.Suppressed > 0 && now - kind.LoggedAt >= QuietSeconds)
            {
                var earlier = TakeSuppressed(kind);
                kind.LoggedAt = now;
                log.Error($"MQTT messages on {LogText.Shortened(kind.Topic)} and its kind not applied ({cause}): {earlier} in the last {QuietSeconds:0} s, not logged one by one.");
            }
        }
    }

    private static string Counted(int earlier)
        => earlier == 0 ? "" : $" ({earlier} more like it before this one were not logged)";

    private int TakeSuppressed(Kind kind)
    {
        var earlier = kind.Suppressed;
        if (earlier > 0)
        {
            _pending--;
        }

        kind.Suppressed = 0;
        return earlier;
    }

    private sealed class Kind
    {
        /// <summary>The last topic of the kind that was reported.</summary>
        public string Topic { get; set; } = "";

        public double LoggedAt { get; set; }

        public int Suppressed { get; set; }
    }
}
