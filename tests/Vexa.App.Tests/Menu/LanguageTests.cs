using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.App.Tests.Voice;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Menu;

[Collection("Session")]
public sealed class LanguageTests
{
    private static Text Label(MenuScene m, string entry) => (Text)m.Find<UIElement>(entry).FindDeep("Label")!;

    public static TheoryData<string?, string, string, bool?, string> SceneStarts => new()
    {
        // preference before, preference after, transcription language, Turkish marker (null: left as the scene set it), a label
        { null, "en-US", "en-US", false, "My account" },
        { "en-US", "en-US", "en-US", false, "My account" },
        { "tr-Tr", "tr-Tr", "tr-Tr", true, "Hesabım" },
        // Written by nothing in the app: dropped to the default, which is then shown as chosen.
        { "tr-TR", "en-US", "en-US", false, "My account" },
        { "de-DE", "en-US", "en-US", false, "My account" },
        { "", "en-US", "en-US", false, "My account" },
    };

    [Theory]
    [MemberData(nameof(SceneStarts))]
    public void The_chosen_language_is_kept_across_a_main_scene_start(string? before, string after, string transcription, bool? turkish, string label)
    {
        using var m = new MenuScene(language: before);
        Assert.Equal(after, m.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.Equal(transcription, m.Controller.TranscribeLanguage);
        var markers = m.Menu.LanguageButtons;
        if (turkish is { } tr)
        {
            Assert.Equal(!tr, markers[0].Active);
            Assert.Equal(tr, markers[1].Active);
        }
        else Assert.All(markers, k => Assert.False(k.Active));
        m.OpenMenu();
        Assert.Equal(label, Label(m, "AccountEntry").Content);
        Assert.Equal(LanguageControl.IsTurkish(transcription), m.Voice.m_TurkishButtons!.Color == m.Voice.SelectSprite.Background);
    }

    [Theory]
    [InlineData("eng", "en-US", 0, "Language", "questions left")]
    [InlineData("tr", "tr-Tr", 1, "Dil", "soru hakkı kaldı")]
    public void The_language_list_sets_preference_transcription_markers_and_texts(string code, string tag, int marker, string label, string caption)
    {
        using var m = new MenuScene(language: code == "eng" ? "tr-Tr" : "en-US");
        m.OpenMenu();
        m.Host.Tap(m.Find<Button>(code == "eng" ? "English" : "Türkçe"));
        m.Host.RunFor(0.05);

        Assert.Equal(tag, m.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.Equal(tag, m.Controller.TranscribeLanguage);
        Assert.True(m.Menu.LanguageButtons[marker].Active);
        Assert.False(m.Menu.LanguageButtons[1 - marker].Active);
        Assert.Equal(label, Label(m, "LanguageEntry").Content);
        Assert.Equal(caption, m.Find<Text>("AllowanceCaption").Content);
        // The picker on the stage shows it when opened: voice questions now go out in this language.
        m.Host.Tap(m.Find<Button>("CloseMenu"));
        m.Host.Tap(m.Find<Button>(MainScene.VoiceLanguageButtonName));
        Assert.Equal(marker == 1, m.Voice.m_TurkishButtons!.Color == m.Voice.SelectSprite.Background);
    }

    [Fact]
    public void A_choice_made_in_the_menu_survives_the_next_main_scene()
    {
        using var m = new MenuScene(language: null);
        m.OpenMenu();
        m.Host.Tap(m.Find<Button>("Türkçe"));
        m.Host.Scenes.LoadSceneAsync(1);
        m.Host.RunFrames(3);

        Assert.Equal("tr-Tr", m.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.Equal("tr-Tr", m.Controller.TranscribeLanguage);
        Assert.True(m.Menu.LanguageButtons[1].Active);
        Assert.Equal("soru hakkı kaldı", m.Find<Text>("AllowanceCaption").Content);
        m.OpenMenu();
        Assert.Equal("Hesabım", Label(m, "AccountEntry").Content);
    }

    [Fact]
    public void An_unknown_code_changes_nothing()
    {
        using var m = new MenuScene(language: "tr-Tr");
        m.Menu.LanguageListChanger("de");
        m.Menu.LanguageListChanger("TR");
        Assert.Equal("tr-Tr", m.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.Equal("tr-Tr", m.Controller.TranscribeLanguage);
        Assert.True(m.Menu.LanguageButtons[1].Active);
    }

    [Theory]
    [InlineData("TR", "tr-TR", true)]
    [InlineData("EN", "en-US", false)]
    public void The_stage_picker_sets_only_the_transcription_language(string button, string tag, bool turkish)
    {
        using var m = new MenuScene(language: turkish ? "en-US" : "tr-Tr");
        string preference = m.Host.Preferences.GetString(Texts.LanguageKey);
        var dot = m.Find<Button>(MainScene.VoiceLanguageButtonName);
        var group = m.Voice.m_LanguageButtons!;
        Assert.False(group.Active);
        m.Host.Tap(dot);
        Assert.True(group.Active);

        m.Host.Tap(m.Find<Button>(button));
        m.Host.RunFor(0.05);
        Assert.Equal(tag, m.Controller.TranscribeLanguage);
        Assert.Equal(preference, m.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.Equal(turkish, m.Voice.m_TurkishButtons!.Color == m.Voice.SelectSprite.Background);
        Assert.Equal(!turkish, m.Voice.m_EnglishButtons!.Color == m.Voice.SelectSprite.Background);
        Assert.False(group.Active);

        m.Voice.LanguageChanger("tr-Tr");
        Assert.Equal(tag, m.Controller.TranscribeLanguage);
    }

    [Theory]
    [InlineData(null, "E-mail address")]
    [InlineData("en-US", "E-mail address")]
    [InlineData("tr-Tr", "E-posta adresi")]
    public void Placeholders_follow_the_display_language(string? lang, string expected)
    {
        using var m = new MenuScene(language: lang);
        m.Reset.Open();
        m.Host.RunFor(0.05);
        Assert.Equal(expected, m.Reset.ForgetEmailInput!.Placeholder);
    }

    [Fact]
    public void A_refused_language_shows_the_services_own_words()
    {
        const string refusal = "Speech in this language cannot be recognised on this server; only English is installed. Please type your question.";
        using var v = new VoiceScene(script: b => b.On(HttpMethod.Post, "openAi/transcribe", ScriptedReply.Json(
            $$"""{"status":"error","message":"{{refusal}}","errorCode":"{{ChatGPT.LanguageNotSupported}}"}""", 422)));
        v.Controller.TranscribeLanguage = "tr-Tr";
        v.Record(1);
        v.SendRecording();
        v.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting, refusal], v.Transcript);
    }

    [Fact]
    public void Recording_notices_follow_the_display_language_and_the_log_keeps_English()
    {
        using var v = new VoiceScene(script: b => b.On(HttpMethod.Post, "openAi/transcribe", ScriptedReply.WithStatus(500, "{}")));
        v.Host.Preferences.SetString(Texts.LanguageKey, Texts.TurkishTag);
        v.Record(1);
        v.SendRecording();
        v.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting, Texts.VoiceTranscriptionFailed.Turkish], v.Transcript);
        Assert.Contains(ChatGPT.TranscriptionFailedMessage, v.Host.LogLines);
    }

    [Fact]
    public void The_tier_name_follows_a_language_switch_on_the_menu_chip_and_the_account_panel()
    {
        using var m = new MenuScene("basic");
        m.OpenMenu();
        Assert.Equal("Basic", m.Menu.ProfileMembership!.Content);
        m.Menu.LanguageListChanger("tr");
        m.Host.RunFrames(2);
        Assert.Equal("Temel", m.Menu.ProfileMembership.Content);
        m.Menu.OpenAccountPanel();
        m.Host.RunFrames(2);
        Assert.Equal("Temel", m.Menu.AccInfo[1]!.Content);
        m.Menu.LanguageListChanger("eng");
        Assert.Equal("Basic", m.Menu.AccInfo[1]!.Content);
    }
}
