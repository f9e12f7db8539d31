using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

public sealed class SliceCapTests
{
    private readonly SceneHarness _harness = new();
    private readonly Transform _hatch;
    private readonly SliceCap _cap;

    public SliceCapTests()
    {
        // A 4 mm cube of template: voxel value k + 1 along MNI z, empty (outside the brain) in the column i = 0.
        var voxels = new float[4 * 4 * 4];
        for (var k = 0; k < 4; k++)
        {
            for (var j = 0; j < 4; j++)
            {
                for (var i = 1; i < 4; i++)
                {
                    voxels[i + (4 * (j + (4 * k)))] = k + 1;
                }
            }
        }

        var scene = _harness.Scene;
        var frame = new BrainAssetFrame(Vector3.Zero);
        _hatch = scene.CreateObject("Hatch").Transform;
        var capObject = scene.CreateObject("Cap");
        capObject.AddComponent(new MeshRenderer { Mesh = SliceCap.CreateQuadMesh(), SharedMaterial = new Material("Cap", Color.White) { Unlit = true } });
        _cap = capObject.AddComponent(new SliceCap
        {
            Hatch = _hatch,
            Model = scene.CreateObject("Model").Transform,
            Volume = new NiftiVolume("cube", 4, 4, 4, voxels, Matrix4x4.Identity),
            EngineToMni = frame.EngineToMni,
            MniToEngine = frame.MniToEngine,
        });
    }

    [Fact]
    public void A_horizontal_cut_shows_the_templates_axial_slice_at_its_height_masked_to_the_brain()
    {
        _hatch.Position = new Vector3(-0.001f, 0.002f, -0.001f);
        _harness.StepFrames();

        Assert.True(_cap.IsShowing);
        var pixels = _cap.Texture!.Pixels;
        Assert.Equal(0, pixels[3]);
        Assert.Equal(255, pixels[7]);
        // Values 1 to 4 are windowed onto 0 to 255: slice k = 2 holds 3.
        Assert.Equal(170, pixels[4]);
        // The quad lies in the plane, over the whole slice (voxel corners from −0.5 to 3.5 mm; engine x runs against MNI x).
        Assert.Equal(0.002f, _cap.Transform.Position.Y, 5);
        Assert.Equal(new Vector3(0.004f, 0.004f, 1f), _cap.Transform.LocalScale);
        var farCorner = _cap.Transform.TransformPoint(new Vector3(1f, -1f, 0f));
        Assert.Equal(-0.0035f, farCorner.X, 5);
        Assert.Equal(0.002f, farCorner.Y, 5);
    }

    [Fact]
    public void The_cap_is_sampled_again_when_the_plane_moves_and_hides_when_it_leaves_the_volume()
    {
        _hatch.Position = new Vector3(0f, 0.002f, 0f);
        _harness.StepFrames();
        var version = _cap.Texture!.Version;

        _harness.StepFrames();
        Assert.Equal(version, _cap.Texture!.Version);

        _hatch.Position = new Vector3(0f, 0f, 0f);
        _harness.StepFrames();
        Assert.True(_cap.Texture!.Version > version);
        Assert.False(_cap.Texture.HasPixels);
        Assert.Equal(0, _cap.Texture.Pixels[4]);

        _hatch.Position = new Vector3(0f, 0.1f, 0f);
        _harness.StepFrames();
        Assert.False(_cap.IsShowing);
    }

    [Fact]
    public void The_cap_shows_while_any_of_its_shells_shows()
    {
        var left = _harness.Scene.CreateObject("Left");
        var right = _harness.Scene.CreateObject("Right");
        _cap.Shells = [left.AddComponent(new MeshRenderer { Mesh = Primitives.Box() }), right.AddComponent(new MeshRenderer { Mesh = Primitives.Box() })];
        _hatch.Position = new Vector3(0f, 0.002f, 0f);
        _harness.StepFrames();
        Assert.True(_cap.IsShowing);

        left.SetActive(false);
        _harness.StepFrames();
        Assert.True(_cap.IsShowing);

        right.SetActive(false);
        _harness.StepFrames();
        Assert.False(_cap.IsShowing);

        right.SetActive(true);
        _harness.StepFrames();
        Assert.True(_cap.IsShowing);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0.7071f, 0.7071f, 0f, false)]
    public void A_cut_across_a_model_axis_shows_that_axis_slice_and_a_slanted_one_shows_none(float x, float y, float z, bool shown)
    {
        _hatch.SetPositionAndRotation(new Vector3(-0.002f, 0.002f, -0.002f), Rotations.FromTo(Vector3.UnitY, new Vector3(x, y, z)));
        _harness.StepFrames();

        Assert.Equal(shown, _cap.IsShowing);
        if (shown)
        {
            // The quad's normal is the plane's.
            Assert.True(MathF.Abs(Vector3.Dot(_cap.Transform.Forward, Vector3.Normalize(new Vector3(x, y, z)))) > 0.999f);
        }
    }
}
