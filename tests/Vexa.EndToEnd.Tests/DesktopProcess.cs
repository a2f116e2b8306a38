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

    /// <summary>A program with its output redirected, started with SIGINT at its default disposition.</summary>
    /// <remarks>A child inherits ignored signals, and a suite started as a background job of a shell
    /// without job control has SIGINT ignored from the start: the app would then never see a Ctrl+C.
    /// GNU env resets it before it runs the program (in the same process).</remarks>
    public static ProcessStartInfo Command(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(EnvResetsSignals.Value ? "env" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (EnvResetsSignals.Value)
        {
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    /// <summary>Starts the app and returns at once; <paramref name="output"/> fills as it writes (lock it to read).</summary>
    public static Process Start(string? display, string home, string[] args, out StringBuilder output)
    {
        var psi = Command("dotnet", [AppDll, .. args]);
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
