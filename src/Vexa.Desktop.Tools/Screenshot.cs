using Raylib_cs;

namespace Vexa.Desktop.Tools;

public static unsafe class Screenshot
{
    /// <summary>
    /// Saves what has been drawn this frame as a PNG. Call before the buffers swap. The file is
    /// written by .NET, so any path works (Raylib's own screenshot keeps only the file name).
    /// </summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            var ext = ".png"u8.ToArray();
            byte* data;
            fixed (byte* e = ext) data = (byte*)Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
            if (data is null || size <= 0) throw new IOException("The window image could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
