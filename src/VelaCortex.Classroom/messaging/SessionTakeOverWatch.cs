namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Notices that another client uses this headset's client identifier. MQTT 3.1.1 brokers hand the session to the newer
/// connection and close the older one without saying why, so the sign is a run of connections that the broker closes
/// right after accepting them, each side taking the session back in turn, while every reconnect succeeds at once. A broker
/// that restarts refuses the reconnects for a while, which ends the run. Thread-safe: accepts and failed attempts are
/// noted by the connecting thread, closes by the MQTT client's thread.
/// </summary>
internal sealed class SessionTakeOverWatch(TimeProvider time)
{
    /// <summary>A connection that closes sooner than this after being accepted counts as taken over.</summary>
    public static readonly TimeSpan QuickClose = TimeSpan.FromSeconds(3);

    /// <summary>So many quick closes in a row are taken as a second headset with the same identifier.</summary>
    public const int QuickClosesInARow = 3;

    private long _acceptedAt;
    private int _quickCloses;

    public void Accepted() => Interlocked.Exchange(ref _acceptedAt, time.GetTimestamp());

    /// <summary>An attempt that found no broker, or one that refused: not a take-over.</summary>
    public void AttemptFailed() => Interlocked.Exchange(ref _quickCloses, 0);

    public void Closed()
    {
        var acceptedAt = Interlocked.Exchange(ref _acceptedAt, 0);
        if (acceptedAt == 0)
        {
            return;
        }

        if (time.GetElapsedTime(acceptedAt) < QuickClose)
        {
            Interlocked.Increment(ref _quickCloses);
        }
        else
        {
            Interlocked.Exchange(ref _quickCloses, 0);
        }
    }

    /// <summary>True once per completed run of quick closes; the count starts again afterwards.</summary>
    public bool TakeTakenOver()
    {
        var seen = Volatile.Read(ref _quickCloses);
        return seen >= QuickClosesInARow && Interlocked.CompareExchange(ref _quickCloses, 0, seen) == seen;
    }
}
