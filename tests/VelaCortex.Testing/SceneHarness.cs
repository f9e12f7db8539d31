using VelaCortex.Engine;

namespace VelaCortex.Testing;

/// <summary>A scene on a driven clock with its log captured; the test runs its frames one by one.</summary>
public sealed class SceneHarness
{
    public const double FrameSeconds = 1 / 72.0;

    public SceneHarness(string deviceId = "device-1")
        : this(new ApplicationServices(deviceId))
    {
    }

    public SceneHarness(ApplicationServices app)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Scene = new Scene(Clock, app, log);
    }

    public ManualClock Clock { get; } = new();

    public LogCapture Log { get; } = new();

    public Scene Scene { get; }

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="frameSeconds"/> after the one before.</summary>
    public void StepFrames(int frames = 1, double frameSeconds = FrameSeconds, Action? draw = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Scene.RunFrame(draw);
        }
    }

    /// <summary>Runs one frame <paramref name="seconds"/> after the one before: a long frame, a pause, or none (0).</summary>
    public void StepFrameAfter(double seconds) => StepFrames(1, seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns how many frames that took.</summary>
    public int StepFramesUntil(Func<bool> condition, int maxFrames = 2000, double frameSeconds = FrameSeconds, string what = "condition")
        => Eventually.WithinFrames(() => StepFrames(1, frameSeconds), condition, maxFrames, what);

    public T Add<T>(string name, GameObject? parent = null)
        where T : Component, new() => Scene.CreateObject(name, parent).AddComponent<T>();
}
