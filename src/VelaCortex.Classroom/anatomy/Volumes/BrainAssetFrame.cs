using System.Numerics;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// The brain asset's frame. MNI millimetres (x toward the subject's right, y anterior, z superior) become metres with
/// engine x = −MNI x (the subject's right toward −x), engine y = MNI z (superior, up), engine z = −MNI y (the nose points
/// toward −z, at a viewer standing in front of the model at negative z), then move by <see cref="Offset"/> so the
/// model's box is centred on the origin. MNI space is right-handed and the engine's is left-handed (+x right of a viewer
/// looking along +z), so the axis change has to be a reflection for the anatomy not to be mirrored: facing the viewer,
/// the subject's right lies on the viewer's left. A reflection turns a triangle's winding, so a mesh carried over flips
/// its triangles (see <see cref="IsReflection"/>). Scaling the model beyond real size is left to the scene.
/// </summary>
public sealed class BrainAssetFrame
{
    public const float MetresPerMillimetre = 0.001f;

    public BrainAssetFrame(Vector3 offset)
    {
        Offset = offset;
        MniToEngine = new Matrix4x4(
            -MetresPerMillimetre, 0f, 0f, 0f,
            0f, 0f, -MetresPerMillimetre, 0f,
            0f, MetresPerMillimetre, 0f, 0f,
            offset.X, offset.Y, offset.Z, 1f);
        Matrix4x4.Invert(MniToEngine, out var engineToMni);
        EngineToMni = engineToMni;
    }

    /// <summary>Whether the axis change is a reflection: then a mesh's triangles must turn their winding to keep facing out.</summary>
    public bool IsReflection => MniToEngine.GetDeterminant() < 0f;

    /// <summary>Added after the axis change, in engine metres.</summary>
    public Vector3 Offset { get; }

    /// <summary>MNI millimetres to asset metres (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 MniToEngine { get; }

    public Matrix4x4 EngineToMni { get; }

    /// <summary>The frame that leaves an MNI point's axis change as it is and centres the given box (in MNI millimetres).</summary>
    public static BrainAssetFrame CentredOn(Vector3 mniMin, Vector3 mniMax)
    {
        var uncentred = new BrainAssetFrame(Vector3.Zero);
        var a = Vector3.Transform(mniMin, uncentred.MniToEngine);
        var b = Vector3.Transform(mniMax, uncentred.MniToEngine);
        return new BrainAssetFrame(-(Vector3.Min(a, b) + Vector3.Max(a, b)) * 0.5f);
    }

    public Vector3 ToEngine(Vector3 mni) => Vector3.Transform(mni, MniToEngine);

    /// <summary>The MNI axis that an engine world axis (0 = x, 1 = y, 2 = z) runs along; engine x and z run against MNI x and y.</summary>
    public static VolumeAxis VolumeAxisOf(int engineAxis) => engineAxis switch
    {
        0 => VolumeAxis.X,
        1 => VolumeAxis.Z,
        2 => VolumeAxis.Y,
        _ => throw new ArgumentOutOfRangeException(nameof(engineAxis), engineAxis, "An engine axis is 0, 1 or 2."),
    };
}
