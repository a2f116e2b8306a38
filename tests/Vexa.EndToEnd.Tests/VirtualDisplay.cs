using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexa.EndToEnd.Tests;

/// <summary>An Xvfb server on a free display number, for the window tests; stopped when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var path = XvfbPath();
        if (path is null) return;
        // A machine shared by several test runs may give each its own range of numbers.
        int first = int.TryParse(Environment.GetEnvironmentVariable("VEXA_TEST_DISPLAY_FIRST"), out var given) && given > 0 ? given : 91;
        for (int n = first; n < first + 69 && _xvfb is null; n++)
        {
            ClearIfAbandoned(n);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && OwnsLock(n, p))) Thread.Sleep(50);
            // The socket alone may be another server's that started on the same number a moment earlier.
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}") || !OwnsLock(n, p))
            {
                // Another server took the number first: try the next one.
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            _xvfb = p;
            Display = $":{n}";
        }
    }

    public string? Display { get; }

    private static bool OwnsLock(int n, Process p)
    {
        try
        {
            return File.ReadAllText($"/tmp/.X{n}-lock").Trim() == p.Id.ToString();
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A lock whose server is gone (killed before it could clean up) frees its number again.</summary>
    private static void ClearIfAbandoned(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        try
        {
            if (!File.Exists(lockFile) || !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid)) return;
            if (Directory.Exists($"/proc/{pid}")) return;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone else's: leave it.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public static string? XvfbPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock and socket, so the number is free for the next run.
            if (!_xvfb.HasExited && !OperatingSystem.IsWindows()) { kill(_xvfb.Id, 15); _xvfb.WaitForExit(3000); }
            if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _xvfb.Dispose();
    }
}
