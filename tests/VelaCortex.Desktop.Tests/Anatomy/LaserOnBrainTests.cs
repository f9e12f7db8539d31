using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Engine;
using Xunit.Abstractions;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>The laser against the real brain asset: its shells, its inner parts and a cut through its centre.</summary>
public sealed class LaserOnBrainTests
{
    private readonly ITestOutputHelper _output;
    private readonly Engine.Scene _scene;
    private readonly IReadOnlyList<GameObject> _parts;
    private readonly Transform _center;
    private readonly SliceManager _slicer;
    private readonly BrainMarker _marker;
    private readonly GameObject _spot;
    private readonly List<RaycastHit> _hits = [];
    private readonly MeshRenderer[] _cerebrum;

    public LaserOnBrainTests(ITestOutputHelper output)
    {
        _output = output;
        var clock = new ManualClock();
        _scene = new Engine.Scene(clock, new ApplicationServices("laser-test"));
        _parts = BrainModelPart.CreateModel(_scene, BrainModelAssets.Default, new Vector3(0f, 1f, 1f));
        _center = _parts[0].Transform.Parent!;
        var zone = _scene.CreateObject("SliceZone");
        zone.Transform.Position = _center.Position;
        _cerebrum = BrainModelPart.SliceModelShells(BrainModelAssets.Default, _parts)[0];
        _slicer = zone.AddComponent(new SliceManager
        {
            slices = [_cerebrum[0]],
            hatches = [_scene.CreateObject("Hatch").Transform],
            sliceObjectCenters = [_center],
        });
        _spot = _scene.CreateObject("Spot");
        _marker = _scene.CreateObject("Marker").AddComponent(new BrainMarker { sliceMan = _slicer, laserSpot = _spot });
        clock.Advance(1 / 72.0);
        _scene.RunFrame();
    }

    [Fact]
    public void A_ray_from_above_at_the_centre_puts_the_spot_on_the_cerebrum_and_after_a_cut_through_the_centre_on_the_first_surface_left()
    {
        // Above one hemisphere: over the midline the ray would go down the fissure between them.
        var above = _center.Position + new Vector3(0.03f, 0.5f, 0f);
        var hits = Cast(above, -Vector3.UnitY);
        Assert.True(hits.Count >= 2, "the ray crosses the shell at least on the way in and out");
        Assert.Contains(hits[0].Collider.GameObject.GetComponent<MeshRenderer>(), _cerebrum);

        Assert.Equal(hits[0].Point, _spot.Transform.Position);
        Assert.True(_spot.Transform.Up.Y > 0.5f, $"the spot faces up out of the top of the brain: {_spot.Transform.Up}");

        _slicer.AdjustSlice(_center.Position, 0);
        Cast(above, -Vector3.UnitY);

        Assert.True(hits[0].Point.Y > _center.Position.Y, "the first hit lies in the removed half");
        var kept = hits.First(h => h.Collider.GameObject.Tag == AnatomyTags.BrainPart || h.Point.Y <= _center.Position.Y);
        Assert.True(_spot.ActiveSelf);
        Assert.Equal(kept.Point, _spot.Transform.Position);
    }

