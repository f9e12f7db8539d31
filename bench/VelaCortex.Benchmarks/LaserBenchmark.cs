using System.Numerics;
using BenchmarkDotNet.Attributes;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One laser cast of the marker against the whole brain asset (six mesh colliders, about 25,000 triangles), cut
/// through its centre, from above, so that the spot goes past the removed half to the second hit. The target is well under 100 µs and no allocation.
/// </summary>
[MemoryDiagnoser]
public class LaserBenchmark
{
    private BrainMarker _marker = null!;
    private GameObject _spot = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock, new ApplicationServices("bench-device"));
        var parts = BrainModelPart.CreateModel(scene, BrainModelAssets.Default, new Vector3(0f, 1f, 1f));
        var center = parts[0].Transform.Parent!;
        var zone = scene.CreateObject("SliceZone");
        zone.Transform.Position = center.Position;
        var hatch = scene.CreateObject("Hatch").Transform;
        var slicer = zone.AddComponent(new SliceManager
        {
            slices = [parts[0].GetComponent<MeshRenderer>()!],
            hatches = [hatch],
            sliceObjectCenters = [center],
        });
        _spot = scene.CreateObject("Spot");
        var marker = scene.CreateObject("Marker");
        marker.Transform.SetPositionAndRotation(center.Position + new Vector3(0.01f, 0.5f, 0.02f), Rotations.FromTo(Vector3.UnitX, -Vector3.UnitY));
        _marker = marker.AddComponent(new BrainMarker { sliceMan = slicer, laserSpot = _spot });
        clock.Advance(1 / 72.0);
        scene.RunFrame();
        slicer.AdjustSlice(center.Position, 0);

        _marker.DoLaser();
        if (!_spot.ActiveSelf)
        {
            throw new InvalidOperationException("The laser must find a spot on the cut model.");
        }
    }

    [Benchmark]
    public bool DoLaser()
    {
        _marker.DoLaser();
        return _spot.ActiveSelf;
    }
}
