using System.Numerics;
using System.Text.Json;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>
/// assets/brain.json: what the glTF alone does not say. Matrices are 16 numbers, row by row, for column vectors:
/// engine = M·[x y z 1]. <c>engineToMni</c> maps asset metres to template millimetres, <c>mniToVoxel</c> template
/// millimetres to voxel indices, so a cut at an asset point samples the template at mniToVoxel·engineToMni·point.
/// <c>regionVolume</c>, on the template's grid, holds a region code per voxel; <c>regions</c> names each code.
/// </summary>
public sealed record BrainAssetManifest(
    string model,
    string template,
    int[] templateSize,
    float[] voxelToMni,
    float[] mniToVoxel,
    float[] mniToEngine,
    float[] engineToMni,
    string frame,
    int triangleBudget,
    IReadOnlyList<BrainPartDescription> parts,
    IReadOnlyList<BrainLobeColor> lobes,
    string? regionVolume = null,
    IReadOnlyList<BrainRegionDescription>? regions = null)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static BrainAssetManifest Load(string path)
    {
        var text = File.ReadAllText(path);
        return JsonSerializer.Deserialize(text, BrainAssetJsonContext.Default.BrainAssetManifest)
            ?? throw new InvalidDataException($"{Path.GetFileName(path)}: empty manifest.");
    }

    public string ToJson() => JsonSerializer.Serialize(this, Indented);

    /// <summary>Writes a System.Numerics (row-vector) matrix as the 16 numbers of its column-vector form, row by row.</summary>
    public static float[] ToArray(Matrix4x4 matrix)
    {
        var values = new float[16];
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                values[(row * 4) + column] = matrix[column, row];
            }
        }

        return values;
    }

    public static Matrix4x4 ToMatrix(IReadOnlyList<float> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count != 16)
        {
            throw new InvalidDataException($"A matrix needs 16 numbers, not {values.Count}.");
        }

        var matrix = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                matrix[column, row] = values[(row * 4) + column];
            }
        }

        return matrix;
    }
}
