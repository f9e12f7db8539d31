using System.Buffers;
using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Messaging;

namespace VelaCortex.RoomDirectory;

/// <summary>
/// The classroom's directory, a client of the broker on a <see cref="BrokerLink"/>: publishes the room list (retained),
/// counts each room's headsets from their heartbeats and publishes each room's student count on "/numConnected" and its
/// teacher's presence on "/teacherPresent" (retained) when they change and again every
/// <see cref="DirectorySettings.RepublishPeriod"/>. A room's changes are coalesced: published at once when the room's last
/// publication is <see cref="DirectorySettings.CountInterval"/> or longer ago, else at the end of that interval, so a
/// flood of heartbeats costs a few publications a second, not one each. After a lost connection the link reconnects and
/// the directory publishes everything again, so a restarted broker gets its rooms back.
/// <example>
/// <code>
/// await using var directory = new RoomDirectoryService(new BrokerLinkOptions("127.0.0.1", 1883), rooms, settings, log: Console.WriteLine);
/// directory.Start();
/// </code>
/// </example>
/// </summary>
public sealed class RoomDirectoryService : IAsyncDisposable
{
    public const string Online = "online";
    public const string Offline = "offline";

    /// <summary>Rooms of no list the directory announces the voice server to, at most.</summary>
    public const int MaxAnnouncedRooms = 1000;

    private readonly BrokerLink _link;
    private readonly DirectorySettings _settings;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly byte[] _roomList;
    private readonly HeadsetCounter _counter;
    private readonly Lock _counting = new();
    private readonly List<RoomCount> _changes = [];
    private readonly Dictionary<string, TimeSpan> _publishedAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _due = [];
    private readonly long _startedAt;
    private readonly HashSet<string> _announcedRooms;
    private volatile string? _voiceServer;
    private ITimer? _ticks;
    private TimeSpan _lastRepublish;
    private int _started;
    private int _disposed;
    private long _heartbeats;
    private long _countsPublished;

    /// <param name="rooms">The school's rooms, in menu order.</param>
    /// <param name="lastChanged">The room list's <c>lastChanged</c>; now when null.</param>
    /// <param name="time">The clock of the heartbeats, the timers and the link; the system's when null.</param>
    public RoomDirectoryService(BrokerLinkOptions broker, IReadOnlyList<DirectoryRoom> rooms, DirectorySettings settings, string? lastChanged = null, TimeProvider? time = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(broker);
        ArgumentNullException.ThrowIfNull(rooms);
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        _startedAt = _time.GetTimestamp();
        var stamp = lastChanged ?? _time.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        _roomList = RoomListDocument.Build(rooms, stamp, Environment.MachineName);
        _counter = new HeadsetCounter(rooms.Select(r => r.Identifier), settings.Expiry, settings.MaxHeadsetsPerRoom);
        _announcedRooms = [.. rooms.Select(r => r.Identifier).Append(MqttTopics.DefaultRoom)];
        _voiceServer = settings.VoiceServer;
        _link = new BrokerLink(broker with { KeepAlive = TimeSpan.FromSeconds(10) }, "velacortex-directory-" + Guid.NewGuid().ToString("N"), _time, _log);
        _link.Connected += OnConnected;
        _link.ConnectionLost += () => _log("Directory: lost the broker; reconnecting.");
        _link.MessageReceived += OnHeartbeat;
    }

    public bool IsConnected => _link.IsConnected;

    /// <summary>Heartbeats received so far, counted or ignored.</summary>
    public long HeartbeatsReceived => Interlocked.Read(ref _heartbeats);

    /// <summary>Count and presence messages queued for the broker so far (each room's pair counts once).</summary>
    public long CountsPublished => Interlocked.Read(ref _countsPublished);

    /// <summary>A room's count as the directory holds it now.</summary>
    public RoomCount CountOf(string room)
    {
        lock (_counting)
        {
            return _counter.CountOf(room);
        }
    }

    /// <summary>
    /// Announces the voice server on every room's "/holoIP" (retained, so a headset entering later finds it), now and
    /// after each reconnection: the embedded one from the headset that hosts it, or a school's from the settings.
    /// </summary>
    /// <summary>A room heard from for the first time (by its heartbeat) that the rooms file does not list; on the broker link's thread.</summary>
    public event Action<string>? RoomHeard;

    /// <summary>The rooms known so far: the listed ones, the default room and those heard from.</summary>
    public IReadOnlyList<string> KnownRooms
    {
        get
        {
            lock (_counting)
            {
                return [.. _announcedRooms];
            }
        }
    }

