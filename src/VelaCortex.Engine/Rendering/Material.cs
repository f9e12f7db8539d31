using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>How a surface is drawn: a colour, a main texture, a shader and its named 4-vector properties.</summary>
public sealed class Material
{
    public const string StandardShader = "Standard";

    private readonly Dictionary<string, Vector4> _vectors;

    public Material(string name, Color color, string shaderName = StandardShader)
    {
        Name = name;
        Color = color;
        ShaderName = shaderName;
        _vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
    }

    private Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        ShaderName = source.ShaderName;
        Unlit = source.Unlit;
        _vectors = new Dictionary<string, Vector4>(source._vectors, StringComparer.Ordinal);
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture2D? MainTexture { get; set; }

    public string ShaderName { get; set; }

    /// <summary>Drawn without lighting (screens, skyboxes, labels).</summary>
    public bool Unlit { get; set; }

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var value) ? value : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    /// <summary>A new material with the same settings; changing it changes nothing else.</summary>
    public Material Copy() => new(this);
}
