using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// A lesson recorded or replayed beside the headset, on a broker connection of its own. A replay speaks as the room's
/// teacher: the lesson's messages at their times (scaled by the speed), its lesson state retained as the teacher sent it,
/// the teacher's heartbeat every two seconds, and on a seek the state at the new position. Commands, one a line (the
/// program reads them from standard input): "pause", "play", "seek SECONDS", "speed FACTOR". The connection is a
/// broker link that reconnects by itself: a recording notes the gap and subscribes again, a replay holds its position
/// while the broker is away and then sends the catch-up state and the heartbeat before it goes on. Every wait is on the
/// given <see cref="TimeProvider"/>; nothing here holds a thread while it waits.
/// </summary>
public sealed class LessonSession : IDisposable
{
    public const double HeartbeatSeconds = 2;

    /// <summary>The longest wait between two looks at the commands.</summary>
    private const double CommandPollSeconds = 0.05;

    /// <summary>How often the link is pinged, and how long an answer may take, as a headset's.</summary>
    private const double AliveCheckSeconds = 10;

    private const int PingTimeoutMs = 3000;

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly DesktopSettings _settings;
    private readonly string _clientId;
    private readonly EngineLog _log;
    private readonly IReadOnlyList<LessonMessage>? _lesson;
    private readonly TimeProvider _time;
    private readonly TimeProviderClock _clock;
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly MqttNetClient _client;
    private readonly string _where;
    private volatile TaskCompletionSource _linkChanged = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile LessonRecorder? _recorder;
    private volatile ReplayProgress? _progress;
    private double _lostAt;
    private int _connectionsMade;

    // A replay's lesson states go out as this session's own: the students hear its heartbeat as the teacher's.
    private string _replayLesson = LessonVersion.NewLessonId();
    private long _replaySequence;
    private int _disposed;

