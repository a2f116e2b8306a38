using System.Runtime.InteropServices;
using Raylib_cs;
using StbImageSharp;

namespace Vexa.Desktop.Tools.Tour;

/// <summary>
/// Every screen of the tour small on one picture, each with its name under it, so a reviewer sees the
/// whole app at a glance. The thumbnails take the screens' shape: portrait six to a row, landscape four.
/// </summary>
internal static unsafe class ContactSheet
{
    private const int LongSide = 320;
    private const int Gap = 16;
    private const int Caption = 28;

    private static int ThumbWidth = 180, ThumbHeight = LongSide;

    private static readonly Color Paper = new(246, 244, 252, 255);
    private static readonly Color Ink = new(45, 40, 70, 255);

    public static void Write(string file, IReadOnlyList<(string Name, string File)> shots)
    {
        if (shots.Count == 0) return;
        var first = ImageInfo.FromStream(new MemoryStream(File.ReadAllBytes(shots[0].File)));
        bool wide = first is { } info && info.Width > info.Height;
        int columns = wide ? 4 : 6;
        (ThumbWidth, ThumbHeight) = first is { } f && f.Width > 0 && f.Height > 0
            ? wide ? (LongSide, Math.Max(1, LongSide * f.Height / f.Width)) : (Math.Max(1, LongSide * f.Width / f.Height), LongSide)
            : (180, LongSide);
        int rows = (shots.Count + columns - 1) / columns;
        int width = Gap + columns * (ThumbWidth + Gap);
        int height = Gap + rows * (ThumbHeight + Caption + Gap);
        var sheet = Raylib.GenImageColor(width, height, Paper);
        try
        {
            for (int i = 0; i < shots.Count; i++)
            {
                int x = Gap + i % columns * (ThumbWidth + Gap);
                int y = Gap + i / columns * (ThumbHeight + Caption + Gap);
                Paste(ref sheet, Thumbnail(shots[i].File), x, y);
                Raylib.ImageDrawText(ref sheet, shots[i].Name, x, y + ThumbHeight + 6, 16, Ink);
            }
            int size = 0;
            var ext = ".png"u8.ToArray();
            byte* data;
            fixed (byte* e = ext) data = (byte*)Raylib.ExportImageToMemory(sheet, (sbyte*)e, &size);
            if (data is null || size <= 0) throw new IOException("The contact sheet could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            File.WriteAllBytes(file, bytes);
        }
        finally
        {
            Raylib.UnloadImage(sheet);
        }
    }

    /// <summary>The screen shrunk by averaging whole blocks of pixels (the same result on every run), cropped to the thumbnail's shape.</summary>
    private static byte[] Thumbnail(string png)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        var thumb = new byte[ThumbWidth * ThumbHeight * 4];
        float scale = Math.Min(img.Width / (float)ThumbWidth, img.Height / (float)ThumbHeight);
        float offX = (img.Width - ThumbWidth * scale) / 2, offY = (img.Height - ThumbHeight * scale) / 2;
        for (int ty = 0; ty < ThumbHeight; ty++)
        {
            int y0 = (int)(offY + ty * scale), y1 = Math.Max(y0 + 1, (int)(offY + (ty + 1) * scale));
            for (int tx = 0; tx < ThumbWidth; tx++)
            {
                int x0 = (int)(offX + tx * scale), x1 = Math.Max(x0 + 1, (int)(offX + (tx + 1) * scale));
                int r = 0, g = 0, b = 0, n = 0;
                for (int y = y0; y < y1 && y < img.Height; y++)
                for (int x = x0; x < x1 && x < img.Width; x++)
                {
                    int p = (y * img.Width + x) * 4;
                    r += img.Data[p];
                    g += img.Data[p + 1];
                    b += img.Data[p + 2];
                    n++;
                }
                int q = (ty * ThumbWidth + tx) * 4;
                if (n == 0) continue;
                thumb[q] = (byte)(r / n);
                thumb[q + 1] = (byte)(g / n);
                thumb[q + 2] = (byte)(b / n);
                thumb[q + 3] = 255;
            }
        }
        return thumb;
    }

    private static void Paste(ref Image sheet, byte[] rgba, int x, int y)
    {
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var src = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = ThumbWidth,
                Height = ThumbHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.ImageDraw(ref sheet, src, new Rectangle(0, 0, ThumbWidth, ThumbHeight), new Rectangle(x, y, ThumbWidth, ThumbHeight), Color.White);
        }
        finally
        {
            handle.Free();
        }
    }
}
