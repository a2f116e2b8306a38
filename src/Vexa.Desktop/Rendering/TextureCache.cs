using Raylib_cs;
using PTexture = Vexa.Platform.UI.Texture2D;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first draw, again when the pixels' version
/// changes, freed when the texture is disposed. The free is queued and done on the main thread,
/// because a texture may be disposed from anywhere.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Gpu(Texture2D texture, int version)
    {
        public Texture2D Texture = texture;
        public int Version = version;
    }

    private readonly List<Gpu> _live = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Gpu> _toFree = new();

    public int LiveCount => _live.Count;

    public unsafe Texture2D? Get(PTexture? t)
    {
        if (t is null || t.Disposed) return null;
        if (t.DeviceHandle is Gpu g)
        {
            if (g.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(g.Texture, p);
                Raylib.GenTextureMipmaps(ref g.Texture);
                g.Version = t.Version;
            }
            return g.Texture;
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var gpu = new Gpu(tex, t.Version);
        t.DeviceHandle = gpu;
        _live.Add(gpu);
        t.Disposing += d =>
        {
            d.DeviceHandle = null;
            _toFree.Enqueue(gpu);
        };
        return tex;
    }

    /// <summary>Frees the GPU copies of textures disposed since the last frame.</summary>
    public void Collect()
    {
        while (_toFree.TryDequeue(out var g))
        {
            if (!_live.Remove(g)) continue;
            Raylib.UnloadTexture(g.Texture);
        }
    }

    public void Dispose()
    {
        Collect();
        foreach (var g in _live) Raylib.UnloadTexture(g.Texture);
        _live.Clear();
    }
}
