using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>A finished part: its surface in asset metres and, for the cerebrum, a colour per vertex.</summary>
internal sealed record BrainPartMesh(string Name, string Tag, int SliceModel, Vector4 Color, TriangleMesh Mesh, Vector3[] Normals, Vector4[]? VertexColors);
