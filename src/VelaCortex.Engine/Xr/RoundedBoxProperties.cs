namespace VelaCortex.Engine;

/// <summary>The interaction toolkit's rounded face of a button: its fill colour, written to the material on request.</summary>
public sealed class RoundedBoxProperties : Component
{
    /// <summary>The material property that carries the fill colour to the host's rounded-face drawing.</summary>
    public const string FillColorProperty = "_FillColor";

    public Color FillColor { get; set; } = Color.White;

    public float CornerRadius { get; set; } = 0.25f;

    /// <summary>Writes <see cref="FillColor"/> into the material of the renderer on the same object.</summary>
    public void UpdateMaterial() => GetComponent<MeshRenderer>()?.Material.SetVector(FillColorProperty, FillColor.ToVector4());
}
