using System.Diagnostics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// Sits last in a student's scene, so its frame hook runs after the receiver's: it notes when the frame applied a
/// fan-out message, read from what the message changed (a part shown or hidden, the marker's or the slice's position).
/// Two changes of one part within a frame cancel out and count as lost.
/// </summary>
internal sealed class FanOutProbe(Stopwatch clock) : Component
{
    private MQTTReceiver? _receiver;
    private bool[] _shown = [];
    private int[] _flips = [];
    private float _markerX;
    private float _sliceX;

    /// <summary>Message kind and number, with the time of the frame that applied it, in milliseconds.</summary>
    public List<(FanOutKind Kind, int Number, double At)> Applied { get; } = new(4096);

    protected override void OnStart()
    {
        _receiver = Scene.FindFirst<MQTTReceiver>() ?? throw new InvalidOperationException("The probe needs the receiver.");
        _shown = [.. _receiver.models.Select(m => m.ActiveSelf)];
        _flips = new int[_shown.Length];
        _markerX = _receiver.markerPos.X;
        _sliceX = _receiver.slicePosition.X;
    }

    protected override void OnFrame()
    {
        var receiver = _receiver!;
        var at = clock.Elapsed.TotalMilliseconds;
        for (var part = 0; part < _shown.Length; part++)
        {
            var shown = receiver.models[part].ActiveSelf;
            if (shown != _shown[part])
            {
                _shown[part] = shown;
                Applied.Add((FanOutKind.Visibility, FanOutTraffic.VisibilityNumber(part, _flips[part]++), at));
            }
        }

        NoteRising(FanOutKind.Marker, ref _markerX, receiver.markerPos.X, at);
        NoteRising(FanOutKind.Slice, ref _sliceX, receiver.slicePosition.X, at);
    }

    // The marker's and the slice's numbers only rise: a jump means the messages in between came in the same frame, overtaken by the last.
    private void NoteRising(FanOutKind kind, ref float seen, float now, double at)
    {
        if (now == seen)
        {
            return;
        }

        var from = FanOutTraffic.NumberOf(seen);
        var to = FanOutTraffic.NumberOf(now);
        seen = now;
        for (var number = Math.Min(from + 1, to); number <= to; number++)
        {
            Applied.Add((kind, number, at));
        }
    }
}
