using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// Someone else in the room, as this headset knows them from their presence messages: who they are, the pose their
/// avatar is drawn at, gliding from one received pose to the next over the time the sender took between them, and
/// their raised hand.
/// </summary>
public sealed class RemotePerson
{
    private PresencePose _from;
    private double _glideStart;
    private double _glideSeconds;
    private bool _hasPose;

    internal RemotePerson(uint id) => Id = id;

    public uint Id { get; }

    /// <summary>Null until the first identity message, within a second of the first pose.</summary>
    public PresenceIdentity? Identity { get; internal set; }

    public string Name => Identity?.Name ?? "";

    public bool IsTeacher => Identity?.IsTeacher ?? false;

    public Color Color => Identity?.Color ?? PresenceColors.Of(Id);

    /// <summary>The pose the avatar shows this frame.</summary>
    public PresencePose Drawn { get; private set; }

    /// <summary>The newest pose received, which <see cref="Drawn"/> glides to.</summary>
    public PresencePose Target { get; private set; }

    public bool HandRaised { get; internal set; }

    /// <summary>Where the hand stands among the raised ones: the order in which this headset saw them go up.</summary>
    public long HandRaisedOrder { get; internal set; }

    /// <summary>The voice chat hears them now.</summary>
    public bool Speaking { get; internal set; }

    /// <summary>Their gaze meets the model.</summary>
    public bool LooksAtModel { get; internal set; }

    /// <summary>The sender's wall clock when it took <see cref="Target"/>, in wrapping milliseconds.</summary>
    public uint SentMilliseconds { get; private set; }

    internal ushort Sequence { get; private set; }

    internal double LastHeard { get; private set; }

    /// <summary>Takes a received pose: the avatar glides from where it is drawn now to the new pose over the sender's interval.</summary>
    internal void Receive(in PresenceMessage message, double now)
    {
        var interval = _hasPose ? unchecked(message.SentMilliseconds - SentMilliseconds) / 1000.0 : 0.0;
        _from = _hasPose ? Drawn : message.Pose;
        Target = message.Pose;
        _glideStart = now;

        // A long silence (a still sender) or a clock step: no slow drift over seconds, just a short glide.
        _glideSeconds = Math.Clamp(interval, 0.0, 0.25);
        _hasPose = true;
        SentMilliseconds = message.SentMilliseconds;
        Sequence = message.Sequence;
        LastHeard = now;
        Advance(now);
    }

    /// <summary>Whether <paramref name="sequence"/> is older than the last one applied (wrapping).</summary>
    internal bool IsStale(ushort sequence) => _hasPose && unchecked((short)(sequence - Sequence)) <= 0;

    internal void Heard(double now) => LastHeard = now;

    /// <summary>How many of the sender's messages lie between the last one applied and <paramref name="sequence"/>.</summary>
    internal int MissedBefore(ushort sequence) => _hasPose ? Math.Max(0, unchecked((short)(sequence - Sequence)) - 1) : 0;

    internal void Advance(double now)
    {
        var progress = _glideSeconds <= 0.0 ? 1.0 : (now - _glideStart) / _glideSeconds;
        Drawn = progress >= 1.0 ? Target : _from.Toward(Target, (float)progress);
    }
}
