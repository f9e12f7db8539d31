namespace VelaCortex.Engine.Tests;

/// <summary>A scene on a driven clock with its log captured; steps frames by hand.</summary>
internal sealed class SceneHarness
{
    public const double FrameSeconds = 1 / 72.0;

    public SceneHarness()
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Scene = new Scene(Clock, new ApplicationServices("device-1"), log);
    }

    public ManualClock Clock { get; } = new();

    public LogCapture Log { get; } = new();

    public Scene Scene { get; }

    public void Step(int frames = 1, double seconds = FrameSeconds, Action? draw = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Scene.RunFrame(draw);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; returns how many frames that took.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000, double seconds = FrameSeconds)
        => Eventually.WithinFrames(() => Step(1, seconds), condition, maxFrames, "condition");

    public HookRecorder Record(string name, List<string> journal, GameObject? parent = null)
    {
        var recorder = Add<HookRecorder>(name, parent);
        recorder.Label = name;
        recorder.Journal = journal;
        return recorder;
    }

    public T Add<T>(string name, GameObject? parent = null)
        where T : Component, new() => Scene.CreateObject(name, parent).AddComponent<T>();
}
