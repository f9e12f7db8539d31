using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// A lesson recorded or replayed beside the headset, on a broker connection and a thread of its own. A replay speaks as
/// the room's teacher: the lesson's messages at their times (scaled by the speed), its lesson state retained as the
/// teacher sent it, the teacher's heartbeat every two seconds, and on a seek the state at the new position. Commands, one a line (the program reads them from standard input):
/// "pause", "play", "seek SECONDS", "speed FACTOR". A lost broker is reconnected as a headset's is: a recording notes the
/// gap and subscribes again, a replay holds its position while the broker is away and then sends the catch-up state
/// and the heartbeat before it goes on.
/// </summary>
public sealed class LessonSession : IDisposable
{
    public const double HeartbeatSeconds = 2;

    /// <summary>The longest wait between two looks at the commands.</summary>
    private const double CommandPollSeconds = 0.05;

    /// <summary>Between two connection attempts, as a headset waits.</summary>
    private static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(500);

    /// <summary>How often a quiet link is pinged, and how long an answer may take, as a headset's.</summary>
    private const double AliveCheckSeconds = 10;

    private const int PingTimeoutMs = 3000;

    private readonly DesktopSettings _settings;
    private readonly string _clientId;
    private readonly EngineLog _log;
    private readonly IReadOnlyList<LessonMessage>? _lesson;
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly ManualResetEvent _linkClosed = new(false);
    private readonly string _where;
    private volatile LessonRecorder? _recorder;
    private volatile ReplayProgress? _progress;

    // A replay's lesson states go out as this session's own: the students hear its heartbeat as the teacher's.
    private string _replayLesson = LessonVersion.NewLessonId();
    private long _replaySequence;
    private int _disposed;

    private LessonSession(DesktopSettings settings, string deviceId, EngineLog log, IReadOnlyList<LessonMessage>? lesson)
    {
        _settings = settings;
        _clientId = deviceId + "-lesson";
        _log = log;
        _lesson = lesson;
        _where = (settings.Broker.Host ?? BrokerEndpoint.LoopbackHost) + ":" + settings.Broker.Port.ToString(CultureInfo.InvariantCulture);
        _thread = new Thread(lesson is null ? RecordLoop : ReplayLoop) { IsBackground = true, Name = "Lesson" };
    }

    /// <summary>Where the replay stands (null while it has not started, and for a recording); read from any thread.</summary>
    public ReplayProgress? Progress => _progress;

    /// <summary>Connected (and, when recording, subscribed).</summary>
    public bool Ready { get; private set; }

    /// <summary>Messages the replay has sent, catch-up and heartbeats left out.</summary>
    public int Sent { get; private set; }

    /// <summary>Messages the recording has written.</summary>
    public int Recorded => _recorder?.Count ?? 0;

    /// <summary>How often the session got its broker back after losing it.</summary>
    public int Reconnections { get; private set; }

    /// <summary>The replay has sent its last message.</summary>
    public bool Finished { get; private set; }

    /// <summary>Reads a lesson to replay; a file that cannot be read or a line that is no message stops the program at start.</summary>
    /// <exception cref="SettingsException">The file named by Lesson:Replay is missing or malformed.</exception>
    public static IReadOnlyList<LessonMessage> ReadLesson(string path)
    {
        try
        {
            using var reader = File.OpenText(path);
            return LessonFile.Read(reader);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new SettingsException("Lesson:Replay", $"'{path}' is no readable lesson: {error.Message}");
        }
    }

