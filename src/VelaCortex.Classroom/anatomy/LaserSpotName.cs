using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The name of the region under the laser spot, on a label just above the spot that turns to the viewer. Every headset
/// casts the laser from the teacher's marker against its own copy of the model, so every student reads the name the
/// teacher reads; it is worked out again only when the spot moves.
/// </summary>
public sealed class LaserSpotName : Component
{
    /// <summary>How far above the spot the label floats, in world units.</summary>
    public const float Lift = 0.035f;

    private const float MovedSquared = 1e-10f;

    private TextLabel? _label;
    private Vector3 _namedAt = Vectors.NegativeInfinity;
    private GameObject? _namedOn;

    public BrainMarker? Marker { get; set; }

    public BrainRegionNamer? Namer { get; set; }

    /// <summary>The head the label turns to.</summary>
    public Transform? Viewer { get; set; }

    /// <summary>What the label says now; empty while there is no spot.</summary>
    public string Text => _label is { Enabled: true } label ? label.Text : "";

    protected override void OnStart()
    {
        _label = GetComponent<TextLabel>() ?? throw new InvalidOperationException("The laser spot's name needs a text label.");
        _label.Enabled = false;
    }

    protected override void OnFrame()
    {
        var label = _label!;
        if (Marker is not { laserSpot: { } spot } marker || !spot.ActiveSelf || marker.SpotOn is not { } on || Namer is not { } namer)
        {
            label.Enabled = false;
            return;
        }

        var at = spot.Transform.Position;
        if (!ReferenceEquals(on, _namedOn) || Vector3.DistanceSquared(at, _namedAt) >= MovedSquared)
        {
            _namedOn = on;
            _namedAt = at;
            label.Text = namer.NameAt(on, at) ?? "";
        }

        label.Enabled = label.Text.Length > 0;
        // Above the spot and toward the viewer, clear of the surface it lies on.
        var toViewer = Viewer is { } head && Vector3.DistanceSquared(head.Position, at) > 1e-6f ? Vector3.Normalize(head.Position - at) : -Vector3.UnitZ;
        var position = at + (Vector3.UnitY * Lift) + (toViewer * Lift * 2f);
        var facing = Viewer is { } viewer ? position - viewer.Position : Vector3.UnitZ;
        facing.Y = 0f;
        var rotation = facing.LengthSquared() > 1e-8f ? Rotations.FromTo(Vector3.UnitZ, Vector3.Normalize(facing)) : Quaternion.Identity;
        Transform.SetPositionAndRotation(position, rotation);
    }
}
