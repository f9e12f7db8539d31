namespace VelaCortex.Desktop.Rendering;

/// <summary>The vertex and fragment files of one shader.</summary>
public sealed record ShaderFiles(string VertexPath, string FragmentPath);
