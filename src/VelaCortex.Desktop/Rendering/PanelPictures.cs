using System.Numerics;
using Raylib_cs;
using VelaCortex.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// The pictures of the objects marked <see cref="DrawnAsPicture"/>: which renderers and labels each one holds, a key of
/// what they show (pose, colour, text, whether shown), and the picture drawn through an orthographic camera square to the
/// object, again only when the key changes. Drawn before the frame's own target is bound (render textures do not nest).
/// </summary>
internal sealed class PanelPictures : IDisposable
{
    /// <summary>Picture pixels per metre: a little finer than a 1280x720 window shows a panel from the start.</summary>
    private const float PixelsPerMetre = 1100f;

    private const int MaximumPixels = 2048;
    private const float Depth = 1f;

    private readonly Dictionary<DrawnAsPicture, Picture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawnAsPicture> _roots = [];

    /// <summary>The picture each renderer and label belongs to, for this frame.</summary>
    public Dictionary<Component, DrawnAsPicture> Members { get; } = new(ReferenceEqualityComparer.Instance);

    public IEnumerable<(DrawnAsPicture Root, RlTexture Texture, Matrix4x4 Quad)> Shown
        => _pictures.Where(p => p.Key.IsActive && p.Value.Target.Id != 0 && p.Value.Visible).Select(p => (p.Key, p.Value.Target.Texture, p.Value.Quad));

    /// <summary>Finds each marked object's members among <paramref name="renderers"/> and <paramref name="labels"/> and redraws the pictures whose key changed.</summary>
    public void Prepare(Engine.Scene scene, List<MeshRenderer> renderers, IReadOnlyList<(TextLabel Label, RlTexture Texture, Vector2 Size)> labels,
        Func<MeshRenderer, Engine.Color> colorOf, Action<MeshRenderer> drawRenderer, Action<TextLabel, RlTexture, Vector2> drawLabel)
    {
        Members.Clear();
        scene.CollectAll(_roots);
        if (_roots.Count == 0)
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            if (RootOf(renderer.Transform) is { } root)
            {
                Members[renderer] = root;
            }
        }

        foreach (var (label, _, _) in labels)
        {
            if (RootOf(label.Transform) is { } root)
            {
                Members[label] = root;
            }
        }

        foreach (var root in _roots)
        {
            if (!root.IsActive)
            {
                continue;
            }

            var key = new HashCode();
            var bounds = (Bounds?)null;
            var toRoot = root.Transform.WorldToLocal;
            foreach (var renderer in renderers)
            {
                if (!renderer.IsVisible || !ReferenceEquals(Members.GetValueOrDefault(renderer), root))
                {
                    continue;
                }

                var world = renderer.Transform.LocalToWorld;
                key.Add(world);
                key.Add(colorOf(renderer));
                key.Add(renderer.Mesh);
                var local = renderer.Mesh!.Bounds.Transformed(world * toRoot);
                bounds = bounds is { } b ? b.Encapsulate(local) : local;
            }

            foreach (var (label, _, size) in labels)
            {
                if (!ReferenceEquals(Members.GetValueOrDefault(label), root))
                {
                    continue;
                }

                var world = label.Transform.LocalToWorld;
                key.Add(world);
                key.Add(label.Text);
                key.Add(label.Color);
                var local = new Bounds(new Vector3(-size.X / 2f, -size.Y / 2f, 0f), new Vector3(size.X / 2f, size.Y / 2f, 0f)).Transformed(world * toRoot);
                bounds = bounds is { } b ? b.Encapsulate(local) : local;
            }

            var picture = _pictures.TryGetValue(root, out var known) ? known : _pictures[root] = new Picture();
            picture.Visible = bounds is not null;
            var hash = key.ToHashCode();
            if (bounds is not { } area || (hash == picture.Key && picture.Target.Id != 0))
            {
                continue;
            }

            picture.Key = hash;
            Redraw(root, picture, area, renderers, labels, drawRenderer, drawLabel);
        }
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values.Where(p => p.Target.Id != 0))
        {
            Raylib.UnloadRenderTexture(picture.Target);
        }

        _pictures.Clear();
    }

    private static DrawnAsPicture? RootOf(Engine.Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<DrawnAsPicture>() is { } root)
            {
                return root;
            }
        }

        return null;
    }

    private void Redraw(DrawnAsPicture root, Picture picture, Bounds area, List<MeshRenderer> renderers, IReadOnlyList<(TextLabel Label, RlTexture Texture, Vector2 Size)> labels,
        Action<MeshRenderer> drawRenderer, Action<TextLabel, RlTexture, Vector2> drawLabel)
    {
        var transform = root.Transform;
        var scale = transform.LossyScale;
        var worldSize = new Vector2(area.Size.X * scale.X, area.Size.Y * scale.Y);
        var width = Math.Clamp((int)MathF.Ceiling(worldSize.X * PixelsPerMetre), 1, MaximumPixels);
        var height = Math.Clamp((int)MathF.Ceiling(worldSize.Y * PixelsPerMetre), 1, MaximumPixels);
        if (picture.Target.Id == 0 || picture.Target.Texture.Width != width || picture.Target.Texture.Height != height)
        {
            if (picture.Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(picture.Target);
            }

            picture.Target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Bilinear);
        }

        // Looking along the object's +z from in front of its nearest part, the picture's rectangle filling the view.
        var centre = transform.TransformPoint(new Vector3(area.Center.X, area.Center.Y, area.Min.Z));
        var eye = centre - (transform.Forward * Depth);
        var camera = new Camera3D(SceneRenderer.Mirror(eye), SceneRenderer.Mirror(centre), SceneRenderer.Mirror(transform.Up), worldSize.Y, CameraProjection.Orthographic);
        Raylib.BeginTextureMode(picture.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        foreach (var renderer in renderers)
        {
            if (renderer.IsVisible && ReferenceEquals(Members.GetValueOrDefault(renderer), root))
            {
                drawRenderer(renderer);
            }
        }

        foreach (var (label, texture, size) in labels)
        {
            if (ReferenceEquals(Members.GetValueOrDefault(label), root))
            {
                drawLabel(label, texture, size);
            }
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // The quad lies midway through the object's depth, so it is drawn as large as the object and a fingertip pressing a
        // button stays in front of it.
        picture.Quad = Matrix4x4.CreateScale(area.Size.X, area.Size.Y, 1f)
            * Matrix4x4.CreateTranslation(area.Center.X, area.Center.Y, area.Center.Z)
            * transform.LocalToWorld;
    }

    private sealed class Picture
    {
        public int Key { get; set; }

        public bool Visible { get; set; }

        public RenderTexture2D Target { get; set; }

        public Matrix4x4 Quad { get; set; }
    }
}
