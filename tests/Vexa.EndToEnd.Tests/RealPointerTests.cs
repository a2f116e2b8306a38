using System.Diagnostics;
using System.Text;

namespace Vexa.EndToEnd.Tests;

/// <summary>A window test that clicks with the X server's own pointer: skipped, with the reason, without Xvfb or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.XvfbPath() is null)
            Skip = "Xvfb is not installed (apt-get install xvfb); the window tests need a virtual display";
        else if (Tool.Find("xdotool") is null)
            Skip = "xdotool is not installed (apt-get install xdotool); it presses the real window's mouse button";
    }
}

/// <summary>Taps shorter than a frame, as a touchpad sends them, through the real window.</summary>
public sealed class ShortClickTests(WindowFixture fx) : IClassFixture<WindowFixture>
{
    private const string Refused = "Connection refused";

    [XdotoolFact]
    public void Presses_released_at_once_or_after_10_ms_each_click()
    {
        Assert.NotNull(fx.Display.Display);
        var home = Directory.CreateTempSubdirectory("vexa-click-").FullName;
        // Offline, the app shows its "could not start" card; each tap on Retry asks again and logs the refusal.
        using var app = DesktopProcess.Start(fx.Display.Display, home,
            ["--api", "http://127.0.0.1:1/api/", "--no-audio", "--no-microphone", "--size", "540x960"], out var output);
        try
        {
            Assert.True(WaitFor(() => Count(output) >= 1, TimeSpan.FromSeconds(60)), "the app never tried the service:\n" + Text(output));
            var window = Xdotool("search", "--sync", "--name", "^Vexa").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Retry's middle on the card, in window pixels at 540 x 960.
            Xdotool("mousemove", "--window", window, "270", "606");
            // The card fades in: one ordinary, unhurried click first, so every counted tap meets the button.
            Xdotool("mousedown", "1", "sleep", "0.15", "mouseup", "1");
            Assert.True(WaitFor(() => Count(output) >= 2, TimeSpan.FromSeconds(20)), "an ordinary click on Retry did nothing:\n" + Text(output));

            foreach (var hold in new[] { "0", "0.01" })
            {
                int before = Count(output);
                const int taps = 4;
                for (int i = 0; i < taps; i++)
                {
                    Xdotool("mousedown", "1", "sleep", hold, "mouseup", "1");
                    int want = before + i + 1;
                    // Each retry answers within moments; a lost tap leaves the count where it was.
                    WaitFor(() => Count(output) >= want, TimeSpan.FromSeconds(5));
                    Thread.Sleep(300);
                }
                Assert.True(Count(output) - before == taps, $"held {hold} s: {Count(output) - before} of {taps} taps clicked");
            }
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            app.WaitForExit(10_000);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    private static int Count(StringBuilder output) =>
        Text(output).Split('\n').Count(l => l.Contains(Refused, StringComparison.Ordinal));

    private static bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(50);
        }
        return done();
    }

    private string Xdotool(params string[] args) => RealPointer.Xdotool(fx.Display.Display!, args);
}

/// <summary>The real window made larger and wider while the app runs, as a user drags its corner.</summary>
public sealed class LiveResizeTests(WindowFixture fx) : IClassFixture<WindowFixture>
{
    [XdotoolFact]
    public void A_window_made_wide_while_open_fills_with_the_background_and_centres_its_card()
    {
        Assert.NotNull(fx.Display.Display);
        var home = Directory.CreateTempSubdirectory("vexa-resize-").FullName;
        try
        {
            using var app = new ScriptedApp(fx.Display.Display, home, null, "--api", "http://127.0.0.1:1/api/", "--no-microphone", "--size", "540x960");
            app.Do("wait 60 text:Retry");
            var window = Xdotool("search", "--sync", "--name", "^Vexa").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Xdotool("windowsize", "--sync", window, "1280", "720");
            app.Do("wait 5 text:Retry");
            var png = Path.Combine(home, "wide.png");
            app.Do("shot " + png);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            int Brightness(int x, int y)
            {
                int i = (y * img.Width + x) * 4;
                return img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
            }
            // No dark bars: the background, dimmed under the card, reaches both sides.
            Assert.True(Brightness(8, 360) > 200 && Brightness(1271, 360) > 200, $"dark at the sides: {Brightness(8, 360)}, {Brightness(1271, 360)}");
            // The white card stands in the middle of the wider window.
            int left = Enumerable.Range(0, 1280).First(x => Brightness(x, 360) >= 760);
            int right = Enumerable.Range(0, 1280).Last(x => Brightness(x, 360) >= 760);
            Assert.True(Math.Abs(left + right - 1279) <= 8 && right - left > 100, $"the card spans {left}..{right} of 1280");
            Assert.Equal(0, app.Quit());
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    private string Xdotool(params string[] args) => RealPointer.Xdotool(fx.Display.Display!, args);
}

/// <summary>Runs xdotool against the test's display; what it printed.</summary>
internal static class RealPointer
{
    public static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "xdotool " + string.Join(' ', args) + " hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {stderr.Result}");
        return stdout.Result;
    }
}
