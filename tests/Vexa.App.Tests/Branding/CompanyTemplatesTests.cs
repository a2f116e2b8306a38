using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Branding;

/// <summary>The company's colours, logo and background on the tagged stand-ins.</summary>
[Collection("Session")]
public class CompanyTemplatesTests
{
    private static readonly Color Primary = Color.FromRgb(0x11, 0x22, 0x33);
    private static readonly Color Secondary = Color.FromRgb(0x44, 0x55, 0x66);
    private static readonly Color Third = Color.FromRgb(0x77, 0x88, 0x99);

    [Theory]
    [InlineData("Default Company", true)]
    [InlineData("Corvanta Tech", true)]
    [InlineData("default company", false)]
    [InlineData("CORVANTA TECH", false)]
    [InlineData("Corvanta Tech ", false)]
    [InlineData("Acme Foods", false)]
    // No company in the session record: the scene's own images, not two downloads of nothing.
    [InlineData(null, true)]
    [InlineData("", true)]
    public void Only_a_company_other_than_the_two_defaults_downloads_its_images(string? name, bool isDefault)
    {
        using var s = new BrandingScene(new Company(name), firstTime: false);
        s.Host.RunFrames(2);

        Assert.Equal(isDefault ? 0 : 2, s.Downloads);
        Assert.Equal(isDefault ? 0 : 1, s.LogCount("Road to change Image"));
        Assert.Equal(!isDefault, s.Logo.ActiveInHierarchy);
        Assert.Equal(!isDefault, s.Find<RawImage>(MainScene.CompanyBackgroundName).ActiveInHierarchy);
        // The colours come from the session record either way.
        Assert.Equal(Primary, s.Find<Image>("MenuIcon").Color);
    }

    [Fact]
    public void Image_paths_are_escaped_segment_by_segment_and_placed_where_they_belong()
    {
        using var s = new BrandingScene(new Company(Logo: "logos/acme foods #1?.png", Background: "/backgrounds/../bg.png"), firstTime: false);
        s.Host.RunFrames(2);

        var paths = s.Backend.Requests.Select(r => r.RawPath).ToArray();
        Assert.Contains("/logos/acme%20foods%20%231%3F.png", paths);
        // A ".." segment is sent as a name, never as a step up out of the files base.
        Assert.Contains("/backgrounds/%2E%2E/bg.png", paths);
        Assert.Contains(s.Host.LogLines, l => l.EndsWith("Changing Logo = http://files.vexa.test/logos/acme%20foods%20%231%3F.png"));
        Assert.Equal(4, s.Logo.Texture!.Width);
        var background = s.Find<RawImage>(MainScene.CompanyBackgroundName);
        Assert.Equal(9, background.Texture!.Width);
        Assert.True(background.ActiveInHierarchy);
        // Tall picture, portrait canvas: it covers the width and keeps its shape.
        Assert.Equal(1080, background.Rect.SizeDelta.X, 1);
        Assert.Equal(1920, background.Rect.SizeDelta.Y, 1);
    }

    [Theory]
    [InlineData("", "backgrounds/acme.png", 1)]
    [InlineData("logos/acme.png", null, 1)]
    [InlineData("", "", 0)]
    public void An_empty_image_path_is_not_fetched(string? logo, string? background, int downloads)
    {
        using var s = new BrandingScene(new Company(Logo: logo, Background: background), firstTime: false);
        s.Host.RunFrames(2);
        Assert.Equal(downloads, s.Downloads);
        Assert.Equal(0, s.Backend.Requests.Count(r => r.Path == ""));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(0)]
    public void Failed_downloads_log_their_error_and_leave_the_scene_images(int status)
    {
        using var s = new BrandingScene(firstTime: false, script: b =>
        {
            var reply = status == 0 ? ScriptedReply.Unreachable("Connection refused") : ScriptedReply.WithStatus(status);
            b.On(HttpMethod.Get, "logos/*", reply).On(HttpMethod.Get, "backgrounds/*", reply);
        });
        s.Host.RunFrames(2);

        string error = status == 0 ? "Connection refused" : "HTTP/1.1 404";
        Assert.Equal(2, s.Host.LogLines.Count(l => l.Contains(error)));
        Assert.Null(s.Logo.Texture);
        Assert.False(s.Find<RawImage>(MainScene.CompanyBackgroundName).ActiveInHierarchy);
        // The white tile waits for a picture, so the scene's own mark stays in sight.
        Assert.False(s.Find<Image>(CompanyTemplates.CompanyLogoName).ActiveInHierarchy);
        Assert.Equal(0, s.Host.Requests.Open);
    }

