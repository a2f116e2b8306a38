using Vexa.App.Character;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Audio;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.Storage;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Shell;

/// <summary>The settings page on the main scene, with device lists the test controls.</summary>
[Collection("Session")]
public sealed class SettingsPageTests
{
    private sealed class Page : IDisposable
    {
        public readonly MainSceneFixture F;
        public readonly ListedPlaybackDevices Speakers;
        public readonly IMicrophone Mic;
        public HeadlessOptions? Options;

        public Page(IMicrophone? mic = null, ListedPlaybackDevices? speakers = null, Action<HeadlessHost>? before = null, Preferences? prefs = null,
            Action<HeadlessOptions>? options = null, Action<ScriptedBackend>? script = null)
        {
            Mic = mic ?? new ScriptedMicrophone(1, "Built-in", "USB Mic");
            Speakers = speakers ?? new ListedPlaybackDevices("Speakers", "Headphones");
            F = new MainSceneFixture(script, before, o =>
            {
                o.Microphone = Mic;
                o.PlaybackDevices = Speakers;
                if (prefs is not null) o.Preferences = prefs;
                options?.Invoke(o);
                Options = o;
            });
            F.Started();
        }

        public SettingsPage Settings => F.Scene.FindComponent<SettingsPage>()!;
        public UIElement Dialog => (UIElement)F.Scene.Canvas.FindDeep(MainScene.SettingsPageName)!;
        public T Find<T>(string name) where T : UIElement => (T)Dialog.FindDeep(name)!;
        public Button Choice(string group, string label) => Find<Button>(group + ":" + label);
        public bool Checked(string group, string label) => Choice(group, label).Find("Check")!.Active;
        public IEnumerable<string> Notes => Dialog.SelfAndDescendants().OfType<UIElement>()
            .Where(e => e.Name == "Note" && e.ActiveInHierarchy).Select(e => ((Text)e.Find("Text")!).Content);

        public void Open()
        {
            F.Host.HoldKey(Key.LeftControl);
            F.Host.PressKey(Key.Comma, KeyModifiers.Control);
            // A key pressed is seen by the scene in the frame after it.
            F.Host.RunFrames(1);
            F.Host.ReleaseKey(Key.LeftControl);
        }

