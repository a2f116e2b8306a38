using StbImageSharp;

namespace Vexa.EndToEnd.Tests;

public sealed class WindowFixture : IDisposable
{
    public VirtualDisplay Display { get; } = new();
    public string Home { get; } = Directory.CreateTempSubdirectory("vexa-window-").FullName;

    public void Dispose()
    {
        Display.Dispose();
        try { Directory.Delete(Home, true); } catch (IOException) { }
    }
}

/// <summary>The real window under Xvfb: every scene renders to a picture that is not blank.</summary>
public sealed class WindowTests(WindowFixture fx) : IClassFixture<WindowFixture>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // Nothing listens on port 1: the scenes' requests fail fast, as they would offline.
    private static readonly string[] Offline = ["--api", "http://127.0.0.1:1/api/", "--no-audio", "--no-microphone"];

    private DesktopProcess.Result Run(params string[] args)
    {
        Assert.NotNull(fx.Display.Display);
        var r = DesktopProcess.Run(fx.Display.Display, fx.Home, Timeout, args);
        Assert.False(r.TimedOut, "The app did not finish in time:\n" + r.Output);
        Assert.True(r.ExitCode == 0, $"The app failed with {r.ExitCode}:\n{r.Output}");
        return r;
    }

    private static ImageResult Load(string png)
    {
        Assert.True(File.Exists(png), $"{png} was not written");
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 4) set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
    }

    [XvfbFact]
    public void Without_a_service_address_the_app_starts_its_own_on_loopback()
    {
        var shot = Path.Combine(fx.Home, "embedded.png");
        var r = Run("--no-audio", "--no-microphone", "--screenshot", shot, "--frames", "30");
        Assert.Contains("Service: embedded on http://127.0.0.1:", r.Output);
        Assert.True(DistinctColours(Load(shot)) >= 8);
        // The service keeps its data under the app's data folder, not in the current one.
        Assert.True(File.Exists(Path.Combine(fx.Home, "data", "service", "vexa.db")));
        Assert.False(Directory.Exists(Path.Combine(fx.Home, "vexa-data")));
    }

    [XvfbFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Folders_and_files_are_owner_only_after_every_start()
    {
        var home = Directory.CreateTempSubdirectory("vexa-modes-").FullName;
        try
        {
            string[] args = ["--no-audio", "--no-microphone", "--screenshot", Path.Combine(home, "shot.png"), "--frames", "30"];
            Assert.Equal(0, DesktopProcess.Run(fx.Display.Display, home, Timeout, args).ExitCode);
            // As an older build left them: readable by everyone.
            var folders = new[] { "config", "data", "data/logs", "data/service" }.Select(d => Path.Combine(home, d)).ToArray();
            var files = new[] { "config/preferences.json", "data/logs/vexa.log", "data/service/vexa.db" }.Select(f => Path.Combine(home, f)).ToArray();
            File.WriteAllText(Path.Combine(home, "config", "preferences.json"), """{ "FirstTime": 1 }""");
            foreach (var d in folders) File.SetUnixFileMode(d, (UnixFileMode)Convert.ToInt32("755", 8));
            foreach (var f in files) File.SetUnixFileMode(f, (UnixFileMode)Convert.ToInt32("644", 8));

            var r = DesktopProcess.Run(fx.Display.Display, home, Timeout, args);

            Assert.Equal(0, r.ExitCode);
            foreach (var d in folders) Assert.Equal("700", Mode(d));
            foreach (var f in files) Assert.Equal("600", Mode(f));
            foreach (var f in Directory.GetFiles(Path.Combine(home, "data", "service"), "vexa.db*")) Assert.Equal("600", Mode(f));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    [XvfbFact]
    public void Without_a_sound_card_the_console_has_one_line_about_it_and_no_library_noise()
    {
        var shot = Path.Combine(fx.Home, "audio.png");
        var r = Run("--gallery", "--no-microphone", "--screenshot", shot, "--frames", "5");
        Assert.DoesNotContain("ALSA lib", r.Output);
        var audio = Assert.Single(r.Output.Split('\n'), l => l.Contains("Audio output:"));
        if (!audio.Contains("no playback device")) return;
        Assert.DoesNotContain(r.Output.Split('\n'), l => l.Length > 0 && !l.StartsWith("20") && !l.StartsWith(' '));
    }

    [XvfbFact]
    public void The_gallery_draws_text_shapes_icons_and_a_focused_field()
    {
        var png = Path.Combine(fx.Home, "gallery.png");
        Run("--gallery", "--no-audio", "--no-microphone", "--screenshot", png, "--frames", "12", "--size", "540x960");
        var img = Load(png);
        // Gradients, anti-aliased text and icons give thousands of shades; flat grey boxes give a handful.
        Assert.True(DistinctColours(img) > 500, $"only {DistinctColours(img)} colours");
        // The focused field's outline is drawn in the brand violet (108, 92, 231) along its top edge.
        var (r, g, b) = Pixel(img, 270, 187);
        Assert.True(b > 180 && r < 160 && g < 140, $"no focus outline at the field's top edge: ({r},{g},{b})");
    }

    [XvfbFact]
    public void The_test_object_is_lit_by_the_3d_pass_over_a_background_that_reaches_the_window_s_sides()
    {
        var plain = Path.Combine(fx.Home, "plain.png");
        var lit = Path.Combine(fx.Home, "lit.png");
        Run([.. Offline, "--scene", "98", "--screenshot", plain, "--frames", "5", "--size", "700x960"]);
        Run([.. Offline, "--test-object", "--screenshot=" + lit, "--frames=5", "--size=700x960"]);
        var a = Load(plain);
        var b = Load(lit);
        Assert.Equal((700, 960), (b.Width, b.Height));
        // The window is wider than the reference shape: the background reaches its sides, no dark bars.
        Assert.Equal(Pixel(a, 10, 480), Pixel(b, 10, 480));
        Assert.True(Brightness(Pixel(b, 10, 480)) > 500 && Brightness(Pixel(b, 690, 480)) > 500, "dark bars at the window's sides");
        var centre = Pixel(b, 350, 450);
        Assert.NotEqual(Pixel(a, 350, 450), centre);
        // A lit sphere is shaded: its top is brighter than its lower edge.
        Assert.True(Brightness(Pixel(b, 350, 340)) > Brightness(Pixel(b, 350, 570)) + 60, "the sphere is not shaded");
    }

    [XvfbFact]
    public void The_frame_rate_readout_measures_the_main_scene_with_a_filled_chat_and_ends_after_its_frames()
    {
        var r = Run([.. Offline, "--scene", "1", "--fill-chat", "30", "--fps", "--uncapped", "--frames", "20"]);
        Assert.Contains("--fill-chat: posted 30 bubbles", r.Output);
        Assert.Matches(@"Frame rate over 20 frames: \d+\.\d fps \(update \d+\.\d\d ms, draw \d+\.\d\d ms, swap \d+\.\d\d ms\)", r.Output);
    }

    [XvfbFact]
    public void The_frame_rate_readout_also_measures_the_state_an_input_script_leads_to()
    {
        var script = Path.Combine(Directory.CreateTempSubdirectory("vexa-fps-script-").FullName, "down.txt");
        File.WriteAllText(script, "wait 20 PanelToggle\ntap PanelToggle\nwait 1 NoSuchThing\nquit\n");
        var r = Run([.. Offline, "--scene", "1", "--fps", "--uncapped", "--input-script", script]);
        Assert.Equal(["1 ok", "2 ok", "3 fail \"NoSuchThing\" was not shown within 1 s", "4 ok"], File.ReadAllLines(script + ".out").Select(l => l.TrimEnd()));
        Assert.Matches(@"Frame rate over \d+ frames: \d+\.\d fps", r.Output);
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;
}

/// <summary>What the app says before any window opens.</summary>
public sealed class CommandLineTests
{
    private static DesktopProcess.Result Run(params string[] args)
    {
        var home = Directory.CreateTempSubdirectory("vexa-cli-").FullName;
        try
        {
            var r = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(30), args);
            Assert.False(r.TimedOut, r.Output);
            return r;
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--version", "--size", "--api", "--files", "--pictures", "--font", "--bold-font", "--scene", "--screenshot", "--frames",
                     "--tour", "--microphone-file", "--no-microphone", "--no-audio", "--gallery", "--test-object",
                     "--fps", "--uncapped", "--fill-chat" })
            Assert.Contains(o + " ", r.Output);
        // Where things are: the home variable, the settings files, the log (here inside the test's VEXA_HOME).
        Assert.Contains("VEXA_HOME", r.Output);
        Assert.Contains("vexa.settings.json", r.Output);
        Assert.Matches(@"config/settings\.json", r.Output);
        Assert.Matches(@"data/logs/vexa\.log", r.Output);
        Assert.Contains("0 (SignIn), 1 (Main)", r.Output);
    }

    [Fact]
    public void Version_prints_the_app_version()
    {
        var r = Run("--version");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("Vexa 1.0.9", r.Output.Trim());
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--size=big")]
    [InlineData("--size", "200x300")]
    [InlineData("--frames", "0")]
    [InlineData("--frames=0")]
    [InlineData("--scene", "5")]
    [InlineData("--scene=x")]
    [InlineData("--no-audio=yes")]
    [InlineData("--fps=yes")]
    [InlineData("--fill-chat", "many")]
    [InlineData("--api")]
    [InlineData("--no-such-option")]
    [InlineData("--no-such-option=1")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var r = Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(args[0].Split('=')[0], r.Output);
        Assert.DoesNotContain("   at ", r.Output);
    }

    [Fact]
    public void A_wrong_scene_number_is_answered_with_the_ones_there_are()
    {
        var r = Run("--scene=5");
        Assert.Contains("0 (SignIn), 1 (Main), 98 (Stage), 900 (Gallery)", r.Output);
    }

    /// <summary>Both forms reach the app: without a display it goes as far as opening the window.</summary>
    [Theory]
    [InlineData("--size=600x900", "--frames=3", "--api=http://127.0.0.1:1/api/")]
    [InlineData("--size", "600x900", "--frames", "3", "--api", "http://127.0.0.1:1/api/")]
    public void Options_take_their_value_after_a_space_or_an_equals_sign(params string[] args)
    {
        var r = Run(args);
        Assert.Contains("Service: http://127.0.0.1:1/api/", r.Output);
        Assert.Contains("There is no display to open the window on", r.Output);
    }

    [Fact]
    public void The_settings_file_in_the_config_folder_is_settings_json()
    {
        var home = Directory.CreateTempSubdirectory("vexa-cli-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "config"));
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), """{ "Service": { "ApiBaseAddress": "http://127.0.0.1:1/api/" } }""");
            File.WriteAllText(Path.Combine(home, "config", "vexa.settings.json"), "{}");
            var r = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(30), "--no-audio");
            Assert.Contains("Service: http://127.0.0.1:1/api/", r.Output);
            // A file under the name older builds read is not silently ignored.
            Assert.Contains("vexa.settings.json is not read; rename it to settings.json", r.Output);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void A_missing_font_file_is_named()
    {
        var r = Run("--font", "/nonexistent/Font.ttf", "--api", "http://127.0.0.1:1/api/");
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("/nonexistent/Font.ttf", r.Output);
    }

    [Fact]
    public void Without_a_display_the_app_says_so_instead_of_crashing()
    {
        var r = Run("--gallery", "--no-audio", "--no-microphone");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("There is no display to open the window on", r.Output);
    }
}