    [Fact]
    public void Each_colour_group_paints_its_own_elements()
    {
        using var s = new BrandingScene();

        var slider = s.Find<Gradient>("UpSlider");
        Assert.Equal((Primary, Secondary), (slider.From, slider.To));
        Assert.Equal(Primary, s.Find<Image>("MenuIcon").Color);
        Assert.Equal(Primary, s.Find<Text>("Counter").Color);
        // An icon on a light face takes the colour in its icon; one on a coloured face in its face.
        var onLight = s.Find<Button>("MicOnLight");
        Assert.Equal((Color.White, Primary), (onLight.Color, onLight.IconColor));
        var onColour = s.Find<Button>("SendOnColour");
        Assert.Equal((Primary, Color.White), (onColour.Color, onColour.IconColor));
        // The third colour goes to the chat backgrounds only, the tutorial's among them.
        Assert.Equal(Third, s.Find<Image>("ChatBackground").Color);
        Assert.Equal(Third, ((Image)s.Templates.TutorialChatBackground!).Color);
        Assert.Equal(Primary, s.Find<Button>(MainScene.TutorialNextName).Color);
        Assert.Equal(1, s.LogCount("Adding Color to UpSlider = #112233 and #445566"));
        Assert.Equal(1, s.LogCount("Adding Color to Menus and Tutorial = #112233"));
        Assert.Equal(1, s.LogCount("Adding Color to Chat Objects = #112233"));
        Assert.Equal(1, s.LogCount("Adding Color to ChatBackground = #778899"));
    }

    [Fact]
    public void A_colour_that_does_not_parse_leaves_the_elements_their_own_colour_and_is_logged_once()
    {
        using var s = new BrandingScene(new Company(Primary: "#12345G", Third: "sky"));
        s.TapNext();

        Assert.Equal(BrandingScene.Own, s.Find<Gradient>("UpSlider").From);
        Assert.Equal(Secondary, s.Find<Gradient>("UpSlider").To);
        Assert.Equal(BrandingScene.Own, s.Find<Image>("MenuIcon").Color);
        Assert.Equal(BrandingScene.Own, s.Find<Button>("MicOnLight").IconColor);
        Assert.Equal(BrandingScene.Own, s.Find<Image>("ChatBackground").Color);
        // Parsed four times by now (gradients, menus, chat objects, a tutorial page): one line each.
        Assert.Equal(1, s.LogCount("\"#12345G\" is not an HTML colour"));
        Assert.Equal(1, s.LogCount("\"sky\" is not an HTML colour"));
    }

    [Fact]
    public void The_main_scene_marks_and_tags_are_found_wherever_they_were_built()
    {
        // The real scene: its header mark, stage, input bar and chat card carry the tags.
        using var fx = new Assistant.MainSceneFixture(beforeStart: h => h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 0));
        Vexa.App.Account.Login.static_companyName = "Acme Foods";
        Vexa.App.Account.Login.static_primaryColor = "#E17055";
        Vexa.App.Account.Login.static_secondaryColor = "#D63031";
        Vexa.App.Account.Login.static_thirdColor = "#FFEAA7";
        fx.Started();

