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
/// A lesson recorded or replayed beside the headset, on a broker connection and a thread of its own. A replay speaks as
/// the room's teacher: the lesson's messages at their times (scaled by the speed), its lesson state retained as the
/// teacher sent it, the teacher's heartbeat every two seconds, and on a seek the state at the new position. Commands, one a line (the program reads them from standard input):
/// "pause", "play", "seek SECONDS", "speed FACTOR".
/// </summary>
public sealed class LessonSession : IDisposable
{
    public const double HeartbeatSeconds = 2;

    /// <summary>The longest wait between two looks at the commands.</summary>
    private const double CommandPollSeconds = 0.05;

    private static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(500);

    private readonly DesktopSettings _settings;
    private readonly string _clientId;
    private readonly EngineLog _log;
    private readonly IReadOnlyList<LessonMessage>? _lesson;
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private int _disposed;

    private LessonSession(DesktopSettings settings, string deviceId, EngineLog log, IReadOnlyList<LessonMessage>? lesson)
    {
        _settings = settings;
        _clientId = deviceId + "-lesson";
        _log = log;
        _lesson = lesson;
        _thread = new Thread(lesson is null ? RecordLoop : ReplayLoop) { IsBackground = true, Name = "Lesson" };
    }

    /// <summary>Connected (and, when recording, subscribed).</summary>
    public bool Ready { get; private set; }

    /// <summary>Messages the replay has sent, catch-up and heartbeats left out.</summary>
    public int Sent { get; private set; }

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
    }

    /// <summary>Connects, trying again every half second: the embedded broker may start after this session.</summary>
    private MqttNetClient? Connect()
    {
        var broker = _settings.Broker;
        var host = broker.Host ?? BrokerEndpoint.LoopbackHost;
        var warned = false;
        while (!_stop.IsCancellationRequested)
        {
            var client = new MqttNetClient(host, broker.Port, broker.Encrypted, _log, broker.Tls);
            client.ConnectionTimeoutMs = broker.TimeoutMs;
            try
            {
                client.Connect(_clientId, broker.UserName, broker.Password, false, 0, false, null, null, true, 60);
                if (client.IsConnected)
                {
                    return client;
                }
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                if (!warned)
                {
                    _log.Warning($"Lesson: no connection to {host}:{broker.Port} yet ({error.Message}); trying again.");
                    warned = true;
                }
            }

            client.Dispose();
            _stop.Token.WaitHandle.WaitOne(RetryWait);
        }

        return null;
    }

    private void RecordLoop()
    {
        using var writer = new StreamWriter(_settings.RecordPath!, append: false, new UTF8Encoding(false));
        var recorder = new LessonRecorder(writer, _settings.Room, new StopwatchClock());
        using var client = Connect();
        if (client is null)
        {
            return;
        }

        recorder.Listen(client);
        Ready = true;
        _log.Info($"Lesson: recording room {_settings.Room} into {_settings.RecordPath}.");
        _stop.Token.WaitHandle.WaitOne();
        client.Disconnect();
        _log.Info($"Lesson: recorded {recorder.Count} messages.");
    }

    private void ReplayLoop()
    {
        using var client = Connect();
        if (client is null)
        {
            return;
        }

        Ready = true;
        var room = _settings.Room;
        var clock = new StopwatchClock();
        var timeline = new LessonTimeline(_lesson!, clock, _settings.ReplaySpeed);
        var batch = new List<LessonMessage>();
        var nextBeat = clock.Now;
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"Lesson: replaying {_lesson!.Count} messages ({timeline.Duration:F1} s) into room {room} at speed {timeline.Speed}."));
        while (!_stop.IsCancellationRequested)
        {
            while (_commands.TryDequeue(out var command))
            {
                Apply(command, timeline, batch, client, room);
            }

            timeline.TakeDue(batch);
            Publish(client, room, batch);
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
                _stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }

        client.Disconnect();
    }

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
    private static void Publish(MqttNetClient client, string room, List<LessonMessage> messages)
    {
        foreach (var message in messages)
        {
            var topic = MqttTopics.RoomTopic(room, message.Topic);
            var payload = Encoding.UTF8.GetBytes(message.Payload);
            if (message.Topic == MqttTopics.State)
            {
                client.PublishRetained(topic, payload);
            }
            else
            {
                client.Publish(topic, payload);
            }
        }
    }
}
