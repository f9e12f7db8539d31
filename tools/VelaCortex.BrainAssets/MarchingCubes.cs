/*
 * Turns a grid of samples into an indexed triangle mesh. At type start-up BuildEdges numbers the
 * cube's edges, and BuildCycles uses them with BuildFaces to work out the crossing loops of all
 * 256 corner patterns. Extract then visits each cube, looks up its loops and asks VertexOn for the
 * points, which neighbouring cubes share through a dictionary. The tables are only read after
 * start-up; the mesh lists and the dictionary belong to one Extract call.
 */
using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>
/// Marching cubes over a scalar grid; a sample is inside when it exceeds the iso value. The case table is built at
/// start-up from the cube's faces: on every face the crossing points are paired so that inside corners never join
/// across the face (each exit is joined to the nearest entry before it, going round the face); each cycle of
/// joined crossings becomes a fan of triangles wound so that they face the outside. Neighbouring cubes
/// see a shared face the same way, so the surface is closed and consistently oriented wherever the grid's border
/// lies outside.
/// </summary>
internal static class MarchingCubes
{
    /// <summary>
    /// Must stay above Cycles: static fields are initialised in textual order, and BuildCycles
    /// reads this one.
    /// </summary>
    private static readonly int[][] EdgeCorners = BuildEdges();
    /// <summary>
    /// Indexed by corner pattern, then loop, then step along the loop; the value is an edge number.
    /// </summary>
    private static readonly int[][][] Cycles = BuildCycles();

    /// <summary>
    /// A sample equal to iso counts as outside. A grid with fewer than two samples along an axis
    /// has no cubes and gives an empty mesh.
    /// </summary>
    public static TriangleMesh Extract(ScalarGrid grid, float iso)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        var vertexOfEdge = new Dictionary<long, int>();
        Span<float> corner = stackalloc float[8];
        Span<int> edgeVertex = stackalloc int[12];
        for (var z = 0; z < grid.SizeZ - 1; z++)
        {
            for (var y = 0; y < grid.SizeY - 1; y++)
            {
                for (var x = 0; x < grid.SizeX - 1; x++)
                {
                    var caseIndex = 0;
                    for (var c = 0; c < 8; c++)
                    {
                        // Bits 0, 1 and 2 of c are the x, y and z offsets, so corner 5 is (1, 0,
                        // 1). EdgeCorners and CornerPosition rely on the same numbering.
                        corner[c] = grid.Values[grid.IndexOf(x + (c & 1), y + ((c >> 1) & 1), z + ((c >> 2) & 1))];
                        caseIndex |= corner[c] > iso ? 1 << c : 0;
                    }

                    var cycles = Cycles[caseIndex];
                    // Patterns 0 and 255, all outside or all inside, have no crossings.
                    if (cycles.Length == 0)
                    {
                        continue;
                    }

                    // Edge numbers are local to a cube, so the vertices of the previous cube must
                    // be forgotten.
                    edgeVertex.Fill(-1);
                    foreach (var cycle in cycles)
                    {
                        foreach (var edge in cycle)
                        {
                            if (edgeVertex[edge] < 0)
                            {
                                edgeVertex[edge] = VertexOn(grid, x, y, z, edge, corner, iso, positions, vertexOfEdge);
                            }
                        }

                        // A loop of n edges gives n - 2 triangles. The last two corners are
                        // swapped to reverse the loop's direction and face the outside: [a, b, c,
                        // d] gives (a, c, b) and (a, d, c).
                        for (var k = 1; k < cycle.Length - 1; k++)
                        {
                            indices.Add(edgeVertex[cycle[0]]);
                            indices.Add(edgeVertex[cycle[k + 1]]);
                            indices.Add(edgeVertex[cycle[k]]);
                        }
                    }
                }
            }
        }

