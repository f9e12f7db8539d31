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

    private readonly VolumeSlice?[] _slices = new VolumeSlice?[3];
    private readonly Texture2D?[] _textures = new Texture2D?[3];
    private MeshRenderer? _renderer;
    private bool _crossesBrain;
    private Vector3 _sampledPosition = Vectors.NegativeInfinity;
    private Vector3 _sampledNormal;
    private Matrix4x4 _sampledModel;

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
        texture.SetPixelsWhenRead(pixels => slice.Draw(pixels));
        _renderer!.SharedMaterial!.MainTexture = texture;
        LayOver(model, slice.Rectangle);
        return true;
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
