using System.Buffers;
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.RoomDirectory;

/// <summary>
/// The classroom's directory, a client of the broker: publishes the room list (retained), counts each room's headsets from
/// their heartbeats and publishes each room's student count on "/numConnected" and its teacher's presence on "/teacherPresent"
/// (retained) when they change and again every <see cref="DirectorySettings.RepublishPeriod"/>. After a lost connection it
/// reconnects and publishes everything again, so a restarted broker gets its rooms back.
/// <example>
/// <code>
/// await using var directory = new RoomDirectoryService(new DirectoryBroker("127.0.0.1", 1883), rooms, settings, log: Console.WriteLine);
/// directory.Start();
/// </code>
/// </example>
/// </summary>
public sealed class RoomDirectoryService : IAsyncDisposable
{
    public const string Online = "online";
    public const string Offline = "offline";

    private static readonly TimeSpan ReconnectWait = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private readonly DirectoryBroker _broker;
    private readonly DirectorySettings _settings;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly byte[] _roomList;
    private readonly HeadsetCounter _counter;
    private readonly Lock _counting = new();
    private readonly List<RoomCount> _toPublish = [];
    private readonly Channel<MqttApplicationMessage> _outbox = Channel.CreateUnbounded<MqttApplicationMessage>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();
    private readonly long _startedAt;
    private readonly string[] _announcedRooms;
    private volatile string? _voiceServer;
    private ITimer? _ticks;
    private Task _pump = Task.CompletedTask;
    private TimeSpan _lastRepublish;
    private int _connecting;
    private int _started;
    private long _heartbeats;

    /// <param name="rooms">The school's rooms, in menu order.</param>
    /// <param name="lastChanged">The room list's <c>lastChanged</c>; now when null.</param>
    /// <param name="time">The clock of the heartbeats and the timers; the system's when null.</param>
    public RoomDirectoryService(DirectoryBroker broker, IReadOnlyList<DirectoryRoom> rooms, DirectorySettings settings, string? lastChanged = null, TimeProvider? time = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(broker);
        ArgumentNullException.ThrowIfNull(rooms);
        ArgumentNullException.ThrowIfNull(settings);
        _broker = broker;
        _settings = settings;
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        _startedAt = _time.GetTimestamp();
        var stamp = lastChanged ?? _time.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        _roomList = RoomListDocument.Build(rooms, stamp, Environment.MachineName);
        _counter = new HeadsetCounter(rooms.Select(r => r.Identifier), settings.Expiry);
        _announcedRooms = [.. rooms.Select(r => r.Identifier).Append(MqttTopics.DefaultRoom).Distinct()];
        _voiceServer = settings.VoiceServer;
        _client.ApplicationMessageReceivedAsync += OnHeartbeat;
        _client.DisconnectedAsync += OnDisconnected;
    }

    public bool IsConnected => _client.IsConnected;

