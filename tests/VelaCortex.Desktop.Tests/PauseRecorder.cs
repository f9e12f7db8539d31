using System.Collections.Concurrent;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests;

/// <summary>A component that records the engine's pause and resume hooks and counts its frames, readable from any thread.</summary>
internal sealed class PauseRecorder : Component
{
    private long _frames;

    public ConcurrentQueue<string> Hooks { get; } = new();

    public long Frames => Interlocked.Read(ref _frames);

    protected override void OnFrame() => Interlocked.Increment(ref _frames);

    protected override void OnApplicationPause() => Hooks.Enqueue("pause");

    protected override void OnApplicationResume() => Hooks.Enqueue("resume");
}
