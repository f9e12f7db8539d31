namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// Shader names (<see cref="Engine.Material.ShaderName"/>) and their GLSL 330 files under the Shaders folder.
/// Every "NAME.fs" there is found by itself under NAME (any letter case), with "NAME.vs" or else "standard.vs";
/// <see cref="Register"/> adds a name that differs from its files' names. Programs get the uniforms raylib sets
/// (mvp, matModel, matNormal, colDiffuse, texture0) and every named 4-vector of the material as a vec4 of the same name.
/// </summary>
public sealed class ShaderCatalog
{
    public const string StandardName = "standard";
    public const string VertexExtension = ".vs";
    public const string FragmentExtension = ".fs";

    private readonly Dictionary<string, ShaderFiles> _files = new(StringComparer.OrdinalIgnoreCase);

    public ShaderCatalog(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = directory;
        if (System.IO.Directory.Exists(directory))
        {
            foreach (var fragment in System.IO.Directory.EnumerateFiles(directory, "*" + FragmentExtension))
            {
                var name = Path.GetFileNameWithoutExtension(fragment);
                Register(name, name + VertexExtension, name + FragmentExtension);
            }
        }
    }

    /// <summary>The shader folder beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Shaders");

    public string Directory { get; }

    public IEnumerable<string> Names => _files.Keys;

    /// <summary>Names a shader; a vertex file that does not exist falls back to the standard one.</summary>
    public void Register(string name, string vertexFile, string fragmentFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var vertex = Path.Combine(Directory, vertexFile);
        if (!File.Exists(vertex))
        {
            vertex = Path.Combine(Directory, StandardName + VertexExtension);
        }

        _files[name] = new ShaderFiles(vertex, Path.Combine(Directory, fragmentFile));
    }

    public bool TryGet(string name, out ShaderFiles files) => _files.TryGetValue(name, out files!);
}
