using StbImageSharp;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Devices;

/// <summary>PNG, JPEG, BMP, GIF, TGA... to RGBA pixels with StbImageSharp; pure managed, safe off the main thread.</summary>
public sealed class StbTextureDecoder : ITextureDecoder
{
    public Texture2D Decode(byte[] data, string name)
    {
        if (data is null || data.Length == 0) throw new InvalidDataException("The image is empty");
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Not an image the app can read: {ex.Message}", ex);
        }
        if (img.Width <= 0 || img.Height <= 0 || img.Data.Length != img.Width * img.Height * 4)
            throw new InvalidDataException("The image has no pixels");
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }
}
