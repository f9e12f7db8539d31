namespace VelaCortex.Engine;

/// <summary>Draws a mesh with a material. Asking for <see cref="Material"/> gives this renderer its own copy.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _own;

    public Mesh? Mesh { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>The material as configured, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material instance: changing it affects no other renderer.</summary>
    public Material Material
    {
        get => _own ??= (_shared ?? new Material("Default", Color.White)).Copy();
        set
        {
            _own = value;
            _shared = value;
        }
    }

    protected internal override void OnCopied() => _own = _own?.Copy();

    /// <summary>Drawn only when enabled and on an active object.</summary>
    public bool IsVisible => Enabled && IsActive && Mesh is not null;
}
