using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// How a desktop knows the window is Vexa's: its class must be the launcher entry's StartupWMClass
/// (or the panel shows a second, anonymous app), and it carries its own icon for the panels that
/// do not look the entry up.
/// </summary>
public sealed class WindowIconTests
{
    [X11ToolsFact]
    public void The_window_has_the_launcher_entrys_class_and_its_own_icon()
    {
        string entry = File.ReadAllText(Path.Combine(Repository(), "tools", "packaging", "com.corvantatech.vexa.desktop"));
        string wmClass = Regex.Match(entry, @"^StartupWMClass=(.+)$", RegexOptions.Multiline).Groups[1].Value.Trim();
        Assert.NotEqual("", wmClass);

        var home = Directory.CreateTempSubdirectory("vexa-icon-").FullName;
        using var display = new VirtualDisplay();
        Assert.NotNull(display.Display);
        using var app = DesktopProcess.Start(display.Display, home, ["--api", "http://127.0.0.1:1/api/", "--no-audio", "--no-microphone"], out var output);
        try
        {
            var found = X(display.Display, TimeSpan.FromSeconds(60), "xdotool", "search", "--sync", "--classname", wmClass);
            string window = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            lock (output) Assert.True(found.Code == 0 && window != "", $"no window of class {wmClass} appeared:\n{found.Output}\n{output}");

            var props = X(display.Display, TimeSpan.FromSeconds(10), "xprop", "-id", window, "-notype", "WM_CLASS", "_NET_WM_ICON");
            Assert.Contains($"WM_CLASS = \"{wmClass}\", \"{wmClass}\"", props.Output);
            Assert.Matches(@"_NET_WM_ICON = \s*Icon \(128 x 128\)", props.Output);
        }
        finally
        {
            app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) X(string display, TimeSpan timeout, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(); p.WaitForExit(5000); return (-1, $"{program} did not finish in {timeout.TotalSeconds} s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vexa.sln"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}

/// <summary>A test that reads the window's X properties: skipped, with the reason, without Xvfb, xdotool or xprop.</summary>
public sealed class X11ToolsFactAttribute : FactAttribute
{
    public X11ToolsFactAttribute()
    {
        var missing = new[] { "xdotool", "xprop" }.Where(t => Tool.Find(t) is null).ToList();
        if (VirtualDisplay.XvfbPath() is null) missing.Insert(0, "Xvfb");
        if (missing.Count > 0)
            Skip = $"{string.Join(", ", missing)} not installed (.ci/install-deps installs them); the window's class and icon are not checked";
    }
}
