using System.Diagnostics;
using System.Text;

namespace Vexa.EndToEnd.Tests;

/// <summary>Runs the desktop app as a child process with its own home folder, never longer than a timeout.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vexa.Desktop.dll");

    public static Result Run(string? display, string home, TimeSpan timeout, params string[] args)
    {
        using var p = Start(display, home, args, out var output);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            return new Result(-1, output.ToString(), true);
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString(), false);
    }

    /// <summary>Starts the app and returns at once; <paramref name="output"/> fills as it writes (lock it to read).</summary>
    public static Process Start(string? display, string home, string[] args, out StringBuilder output)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Everything the app writes (preferences, log, credentials) stays in the test's folder.
        psi.Environment["VEXA_HOME"] = home;
        psi.Environment.Remove("VEXA_Service__ApiBaseAddress");
        psi.WorkingDirectory = home;
        var lines = new StringBuilder();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        output = lines;
        return p;
    }
}
