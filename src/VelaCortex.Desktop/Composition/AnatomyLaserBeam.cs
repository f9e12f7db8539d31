using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>The laser's visible ray: from the marker along its x axis to the spot, shown while both are.</summary>
public sealed class AnatomyLaserBeam : Component
{
    public BrainMarker? Marker { get; set; }

    protected override void OnFrame()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || Marker is null)
        {
            return;
        }

        var spot = Marker.laserSpot;
        var shown = spot is { ActiveSelf: true } && Marker.ownRenderer is { Enabled: true };
        renderer.Enabled = shown;
        if (!shown)
        {
            return;
        }

        var from = Marker.Transform.Position;
        var to = spot!.Transform.Position;
        Transform.SetPositionAndRotation(from, Rotations.FromTo(Vector3.UnitX, to - from));
        Transform.LocalScale = new Vector3(Vector3.Distance(from, to), 1f, 1f);
    }
}
