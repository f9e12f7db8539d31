/*
 * Smooths a mesh in place by alternating a step toward the neighbours' mean with a slightly
 * stronger step away from it. Smooth reads the adjacency once, which stays valid because only
 * positions change, and Step does the moving through one shared buffer.
 */
using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>Taubin λ|μ smoothing: removes the voxel staircase without the shrinking of plain Laplacian smoothing.</summary>
internal static class TaubinSmoother
{
    public static void Smooth(TriangleMesh mesh, int iterations, float lambda = 0.5f, float mu = -0.53f)
    {
        var neighbours = mesh.Neighbours();
        var positions = mesh.Positions;
        var moved = new Vector3[positions.Count];
        for (var iteration = 0; iteration < iterations; iteration++)
        {
            Step(positions, neighbours, moved, lambda);
            Step(positions, neighbours, moved, mu);
        }
    }

    private static void Step(List<Vector3> positions, int[][] neighbours, Vector3[] moved, float factor)
    {
        for (var v = 0; v < positions.Count; v++)
        {
            var around = neighbours[v];
            if (around.Length == 0)
            {
                moved[v] = positions[v];
                continue;
            }

            var mean = Vector3.Zero;
            foreach (var n in around)
            {
                mean += positions[n];
            }

            mean /= around.Length;
            // With the mean 1 unit away, a factor of 0.5 moves the vertex 0.5 toward it and -0.53
            // moves it 0.53 away.
            moved[v] = positions[v] + (factor * (mean - positions[v]));
        }

        // Written back only after the whole pass, so the means do not mix old and new positions.
        for (var v = 0; v < positions.Count; v++)
        {
            positions[v] = moved[v];
        }
    }
}
