using Raylib_cs;
using Vexa.Platform.Devices;

namespace Vexa.Desktop.Devices;

/// <summary>The system clipboard through the window (GLFW); only valid while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try
        {
            return Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception)
        {
            // No clipboard owner, or text that is not UTF-8: nothing to paste.
            return "";
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
