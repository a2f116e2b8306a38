using System.Diagnostics;
using Vexa.Platform.Devices;
using Vexa.Platform.Logging;

namespace Vexa.Desktop.Devices;

/// <summary>
/// Hands web and mail addresses to the system's opener (xdg-open, open, explorer) as one argument,
/// never through a shell; every other scheme is refused, since it could start a program.
/// </summary>
public sealed class SystemUrlOpener(AppLog log, Func<ProcessStartInfo, Process?>? start = null) : IUrlOpener
{
    private readonly Func<ProcessStartInfo, Process?> _start = start ?? Process.Start;

    public static string Opener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            log.Info($"Refused to open an address that is not http, https or mailto: {Describe(url)}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = _start(psi);
            return p is not null;
        }
        catch (Exception ex)
        {
            log.Error($"Could not open the address with {Opener}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Shows one of the app's own folders in the file manager (made first, so there is something to show).</summary>
    public bool OpenFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(Path.GetFullPath(path));
            using var p = _start(psi);
            return p is not null;
        }
        catch (Exception ex)
        {
            log.Error($"Could not open the folder with {Opener}: {ex.Message}");
            return false;
        }
    }

    // Only the scheme is logged: the rest of an address may carry personal details.
    private static string Describe(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(empty)";
        int colon = url.IndexOf(':');
        return colon > 0 && colon < 20 ? url[..colon] + ":…" : "(not an address)";
    }
}
