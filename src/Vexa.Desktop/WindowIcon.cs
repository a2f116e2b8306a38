using Raylib_cs;

namespace Vexa.Desktop;

/// <summary>
/// The window's own icon, for the task bars and window lists that do not match a window to its
/// launcher entry (Windows, and many X11 panels). macOS takes the bundle's icon instead, and GLFW
/// refuses a window icon there.
/// </summary>
internal static class WindowIcon
{
    /// <summary>Rendered from tools/packaging/vexa.svg at 128 pixels.</summary>
    internal const string ResourceName = "Vexa.Desktop.vexa-icon.png";

    public static void Apply()
    {
        if (OperatingSystem.IsMacOS()) return;
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes.ToArray());
        if (image.Width == 0) return;
        // GLFW wants 8-bit RGBA; the PNG may decode to another layout.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
