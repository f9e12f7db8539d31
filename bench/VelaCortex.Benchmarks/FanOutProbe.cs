using System.Diagnostics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// Sits last in a student's scene, so its frame hook runs after the receiver's: it notes when the frame applied a
/// fan-out message, read from what the message changed (a part shown or hidden, the marker's or the slice's position).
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

        if (receiver.markerPos.X != _markerX)
        {
            _markerX = receiver.markerPos.X;
            Applied.Add((FanOutKind.Marker, FanOutTraffic.NumberOf(_markerX), at));
        }

        if (receiver.slicePosition.X != _sliceX)
        {
            _sliceX = receiver.slicePosition.X;
            Applied.Add((FanOutKind.Slice, FanOutTraffic.NumberOf(_sliceX), at));
        }
    }
}