    /// <summary>Heartbeats received so far, counted or ignored.</summary>
    public long HeartbeatsReceived => Interlocked.Read(ref _heartbeats);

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
    public void AnnounceVoiceServer(string announcement)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(announcement);
        _voiceServer = announcement;
        EnqueueVoiceServer();
    }

    /// <summary>Starts connecting in the background and keeps the counts; returns at once.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException("The directory has started already.");
        }

        _pump = Task.Run(PumpAsync);
        var tick = _settings.HeartbeatPeriod / 4;
        _ticks = _time.CreateTimer(_ => Tick(), null, tick, tick);
        BeginConnecting();
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        if (_ticks is not null)
        {
            await _ticks.DisposeAsync().ConfigureAwait(false);
        }

        _outbox.Writer.TryComplete();
        await Task.WhenAny(_pump, Task.Delay(StopWait, CancellationToken.None)).ConfigureAwait(false);
        if (_client.IsConnected)
        {
            using var timeout = new CancellationTokenSource(StopWait);
            try
            {
                await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or MQTTnet.Exceptions.MqttCommunicationException)
            {
                // The broker went first; nothing is left to close.
            }
        }

        _client.Dispose();
        _stop.Dispose();
    }

    private void BeginConnecting()
    {
        if (!_stop.IsCancellationRequested && Interlocked.Exchange(ref _connecting, 1) == 0)
        {
            _ = Task.Run(ConnectAsync);
        }
    }

    private async Task ConnectAsync()
    {
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer(_broker.Host, _broker.Port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId("velacortex-directory-" + Guid.NewGuid().ToString("N"))
            .WithCleanSession()
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(10))
            .WithTimeout(TimeSpan.FromSeconds(10));
        if (_broker.UserName is not null)
        {
            options = options.WithCredentials(_broker.UserName, _broker.Password);
        }

        if (_broker.Encrypted)
        {
            options = options.WithTlsOptions(tls => tls.UseTls());
        }

        var built = options.Build();
        var failures = 0;
        try
        {
            while (!_stop.IsCancellationRequested && !_client.IsConnected)
            {
                try
                {
                    var result = await _client.ConnectAsync(built, _stop.Token).ConfigureAwait(false);
                    if (result.ResultCode == MqttClientConnectResultCode.Success)
                    {
                        await OnConnectedAsync().ConfigureAwait(false);
                        break;
                    }

                    LogFailure(ref failures, "the broker refused the directory: " + result.ResultCode);
                }
                catch (Exception ex) when (ex is not OperationCanceledException || !_stop.IsCancellationRequested)
                {
                    LogFailure(ref failures, ex.Message);
                }

                await Task.Delay(ReconnectWait, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Stopping.
        }
        finally
        {
            Volatile.Write(ref _connecting, 0);
        }

        // A loss during the subscribe or the first publishes found the flag still set; look once more.
        if (!_stop.IsCancellationRequested && !_client.IsConnected)
        {
            BeginConnecting();
        }
    }

    private void LogFailure(ref int failures, string reason)
    {
        // Once per outage, not every second while the broker is away.
        if (failures++ == 0)
        {
            _log($"Directory: cannot reach the broker at {_broker}: {reason}; retrying every second.");
        }
    }

    private async Task OnConnectedAsync()
    {
        await _client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(MqttTopics.Root + "+" + MqttTopics.Pulse, MqttQualityOfServiceLevel.AtMostOnce)
            .WithTopicFilter(MqttTopics.Root + "+" + MqttTopics.PulseTeacher, MqttQualityOfServiceLevel.AtMostOnce)
            .Build(), _stop.Token).ConfigureAwait(false);
        Enqueue(MqttTopics.RoomList, _roomList);
        EnqueueVoiceServer();
        lock (_counting)
        {
            _counter.All(_toPublish);
            EnqueueCounts();
        }

        _log($"Directory: publishing the rooms and their counts on {_broker}.");
    }

    private Task OnDisconnected(MqttClientDisconnectedEventArgs e)
    {
        if (!_stop.IsCancellationRequested && e.ClientWasConnected)
        {
            _log("Directory: lost the broker; reconnecting.");
            BeginConnecting();
        }

        return Task.CompletedTask;
    }

    private Task OnHeartbeat(MqttApplicationMessageReceivedEventArgs e)
    {
        var message = e.ApplicationMessage;
        var payload = message.Payload;
        var bytes = payload.IsSingleSegment ? payload.FirstSpan : payload.ToArray();
        lock (_counting)
        {
            Interlocked.Increment(ref _heartbeats);
            if (_counter.Heartbeat(message.Topic, bytes, Now))
            {
                _counter.TakeChanges(_toPublish);
                EnqueueCounts();
            }
        }

        return Task.CompletedTask;
    }

    private void Tick()
    {
        lock (_counting)
        {
            var now = Now;
            _counter.Expire(now);
            if (now - _lastRepublish >= _settings.RepublishPeriod)
            {
                _lastRepublish = now;
                _counter.TakeChanges([]);
                _counter.All(_toPublish);
            }
            else
            {
                _counter.TakeChanges(_toPublish);
            }

            EnqueueCounts();
        }
    }

    private TimeSpan Now => _time.GetElapsedTime(_startedAt);

    private void EnqueueCounts()
    {
        foreach (var count in _toPublish)
        {
            Enqueue(MqttTopics.RoomTopic(count.Room, MqttTopics.NumConnected), Encoding.UTF8.GetBytes(count.Students.ToString(CultureInfo.InvariantCulture)));
            Enqueue(MqttTopics.RoomTopic(count.Room, MqttTopics.TeacherPresent), Encoding.UTF8.GetBytes(count.TeacherPresent ? Online : Offline));
        }

        _toPublish.Clear();
    }

    private void EnqueueVoiceServer()
    {
        if (_voiceServer is not { } announcement)
        {
            return;
        }

        var payload = Encoding.UTF8.GetBytes(announcement);
        foreach (var room in _announcedRooms)
        {
            Enqueue(MqttTopics.RoomTopic(room, MqttTopics.HoloIP), payload);
        }
    }

    private void Enqueue(string topic, byte[] payload)
        => _outbox.Writer.TryWrite(new MqttApplicationMessageBuilder()
            .WithTopic(topic)
            .WithPayload(payload)
            .WithRetainFlag()
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce)
            .Build());

    private async Task PumpAsync()
    {
        var failures = 0;
        await foreach (var message in _outbox.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
        {
            // While the broker is away messages go nowhere: the reconnection publishes everything again.
            if (!_client.IsConnected)
            {
                continue;
            }

            try
            {
                await _client.PublishAsync(message, _stop.Token).ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception ex) when (!_stop.IsCancellationRequested)
            {
                LogFailure(ref failures, ex.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