    /// <summary>Makes the file a recording goes into, so a path that cannot be written stops the program at start.</summary>
    /// <exception cref="SettingsException">The file named by Lesson:Record cannot be written.</exception>
    public static void CreateRecording(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsException("Lesson:Record", $"'{path}' cannot be written: {error.Message}");
        }
    }

    /// <summary>Starts recording into <see cref="DesktopSettings.RecordPath"/>, or replaying <paramref name="lesson"/>.</summary>
    public static LessonSession Start(DesktopSettings settings, string deviceId, EngineLog log, IReadOnlyList<LessonMessage>? lesson)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        var session = new LessonSession(settings, deviceId, log, lesson);
        session._thread.Start();
        return session;
    }

    /// <summary>Queues a command for the replay ("pause", "play", "seek SECONDS", "speed FACTOR").</summary>
    public void Command(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        _commands.Enqueue(line.Trim());
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _stop.Cancel();
        _thread.Join();
        _stop.Dispose();
        _linkClosed.Dispose();
    }

    /// <summary>
    /// Connects <paramref name="client"/>, trying again every half second as a headset does: the embedded broker may start
    /// after this session, or come back after a restart. The first failure is named once; later ones stay quiet.
    /// </summary>
    private bool ConnectUntilUp(MqttNetClient client, bool first)
    {
        var broker = _settings.Broker;
        var warned = !first;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                client.Connect(_clientId, broker.UserName, broker.Password, false, 0, false, null, null, true, 60);
                if (client.IsConnected)
                {
                    // Failed attempts may have raised the close as well; from here on only this link's close counts.
                    _linkClosed.Reset();
                    return true;
                }
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                if (!warned)
                {
                    _log.Warning($"Lesson: no connection to {_where} yet ({error.Message}); trying again.");
                    warned = true;
                }
            }

            _stop.Token.WaitHandle.WaitOne(RetryWait);
        }

        return false;
    }

    /// <summary>After a loss: one line, then reconnects as a headset does; the seconds the broker was away, or null when stopped.</summary>
    private double? Reconnect(MqttNetClient client, string meanwhile)
    {
        _log.Warning($"Lesson: lost the broker at {_where}; {meanwhile}, reconnecting every {RetryWait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
        var away = Stopwatch.StartNew();
        return ConnectUntilUp(client, first: false) ? away.Elapsed.TotalSeconds : null;
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/>, less when the session ends or the link closes. Every check interval the
    /// link is pinged, as a headset's is, so a half-open one closes and heals too.
    /// </summary>
    private void Wait(MqttNetClient client, double seconds, ref double nextAliveCheck, StopwatchClock clock)
    {
        if (clock.Now >= nextAliveCheck)
        {
            client.CheckAlive(PingTimeoutMs);
            nextAliveCheck = clock.Now + AliveCheckSeconds;
        }

        var wait = Math.Min(seconds, nextAliveCheck - clock.Now);
        if (wait > 0)
        {
            WaitHandle.WaitAny([_stop.Token.WaitHandle, _linkClosed], TimeSpan.FromSeconds(wait));
        }
    }

    private MqttNetClient CreateClient()
    {
        var broker = _settings.Broker;
        var client = new MqttNetClient(broker.Host ?? BrokerEndpoint.LoopbackHost, broker.Port, broker.Encrypted, _log, broker.Tls);
        client.ConnectionTimeoutMs = broker.TimeoutMs;
        client.ConnectionClosed += () => _linkClosed.Set();
        return client;
    }

    private void RecordLoop()
    {
        using var writer = new StreamWriter(_settings.RecordPath!, append: false, new UTF8Encoding(false));
        var clock = new StopwatchClock();
        var recorder = _recorder = new LessonRecorder(writer, _settings.Room, clock);
        using var client = CreateClient();
        if (!ConnectUntilUp(client, first: true))
        {
            return;
        }

        recorder.Listen(client);
        Ready = true;
        _log.Info($"Lesson: recording room {_settings.Room} into {_settings.RecordPath}.");
        var nextAliveCheck = clock.Now + AliveCheckSeconds;
        while (!_stop.IsCancellationRequested)
        {
            if (client.IsConnected)
            {
                Wait(client, double.PositiveInfinity, ref nextAliveCheck, clock);
                continue;
            }

            recorder.ConnectionLost();
            if (Reconnect(client, "the recording notes the gap") is not { } away)
            {
                break;
            }

            recorder.Resubscribe(client);
            Reconnections++;
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: the broker at {_where} is back after {away:F1} s; recording again."));
        }

        client.Disconnect();
        _log.Info($"Lesson: recorded {recorder.Count} messages.");
    }

    private void ReplayLoop()
    {
        using var client = CreateClient();
        if (!ConnectUntilUp(client, first: true))
        {
            return;
        }

        Ready = true;
        var room = _settings.Room;
        var clock = new StopwatchClock();
        var timeline = new LessonTimeline(_lesson!, clock, _settings.ReplaySpeed);
        var batch = new List<LessonMessage>();
        var nextBeat = clock.Now;
        var nextAliveCheck = clock.Now + AliveCheckSeconds;
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: replaying {_lesson!.Count} messages ({timeline.Duration:F1} s) into room {room} at speed {timeline.Speed}."));
        while (!_stop.IsCancellationRequested)
        {
            if (!client.IsConnected)
            {
                // The lesson waits for its class: nothing falls due while nobody can hear it, and what the dying link
                // may have swallowed is covered by the catch-up state once the broker is back.
                timeline.Hold();
                if (Reconnect(client, string.Create(CultureInfo.InvariantCulture, $"the replay holds at {timeline.Position:F1} s")) is not { } away)
                {
                    break;
                }

                timeline.Release();
                timeline.CatchUp(batch);
                Publish(client, room, batch);
                nextBeat = clock.Now;
                Reconnections++;
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: the broker at {_where} is back after {away:F1} s; {batch.Count} catch-up messages sent, the replay goes on from {timeline.Position:F1} s."));
            }

            while (_commands.TryDequeue(out var command))
            {
                Apply(command, timeline, batch, client, room);
            }

            timeline.TakeDue(batch);
            Publish(client, room, batch);
            _progress = new ReplayProgress(LessonName, timeline.Position, timeline.Duration, timeline.Speed, timeline.Paused || timeline.Held, timeline.Finished);
            Sent += batch.Count;
            if (!Finished && timeline.Finished)
            {
                Finished = true;
                _log.Info("Lesson: the replay reached its end.");
            }

            if (clock.Now >= nextBeat)
            {
                client.Publish(MqttTopics.RoomTopic(room, MqttTopics.PulseTeacher), Encoding.UTF8.GetBytes(_clientId));
                nextBeat += HeartbeatSeconds;
            }

            var wait = Math.Min(Math.Min(timeline.SecondsUntilNext, nextBeat - clock.Now), CommandPollSeconds);
            if (wait > 0)
            {
                Wait(client, wait, ref nextAliveCheck, clock);
            }
        }

        client.Disconnect();
    }

    private string LessonName => Path.GetFileName(_settings.ReplayPath) ?? "lesson";

    private void Apply(string command, LessonTimeline timeline, List<LessonMessage> catchUp, MqttNetClient client, string room)
    {
        var words = command.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var number = words.Length == 2 && double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : (double?)null;
        switch (words.FirstOrDefault()?.ToLowerInvariant(), number)
        {
            case ("pause", null):
                timeline.Pause();
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: paused at {timeline.Position:F1} s."));
                break;
            case ("play", null):
                timeline.Resume();
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: playing from {timeline.Position:F1} s."));
                break;
            case ("seek", { } seconds):
                // A new lesson for the students: they take up the state of the new position, not only what follows it.
                _replayLesson = LessonVersion.NewLessonId();
                timeline.Seek(seconds, catchUp);
                Publish(client, room, catchUp);
                Finished = timeline.Finished;
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: at {timeline.Position:F1} s, {catchUp.Count} catch-up messages sent."));
                break;
            case ("speed", { } factor) when factor is >= 0.01 and <= 1000:
                timeline.Speed = factor;
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: speed {factor}."));
                break;
            default:
                _log.Warning($"Lesson: '{command}' is no command (pause, play, seek SECONDS, speed FACTOR from 0.01 to 1000).");
                break;
        }
    }

    /// <summary>Sends messages as their teacher did: the lesson state retained, for students who enter later.</summary>
    private void Publish(MqttNetClient client, string room, List<LessonMessage> messages)
    {
        foreach (var message in messages)
        {
            var topic = MqttTopics.RoomTopic(room, message.Topic);
            if (message.Topic == MqttTopics.State)
            {
                var version = new LessonVersion(_clientId, _replayLesson, ++_replaySequence, DateTimeOffset.UtcNow);
                client.PublishRetained(topic, Encoding.UTF8.GetBytes(version.Restamp(message.Payload)));
            }
            else
            {
                client.Publish(topic, Encoding.UTF8.GetBytes(message.Payload));
            }
        }
    }
}
