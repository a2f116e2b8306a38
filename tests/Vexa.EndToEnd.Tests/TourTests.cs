using StbImageSharp;

namespace Vexa.EndToEnd.Tests;

/// <summary>The tour against the built-in service: a signed-in user's screens, named, drawn, and on one contact sheet.</summary>
public sealed class TourTests(WindowFixture fx) : IClassFixture<WindowFixture>
{
    // A screen the tour could not reach is a feature that stopped working for a user.
    private static readonly string[] Always =
    [
        "signin-empty", "signin-error", "register-referral", "register-form", "register-done", "recovery-resend", "recovery-forgot",
        "recovery-update", "tutorial-first", "tutorial-last", "models-offer", "main-idle", "vexa-reading", "thinking", "vexa-speaking", "copy-panel",
        "conversation", "recording", "recording-preview", "vexa-bored", "outfit-1", "outfit-2", "out-of-questions", "house-ad",
        "panel-down", "panel-sliding", "panel-up", "menu", "wheel", "wheel-turning", "wheel-reward", "menu-turkish", "main-turkish", "account-panel",
        "delete-confirmation", "signed-out", "update-card",
    ];

    [XvfbFact]
    public void The_tour_signs_a_demo_user_in_and_saves_each_screen_by_name()
    {
        var dir = Path.Combine(fx.Home, "tour");
        var r = DesktopProcess.Run(fx.Display.Display, fx.Home, TimeSpan.FromSeconds(180), "--tour", dir, "--no-audio");
        Assert.False(r.TimedOut, "The tour did not finish:\n" + r.Output);
        Assert.True(r.ExitCode == 0, $"The tour failed with {r.ExitCode}:\n{r.Output}");

        var shots = Directory.GetFiles(dir, "??-*.png").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        var names = shots.Select(s => s![3..]).ToArray();
        foreach (var screen in Always) Assert.Contains(screen, names);
        // Numbered in the order they were taken, with no gaps.
        Assert.Equal(Enumerable.Range(0, shots.Length).Select(i => i.ToString("00")), shots.Select(s => s![..2]));
        foreach (var s in shots)
        {
            var img = Load(Path.Combine(dir, s + ".png"));
            Assert.Equal((540, 960), (img.Width, img.Height));
            Assert.True(Colours(img) > 200, $"{s} looks blank ({Colours(img)} colours)");
        }
        // Signed in for real: no refused sign-in, and the answer was read.
        Assert.DoesNotContain("Login Error", r.Output);
        Assert.DoesNotContain("could not reach", r.Output);

        var sheet = Load(Path.Combine(dir, "contact-sheet.png"));
        Assert.True(sheet.Width > 540 && sheet.Height >= 320, $"the contact sheet is {sheet.Width}x{sheet.Height}");
        var listed = File.ReadAllLines(Path.Combine(dir, "screens.txt"));
        Assert.Equal(shots.Select(s => s + ".png"), listed.Where(l => !l.StartsWith("could not reach", StringComparison.Ordinal)));
    }

    private static ImageResult Load(string png)
    {
        Assert.True(File.Exists(png), $"{png} was not written");
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    private static int Colours(ImageResult img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 4) set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
    }
}
