using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>The desktop hand that the keys pinch (E: right index, R: right middle) on a teacher's headset with the brain model.</summary>
[Trait("Category", "Integration")]
public sealed class DesktopHandsOnBrainTests : IDisposable
{
    private readonly HeadsetHost _host;
    private readonly SliceManager _slicer;
    private readonly BrainMarker _marker;
    private readonly Vector3 _center;

    public DesktopHandsOnBrainTests()
    {
        var port = FreePort.Next();
        _host = HeadsetHost.CreateHeadless(DesktopSettings.Load(["--role", "teacher", "--Broker:Port=" + port], new Dictionary<string, string?>(), Path.GetTempPath()), "hands-1");
        _host.Step(5);
        _slicer = _host.Scene.FindFirst<SliceManager>()!;
        _marker = _host.Scene.FindFirst<BrainMarker>()!;
        _center = _slicer.sliceObjectCenters[0].Position;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.05f, 0.02f, true)]
    [InlineData(0.6f, 0.02f, false)]
    public void The_right_index_pinch_cuts_only_inside_the_slice_zone(float sideways, float up, bool cuts)
    {
        var parked = _slicer.lastReferencePosition;
        var tip = _center + new Vector3(sideways, up, 0f);
        _host.Hands.SetFingertip(Handedness.Right, tip);
        _host.Hands.SetPinch(Handedness.Right, HandFinger.Index, 1f);

        _host.Step(6);

        if (cuts)
        {
            Assert.True(Vector3.Distance(tip, _slicer.lastReferencePosition) < 0.02f, $"plane at {_slicer.lastReferencePosition}, fingertip at {tip}");
        }
        else
        {
            Assert.Equal(parked, _slicer.lastReferencePosition);
        }
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.9f, false)]
    public void The_right_middle_pinch_shows_the_marker_only_near_the_model(float distance, bool shown)
    {
        _host.Hands.SetFingertip(Handedness.Right, _center + new Vector3(-distance, 0f, -0.05f));
        _host.Hands.SetPinch(Handedness.Right, HandFinger.Middle, 1f);

        _host.Step(3);

        Assert.Equal(shown, _marker.ownRenderer!.Enabled);
        Assert.Equal(shown, _marker.childRenderer!.Enabled);
    }
}
