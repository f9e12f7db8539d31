using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Assets;

/// <summary>One named node of a loaded glTF model: its mesh and its transform relative to the model's root.</summary>
public sealed record GltfModelPart(string Name, Mesh Mesh, Matrix4x4 Transform);
