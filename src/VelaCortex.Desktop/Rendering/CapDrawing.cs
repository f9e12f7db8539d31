namespace VelaCortex.Desktop.Rendering;

/// <summary>Which materials are drawn from both sides: the cut shells, whose inner faces show through the cut.</summary>
internal static class CapDrawing
{
    public const string ClipShader = "clip";

    public static bool IsTwoSided(Engine.Material? material)
        => material is not null && string.Equals(material.ShaderName, ClipShader, StringComparison.OrdinalIgnoreCase);
}
