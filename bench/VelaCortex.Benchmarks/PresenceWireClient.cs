using System.Numerics;
using MQTTnet;
using VelaCortex.Classroom.Presence;

namespace VelaCortex.Benchmarks;

/// <summary>
/// A headset of a school-sized load run reduced to its presence traffic: it sends the poses a headset standing at its
/// place sends (once a second still, with its identity; 15 a second while it sways and turns, as the presence's rate
/// allows) and reads its room's, counting what it receives, the gaps in each sender's sequence, and how old each pose is
/// when it arrives. A thousand whole headsets in one process would measure the process's frame loop, not the broker.
/// </summary>
internal sealed class PresenceWireClient : IAsyncDisposable
{
    private readonly IMqttClient _client;
    private readonly string _topic;
    private readonly PresenceIdentity _identity;
    private readonly Vector3 _start;
    private readonly Quaternion _facing;
    private readonly float _phase;
    private readonly Dictionary<uint, ushort> _lastSequence = [];
    private readonly long[] _ages;
    private ushort _sequence;
    private long _received;
    private long _sent;
    private long _lost;

    private PresenceWireClient(IMqttClient client, string room, PresenceIdentity identity, (Vector3 Position, Quaternion Rotation) place, float phase, int buckets)
    {
        _client = client;
        _topic = "velacortex/" + room + "/presence";
        _identity = identity;
        (_start, _facing) = place;
        _phase = phase;
        _ages = new long[buckets];
        _client.ApplicationMessageReceivedAsync += e =>
        {
            Receive(System.Buffers.BuffersExtensions.ToArray(e.ApplicationMessage.Payload));
            return Task.CompletedTask;
        };
    }

    public uint Id { get; } = (uint)Random.Shared.NextInt64(1, uint.MaxValue);

    public long Received => Interlocked.Read(ref _received);

    public long Sent => Interlocked.Read(ref _sent);

    public long Lost => Interlocked.Read(ref _lost);

    /// <summary>Whether arrivals are counted into the ages.</summary>
    public volatile bool sampling;

    /// <summary>Whether the head sways and turns: then every pose differs from the one before.</summary>
    public volatile bool moving;

    public static async Task<PresenceWireClient> StartAsync(int port, string deviceId, string room, string name, (Vector3 Position, Quaternion Rotation) place, float phase, int buckets)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        var wire = new PresenceWireClient(client, room, new PresenceIdentity(name, false, PresenceColors.Of(1), deviceId), place, phase, buckets);
        await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithClientId(deviceId).WithCleanSession().Build());
        await client.SubscribeAsync(wire._topic);
        return wire;
    }

    /// <summary>
    /// Sends the pose at <paramref name="seconds"/> of the run if a headset would: every call while it moves, only with
    /// the identity (once a second) while it is still.
    /// </summary>
    public Task SendAsync(double seconds, bool withIdentity)
    {
        if (!moving && !withIdentity)
        {
            return Task.CompletedTask;
        }

        var (head, rotation) = moving ? Sway(_start, _facing, (float)seconds, _phase) : (_start, _facing);
        var pose = new PresencePose(head, rotation, head + new Vector3(-0.2f, -0.4f, 0.2f), head + new Vector3(0.2f, -0.4f, 0.2f), false, Vector3.UnitZ, 0f);
        Interlocked.Increment(ref _sent);
        var kind = withIdentity ? PresenceMessageKind.PoseAndIdentity : PresenceMessageKind.Pose;
        var message = new PresenceMessage(kind, Id, unchecked(++_sequence), WallMilliseconds(), false, pose, withIdentity ? _identity : null);
        return _client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(_topic).WithPayload(PresenceWire.Write(message)).Build());
    }

    /// <summary>Where a moving head is at <paramref name="t"/> seconds: swaying a few centimetres about its place and turning a little.</summary>
    public static (Vector3 Position, Quaternion Rotation) Sway(Vector3 start, Quaternion facing, float t, float phase)
        => (start + new Vector3(0.08f * MathF.Sin((2.1f * t) + phase), 0f, 0.05f * MathF.Cos((1.7f * t) + phase)),
            facing * Quaternion.CreateFromYawPitchRoll(0.3f * MathF.Sin((1.3f * t) + phase), 0f, 0f));

    public void ResetAges()
    {
        lock (_ages)
        {
            Array.Clear(_ages);
        }
    }

    public void AddAges(long[] into)
    {
        lock (_ages)
        {
            for (var i = 0; i < _ages.Length; i++)
            {
                into[i] += _ages[i];
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _client.DisconnectAsync();
        _client.Dispose();
    }

    private static uint WallMilliseconds() => unchecked((uint)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    private void Receive(byte[] payload)
    {
        Interlocked.Increment(ref _received);
        var message = PresenceWire.Read(payload);
        if (message.Sender == Id || message.Kind == PresenceMessageKind.Leave)
        {
            return;
        }

        // The client hands this client's messages over one at a time, in order.
        if (_lastSequence.TryGetValue(message.Sender, out var last))
        {
            Interlocked.Add(ref _lost, Math.Max(0, unchecked((short)(message.Sequence - last)) - 1));
        }

        _lastSequence[message.Sender] = message.Sequence;
        if (sampling)
        {
            var age = unchecked(WallMilliseconds() - message.SentMilliseconds);
            lock (_ages)
            {
                _ages[(int)Math.Min(age, (uint)(_ages.Length - 1))]++;
            }
        }
    }
}