        public void Escape()
        {
            F.Host.PressKey(Key.Escape);
            F.Host.RunFrames(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void It_opens_from_the_menu_and_with_ctrl_comma_and_closes_with_escape_and_its_button()
    {
        using var p = new Page();
        Assert.False(p.Settings.IsOpen);

        p.F.Host.Tap((UIElement)p.F.Scene.Canvas.FindDeep("MenuButton")!);
        p.F.Host.RunFrames(20);
        p.F.Host.Tap((UIElement)p.F.Scene.Canvas.FindDeep(MainScene.SettingsEntryName)!);
        p.F.Host.RunFrames(2);
        Assert.True(p.Settings.IsOpen);
        Assert.False(p.F.Scene.FindComponent<MenuControl>()!.MenuListBool);

        p.Escape();
        Assert.False(p.Settings.IsOpen);

        p.Open();
        Assert.True(p.Settings.IsOpen);
        p.F.Host.Tap(p.Find<Button>(MainScene.SettingsCloseName));
        Assert.False(p.Settings.IsOpen);
    }

    [Fact]
    public void A_chosen_microphone_is_remembered_and_records_the_next_question()
    {
        using var p = new Page();
        p.Open();
        Assert.True(p.Checked("Microphone", "Built-in"));
        Assert.Equal("Built-in", p.Settings.MeterDevice);

        p.F.Host.Tap(p.Choice("Microphone", "USB Mic"));
        Assert.Equal("USB Mic", p.F.Host.Preferences.GetString(DeviceChoices.MicrophoneKey));
        Assert.True(p.Checked("Microphone", "USB Mic"));
        Assert.False(p.Checked("Microphone", "Built-in"));
        Assert.Equal("USB Mic", p.Settings.MeterDevice);

        p.Escape();
        Assert.False(p.Mic.IsRecording(null));
        p.F.Controller.MicrophoneRecorderStart();
        Assert.True(p.Mic.IsRecording("USB Mic"));
    }

    [Fact]
    public void A_remembered_microphone_that_is_gone_falls_back_to_the_first_and_says_so()
    {
        using var p = new Page(before: h => h.Preferences.SetString(DeviceChoices.MicrophoneKey, "Old Headset"));
        p.Open();
        Assert.Contains("Old Headset is not connected, so Vexa listens with Built-in.", p.Notes);
        Assert.True(p.Checked("Microphone", "Built-in"));

        p.Escape();
        p.F.Controller.MicrophoneRecorderStart();
        Assert.True(p.Mic.IsRecording("Built-in"));
        // Kept for the day it is plugged in again.
        Assert.Equal("Old Headset", p.F.Host.Preferences.GetString(DeviceChoices.MicrophoneKey));
    }

    [Fact]
    public void Without_a_microphone_the_page_says_so_and_the_meter_stays_off()
    {
        using var p = new Page(mic: new NoMicrophone());
        p.Open();
        Assert.Contains(Texts.SettingsNoMicrophone.English, p.Notes);
        Assert.Null(p.Settings.MeterDevice);
        Assert.Equal(0, p.Settings.Level);
    }

    [Fact]
    public void The_level_meter_rises_with_sound_and_falls_back_in_silence()
    {
        var mic = new ScriptedMicrophone(1, "Built-in");
        using var p = new Page(mic: mic);
        p.Open();
        var loud = new float[SettingsPage.MeterRate / 2];
        for (int i = 0; i < loud.Length; i++) loud[i] = 0.3f * MathF.Sin(i * 0.2f);
        mic.Enqueue(loud);
        p.F.Host.RunFor(0.25);
        Assert.True(p.Settings.Level > 0.6f, $"level {p.Settings.Level}");

        p.F.Host.RunFor(1.5);
        Assert.True(p.Settings.Level < 0.05f, $"level {p.Settings.Level}");

        p.Escape();
        Assert.False(mic.IsRecording(null));
    }

    [Fact]
    public void A_chosen_speaker_plays_at_once_and_again_after_a_restart_unless_it_is_unplugged()
    {
        var prefs = new Preferences(null);
        using (var p = new Page(prefs: prefs))
        {
            p.Open();
            Assert.True(p.Checked("Speaker", Texts.SettingsSystemDefault.English));
            p.F.Host.Tap(p.Choice("Speaker", "Headphones"));
            Assert.Equal("Headphones", p.Speakers.Current);
            Assert.True(p.Checked("Speaker", "Headphones"));
        }

        var speakers = new ListedPlaybackDevices("Speakers", "Headphones");
        using (var p = new Page(prefs: prefs, speakers: speakers))
            Assert.Equal("Headphones", speakers.Current);

        var unplugged = new ListedPlaybackDevices("Speakers");
        using (var p = new Page(prefs: prefs, speakers: unplugged))
        {
            Assert.Null(unplugged.Current);
            p.Open();
            Assert.Contains("Headphones is not connected, so Vexa plays to the system default.", p.Notes);
            Assert.True(p.Checked("Speaker", Texts.SettingsSystemDefault.English));
        }
    }

    [Fact]
    public void Volume_and_mute_are_the_ones_of_vexas_voice_and_of_the_stage_button()
    {
        using var p = new Page();
        var voice = p.F.Controller.myAudioSource!;
        var speaker = p.F.Scene.FindComponent<AudioSpeakControl>()!;
        p.Open();
        Assert.Equal("100 %", p.Find<Text>("Value").Content);

        for (int i = 0; i < 3; i++) p.F.Host.Tap(p.Find<Button>("VolumeDown"));
        Assert.Equal(0.7f, voice.volume, 3);
        Assert.Equal(70, p.F.Host.Preferences.GetInt(DeviceChoices.VolumeKey));
        for (int i = 0; i < 5; i++) p.F.Host.Tap(p.Find<Button>("VolumeUp"));
        Assert.Equal("100 %", p.Find<Text>("Value").Content);

        p.F.Host.Tap(p.Find<Toggle>("MuteSwitch"));
        Assert.True(speaker.muteornot);
        Assert.True(voice.mute);

        // The stage's button and the page show the same mute.
        speaker.SpeakerOpenClose(false);
        p.F.Host.RunFrames(1);
        Assert.False(p.Find<Toggle>("MuteSwitch").IsOn);
    }

    [Theory]
    [InlineData(null, 100)]
    [InlineData(40, 40)]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    [InlineData(101, 100)]
    public void A_broken_volume_reads_as_full_and_a_kept_one_applies_at_start(int? stored, int expected)
    {
        using var p = new Page(before: h => { if (stored is { } v) h.Preferences.SetInt(DeviceChoices.VolumeKey, v); });
        Assert.Equal(expected, DeviceChoices.Volume(p.F.Host));
        Assert.Equal(expected / 100f, p.F.Controller.myAudioSource!.volume, 3);
    }

    [Fact]
    public void The_language_choice_switches_the_app_and_the_page()
    {
        using var p = new Page();
        p.Open();
        p.F.Host.Tap(p.Choice("Language", "Türkçe"));
        Assert.Equal(Texts.TurkishTag, p.F.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.Equal(Texts.TurkishTag, p.F.Controller.TranscribeLanguage);
        Assert.True(p.Checked("Language", "Türkçe"));
        Assert.Equal("Ayarlar", ((Text)p.Dialog.FindDeep("Header")!.Find("Title")!).Content);
        Assert.Contains(p.Notes, n => n.StartsWith("Dosyalarınız: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_folder_asks_the_system_and_says_when_it_could_not(bool opens)
    {
        using var p = new Page(options: o => o.DataFolderOpens = opens);
        p.Open();
        // The section is at the foot of the list.
        p.Settings.scroll!.VerticalNormalizedPosition = 0;
        p.F.Host.RunFrames(1);
        p.F.Host.Tap(p.Find<Button>("OpenFolder"));
        Assert.Equal(1, p.Options!.DataFolderOpened);
        Assert.Equal(!opens, p.Notes.Contains(Texts.SettingsFolderFailed.English));
    }

    [Fact]
    public void The_speaker_test_plays_vexas_voice_at_her_volume_and_stops_with_the_page()
    {
        using var p = new Page(before: h => h.Preferences.SetInt(DeviceChoices.VolumeKey, 50));
        p.Open();
        p.F.Host.Tap(p.Find<Button>("Test"));
        Assert.NotNull(p.Settings.TestSound);
        Assert.True(p.Settings.TestSound!.isPlaying);
        Assert.Equal(0.5f, p.Settings.TestSound.volume, 3);
        Assert.True(p.Settings.TestSound.clip!.length <= SettingsPage.TestSeconds + 0.01);
        p.Escape();
        Assert.Null(p.Settings.TestSound);
    }

    public static TheoryData<string, ScriptedReply?, string, bool> Addresses => new()
    {
        { "http://vexa.example:5080/svc/", ScriptedReply.Json("{\"status\":\"ok\"}"), "It answers. Vexa uses it from the next start.", true },
        { "http://vexa.example:5080/svc", ScriptedReply.Json("{\"status\":\"ok\"}"), "It answers. Vexa uses it from the next start.", true },
        { "http://vexa.example:5080/svc/", ScriptedReply.WithStatus(503), "http://vexa.example:5080 did not answer. Check the address and that the service is running.", false },
        { "http://vexa.example:5080/svc/", ScriptedReply.Unreachable(), "http://vexa.example:5080 did not answer. Check the address and that the service is running.", false },
        { "vexa.example/svc", null, Texts.SettingsAddressBad.English, false },
        { "file:///etc/passwd", null, Texts.SettingsAddressBad.English, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Another_service_is_kept_for_the_next_start_only_once_it_answers(string typed, ScriptedReply? health, string said, bool kept)
    {
        using var p = new Page(options: o => o.EmbeddedService = true, script: b => { if (health is not null) b.On(HttpMethod.Get, "svc/health", health); });
        p.Open();
        p.Settings.scroll!.VerticalNormalizedPosition = 0.2f;
        p.F.Host.RunFrames(1);
        Assert.True(p.Checked("Service", Texts.SettingsBuiltIn.English));
        p.F.Host.Tap(p.Choice("Service", Texts.SettingsOther.English));
        var field = p.Find<InputField>("ServiceAddress");
        field.Text = typed;
        p.F.Host.Tap(p.Find<Button>("CheckService"));
        p.F.Host.RunFrames(3);

        Assert.Contains(said, p.Notes);
        Assert.Equal(kept ? [new Uri("http://vexa.example:5080/svc/")] : [], p.Options!.KeptServiceAddresses);
        Assert.True(p.Checked("Service", Texts.SettingsOther.English));

        // Back to the built-in service: what was kept is taken back.
        p.F.Host.Tap(p.Choice("Service", Texts.SettingsBuiltIn.English));
        Assert.Equal(kept ? [new Uri("http://vexa.example:5080/svc/"), null] : [], p.Options!.KeptServiceAddresses);
    }

    [Fact]
    public void Escape_in_the_address_field_only_leaves_the_field()
    {
        using var p = new Page(options: o => o.EmbeddedService = true);
        p.Open();
        p.Settings.scroll!.VerticalNormalizedPosition = 0.2f;
        p.F.Host.RunFrames(1);
        p.F.Host.Tap(p.Choice("Service", Texts.SettingsOther.English));
        p.F.Host.Tap(p.Find<InputField>("ServiceAddress"));
        Assert.NotNull(p.F.Host.Input.Focused);

        p.Escape();
        Assert.Null(p.F.Host.Input.Focused);
        Assert.True(p.Settings.IsOpen);
        p.Escape();
        Assert.False(p.Settings.IsOpen);
    }
}
