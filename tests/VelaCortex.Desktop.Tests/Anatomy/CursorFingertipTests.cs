using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Input;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>The mouse-driven fingertip rests on the first surface under the cursor that the cut has left.</summary>
[Trait("Category", "Integration")]
public sealed class CursorFingertipTests : IDisposable
{
    private readonly HeadsetHost _host;
    private readonly SliceManager _slicer;
    private readonly DesktopControls _controls;

    public CursorFingertipTests()
    {
        var settings = DesktopSettings.Load(["--role", "teacher", "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        _host = HeadsetHost.CreateHeadless(settings, "cursor-1");
        _host.Step(3);
        _slicer = _host.Scene.FindFirst<SliceManager>()!;
        _controls = new DesktopControls(_host.Scene, _host.Hands, _host.Head.Transform);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pointing_down_at_a_hemisphere_rests_on_its_top_or_below_a_cut_through_the_centre(bool cut)
    {
        // 50 mm beside the midline, where no inner part (which the cut leaves whole) reaches above the centre.
        var center = _slicer.sliceObjectCenters[0].Position + new Vector3(0.05f * Composition.Parts.BrainModelPart.ModelScale, 0f, 0f);
        if (cut)
        {
            _slicer.AdjustSlice(center, 0);
        }

        var from = center + new Vector3(0f, 0.4f, 0f);
        _controls.Apply(new DesktopInputState(Vector2.Zero, Vector2.Zero, false, 0f, from, -Vector3.UnitY, false, false, false, false), 1f / 72f);

        var fingertip = _host.Hands.GetFingertip(_host.Hands.DominantHand);
        Assert.True(fingertip.Y < from.Y - 0.05f, $"the fingertip rests on something: {fingertip}");
        Assert.Equal(cut, fingertip.Y < center.Y + 0.02f);
    }
}
