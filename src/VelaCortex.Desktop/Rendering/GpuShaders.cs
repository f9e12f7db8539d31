using System.Numerics;
using Raylib_cs;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Rendering;

/// <summary>Loaded shader programs by name, each with its uniform locations cached; an unknown name draws with the standard shader.</summary>
internal sealed class GpuShaders : IDisposable
{
    private readonly ShaderCatalog _catalog;
    private readonly EngineLog _log;
    private readonly Dictionary<string, Shader> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(uint Program, string Uniform), int> _locations = [];
    private readonly List<Shader> _loaded = [];
    private readonly HashSet<uint> _clipping = [];

    public GpuShaders(ShaderCatalog catalog, EngineLog log)
    {
        _catalog = catalog;
        _log = log;
        Standard = Load(ShaderCatalog.StandardName) ?? throw new InvalidOperationException($"The standard shader is missing from {catalog.Directory}.");
    }

    public Shader Standard { get; }

    public Shader Get(string name)
    {
        if (_byName.TryGetValue(name, out var shader))
        {
            return shader;
        }

        var loaded = Load(name);
        if (loaded is null)
        {
            _log.Warning($"Shader '{name}' is not registered; drawing with the standard shader.");
        }

        shader = loaded ?? Standard;
        _byName[name] = shader;
        return shader;
    }

    /// <summary>The location of a uniform, looked up once per program; -1 when the program has no such uniform.</summary>
    public int Location(Shader shader, string uniform)
    {
        if (!_locations.TryGetValue((shader.Id, uniform), out var location))
        {
            location = Raylib.GetShaderLocation(shader, uniform);
            _locations[(shader.Id, uniform)] = location;
        }

        return location;
    }

    public void Set(Shader shader, string uniform, Vector4 value)
    {
        var location = Location(shader, uniform);
        if (location >= 0)
        {
            Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    public void Set(Shader shader, string uniform, Vector3 value)
    {
        var location = Location(shader, uniform);
        if (location >= 0)
        {
            Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(Shader shader, string uniform, float value)
    {
        var location = Location(shader, uniform);
        if (location >= 0)
        {
            Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
        }
    }

    public IEnumerable<Shader> Loaded => _loaded;

    /// <summary>Whether the program's vertex stage writes the first clip distance, which must then be switched on for its draws.</summary>
    public bool Clips(Shader shader) => _clipping.Contains(shader.Id);

    public void Dispose()
    {
        foreach (var shader in _loaded)
        {
            Raylib.UnloadShader(shader);
        }

        _loaded.Clear();
        _byName.Clear();
    }

    /// <summary>The program <paramref name="name"/> compiled with "#define <paramref name="define"/>" (standard.fs's CUTOUT); the plain program where that fails.</summary>
    public Shader Variant(string name, string define)
    {
        var key = name + "#" + define;
        if (_byName.TryGetValue(key, out var known))
        {
            return known;
        }

        if (!_catalog.TryGet(name, out var files))
        {
            return Get(name);
        }

        // The define goes after the first line, which holds the #version directive.
        var source = File.ReadAllText(files.FragmentPath);
        var firstLine = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        var fragment = source[..firstLine] + "#define " + define + "\n" + source[firstLine..];
        var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(files.VertexPath), fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _log.Error($"Shader '{key}' did not compile ({files.FragmentPath}).");
            return Get(name);
        }

        _loaded.Add(shader);
        _byName[key] = shader;
        return shader;
    }

    private Shader? Load(string name)
    {
        if (!_catalog.TryGet(name, out var files))
        {
            return null;
        }

        var vertex = File.ReadAllText(files.VertexPath);
        var shader = Raylib.LoadShaderFromMemory(vertex, File.ReadAllText(files.FragmentPath));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _log.Error($"Shader '{name}' did not compile ({files.FragmentPath}).");
            return null;
        }

        if (vertex.Contains("gl_ClipDistance", StringComparison.Ordinal))
        {
            _clipping.Add(shader.Id);
        }

        _loaded.Add(shader);
        _byName[name] = shader;
        return shader;
    }
}
