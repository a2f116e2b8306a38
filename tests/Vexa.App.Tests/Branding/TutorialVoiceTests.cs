using Vexa.App.Assistant;
using Vexa.App.Shell;
using Vexa.Platform.Audio;
using Vexa.Platform.Logging;

namespace Vexa.App.Tests.Branding;

/// <summary>The recorded voice of the tutorial: real speech, of the words the pages show.</summary>
[Collection("Session")]
public class TutorialVoiceTests
{
    public static TheoryData<string, int> Clips()
    {
        var data = new TheoryData<string, int>();
        foreach (var lang in new[] { TutorialClips.English, TutorialClips.Turkish })
            for (int page = 0; page < SceneTags.TutorialPages; page++) data.Add(lang, page);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_page_clip_is_speech_of_the_page_text(string language, int page)
    {
        var phrase = Texts.TutorialPages[page];
        string text = language == TutorialClips.Turkish ? phrase.Turkish : phrase.English;
        var log = new AppLog(new MemoryLogSink());
        var clip = TutorialClips.Load(TutorialClips.DefaultDirectory, language, Enumerable.Repeat(text, page + 1).ToArray(), log)[page];

        Assert.DoesNotContain("silent", clip.name);
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        double rms = Math.Sqrt(samples.Average(v => (double)v * v));
        Assert.True(rms > 0.03, $"RMS {rms:F4}: not speech");
        // Speech has pauses between words: a steady tone or noise would not.
        int quiet = 0, windows = samples.Length / 441;
        for (int w = 0; w < windows; w++)
            if (samples.AsSpan(w * 441, 441).ToArray().Max(Math.Abs) < 0.02f) quiet++;
        Assert.InRange(quiet, 1, windows * 3 / 4);
        // About as long as the words take to say (espeak at 150 words a minute).
        int words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.InRange(clip.length, words * 0.2, words * 0.7 + 1.5);

        // The script writes the words it spoke beside the clip; they must be the page's text.
        var manifest = Path.Combine(SourceAssets(), language, $"page-{page}.txt");
        Assert.Equal(text, File.ReadAllText(manifest));
    }

    [Fact]
    public void In_the_main_scene_Vexa_speaks_the_first_page_with_its_clip_and_holds_the_pose_for_it()
    {
        using var fx = new Assistant.MainSceneFixture(beforeStart: h => h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1));
        fx.Started();
        var templates = fx.Scene.FindComponent<CompanyTemplates>()!;
        var animator = fx.Controller.m_AnimationControl!.chatGptAnimator!;
        var voice = fx.Controller.speechtotextSource!;

        Assert.Equal(1, templates.counter);
        Assert.True(voice.isPlaying);
        Assert.Same(templates.speechtotextClips[0], voice.clip);
        Assert.True(animator.GetBool("speaking"));
        fx.Host.RunFor(voice.clip!.length - 0.2);
        Assert.True(animator.GetBool("speaking"));
        fx.Host.RunFor(0.4);
        Assert.False(animator.GetBool("speaking"));

        // Every page finds its area in the real scene; the entries inside the closed menu point at the menu button.
        var overlay = fx.Scene.FindComponent<TutorialOverlay>()!;
        foreach (var page in new[] { 0, 1, 2, 4, 5, 7 }) Assert.True(overlay.FindArea(page)!.ActiveInHierarchy);
        foreach (var page in new[] { 3, 6 }) Assert.Same(overlay.FindArea(2), overlay.FindArea(page));
    }

    [Fact]
    public void A_page_tapped_past_early_does_not_cut_the_next_page_s_pose_short()
    {
        using var fx = new Assistant.MainSceneFixture(beforeStart: h => h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1));
        fx.Started();
        var templates = fx.Scene.FindComponent<CompanyTemplates>()!;
        var animator = fx.Controller.m_AnimationControl!.chatGptAnimator!;
        float first = templates.speechtotextClips[0]!.length;
        fx.Host.RunFor(first / 2);
        templates.TutorialNext();

        // Past the end of page 0's clip, whose routine then lets go of the pose; page 1 still speaks.
        fx.Host.RunFor(first / 2 + 0.3);
        Assert.True(fx.Controller.speechtotextSource!.isPlaying);
        Assert.True(animator.GetBool("speaking"));
    }

    [Fact]
    public void Skipping_mid_sentence_ends_the_voice_and_the_pose_together()
    {
        using var fx = new Assistant.MainSceneFixture(beforeStart: h => h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1));
        fx.Started();
        fx.Host.RunFor(0.5);
        fx.Scene.FindComponent<CompanyTemplates>()!.TutorialSkip();
        fx.Host.RunFrames(2);
        Assert.False(fx.Controller.speechtotextSource!.isPlaying);
        Assert.False(fx.Controller.m_AnimationControl!.chatGptAnimator!.GetBool("speaking"));
    }

    private static string SourceAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Vexa.App", "assets", "tutorial");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Vexa.App/assets/tutorial is not above " + AppContext.BaseDirectory);
    }
}
