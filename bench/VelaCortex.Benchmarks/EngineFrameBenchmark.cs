using BenchmarkDotNet.Attributes;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>One frame of a scene of 1,000 objects with an idle component each: the frame loop's own cost, which must allocate nothing.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private readonly ManualClock _clock = new();
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(_clock, new ApplicationServices("bench-device"));
        for (var i = 0; i < 1000; i++)
        {
            _scene.CreateObject($"object {i}").AddComponent<IdleComponent>();
        }

        // Wake and start everything, and let the frame loop size its buffers.
        for (var i = 0; i < 3; i++)
        {
            _clock.Advance(1 / 72.0);
            _scene.RunFrame();
        }
    }

    [Benchmark]
    public void RunFrame()
    {
        _clock.Advance(1 / 72.0);
        _scene.RunFrame();
    }

    private sealed class IdleComponent : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
