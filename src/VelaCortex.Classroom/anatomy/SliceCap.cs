using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The cut face of the model: the template's cross-section where the slice plane crosses it, drawn on this object's
/// double-sided quad and transparent outside the brain. It follows its hatch: whenever the hatch moves or turns, the
/// quad is laid over the slice along the model's axis nearest the plane normal, and the volume is sampled there when the
/// picture is next drawn.
/// </summary>
public sealed class SliceCap : Component
{
    /// <summary>A plane normal this close to a model axis counts as lying along it; others have no axis-aligned slice.</summary>
    public const float AxisAlignment = 0.999f;

    private const float MovedSquared = 1e-12f;

    // A region smaller than this on the face (in template voxels, 1 mm²) is not named; names stand this far off the face.
    private const int MinimumNamedPixels = 150;
    private const float NameLift = 0.02f;

    private readonly VolumeSlice?[] _slices = new VolumeSlice?[3];
    private readonly Texture2D?[] _textures = new Texture2D?[3];
    private MeshRenderer? _renderer;
    private bool _crossesBrain;
    private Vector3 _sampledPosition = Vectors.NegativeInfinity;
    private Vector3 _sampledNormal;
    private Matrix4x4 _sampledModel;
    private SliceRegionOverlay? _overlay;
    private CutFaceMode _mode;
    private int _namesPlaced;

    /// <summary>The hatch whose position and up axis give the plane.</summary>
    public Transform? Hatch { get; set; }

    /// <summary>The model's root: the asset's frame in the scene.</summary>
    public Transform? Model { get; set; }

    public NiftiVolume? Volume { get; set; }

    /// <summary>The cut shells of its slice model: while every one is hidden, so is their cut face.</summary>
    public IReadOnlyList<MeshRenderer> Shells { get; set; } = [];

    /// <summary>Asset metres to the volume's millimetres (row vectors), and back.</summary>
    public Matrix4x4 EngineToMni { get; set; } = Matrix4x4.Identity;

    public Matrix4x4 MniToEngine { get; set; } = Matrix4x4.Identity;

    /// <summary>The region volume that colours the face in atlas colours and names its largest regions; none: MRI only.</summary>
    public BrainRegionMap? Regions { get; set; }

    /// <summary>The labels that name the face's largest regions (as many as there are labels), turned to <see cref="Viewer"/>.</summary>
    public IReadOnlyList<TextLabel> NameLabels { get; set; } = [];

    public Transform? Viewer { get; set; }

    /// <summary>What the face shows; a change draws it again.</summary>
    public CutFaceMode Mode
    {
        get => _mode;
        set
        {
            if (_mode != value)
            {
                _mode = value;
                _sampledPosition = Vectors.NegativeInfinity;
            }
        }
    }

    /// <summary>How many region names the last drawn picture placed on the face.</summary>
    public int NamesPlaced => _namesPlaced;

    /// <summary>Hides the cap whatever the cut (while the model is taken apart, the face would span the gap).</summary>
    public bool Suppressed { get; set; }

    /// <summary>Whether the cap is drawn: the last sampled plane crossed the brain and the shell is shown.</summary>
    public bool IsShowing => _renderer is { Enabled: true };

    /// <summary>The image last drawn on the cap, or null before the first cut.</summary>
    public Texture2D? Texture => _renderer?.SharedMaterial?.MainTexture;

