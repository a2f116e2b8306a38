namespace Vexa.Platform.Devices;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Hands an address to the system's opener (browser, mail program, store).</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>A clipboard that only remembers, for tests and for machines without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";
    public List<string> History { get; } = [];

    public string GetText() => Text;

    public void SetText(string text)
    {
        Text = text ?? "";
        History.Add(Text);
    }
}

/// <summary>Records the addresses it was asked to open; accepts what the desktop opener accepts.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>Only web pages and mail addresses are handed to the system; every other scheme could start a program.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "mailto";
}
