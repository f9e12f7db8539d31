using System.Numerics;
using Raylib_cs;
using VelaCortex.Engine;
using Camera = VelaCortex.Engine.Camera;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// Draws a scene through raylib: the sky or the camera's clear colour, every visible mesh renderer (opaque first, then
/// translucent ones from far to near), then every label. The engine's space is left-handed (+z forward); drawing mirrors z.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float SkyRadius = 150f;

    /// <summary>A mesh of this many triangles or more is drawn from its coarse copy where it covers few pixels.</summary>
    internal const int CoarseFromTriangles = 1000;

    /// <summary>Below this radius on the screen, in pixels, a mesh's triangles are smaller than its coarse copy's cells show.</summary>
    private const float CoarseBelowPixels = 70f;
    private const string CutoutDefine = "CUTOUT";

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Vector3 LightColor = new(0.7f);
    private static readonly Vector3 AmbientColor = new(0.5f);
    private static readonly Vector3 GroundColor = new(0.22f, 0.21f, 0.2f);

    private readonly GpuShaders _shaders;
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly LabelTextures _labels = new();
    private readonly PanelPictures _pictures = new();
    private readonly Engine.Mesh _skyMesh = SkySphere.Create(48, 24);
    private readonly Engine.Mesh _labelQuad;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<TextLabel> _labelComponents = [];
    private int _labelsCheckedAt = -1;
    private readonly List<(float Distance, MeshRenderer Renderer, Engine.Color Color)> _translucent = [];
    private readonly List<(float Distance, MeshRenderer Renderer, Engine.Color Color)> _opaque = [];
    private readonly List<(TextLabel Label, RlTexture Texture, Vector2 Size)> _visibleLabels = [];
    private readonly Comparison<(float Distance, MeshRenderer Renderer, Engine.Color Color)> _farthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Comparison<(float Distance, MeshRenderer Renderer, Engine.Color Color)> _nearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly Shader _cutout;
    private readonly Dictionary<Engine.Mesh, Engine.Mesh> _coarse = new(ReferenceEqualityComparer.Instance);
    private RlMaterial _material;
    private float _pixelsPerUnitAtOneMetre;
    private Vector3 _eye;

    public SceneRenderer(ShaderCatalog catalog, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(log);
        _shaders = new GpuShaders(catalog, log);
        _cutout = _shaders.Variant(ShaderCatalog.StandardName, CutoutDefine);
        _material = Raylib.LoadMaterialDefault();
        var quad = Primitives.Quad();
        // Render textures hold their rows bottom up: the label quad samples them upside down.
        _labelQuad = new Engine.Mesh("LabelQuad", quad.Positions, quad.Normals, [.. quad.Uvs.Select(uv => new Vector2(uv.X, 1f - uv.Y))], quad.Indices);
    }

    /// <summary>The labels the last frame drew, each with the font size of its smallest line in label units.</summary>
    internal IEnumerable<(TextLabel Label, float FontHeight)> DrawnLabels => _visibleLabels.Select(v => (v.Label, _labels.FontHeight(v.Label)));

    /// <summary>The raylib camera of the head: the engine's pose with z mirrored.</summary>
    public static Camera3D ToCamera3D(Camera head)
    {
        ArgumentNullException.ThrowIfNull(head);
        var transform = head.Transform;
        var position = transform.Position;
        return new Camera3D(Mirror(position), Mirror(position + transform.Forward), Mirror(transform.Up), head.FieldOfView, CameraProjection.Perspective);
    }

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Draws one frame; call between BeginDrawing and EndDrawing. With <paramref name="target"/> the frame goes into that
    /// render texture, bound here once the labels' and panels' pictures are drawn (render textures do not nest).
    /// </summary>
    public void Draw(Engine.Scene scene, Camera head, RenderTexture2D? target = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(head);
        PrepareLabels(scene);
        foreach (var shader in _shaders.Loaded)
        {
            _shaders.Set(shader, "lightDirection", Mirror(LightDirection));
            _shaders.Set(shader, "lightColor", LightColor);
            _shaders.Set(shader, "ambientColor", AmbientColor);
            _shaders.Set(shader, "groundColor", GroundColor);
        }

        scene.CollectAll(_renderers);
        _pictures.Prepare(scene, _renderers, _visibleLabels, ColorOf, r => DrawRenderer(r, ColorOf(r)), DrawLabel);
        if (target is { } into)
        {
            Raylib.BeginTextureMode(into);
        }

        var viewHeight = target is { } view ? view.Texture.Height : Raylib.GetScreenHeight();
        _pixelsPerUnitAtOneMetre = viewHeight / (2f * MathF.Tan(head.FieldOfView * MathF.PI / 360f));
        _eye = head.Transform.Position;
        var sky = head.ClearMode == CameraClearMode.Skybox ? scene.Environment.Skybox : null;
        Raylib.ClearBackground(LabelTextures.ToRaylib(head.BackgroundColor with { A = 1f }));
        if (scene.Environment.Background is { } background)
        {
            DrawBackground(background);
        }

        Raylib.BeginMode3D(ToCamera3D(head));
        var eye = head.Transform.Position;
        _translucent.Clear();
        _opaque.Clear();
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsVisible || _pictures.Members.ContainsKey(renderer))
            {
                continue;
            }

            var color = ColorOf(renderer);

            // From the middle of what it draws, not its object's origin: the model's parts share one origin, and its
            // outer lobes must come before the deep parts they cover.
            var distance = Vector3.DistanceSquared(renderer.Transform.TransformPoint(renderer.Mesh!.Bounds.Center), eye);
            (color.A < 0.999f ? _translucent : _opaque).Add((distance, renderer, color));
        }

        // The panels' pictures and then the opaque surfaces nearest first: what a nearer one covers fails the depth test
        // before it is shaded.
        foreach (var (_, texture, quad) in _pictures.Shown)
        {
            DrawMesh(_labelQuad, _cutout, texture, Engine.Color.White, quad, unlit: true, properties: null);
        }

        _opaque.Sort(_nearestFirst);
        foreach (var (_, renderer, color) in _opaque)
        {
            DrawRenderer(renderer, color);
        }

        // The sky comes after the opaque surfaces: the depth test then shades only the pixels none of them covered.
        if (sky is not null)
        {
            DrawSky(sky, eye);
        }

        _translucent.Sort(_farthestFirst);
        foreach (var (_, renderer, color) in _translucent)
        {
            DrawRenderer(renderer, color);
        }

        foreach (var (label, texture, size) in _visibleLabels)
        {
            if (!_pictures.Members.ContainsKey(label))
            {
                DrawLabel(label, texture, size);
            }
        }

        Raylib.EndMode3D();
        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    public unsafe void Dispose()
    {
        // The shared material's shader and textures belong to the caches; only its map array is its own.
        Raylib.MemFree(_material.Maps);
        _pictures.Dispose();
        _labels.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }

    private void PrepareLabels(Engine.Scene scene)
    {
        _visibleLabels.Clear();
        scene.CollectAll(_labelComponents);
        foreach (var label in _labelComponents)
        {
            if (label.Enabled && label.IsActive && label.Text.Length > 0)
            {
                var (texture, size) = _labels.Prepare(label);
                _visibleLabels.Add((label, texture, size));
            }
        }

        // Labels go away only with destroyed objects, which change the activation version.
        if (scene.ActivationVersion != _labelsCheckedAt)
        {
            _labelsCheckedAt = scene.ActivationVersion;
            _labels.Forget(static label => label.State == ComponentState.Destroyed);
        }
    }

    /// <summary>Fills the window with the picture, cut to the window's shape rather than stretched.</summary>
    private void DrawBackground(Engine.Texture2D picture)
    {
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = Math.Max(width / (float)picture.Width, height / (float)picture.Height);
        var (shownWidth, shownHeight) = (width / scale, height / scale);
        var source = new Rectangle((picture.Width - shownWidth) / 2f, (picture.Height - shownHeight) / 2f, shownWidth, shownHeight);
        Raylib.DrawTexturePro(_textures.Get(picture), source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawLabel(TextLabel label, RlTexture texture, Vector2 size)
        => DrawMesh(_labelQuad, _cutout, texture, Engine.Color.White, Matrix4x4.CreateScale(size.X, size.Y, 1f) * label.Transform.LocalToWorld, unlit: true, properties: null);

    private void DrawSky(Engine.Material sky, Vector3 eye)
    {
        var shader = _shaders.Get(sky.ShaderName);
        _shaders.Set(shader, "useTexture", sky.MainTexture is null ? 0f : 1f);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var model = Matrix4x4.CreateScale(SkyRadius * 2f) * Matrix4x4.CreateTranslation(eye);
        DrawMesh(_skyMesh, shader, TextureOf(sky), sky.Color, model, unlit: true, sky.Vectors);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawRenderer(MeshRenderer renderer, Engine.Color color)
    {
        var material = renderer.SharedMaterial;
        var shader = material is null ? _shaders.Standard : _shaders.Get(material.ShaderName);
        var clips = _shaders.Clips(shader);
        if (clips)
        {
            GlClipDistance.Enable();
        }

        var model = renderer.Transform.LocalToWorld;
        DrawMesh(Detailed(renderer.Mesh!, model), shader, material is null ? DefaultTexture : TextureOf(material), color,
            model, material?.Unlit ?? false, material?.Vectors);
        if (clips)
        {
            GlClipDistance.Disable();
        }
    }

    /// <summary>The mesh itself, or its coarse copy where it is large in triangles and small on the screen (as in a class tile).</summary>
    private Engine.Mesh Detailed(Engine.Mesh mesh, Matrix4x4 model)
    {
        if (mesh.TriangleCount < CoarseFromTriangles)
        {
            return mesh;
        }

        var centre = Vector3.Transform(mesh.Bounds.Center, model);
        var radius = (Vector3.TransformNormal(mesh.Bounds.Size, model).Length() / 2f);
        var distance = Vector3.Distance(centre, _eye);
        if (distance <= radius || radius / distance * _pixelsPerUnitAtOneMetre >= CoarseBelowPixels)
        {
            return mesh;
        }

        if (!_coarse.TryGetValue(mesh, out var coarse))
        {
            coarse = MeshClustering.Simplify(mesh, MeshClustering.CellsFor(mesh.Positions.Length));
            _coarse[mesh] = coarse;
        }

        return coarse;
    }

    /// <summary>
    /// A rounded button face shows its fill colour; any other surface its material colour, tinted by a button's
    /// colour visual where it has one (the visual and the fill carry the same on/off colour, so only one applies).
    /// </summary>
    private static Engine.Color ColorOf(MeshRenderer renderer)
    {
        var material = renderer.SharedMaterial;
        if (material is null)
        {
            return Engine.Color.White;
        }

        if (material.HasVector(RoundedBoxProperties.FillColorProperty))
        {
            return Engine.Color.FromVector4(material.GetVector(RoundedBoxProperties.FillColorProperty));
        }

        var color = material.Color;
        if (renderer.GetComponent<ButtonColorVisual>() is { } visual)
        {
            var tint = visual.NormalState.Color;
            color = new Engine.Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }

        return color;
    }

    private RlTexture TextureOf(Engine.Material material) => material.MainTexture is { } texture ? _textures.Get(texture) : DefaultTexture;

    private static RlTexture DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private unsafe void DrawMesh(Engine.Mesh mesh, Shader shader, RlTexture texture, Engine.Color color, Matrix4x4 model, bool unlit, IReadOnlyDictionary<string, Vector4>? properties)
    {
        _shaders.Set(shader, "unlit", unlit ? 1f : 0f);
        if (properties is not null)
        {
            foreach (var (name, value) in properties)
            {
                _shaders.Set(shader, name, value);
            }
        }

        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = LabelTextures.ToRaylib(color);
        // System.Numerics matrices act on row vectors; raylib's on column vectors.
        Raylib.DrawMesh(_meshes.Get(mesh), _material, Matrix4x4.Transpose(model * MirrorZ));
    }
}
