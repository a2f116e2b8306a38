using Vexa.App.Chat;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Branding;

/// <summary>The first-run tutorial over the tagged stand-ins.</summary>
[Collection("Session")]
public class TutorialTests
{
    private static readonly string[] English =
    [
        "Hello and welcome to Vexa!",
        "You can ask questions and get informative answers by typing or by pressing and holding the microphone icon.",
        "Customize Vexa's features to your liking from this menu section.",
        "Personalize your experience by changing the language and ask questions in the language of your choice.",
        "Customize your guide's appearance in a fun way by changing Vexa's style.",
        "You can have a quieter experience by muting the response and only getting a written answer. You can return the voice answers at any time.",
        "You can see your account details or access the invite, logout and delete account functions from here.",
        "Great! Now you are ready for an experience full of knowledge, creativity and fun. Start your adventure by asking questions to Vexa!",
    ];

    private static readonly Color Primary = Color.FromRgb(0x11, 0x22, 0x33);

    [Fact]
    public void The_eight_pages_are_spoken_in_order_and_the_ninth_call_ends_the_tutorial()
    {
        using var s = new BrandingScene();
        var t = s.Templates;
        var voice = t.speechtotextSource!;
        for (int page = 0; page < 8; page++)
        {
            if (page > 0) s.TapNext();
            Assert.Equal(page + 1, t.counter);
            Assert.Equal(page, t.CurrentPage);
            Assert.Equal([page], t.Shadows.Select((e, i) => (e, i)).Where(x => x.e.Active).Select(x => x.i));
            Assert.Same(t.speechtotextClips[page], voice.clip);
            Assert.True(voice.isPlaying);
            Assert.Equal($"{page + 1} of 8", s.Find<Text>(MainScene.TutorialCounterName).Content);
            // Typed one character at a time, 0.045 s each, into the bubble beside her head.
            s.Host.RunFor(English[page].Length * 0.045 + 0.2);
            Assert.Equal(English[page], s.Bubble.Content);
        }
        Assert.Equal("Let's go", s.Next.Find<Text>("Label")!.Content);
        Assert.False(s.Skip.ActiveInHierarchy);

        s.TapNext();
        Assert.Equal(9, t.counter);
        Assert.False(s.Tutorial.ActiveInHierarchy);
        Assert.All(t.Shadows, e => Assert.False(e.Active));
        Assert.False(voice.isPlaying);
        Assert.Null(voice.clip);
        Assert.Equal("", s.Bubble.Content);
        Assert.True(t.QuestionCount!.ActiveInHierarchy);
        s.Host.RunFor(0.4);
        Assert.Equal(0, s.Find<UIElement>(MainScene.SpeechBubbleName).Alpha);

        // A call after the end would index past the last shadow: it does nothing.
        t.TutorialNext();
        Assert.Equal(9, t.counter);
        Assert.False(s.Tutorial.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_page_area_is_marked_white_and_the_pages_from_the_third_hide_their_objects(int page)
    {
        using var s = new BrandingScene();
        for (int i = 0; i < page; i++) s.TapNext();
        var t = s.Templates;

        for (int i = 0; i < 8; i++)
            Assert.Equal(i == page ? Color.White : Primary, ((Image)t.TutorialTopPart[i]).OutlineColor);
        Assert.Equal(6, t.TutorialObjects2.Length);
        for (int j = 0; j < 6; j++)
            Assert.Equal(j > page - 2, t.TutorialObjects2[j].Active);
    }

    [Fact]
    public void FirstTime_drops_to_0_on_the_first_page_and_leaving_midway_does_not_bring_the_tutorial_back()
    {
        using var s = new BrandingScene();
        Assert.Equal(0, s.Host.Preferences.GetInt(CompanyTemplates.FirstTimeKey, -1));
        Assert.True(s.Tutorial.ActiveInHierarchy);
        Assert.False(s.Templates.QuestionCount!.Active);
        s.TapNext();

        s.Host.Scenes.LoadSceneAsync(0);
        s.Host.RunFrames(2);
        s.Host.Scenes.LoadSceneAsync(1);
        s.Host.RunFrames(2);

        Assert.Null(s.Scene.Canvas.FindDeep(MainScene.TutorialName));
        Assert.Equal(0, s.Templates.counter);
        Assert.True(s.Templates.QuestionCount!.ActiveInHierarchy);
        Assert.False(s.Templates.speechtotextSource!.isPlaying);
    }

    [Fact]
    public void Without_FirstTime_the_tutorial_never_opens()
    {
        using var s = new BrandingScene(firstTime: false);
        // Not even built: a start without the tutorial does not carry its pieces.
        Assert.Null(s.Scene.Canvas.FindDeep(MainScene.TutorialName));
        Assert.Null(s.Templates.Tutorial);
        Assert.True(s.Templates.QuestionCount!.ActiveInHierarchy);
        Assert.Equal(0, s.Templates.counter);
        Assert.False(s.Host.Preferences.HasKey(CompanyTemplates.FirstTimeKey));
    }

    [Fact]
    public void Skip_ends_the_tutorial_from_any_page_as_the_last_Next_does()
    {
        using var s = new BrandingScene();
        s.TapNext();
        s.TapNext();
        s.Host.Tap(s.Skip);
        s.Host.RunFrames(1);

        Assert.Equal(9, s.Templates.counter);
        Assert.False(s.Tutorial.ActiveInHierarchy);
        Assert.Null(s.Templates.speechtotextSource!.clip);
        Assert.True(s.Logo.Active);
        s.Templates.TutorialSkip();
        s.Templates.TutorialNext();
        Assert.Equal(9, s.Templates.counter);
    }

    [Theory]
    // A company of its own: hidden while the tutorial runs, shown at its end.
    [InlineData("Acme Foods", true, false, true)]
    [InlineData("Acme Foods", false, true, true)]
    // The defaults hide it at every start, and the end of the tutorial keeps it hidden.
    [InlineData("Default Company", true, false, false)]
    [InlineData("Corvanta Tech", true, false, false)]
    [InlineData("Default Company", false, false, false)]
    public void The_logo_shows_for_a_company_of_its_own_outside_the_tutorial(string company, bool firstTime, bool atStart, bool atEnd)
    {
        using var s = new BrandingScene(new Company(company), firstTime);
        Assert.Equal(atStart, s.Logo.Active);
        if (firstTime)
        {
            for (int i = 0; i < 8; i++) s.TapNext();
            Assert.False(s.Tutorial.ActiveInHierarchy);
        }
        Assert.Equal(atEnd, s.Logo.Active);
        Assert.Equal(atEnd, s.Find<Image>(CompanyTemplates.CompanyLogoName).Active);
    }

    [Fact]
    public void A_missing_voice_clip_becomes_silence_as_long_as_its_text_takes_to_say_named_in_one_line()
    {
        var empty = Directory.CreateTempSubdirectory("vexa-voices-").FullName;
        try
        {
            using var s = new BrandingScene(voiceDirectory: empty);
            var clips = s.Templates.speechtotextClips;
            for (int page = 0; page < 8; page++)
            {
                var clip = clips[page]!;
                Assert.Equal(TutorialClips.SpokenSeconds(English[page]), clip.length, 2);
                var samples = new float[clip.samples];
                clip.GetData(samples, 0);
                Assert.All(samples, v => Assert.Equal(0f, v));
            }
            Assert.InRange(clips[5]!.length, 8, 12);
            Assert.Single(s.Host.LogLines, l => l.Contains("Tutorial voice clips missing"));
            // The pose still has a length to hold: the silent clip plays on the tutorial source.
            Assert.True(s.Templates.speechtotextSource!.isPlaying);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void The_shade_opens_round_the_page_area_and_a_missing_area_shades_the_page_whole_logging_once()
    {
        using var s = new BrandingScene(missingAreas: [2]);
        var overlay = s.Scene.FindComponent<TutorialOverlay>()!;
        s.Host.RunFrames(2);

        // Page 0: the veil is a ring of shade round a hole over the stage, inside the screen.
        var veil = overlay.veils[0];
        Assert.Equal(Color.Clear, veil.Color);
        Assert.True(veil.OutlineWidth > 1000);
        var ring = (Image)s.Templates.TutorialTopPart[0];
        Assert.True(ring.Active);
        var hole = ring.Rect.World;
        Assert.Equal(150 - Theme.TutorialHolePadding, hole.Y, 1);
        Assert.Equal(Theme.TutorialScreenInset, hole.X, 1);
        Assert.Equal(hole.X - veil.OutlineWidth, veil.Rect.World.X, 1);
        // The card stands at the bottom, clear of the stage.
        var card = s.Find<UIElement>(MainScene.TutorialCardName).Rect.World;
        Assert.True(card.Y > hole.Bottom);

        // Page 1, the input bar low on the screen: the card rises above it.
        s.TapNext();
        s.Host.RunFor(1);
        card = s.Find<UIElement>(MainScene.TutorialCardName).Rect.World;
        Assert.True(card.Bottom < BrandingScene.AreaRects[1].Y, $"card {card} over the input bar");

        s.TapNext();
        s.Host.RunFor(0.5);
        veil = overlay.veils[2];
        Assert.Equal(Theme.TutorialShade, veil.Color);
        Assert.Equal(0, veil.OutlineWidth);
        Assert.Equal(new Rect(0, 0, 1080, 1920), veil.Rect.World);
        Assert.False(s.Templates.TutorialTopPart[2].Active);
        Assert.Single(s.Host.LogLines, l => l.Contains("\"tutorial area 2\""));
        Assert.DoesNotContain(s.Host.LogLines, l => l.Contains("\"tutorial area 0\"") || l.Contains("\"tutorial area 1\""));
    }

    [Fact]
    public void The_overlay_takes_every_touch_but_its_own_controls()
    {
        using var s = new BrandingScene();
        var behind = s.Find<Button>("SendOnColour");
        int clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        s.Host.Tap(behind);
        s.Host.RunFrames(1);
        Assert.Equal(0, clicks);
        Assert.Equal(1, s.Templates.counter);
    }

    [Fact]
    public void The_bubble_takes_the_whole_line_s_size_at_once_and_fades_in()
    {
        using var s = new BrandingScene();
        s.TapNext();
        s.Host.RunFor(0.3);
        var bubble = s.Find<UIElement>(MainScene.SpeechBubbleName);
        Assert.Equal(1, bubble.Alpha);
        Assert.True(s.Bubble.Content.Length is > 0 and < 20);
        Assert.Equal(English[1], s.Find<Text>(SpeechBubble.SizerName).Content);
        float height = bubble.Rect.World.Height;
        s.Host.RunFor(5.5);
        Assert.Equal(English[1], s.Bubble.Content);
        Assert.Equal(height, bubble.Rect.World.Height, 1);
    }
}