    [Fact]
    public void Over_a_cut_through_the_centre_no_vertical_ray_puts_the_spot_on_a_removed_shell()
    {
        _slicer.AdjustSlice(_center.Position, 0);
        var size = BrainModelAssets.Default.ModelBounds.Size * BrainModelPart.ModelScale;
        var spots = 0;
        for (var i = 0; i <= 16; i++)
        {
            for (var j = 0; j <= 16; j++)
            {
                var offset = new Vector3(((i / 16f) - 0.5f) * size.X, 0.5f, ((j / 16f) - 0.5f) * size.Z);
                var hits = Cast(_center.Position + offset, -Vector3.UnitY);
                if (!_spot.ActiveSelf)
                {
                    continue;
                }

                spots++;
                var under = hits.First(h => h.Point == _spot.Transform.Position);
                Assert.True(under.Collider.GameObject.Tag == AnatomyTags.BrainPart || under.Point.Y <= _center.Position.Y + 1e-4f,
                    $"the spot at {under.Point} sits on the removed half of {under.Collider.GameObject.Name}");
            }
        }

        Assert.True(spots > 100, $"only {spots} rays found the model");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_ray_straight_at_an_inner_part_finds_it_even_where_it_lies_in_the_removed_half(int partIndex)
    {
        var part = _parts[partIndex];
        Assert.Equal(AnatomyTags.BrainPart, part.Tag);
        var points = part.GetComponent<MeshRenderer>()!.Mesh!.Positions.Select(part.Transform.TransformPoint).OrderByDescending(p => p.Y).ToList();

        // The plane below the part's top: the shell around it is cut away there. The marker points straight down at a
        // high point of the part that no other surface covers (parts may lie partly inside the shell).
        _slicer.AdjustSlice(points[0] - new Vector3(0f, 0.02f, 0f), 0);
        var target = points.First(p => p.Y > _slicer.lastReferencePosition.Y + 0.005f
            && _scene.Physics.RaycastAll(p + new Vector3(0f, 0.001f, 0f), -Vector3.UnitY, 4f, Layers.Mask(ClassroomLayers.BrainParts), _hits) > 0
            && _hits[0].Collider.GameObject == part);
        var hits = Cast(target + new Vector3(0f, 0.001f, 0f), -Vector3.UnitY);

        Assert.Same(part, hits[0].Collider.GameObject);
        Assert.True(_spot.ActiveSelf);
        Assert.Equal(hits[0].Point, _spot.Transform.Position);
        Assert.True(_spot.Transform.Position.Y > _slicer.lastReferencePosition.Y);
    }

    [Fact]
    public void Every_part_lies_on_the_model_layer_with_a_mesh_collider_and_its_manifests_tag_under_the_part_it_belongs_to()
    {
        Assert.Equal(["Cerebrum", "Cerebellum", "Thalamus", "Basal ganglia", "Hippocampus and amygdala", "Brainstem"], _parts.Take(6).Select(p => p.Name));
        Assert.Equal(["BrainModel", "BrainModel", "BrainPart", "BrainPart", "BrainPart", "BrainPart"], _parts.Take(6).Select(p => p.Tag));
        var manifest = BrainModelAssets.Default.Manifest;
        Assert.All(_parts.Zip(manifest.parts), pair =>
        {
            var (part, description) = pair;
            Assert.Equal(description.name, part.Name);
            Assert.Equal(description.tag, part.Tag);
            Assert.Equal(ClassroomLayers.BrainParts, part.Layer);
            Assert.Equal(description.IsGroup, part.GetComponent<MeshCollider>() is null);
            Assert.Equal(description.parent ?? "BrainModel", part.Transform.Parent!.GameObject.Name);
        });

        // Hiding the cerebrum hides every lobe: the companion app's "brain 0 0" still takes the whole cerebrum away.
        _parts[0].SetActive(false);
        var lobes = _parts.Where(p => p.Transform.Parent!.Parent?.GameObject == _parts[0]).Select(p => p.GetComponent<MeshRenderer>()!).ToArray();
        Assert.Equal(10, lobes.Length);
        Assert.All(lobes, lobe => Assert.False(lobe.IsVisible));
    }

    private List<RaycastHit> Cast(Vector3 from, Vector3 direction)
    {
        _marker.Transform.SetPositionAndRotation(from, Rotations.FromTo(Vector3.UnitX, direction));
        _marker.DoLaser();
        _scene.Physics.RaycastAll(from, direction, BrainMarker.LaserLength, Layers.Mask(ClassroomLayers.BrainParts), _hits);
        foreach (var hit in _hits)
        {
            _output.WriteLine($"{hit.Collider.GameObject.Name} at {hit.Distance:F4}: {hit.Point}");
        }

        return _hits;
    }
}