    /// <summary>A square of side 1 from (0, 0) to (1, −1) in the XY plane, texture (u, v) at (u, −v), faces on both sides.</summary>
    public static Mesh CreateQuadMesh()
    {
        Vector3[] corners = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, -1f, 0f), new(0f, -1f, 0f)];
        Vector2[] uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        return new Mesh(
            "SliceCap",
            [.. corners, .. corners],
            [.. Enumerable.Repeat(-Vector3.UnitZ, 4), .. Enumerable.Repeat(Vector3.UnitZ, 4)],
            [.. uvs, .. uvs],
            [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6]);
    }

    protected override void OnStart()
    {
        _renderer = GetComponent<MeshRenderer>() ?? throw new InvalidOperationException("The slice cap needs a mesh renderer for its quad.");
        _renderer.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (Hatch is not { } hatch || Model is not { } model || Volume is null)
        {
            return;
        }

        var position = hatch.Position;
        var normal = hatch.Up;
        var modelMatrix = model.LocalToWorld;
        if (Vector3.DistanceSquared(position, _sampledPosition) >= MovedSquared || Vector3.DistanceSquared(normal, _sampledNormal) >= MovedSquared || modelMatrix != _sampledModel)
        {
            _sampledPosition = position;
            _sampledNormal = normal;
            _sampledModel = modelMatrix;
            _crossesBrain = Sample(model, position, normal);
        }

        _renderer!.Enabled = _crossesBrain && !Suppressed && (Shells.Count == 0 || AnyShown());
        for (var i = 0; i < NameLabels.Count; i++)
        {
            NameLabels[i].Enabled = _renderer.Enabled && _mode != CutFaceMode.Mri && i < _namesPlaced;
        }
    }

    private bool AnyShown()
    {
        foreach (var shell in Shells)
        {
            if (shell.IsVisible)
            {
                return true;
            }
        }

        return false;
    }

    private bool Sample(Transform model, Vector3 worldPoint, Vector3 worldNormal)
    {
        var localNormal = Vector3.Normalize(Vector3.TransformNormal(worldNormal, model.WorldToLocal));
        var axis = DominantAxis(localNormal);
        if (MathF.Abs(Component(localNormal, axis)) < AxisAlignment)
        {
            return false;
        }

        var volumeAxis = BrainAssetFrame.VolumeAxisOf(axis);
        var slice = _slices[axis] ??= new VolumeSlice(Volume!, volumeAxis);
        var mni = Vector3.Transform(model.InverseTransformPoint(worldPoint), EngineToMni);
        if (!slice.Locate(Component(mni, (int)volumeAxis)))
        {
            return false;
        }

        // The picture is made when a window draws it; a headset without one only needs where the cut lies.
        var texture = _textures[axis] ??= new Texture2D($"SliceCap{volumeAxis}", slice.Width, slice.Height, () => new byte[slice.Width * slice.Height * 4]);
        var overlay = Overlay();
        texture.SetPixelsWhenRead(pixels =>
        {
            slice.Draw(pixels, overlay);
            PlaceNames(slice, overlay);
        });
        _renderer!.SharedMaterial!.MainTexture = texture;
        LayOver(model, slice.Rectangle);
        return true;
    }

    private SliceRegionOverlay? Overlay()
    {
        if (_mode == CutFaceMode.Mri || Regions is not { } regions)
        {
            return null;
        }

        _overlay ??= new SliceRegionOverlay(regions);
        _overlay.Mode = _mode;
        return _overlay;
    }

    // The names stand just off the face on the viewer's side, at a pixel of their region, upright and turned to the viewer.
    private void PlaceNames(VolumeSlice slice, SliceRegionOverlay? overlay)
    {
        _namesPlaced = 0;
        if (overlay is null || NameLabels.Count == 0)
        {
            return;
        }

        var normal = Transform.Forward;
        var viewer = Viewer?.Position ?? (Transform.Position - normal);
        var towardViewer = Vector3.Dot(viewer - Transform.Position, normal) >= 0f ? normal : -normal;
        foreach (var (region, column, row) in overlay.Largest(NameLabels.Count, MinimumNamedPixels))
        {
            var label = NameLabels[_namesPlaced++];
            label.Text = region.name;
            var at = Transform.TransformPoint(new Vector3((column + 0.5f) / slice.Width, -(row + 0.5f) / slice.Height, 0f)) + (towardViewer * NameLift);
            var facing = at - viewer;
            facing.Y = 0f;
            label.Transform.SetPositionAndRotation(at, facing.LengthSquared() > 1e-8f ? Rotations.FromTo(Vector3.UnitZ, Vector3.Normalize(facing)) : Quaternion.Identity);
        }
    }

    // The quad's corner (0, 0) on the image's top-left, +x along its top edge, −y down its left edge.
    private void LayOver(Transform model, SliceRectangle rectangle)
    {
        var topLeft = model.TransformPoint(Vector3.Transform(rectangle.TopLeft, MniToEngine));
        var topRight = model.TransformPoint(Vector3.Transform(rectangle.TopRight, MniToEngine));
        var bottomLeft = model.TransformPoint(Vector3.Transform(rectangle.BottomLeft, MniToEngine));
        var across = topRight - topLeft;
        var up = topLeft - bottomLeft;
        var x = Vector3.Normalize(across);
        var y = Vector3.Normalize(up);
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        Transform.SetPositionAndRotation(topLeft, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
        Transform.LocalScale = new Vector3(across.Length(), up.Length(), 1f);
    }

    private static int DominantAxis(Vector3 v)
    {
        var a = Vector3.Abs(v);
        return a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
