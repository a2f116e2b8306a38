namespace Vexa.Platform.UI;

/// <summary>
/// Decoded RGBA pixels. The window uploads them to the GPU once (and again when Version changes)
/// and frees the GPU copy when the texture is disposed.
/// </summary>
public sealed class Texture2D : IDisposable
{
    public Texture2D(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size");
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; }
    public int Version { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Set by the window: its GPU copy, so the same texture is uploaded once.</summary>
    public object? DeviceHandle { get; set; }

    public event Action<Texture2D>? Disposing;

    public void MarkChanged() => Version++;

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        Disposing?.Invoke(this);
    }

    public static Texture2D Solid(int w, int h, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(w, h, px);
    }
}

/// <summary>A picture an image element shows: a texture, optionally a region of it.</summary>
public sealed class Sprite(Texture2D texture, string name = "")
{
    public Texture2D Texture { get; } = texture;
    public string Name { get; } = name;

    public static Sprite Create(Texture2D texture) => new(texture, texture.Name);
}

/// <summary>Turns encoded image bytes (PNG, JPEG...) into a texture.</summary>
public interface ITextureDecoder
{
    /// <summary>Throws <see cref="InvalidDataException"/> for data that is not an image.</summary>
    Texture2D Decode(byte[] data, string name);
}

/// <summary>A headless decoder for tests: reads "RGBA w h" followed by the pixels, refuses all else.</summary>
public sealed class RawTextureDecoder : ITextureDecoder
{
    public static byte[] Encode(Texture2D t)
    {
        var header = System.Text.Encoding.ASCII.GetBytes($"RGBA {t.Width} {t.Height}\n");
        return [.. header, .. t.Pixels];
    }

    public Texture2D Decode(byte[] data, string name)
    {
        int nl = Array.IndexOf(data, (byte)'\n');
        if (nl < 0) throw new InvalidDataException("Not an image");
        var parts = System.Text.Encoding.ASCII.GetString(data, 0, nl).Split(' ');
        if (parts.Length != 3 || parts[0] != "RGBA" || !int.TryParse(parts[1], out int w) || !int.TryParse(parts[2], out int h)
            || w <= 0 || h <= 0 || (long)w * h * 4 != data.Length - nl - 1)
            throw new InvalidDataException("Not an image");
        return new Texture2D(w, h, data[(nl + 1)..], name);
    }
}
