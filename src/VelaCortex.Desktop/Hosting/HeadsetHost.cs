using System.Numerics;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// One headset: its scene with the classroom and the given contributions, its services and its hands.
/// Several can run in one process (a teacher and students in a test), each with its own clock and device identifier.
/// <example>
/// <code>
/// using var teacher = HeadsetHost.CreateHeadless(settings, "teacher-1");
/// teacher.Hands.Poke(Handedness.Right, buttonPosition);
/// teacher.StepUntil(() => pressed, maxFrames: 30);
/// </code>
/// </example>
/// </summary>
public sealed class HeadsetHost : IDisposable
{
    /// <summary>Where the teacher's eyes are at start (place 0): standing, at the back of the room, looking at the pedestal and screen.</summary>
    public static readonly Vector3 HeadStart = StartPlaces.Of(0).Position;

    /// <summary>Looking down at the model at start, so it fills the middle of the view; the screen shows above it.</summary>
    public const float HeadStartPitchRadians = StartPlaces.PitchRadians;

    private readonly ManualClock? _manualClock;
    private bool _finished;

    public HeadsetHost(DesktopSettings settings, string deviceId, IFrameClock clock, IEnumerable<ISceneContribution>? contributions = null, ILogSink? logSink = null, int capturedLogLines = LogCapture.DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        Settings = settings;
        _manualClock = clock as ManualClock;
        LogCapture = new LogCapture(capturedLogLines);
        var log = new EngineLog();
        log.AddSink(LogCapture);
        if (logSink is not null)
        {
            log.AddSink(logSink);
        }

        Scene = new Engine.Scene(clock, new ApplicationServices(deviceId), log);
        Scene.Xr.HeadsetModel = settings.Headset == XrHeadset.Quest2 ? XrRuntime.Quest2 : 0;
        Scene.Xr.CanTurnView = settings.TurnView;
        var head = Scene.CreateObject("Head");
        var (start, facing) = StartPlaces.Of(settings.Place ?? 0);
        head.Transform.SetPositionAndRotation(start, facing);
        Head = head.AddComponent<Camera>();
        Hands = new DesktopHands(Scene, head.Transform, settings.LeftHanded);
        Context = new SceneContext(Scene, settings, Hands, Head);
        ClassroomSceneBuilder.Build(Context, contributions ?? SceneContributions.Default);
        if (settings.ScreenTracePath is { } trace)
        {
            Scene.CreateObject("ScreenTrace").AddComponent(new ScreenTrace { path = trace });
        }
    }

    public DesktopSettings Settings { get; }

    public Engine.Scene Scene { get; }

    public DesktopHands Hands { get; }

    public Camera Head { get; }

    public SceneContext Context { get; }

    /// <summary>The most recent log lines of this headset (bounded), for tests and for looking back at a run.</summary>
    public LogCapture LogCapture { get; }

    public bool QuitRequested => Scene.App.QuitRequested;

    /// <summary>
    /// Raised once as the run ends, before the quit hooks: what runs beside the headset on its broker (a lesson recording)
    /// stops while a broker this headset hosts is still up.
    /// </summary>
    public event Action? Finishing;

    /// <summary>
    /// Completes when what the quit hooks stop in the background (the embedded broker, the directory and the voice
    /// server beside it) has stopped; the program awaits it before it ends.
    /// </summary>
    public Task Stopped => Scene.App.Stopped;

    /// <summary>The exit status of the run: the one passed to <see cref="ApplicationServices.Quit"/>, else 0.</summary>
    public int ExitCode => Scene.App.QuitRequested ? Scene.App.ExitCode : 0;

    /// <summary>A headset on a manual clock, for tests and bots: <see cref="Step"/> runs frames as fast as they compute.</summary>
    public static HeadsetHost CreateHeadless(DesktopSettings settings, string deviceId, IEnumerable<ISceneContribution>? contributions = null, ILogSink? logSink = null)
        => new(settings, deviceId, new ManualClock(), contributions, logSink);

    /// <summary>One frame at the clock's current time: the hands are refreshed, then the scene runs and <paramref name="draw"/> draws.</summary>
    public void RunFrame(Action? draw = null)
    {
        Scene.Xr.RefreshInput();
        Scene.RunFrame(draw);
    }

    /// <summary>Advances the manual clock by one headless frame period and runs a frame, <paramref name="frames"/> times, unpaced.</summary>
    public void Step(int frames = 1)
    {
        var clock = _manualClock ?? throw new InvalidOperationException("Only a headset on a manual clock can be stepped.");
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / Settings.HeadlessFrameRate);
            RunFrame();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked after each frame); false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends the run: the quit hooks run once, then the snapshot is written when one was asked for; see <see cref="Stopped"/>.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        Finishing?.Invoke();
        Scene.RunQuitHooks();
        if (Settings.SnapshotPath is { } path)
        {
            SceneSnapshot.Write(Scene, path, ExitCode);
        }
    }

    public void Dispose() => Finish();
}