        return new TriangleMesh(positions, indices);
    }

    /// <summary>
    /// Called for edges with one corner inside and one outside, so the two samples differ and the
    /// division below has a non-zero divisor.
    /// </summary>
    private static int VertexOn(ScalarGrid grid, int x, int y, int z, int edge, ReadOnlySpan<float> corner, float iso, List<Vector3> positions, Dictionary<long, int> vertexOfEdge)
    {
        var a = EdgeCorners[edge][0];
        var b = EdgeCorners[edge][1];
        var ax = x + (a & 1);
        var ay = y + ((a >> 1) & 1);
        var az = z + ((a >> 2) & 1);
        // The two corners differ in a single bit, whose position is the axis: corners 1 and 3 give
        // 2, hence axis 1 (y).
        var axis = System.Numerics.BitOperations.Log2((uint)(a ^ b));
        // Corner a is the edge's lower end, so each cube touching this edge computes the same key.
        // Three slots per sample keep its x, y and z edges apart.
        var key = ((long)grid.IndexOf(ax, ay, az) * 3) + axis;
        if (vertexOfEdge.TryGetValue(key, out var existing))
        {
            return existing;
        }

        // Kept off the corners so that no two edge points coincide.
        var t = Math.Clamp((iso - corner[a]) / (corner[b] - corner[a]), 0.001f, 0.999f);
        var point = new Vector3(ax, ay, az);
        // With samples 0 at a and 1 at b, an iso of 0.25 puts the point a quarter of the way
        // along.
        point[axis] += t;
        positions.Add(grid.Origin + point);
        vertexOfEdge[key] = positions.Count - 1;
        return positions.Count - 1;
    }

    private static Vector3 CornerPosition(int c) => new(c & 1, (c >> 1) & 1, (c >> 2) & 1);

    /// <summary>
    /// Yields 12 edges, each starting at the corner whose bit is clear: edge 0 is [0, 1], edge 1 is
    /// [0, 2], edge 2 is [0, 4]. VertexOn needs that order for its key and for adding t.
    /// </summary>
    private static int[][] BuildEdges()
    {
        var edges = new List<int[]>();
        for (var a = 0; a < 8; a++)
        {
            for (var bit = 0; bit < 3; bit++)
            {
                if ((a & (1 << bit)) == 0)
                {
                    edges.Add([a, a | (1 << bit)]);
                }
            }
        }

        return [.. edges];
    }

    /// <summary>Each face's corners in counter-clockwise order seen from outside the cube.</summary>
    private static int[][] BuildFaces()
    {
        var faces = new List<int[]>();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var side = 0; side < 2; side++)
            {
                var normal = Vector3.Zero;
                normal[axis] = side == 0 ? -1 : 1;
                var u = Vector3.Zero;
                u[(axis + 1) % 3] = 1;
                // Makes u, v and the outward normal right-handed, so rising angles run
                // counter-clockwise seen from outside.
                var v = Vector3.Cross(normal, u);
                var centre = new Vector3(0.5f);
                centre[axis] = side;
                faces.Add(Enumerable.Range(0, 8)
                    .Where(c => ((c >> axis) & 1) == side)
                    .OrderBy(c => MathF.Atan2(Vector3.Dot(CornerPosition(c) - centre, v), Vector3.Dot(CornerPosition(c) - centre, u)))
                    .ToArray());
            }
        }

        return [.. faces];
    }

    /// <summary>
    /// Example: in pattern 1 just corner 0 is inside, and the three faces around it link edges 0, 2
    /// and 1 into one loop. Extract emits it as (0, 1, 2), whose normal points away from corner 0.
    /// </summary>
    private static int[][][] BuildCycles()
    {
        var faces = BuildFaces();
        var edgeIndex = new int[8, 8];
        for (var e = 0; e < EdgeCorners.Length; e++)
        {
            // Stored both ways round, because a face may walk an edge in either direction.
            edgeIndex[EdgeCorners[e][0], EdgeCorners[e][1]] = e;
            edgeIndex[EdgeCorners[e][1], EdgeCorners[e][0]] = e;
        }

        var table = new int[256][][];
        for (var caseIndex = 0; caseIndex < 256; caseIndex++)
        {
            bool Inside(int c) => (caseIndex & (1 << c)) != 0;
            var next = new int[12];
            Array.Fill(next, -1);
            foreach (var face in faces)
            {
                for (var k = 0; k < 4; k++)
                {
                    // Looks for an exit: an inside corner followed by an outside one.
                    if (!Inside(face[k]) || Inside(face[(k + 1) % 4]))
                    {
                        continue;
                    }

                    // Walks back to where this run of inside corners began. With corners 0 and 2
                    // of a face inside, the exit after 0 pairs with the entry from 3 to 0, which
                    // cuts off corner 0 alone. Three steps suffice even for a run of three.
                    for (var back = 1; back < 4; back++)
                    {
                        var j = (k - back + 4) % 4;
                        if (!Inside(face[j]) && Inside(face[(j + 1) % 4]))
                        {
                            next[edgeIndex[face[k], face[(k + 1) % 4]]] = edgeIndex[face[j], face[(j + 1) % 4]];
                            break;
                        }
                    }
                }
            }

            var cycles = new List<int[]>();
            var used = new bool[12];
            for (var start = 0; start < 12; start++)
            {
                if (next[start] < 0 || used[start])
                {
                    continue;
                }

                var cycle = new List<int>();
                // A crossed edge lies on two faces that walk it in opposite directions, an exit on
                // one and an entry on the other. Each therefore has one successor and one
                // predecessor, and the walk ends back at start.
                for (var e = start; !used[e]; e = next[e])
                {
                    used[e] = true;
                    cycle.Add(e);
                }

                cycles.Add([.. cycle]);
            }

            table[caseIndex] = [.. cycles];
        }

        return table;
    }
}
