using Raylib_cs;

namespace VelaCortex.Desktop.Rendering;

/// <summary>Engine textures on the GPU, uploaded again whenever their version changes.</summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<Engine.Texture2D, (Texture2D Texture, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    public unsafe Texture2D Get(Engine.Texture2D source)
    {
        if (_uploaded.TryGetValue(source, out var entry))
        {
            if (entry.Version != source.Version)
            {
                Raylib.UpdateTexture(entry.Texture, (ReadOnlySpan<byte>)source.Pixels);
                _uploaded[source] = (entry.Texture, source.Version);
            }

            return entry.Texture;
        }

        Texture2D texture;
        fixed (byte* pixels = source.Pixels)
        {
            texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(pixels, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _uploaded[source] = (texture, source.Version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _uploaded.Clear();
    }
}