        var templates = fx.Scene.FindComponent<CompanyTemplates>()!;
        Assert.Contains(templates.Upslider, g => g.Name == BrandMark.GradientName);
        Assert.Contains(fx.SendButton, templates.ChatObjects);
        Assert.NotNull(templates.Logo);
        Assert.NotNull(templates.QuestionCount);
        Assert.Equal(Color.FromRgb(0xE1, 0x70, 0x55), fx.SendButton.Color);
    }

    [Fact]
    public void The_microphone_button_gets_the_company_colours_back_after_a_recording()
    {
        Vexa.App.Account.Login.ResetSessionRecord();
        Vexa.App.Account.Login.static_companyName = "Acme Foods";
        Vexa.App.Account.Login.static_primaryColor = "#E17055";
        var backend = new ScriptedBackend();
        backend.OnPost("auth/login", Assistant.MainSceneFixture.LoginReply("tok-1"));
        try
        {
            using var host = HeadlessHost.Create(backend, o =>
            {
                o.Microphone = new Vexa.Platform.Audio.ScriptedMicrophone(1, "Test mic");
                o.Scene(1, "Main", MainScene.Build);
            });
            host.Start(1);
            host.RunFrames(3);
            var mic = (Button)host.ActiveScene!.Canvas.FindDeep(MainScene.MicrophoneButtonName)!;
            var brand = Color.FromRgb(0xE1, 0x70, 0x55);
            var face = mic.Color;
            Assert.Equal(brand, mic.IconColor);

            host.Tap(mic);
            host.RunFrames(2);
            Assert.Equal("send", mic.Icon);
            host.Tap(mic);
            host.RunFrames(2);
            Assert.Equal(("mic", face, brand), (mic.Icon, mic.Color, mic.IconColor));
        }
        finally
        {
            Vexa.App.Account.Login.ResetSessionRecord();
        }
    }

    [Theory]
    [InlineData("logos/a.png", "logos/a.png")]
    [InlineData("/logos/a b.png", "logos/a%20b.png")]
    [InlineData("a/./b/../c", "a/%2E/b/%2E%2E/c")]
    [InlineData("ç/ğ.png", "%C3%A7/%C4%9F.png")]
    public void Paths_keep_their_slashes_and_escape_the_rest(string path, string escaped) =>
        Assert.Equal(escaped, CompanyTemplates.EscapePath(path));

    /// <summary>A company's colours are chosen for their look: on a light one the labels turn dark,
    /// on a dark one white, and text painted in the colour is deepened, so each reads at 4.5:1.</summary>
    [Theory]
    [InlineData("#FDCB6E", "#FFF3C4")] // yellow buttons, cream bubbles
    [InlineData("#A8E6CF", "#2D3436")] // mint buttons, charcoal bubbles
    [InlineData("#6C5CE7", "#A29BFE")] // the default company's own
    public void Labels_on_the_company_colours_read_at_4_5_to_1(string primary, string third)
    {
        using var fx = new Assistant.MainSceneFixture(beforeStart: h => h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1));
        Vexa.App.Account.Login.static_companyName = "Acme Foods";
        Vexa.App.Account.Login.static_primaryColor = primary;
        Vexa.App.Account.Login.static_secondaryColor = primary;
        Vexa.App.Account.Login.static_thirdColor = third;
        fx.Started();
        var templates = fx.Scene.FindComponent<CompanyTemplates>()!;
        fx.Host.RunUntil(() => templates.CurrentPage == 0, 5);
        templates.TutorialSkip();
        fx.Host.RunFor(1);
        fx.Ask("Hello?");
        fx.Host.RunFor(1);

        var painted = fx.Scene.Canvas.SelfAndDescendants().OfType<UIElement>()
            .Where(e => e.Tag is SceneTags.BrandPrimary or SceneTags.BrandThird).ToList();
        Assert.Contains(painted, e => e.Name == "Bubble");
        int labels = 0;
        foreach (var face in painted)
        {
            if (face is Text t)
            {
                var pill = Contrast.Over(Theme.AllowancePill, Theme.Background);
                Assert.True(Contrast.Ratio(t.Color, pill) >= 4.5, $"{t.Name} in {t.Color} on its pill");
                continue;
            }
            if (face is not Image { Color.A: > 0.9f } fill) continue;
            foreach (var label in face.Children.OfType<Text>())
            {
                labels++;
                double ratio = Contrast.Ratio(label.Color, fill.Color);
                Assert.True(ratio >= 4.5, $"{label.Name} on {face.Name}: {ratio:0.00}:1");
            }
        }
        Assert.True(labels > 0);
        // The default company's colours already read: its labels keep the theme's white.
        if (primary == "#6C5CE7") Assert.Equal(Color.White, ((Text)fx.Scene.Canvas.FindDeep(MainScene.TutorialNextName)!.Find("Label")!).Color);
    }
}
