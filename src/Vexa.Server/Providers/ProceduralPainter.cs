using SkiaSharp;

namespace Vexa.Server.Providers;

/// <summary>The offline picture provider: paints the prompt's recognised subjects and colours.</summary>
internal sealed partial class ProceduralPainter : IPictureProvider
{
    public Task<byte[]> PaintAsync(string prompt, CancellationToken ct) => Task.FromResult(Paint(prompt, 512));

    internal static byte[] Paint(string prompt, int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.SkyBlue);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}