    public void AnnounceVoiceServer(string announcement)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(announcement);
        _voiceServer = announcement;
        if (_link.IsConnected)
        {
            PublishVoiceServer();
        }
    }

    /// <summary>Starts connecting in the background and keeps the counts; returns at once.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException("The directory has started already.");
        }

        var tick = _settings.CountInterval > TimeSpan.Zero ? Min(_settings.HeartbeatPeriod / 4, _settings.CountInterval) : _settings.HeartbeatPeriod / 4;
        _ticks = _time.CreateTimer(_ => Tick(), null, tick, tick);
        _link.Start();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (_ticks is not null)
        {
            await _ticks.DisposeAsync().ConfigureAwait(false);
        }

        await _link.DisposeAsync().ConfigureAwait(false);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private void OnConnected()
    {
        _link.Subscribe([MqttTopics.Root + "+" + MqttTopics.Pulse, MqttTopics.Root + "+" + MqttTopics.PulseTeacher], [0, 0]);
        _link.Publish(MqttTopics.RoomList, _roomList, qos: 1, retain: true);
        PublishVoiceServer();
        lock (_counting)
        {
            _counter.All(_changes);
            PublishAll();
        }

        _log($"Directory: publishing the rooms and their counts on {_link.Options.Where}.");
    }

    private void OnHeartbeat(string topic, ReadOnlySequence<byte> payload)
    {
        var bytes = payload.IsSingleSegment ? payload.FirstSpan : payload.ToArray();
        lock (_counting)
        {
            AnnounceToNewRoom(topic);
            Interlocked.Increment(ref _heartbeats);
            if (_counter.Heartbeat(topic, bytes, Now))
            {
                _counter.TakeChanges(_changes);
                PublishChanged(Now);
            }
        }
    }

    private void Tick()
    {
        lock (_counting)
        {
            var now = Now;
            _counter.Expire(now);
            _counter.TakeChanges(_changes);
            if (now - _lastRepublish >= _settings.RepublishPeriod)
            {
                _lastRepublish = now;
                _changes.Clear();
                _counter.All(_changes);
                PublishAll();
                return;
            }

            PublishChanged(now);
            foreach (var room in _pending)
            {
                if (now - _publishedAt[room] >= _settings.CountInterval)
                {
                    _due.Add(room);
                }
            }

            foreach (var room in _due)
            {
                _pending.Remove(room);
                PublishChange(_counter.CountOf(room), now);
            }

            _due.Clear();
        }
    }

    private TimeSpan Now => _time.GetElapsedTime(_startedAt);

    /// <summary>
    /// Every room in <see cref="_changes"/> now, pending or not: after a connection and at each republish, once for all
    /// rooms, so it does not hold back the next change.
    /// </summary>
    private void PublishAll()
    {
        foreach (var count in _changes)
        {
            _pending.Remove(count.Room);
            Publish(count);
        }

        _changes.Clear();
    }

    /// <summary>The rooms in <see cref="_changes"/> whose interval has passed; the others wait for a tick.</summary>
    private void PublishChanged(TimeSpan now)
    {
        foreach (var count in _changes)
        {
            if (!_pending.Contains(count.Room) && (!_publishedAt.TryGetValue(count.Room, out var last) || now - last >= _settings.CountInterval))
            {
                PublishChange(count, now);
            }
            else
            {
                _pending.Add(count.Room);
            }
        }

        _changes.Clear();
    }

    private void PublishChange(RoomCount count, TimeSpan now)
    {
        _publishedAt[count.Room] = now;
        Publish(count);
    }

    /// <summary>
    /// A room of no list (a load run's, a student's own review room) first heard from by its heartbeat: told where the
    /// voice server is, and <see cref="RoomHeard"/> raised so its channel is made. Up to <see cref="MaxAnnouncedRooms"/>
    /// rooms, so made-up room names cannot grow this without end.
    /// </summary>
    private void AnnounceToNewRoom(string topic)
    {
        var suffix = topic.EndsWith(MqttTopics.PulseTeacher, StringComparison.Ordinal) ? MqttTopics.PulseTeacher : MqttTopics.Pulse;
        if (!topic.StartsWith(MqttTopics.Root, StringComparison.Ordinal) || topic.Length <= MqttTopics.Root.Length + suffix.Length)
        {
            return;
        }

        var room = topic[MqttTopics.Root.Length..^suffix.Length];
        if (_announcedRooms.Count >= MaxAnnouncedRooms || !MqttTopics.IsRoomIdentifier(room) || !_announcedRooms.Add(room))
        {
            return;
        }

        RoomHeard?.Invoke(room);
        if (_voiceServer is { } announcement)
        {
            _link.Publish(MqttTopics.RoomTopic(room, MqttTopics.HoloIP), Encoding.UTF8.GetBytes(announcement), qos: 1, retain: true);
        }
    }

    private void PublishVoiceServer()
    {
        if (_voiceServer is not { } announcement)
        {
            return;
        }

        var payload = Encoding.UTF8.GetBytes(announcement);
        string[] rooms;
        lock (_counting)
        {
            rooms = [.. _announcedRooms];
        }

        foreach (var room in rooms)
        {
            _link.Publish(MqttTopics.RoomTopic(room, MqttTopics.HoloIP), payload, qos: 1, retain: true);
        }
    }

    private void Publish(RoomCount count)
    {
        Interlocked.Increment(ref _countsPublished);
        _link.Publish(MqttTopics.RoomTopic(count.Room, MqttTopics.NumConnected), Encoding.UTF8.GetBytes(count.Students.ToString(CultureInfo.InvariantCulture)), qos: 1, retain: true);
        _link.Publish(MqttTopics.RoomTopic(count.Room, MqttTopics.TeacherPresent), Encoding.UTF8.GetBytes(count.TeacherPresent ? Online : Offline), qos: 1, retain: true);
    }
}
