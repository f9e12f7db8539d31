using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// One headset without a window: the desktop host with the messaging contribution, plus three model parts with their labels and buttons
/// (or, as a whole classroom, every contribution of the program), run at 72 frames per second on a thread of its own, the clock advanced
/// by the real time that passed (times <c>timeScale</c>, so that the receiver's timers come sooner).
/// </summary>
internal sealed class HeadlessHeadset : IDisposable
{
    private const double FramePeriod = 1 / 72.0;

    private readonly ManualClock _clock = new();
    private readonly ConcurrentQueue<Action> _onMainThread = new();

    // Set when work is posted, so a query runs in the next frame at once instead of after the frame thread's wait.
    private readonly AutoResetEvent _posted = new(false);
    private readonly Thread _frames;
    private readonly double _timeScale;
    private volatile bool _stopping;

    /// <param name="host">The broker's host; null for the default set-up, where the headsets of this machine share an embedded broker on <paramref name="port"/>.</param>
    /// <param name="contributions">The scene beyond the room when neither the whole classroom nor only the messaging is wanted.</param>
    public HeadlessHeadset(string device, bool teacher, int port, string? user = null, string? password = null, string room = MqttTopics.DefaultRoom, string? host = "127.0.0.1", double timeScale = 1, bool wholeClassroom = false,
        IEnumerable<ISceneContribution>? contributions = null, string? name = null, int? place = null)
    {
        _timeScale = timeScale;
        var settings = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Role"] = teacher ? "teacher" : "student",
            ["Classroom:Room"] = room,
            ["Broker:Host"] = host is null ? null : host + ":" + port.ToString(CultureInfo.InvariantCulture),
            ["Broker:Port"] = port.ToString(CultureInfo.InvariantCulture),
            ["Broker:User"] = user,
            ["Broker:Password"] = password,
            ["Broker:ConnectionDelayMs"] = "100",
            ["Broker:TimeoutMs"] = "5000",
            ["Classroom:Name"] = name,
            ["Classroom:Place"] = place?.ToString(CultureInfo.InvariantCulture),
        });
        Host = new HeadsetHost(settings, device, _clock, contributions ?? (wholeClassroom ? SceneContributions.Default : [new MessagingPart()]), Stamped);
        Scene = Host.Scene;
        Receiver = Scene.FindFirst<MQTTReceiver>()!;
        Broker = new WatchedClientFactory(Receiver.ClientFactory!);
        Receiver.ClientFactory = Broker;
        if (wholeClassroom)
        {
            _frames = StartFrames(device);
            return;
        }

        var models = new GameObject[3];
        var labels = new TextLabel[3];
        var changers = new ButtonColorChanger[3];
        for (var i = 0; i < 3; i++)
        {
            models[i] = Scene.CreateObject("Part" + i);
            models[i].SetActive(false);
            labels[i] = Scene.CreateObject("Label" + i).AddComponent<TextLabel>();
            changers[i] = Scene.CreateObject("Button" + i).AddComponent<ButtonColorChanger>();
        }

        Receiver.models = models;
        Receiver.opacityButtonLabels = labels;
        Receiver.ButtonColorChangers = changers;
        _frames = StartFrames(device);
    }

    public Engine.Scene Scene { get; }

    public MQTTReceiver Receiver { get; }

    public HeadsetHost Host { get; }

    public LogCapture Log => Host.LogCapture;

    /// <summary>The same lines with the moment each was written.</summary>
    public StampedLog Stamped { get; } = new();

    /// <summary>What the headset's broker client reported: connections, closes, failed attempts.</summary>
    public WatchedClientFactory Broker { get; }

    public long Frames { get; private set; }

    /// <summary>Runs <paramref name="query"/> between two frames and returns its result.</summary>
    public T Query<T>(Func<T> query)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _onMainThread.Enqueue(() =>
        {
            try
            {
                done.SetResult(query());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        _posted.Set();
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the frame loop did not answer");
        return done.Task.Result;
    }

    public void Do(Action action) => Query(() =>
    {
        action();
        return true;
    });

    /// <summary>Returns once the frame after the last query has run: news a query saw is then acted on.</summary>
    public void WaitForAFrame() => Do(static () => { });

    public bool IsShown(int part) => Query(() => Receiver.models[part].ActiveSelf);

    /// <summary>Polls <paramref name="condition"/> between frames until it holds; fails after <paramref name="seconds"/>.</summary>
    public void WaitUntil(Func<bool> condition, double seconds, string what)
        => Eventually.WithinSeconds(() => Query(condition), seconds, $"{Scene.App.DeviceUniqueIdentifier}: {what}");

    public void Dispose()
    {
        Do(Host.Finish);
        _stopping = true;
        _posted.Set();

        // A frame thread that did not end still waits on the event: it is let go with the thread, not before.
        if (_frames.Join(TimeSpan.FromSeconds(10)))
        {
            _posted.Dispose();
        }
    }

    private Thread StartFrames(string device)
    {
        var frames = new Thread(RunFrames) { IsBackground = true, Name = device + " frames" };
        frames.Start();
        return frames;
    }

    private void RunFrames()
    {
        var real = Stopwatch.StartNew();
        var last = 0.0;
        while (!_stopping)
        {
            while (_onMainThread.TryDequeue(out var action))
            {
                action();
            }

            var now = real.Elapsed.TotalSeconds;
            _clock.Advance((now - last) * _timeScale);
            last = now;
            Host.RunFrame();
            Frames++;
            // The next frame is due a frame period on, as a headset's; posted work brings it forward.
            var wait = FramePeriod - (real.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                _posted.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }

        while (_onMainThread.TryDequeue(out var action))
        {
            action();
        }
    }
}