    private LessonSession(DesktopSettings settings, string deviceId, EngineLog log, IReadOnlyList<LessonMessage>? lesson, TimeProvider time)
    {
        _settings = settings;
        _clientId = deviceId + "-lesson";
        _log = log;
        _lesson = lesson;
        _time = time;
        _clock = new TimeProviderClock(time);
        var broker = settings.Broker;
        _where = (broker.Host ?? BrokerEndpoint.LoopbackHost) + ":" + broker.Port.ToString(CultureInfo.InvariantCulture);
        _client = new MqttNetClient(broker.Host ?? BrokerEndpoint.LoopbackHost, broker.Port, broker.Encrypted, log, broker.Tls, time)
        {
            ConnectionTimeoutMs = broker.TimeoutMs,
        };
        _client.Connected += OnConnected;
        _client.ConnectionClosed += OnLost;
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
    /// <param name="cutOff">Told of a last line that was cut off, which is left out.</param>
    public static IReadOnlyList<LessonMessage> ReadLesson(string path, Action<string>? cutOff = null)
    {
        try
        {
            using var reader = File.OpenText(path);
            return LessonFile.Read(reader, cutOff);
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
    /// <param name="time">The clock of the lesson, the heartbeat and the link; the system's when null.</param>
    public static LessonSession Start(DesktopSettings settings, string deviceId, EngineLog log, IReadOnlyList<LessonMessage>? lesson, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        var session = new LessonSession(settings, deviceId, log, lesson, time ?? TimeProvider.System);
        WarmUp.ReportFailure("Lesson", Task.Run(session.RunAsync, CancellationToken.None));
        return session;
    }

    /// <summary>Queues a command for the replay ("pause", "play", "seek SECONDS", "speed FACTOR").</summary>
    public void Command(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        _commands.Enqueue(line.Trim());
        Signal();
    }

    /// <summary>Stops the session and waits a few seconds at most for its DISCONNECT.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _stop.Cancel();
        _finished.Wait(StopWait);
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            if (_lesson is null)
            {
                await RecordAsync().ConfigureAwait(false);
            }
            else
            {
                await ReplayAsync(_lesson).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Stopped.
        }
        finally
        {
            _client.Disconnect();
            await Task.WhenAny(_client.Closing, Task.Delay(StopWait, CancellationToken.None)).ConfigureAwait(false);
            _finished.Set();
        }
    }

    private void Signal() => _linkChanged.TrySetResult();

    private void Connect() => _client.Connect(_clientId, _settings.Broker.UserName, _settings.Broker.Password, false, 0, false, null, null, true, 60);

    private void OnConnected()
    {
        // The recorder subscribes at once, on the link's thread, so nothing of the room is missed while the loop waits.
        var recorder = _recorder;
        if (recorder is not null)
        {
            if (Volatile.Read(ref _connectionsMade) == 0)
            {
                recorder.Listen(_client);
            }
            else
            {
                recorder.Resubscribe(_client);
            }
        }

        Interlocked.Increment(ref _connectionsMade);
        Signal();
    }

    private void OnLost()
    {
        _lostAt = _clock.Now;
        if (_recorder is { } recorder)
        {
            recorder.ConnectionLost();
            _log.Warning($"Lesson: lost the broker at {_where}; the recording notes the gap, reconnecting.");
        }

        Signal();
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/>, less when a command comes or the link comes up or goes down. Every check
    /// interval the link is pinged, as a headset's is, so a half-open one closes and heals too.
    /// </summary>
    private async Task WaitAsync(double seconds, double[] nextAliveCheck)
    {
        if (_clock.Now >= nextAliveCheck[0])
        {
            _client.CheckAlive(PingTimeoutMs);
            nextAliveCheck[0] = _clock.Now + AliveCheckSeconds;
        }

        var wait = Math.Min(seconds, nextAliveCheck[0] - _clock.Now);
        var changed = _linkChanged;
        if (wait > 0 && !changed.Task.IsCompleted)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var delay = Task.Delay(TimeSpan.FromSeconds(wait), _time, timeout.Token);
            await Task.WhenAny(delay, changed.Task).ConfigureAwait(false);
            await timeout.CancelAsync().ConfigureAwait(false);
        }

        _stop.Token.ThrowIfCancellationRequested();
        if (changed.Task.IsCompleted)
        {
            _linkChanged = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Whether the link made a connection since <paramref name="seen"/> of them were taken up, and which.</summary>
    private bool TakeNewConnection(ref int seen, out bool first)
    {
        var made = Volatile.Read(ref _connectionsMade);
        first = seen == 0;
        if (made == seen)
        {
            return false;
        }

        if (!first)
        {
            Reconnections++;
        }

        seen = made;
        return true;
    }

    private async Task RecordAsync()
    {
        var writer = new StreamWriter(_settings.RecordPath!, append: false, new UTF8Encoding(false));
        var recorder = _recorder = new LessonRecorder(writer, _settings.Room, _clock, reason =>
            _log.Error($"Lesson: the recording into {_settings.RecordPath} stopped ({reason}); it keeps every line written before, and the headset runs on."));
        double[] nextAliveCheck = [_clock.Now + AliveCheckSeconds];
        var seen = 0;
        Connect();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (TakeNewConnection(ref seen, out var first))
                {
                    if (first)
                    {
                        Ready = true;
                        _log.Info($"Lesson: recording room {_settings.Room} into {_settings.RecordPath}.");
                    }
                    else
                    {
                        _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: the broker at {_where} is back after {_clock.Now - _lostAt:F1} s; recording again."));
                    }
                }

                await WaitAsync(double.PositiveInfinity, nextAliveCheck).ConfigureAwait(false);
            }
        }
        finally
        {
            _log.Info($"Lesson: recorded {recorder.Count} messages.");
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // A full disk kept what it did not take; the recording said so when it stopped.
            }
        }
    }

    private async Task ReplayAsync(IReadOnlyList<LessonMessage> lesson)
    {
        var room = _settings.Room;
        var timeline = new LessonTimeline(lesson, _clock, _settings.ReplaySpeed);

        // The lesson starts when its class can hear it.
        timeline.Hold();
        var batch = new List<LessonMessage>();
        var seen = 0;
        Connect();
        var nextBeat = _clock.Now;
        double[] nextAliveCheck = [_clock.Now + AliveCheckSeconds];
        var announced = false;
        while (!_stop.IsCancellationRequested)
        {
            if (!_client.IsConnected)
            {
                if (announced && !timeline.Held)
                {
                    // The lesson waits for its class: nothing falls due while nobody can hear it, and what the dying link
                    // may have swallowed is covered by the catch-up state once the broker is back.
                    timeline.Hold();
                    _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Lesson: lost the broker at {_where}; the replay holds at {timeline.Position:F1} s, reconnecting."));
                }

                await WaitAsync(CommandPollSeconds, nextAliveCheck).ConfigureAwait(false);
                continue;
            }

            if (TakeNewConnection(ref seen, out var first))
            {
                if (first)
                {
                    Ready = true;
                    announced = true;
                    timeline.Release();
                    _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: replaying {lesson.Count} messages ({timeline.Duration:F1} s) into room {room} at speed {timeline.Speed}."));
                }
                else
                {
                    timeline.Release();
                    timeline.CatchUp(batch);
                    Publish(_client, room, batch);
                    nextBeat = _clock.Now;
                    _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: the broker at {_where} is back after {_clock.Now - _lostAt:F1} s; {batch.Count} catch-up messages sent, the replay goes on from {timeline.Position:F1} s."));
                }
            }

            while (_commands.TryDequeue(out var command))
            {
                Apply(command, timeline, batch, _client, room);
            }

            timeline.TakeDue(batch);
            Publish(_client, room, batch);
            // A replay at its end stands at its end, however long the loop keeps looking at the commands.
            var position = timeline.Finished ? Math.Min(timeline.Position, timeline.Duration) : timeline.Position;
            _progress = new ReplayProgress(LessonName, position, timeline.Duration, timeline.Speed, timeline.Paused || timeline.Held, timeline.Finished);
            Sent += batch.Count;
            if (!Finished && timeline.Finished)
            {
                Finished = true;
                _log.Info("Lesson: the replay reached its end.");
            }

            if (_clock.Now >= nextBeat)
            {
                _client.Publish(MqttTopics.RoomTopic(room, MqttTopics.PulseTeacher), Encoding.UTF8.GetBytes(_clientId));
                nextBeat += HeartbeatSeconds;
            }

            var wait = Math.Min(Math.Min(timeline.SecondsUntilNext, nextBeat - _clock.Now), CommandPollSeconds);
            if (wait > 0)
            {
                await WaitAsync(wait, nextAliveCheck).ConfigureAwait(false);
            }
        }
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
                var version = new LessonVersion(_clientId, _replayLesson, ++_replaySequence, _time.GetUtcNow());
                client.PublishRetained(topic, Encoding.UTF8.GetBytes(version.Restamp(message.Payload)));
            }
            else
            {
                client.Publish(topic, Encoding.UTF8.GetBytes(message.Payload));
            }
        }
    }
}
