using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Interaction;

/// <summary>A scene on a driven clock, stepped frame by frame at a fixed rate.</summary>
internal sealed class FrameStepper
{
    private readonly ManualClock _clock = new();

    public FrameStepper()
    {
        Scene = new Scene(_clock, new ApplicationServices("device-1"));
        Scene.Log.AddSink(Log);
    }

    public Scene Scene { get; }

    public LogCapture Log { get; } = new();

    public void Step(double seconds = 1 / 72.0)
    {
        _clock.Advance(seconds);
        Scene.RunFrame();
    }

    public void Run(int frames, double framesPerSecond)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(1 / framesPerSecond);
        }
    }
}
