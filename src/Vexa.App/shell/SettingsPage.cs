using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Character;
using Vexa.App.Scenes;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.Input;
using Vexa.Platform.Logging;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Shell;

/// <summary>
/// The settings page: which microphone (with a live level) and speaker Vexa uses, her voice's
/// volume and mute, the language, her models, and where the app keeps its files. Every choice
/// takes effect at once and is kept in the preferences.
/// </summary>
public sealed class SettingsPage : Component
{
    public const string MeterClipName = "Settings level";
    public const int MeterRate = 16000;
    public const int MeterFrames = 1024;
    public const double TestSeconds = 4;

    // Rows keep their contents this far from the card's edges.
    private const float Edge = 28;

    public ChatGPT? controller;
    public AudioSpeakControl? speaker;
    public MenuControl? menu;
    public ModelCard? models;

    /// <summary>The page's layer, and the list its sections are written into each time it opens.</summary>
    public UIElement? dialog;
    public VerticalLayout? list;
    public ScrollView? scroll;

    // The live parts of the sections, set while they are built.
    public UIElement? meterFill;
    public Text? volumeValue;
    public UIElement? volumeFill;
    public Toggle? muteSwitch;
    public Text? testNote;
    public Text? folderNote;
    public Text? microphoneNote;
    public InputField? addressField;
    public Text? serviceNote;

    private string? _meterDevice;
    private AudioClip? _meterClip;
    private readonly float[] _meterSamples = new float[MeterFrames];
    private AudioSource? _test;

    // What the service block says and holds survives the page being written afresh.
    private bool _otherService, _keptOther;
    private string? _typedAddress;
    private (string Text, Color Color)? _serviceMessage;

    public bool IsOpen => dialog?.ActiveInHierarchy == true;

    /// <summary>The level the meter shows, 0..1 (loudness of the last samples heard).</summary>
    public float Level { get; private set; }

    /// <summary>The microphone the meter listens to, when it does.</summary>
    public string? MeterDevice => _meterDevice;

    protected override void Start()
    {
        // Before the page is first opened: the remembered speaker plays from the first reply on.
        DeviceChoices.ApplySpeaker(Host);
        if (controller?.myAudioSource is { } voice) voice.volume = DeviceChoices.Volume(Host) / 100f;
    }

    public void Open()
    {
        if (dialog is null) return;
        menu?.CloseMenu();
        dialog.SetActive(true);
        Rebuild();
        scroll?.StopMovement();
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1;
    }

    public void Close()
    {
        StopMeter();
        StopTest();
        dialog?.SetActive(false);
    }

    public void OpenClose()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void Update()
    {
        var input = Host.Input;
        bool command = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);
        if (command && input.GetKeyDown(Key.Comma)) OpenClose();
        if (!IsOpen) return;
        ReadMeter();
        if (muteSwitch is not null && speaker is not null && muteSwitch.IsOn != speaker.muteornot) muteSwitch.SetIsOnWithoutNotify(speaker.muteornot);
        if (_test is { isPlaying: false }) StopTest();
    }

    protected override void OnDestroy()
    {
        StopMeter();
        StopTest();
    }

    // ---- microphone ----

    /// <summary>Remembers the microphone (null: the system's default) and listens to it in the meter.</summary>
    public void ChooseMicrophone(string? name)
    {
        DeviceChoices.ChooseMicrophone(Host, name);
        Rebuild();
    }

    private void StartMeter()
    {
        StopMeter();
        // A recording under way has the device; the meter waits for the next opening.
        if (controller?.microphoneRecording == true) return;
        var (device, _) = DeviceChoices.Microphone(Host, Host.Microphone.devices);
        if (device is null) return;
        try
        {
            _meterClip = Host.Microphone.Start(device, true, 1, MeterRate);
            _meterDevice = device;
        }
        catch (Exception e) when (e is InvalidOperationException or UnauthorizedAccessException or IOException)
        {
            Host.Log.Info("The microphone could not be opened for the level meter: " + e.Message);
            if (microphoneNote is not null)
            {
                microphoneNote.Content = Texts.SettingsMicrophoneBusy.In(Host);
                microphoneNote.Parent?.SetActive(true);
            }
        }
    }

    private void StopMeter()
    {
        if (_meterDevice is not null && Host.Microphone.IsRecording(_meterDevice)) Host.Microphone.End(_meterDevice);
        _meterDevice = null;
        _meterClip = null;
        Level = 0;
        SetFill(meterFill, 0);
    }

    private void ReadMeter()
    {
        if (_meterClip is null || _meterDevice is null) return;
        if (!Host.Microphone.IsRecording(_meterDevice))
        {
            // Unplugged, or taken by a recording: the next opening asks again.
            StopMeter();
            return;
        }
        int end = Host.Microphone.GetPosition(_meterDevice);
        int frames = _meterClip.samples;
        int start = ((end - MeterFrames) % frames + frames) % frames;
        // The clip reads round its end, as the looping recording writes.
        _meterClip.GetData(_meterSamples, start);
        double sum = 0;
        foreach (var s in _meterSamples) sum += s * s;
        float rms = (float)Math.Sqrt(sum / MeterFrames);
        // Speech sits around -30..-10 dBFS: a scale in decibels shows it in the middle of the bar.
        float db = rms <= 1e-5f ? -100 : 20 * MathF.Log10(rms);
        float target = Math.Clamp((db + 60) / 60, 0, 1);
        // Up at once, down gently, like any level meter.
        Level = target > Level ? target : Math.Max(target, Level - Time.FrameDeltaTime * 1.5f);
        SetFill(meterFill, Level);
    }

    // ---- speaker and voice ----

    public void ChooseSpeaker(string? name)
    {
        StopTest();
        DeviceChoices.ChooseSpeaker(Host, name);
        Rebuild();
    }

    public void ChangeVolume(int delta) => SetVolume(DeviceChoices.Volume(Host) + delta);

    public void SetVolume(int percent)
    {
        percent = DeviceChoices.SetVolume(Host, percent);
        if (controller?.myAudioSource is { } voice) voice.volume = percent / 100f;
        if (_test is not null) _test.volume = percent / 100f;
        if (volumeValue is not null) volumeValue.Content = percent + " %";
        SetFill(volumeFill, percent / 100f);
    }

    /// <summary>The same mute as the speaker button on the stage.</summary>
    public void SetMute(bool muted) => speaker?.SpeakerOpenClose(muted);

    /// <summary>Plays the start of Vexa's recorded greeting in the current language, at her volume.</summary>
    public void PlayTest()
    {
        StopTest();
        string language = Texts.IsTurkish(Host.Preferences) ? TutorialClips.Turkish : TutorialClips.English;
        AudioClip clip;
        try
        {
            var wav = WavCodec.Read(TutorialClips.PathOf(TutorialClips.DefaultDirectory, language, 0));
            int frames = Math.Min(wav.Frames, (int)(TestSeconds * wav.SampleRate));
            if (frames == 0) throw new InvalidDataException("no samples");
            clip = AudioClip.Create("Settings test", frames, wav.Channels, wav.SampleRate);
            clip.SetData(wav.Samples.AsSpan(0, frames * wav.Channels), 0);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Host.Log.Info("No sample of Vexa's voice to play: " + e.Message);
            if (testNote is not null)
            {
                testNote.Content = Texts.SettingsTestMissing.In(Host);
                testNote.SetActive(true);
            }
            return;
        }
        if (testNote is not null) testNote.SetActive(false);
        _test = Host.Audio.CreateSource("Settings test");
        _test.volume = DeviceChoices.Volume(Host) / 100f;
        _test.clip = clip;
        _test.Play();
    }

    /// <summary>The test sound playing now, if any.</summary>
    public AudioSource? TestSound => _test;

    private void StopTest()
    {
        if (_test is null) return;
        _test.Stop();
        Host.Audio.Remove(_test);
        _test = null;
    }

    // ---- language and files ----

    public void ChooseLanguage(string tag)
    {
        menu?.LanguageListChanger(tag == Texts.TurkishTag ? "tr" : "eng");
        // The page's own sentences are written in the language they were built in.
        Rebuild();
    }

    public void OpenModels()
    {
        Close();
        models?.OpenFromMenu();
    }

    public void OpenDataFolder()
    {
        bool opened = Host.Services.OpenDataFolder();
        if (!opened) Host.Log.Info("The data folder could not be opened");
        folderNote?.Parent?.SetActive(!opened);
    }

    // ---- the sections ----

    /// <summary>Writes the sections afresh: devices come and go between openings.</summary>
    public void Rebuild()
    {
        if (list is null) return;
        StopMeter();
        foreach (var child in list.Children.ToList()) Host.Destroy(child);
        meterFill = volumeFill = null;
        volumeValue = testNote = folderNote = microphoneNote = null;
        muteSwitch = null;

        MicrophoneSection();
        SpeakerSection();
        LanguageSection();
        MindSection();
        AboutSection();
        StartMeter();
    }

    private void MicrophoneSection()
    {
        Title(Texts.SettingsMicrophone, "mic");
        var devices = Host.Microphone.devices;
        var card = Card();
        if (devices.Length == 0)
        {
            Note(card, Texts.SettingsNoMicrophone.In(Host), Theme.TextSecondary);
            return;
        }
        var (device, fellBack) = DeviceChoices.Microphone(Host, devices);
        var chosen = DeviceChoices.ChosenMicrophone(Host);
        foreach (var name in devices)
        {
            string n = name;
            Choice(card, "Microphone", n, n == device, () => ChooseMicrophone(n));
        }
        var note = Note(card, fellBack ? Texts.SettingsMicrophoneMissing.Format(Host, chosen!, device!) : "", Theme.Danger);
        note.Parent?.SetActive(fellBack);
        microphoneNote = note;
        var meter = Row(card, "Level", Theme.Settings.RowHeight);
        var track = UiKit.Panel(meter, "Track", Theme.SurfaceMuted, Theme.Pill)
            .Stretch(Edge, 20, Edge, Theme.Settings.RowHeight - 20 - Theme.Settings.MeterHeight);
        meterFill = Fill(track, Theme.Accent, Theme.Primary);
        UiKit.Label(meter, "Hint", Texts.SettingsLevelHint, Theme.CaptionSize, Theme.TextSecondary, TextAlign.TopLeft)
            .Stretch(Edge, 20 + Theme.Settings.MeterHeight + 8, Edge, 4).Wrap = false;
    }

    private void SpeakerSection()
    {
        Title(Texts.SettingsSpeaker, "speaker");
        var card = Card();
        var names = Host.PlaybackDevices.Names;
        var chosen = DeviceChoices.ChosenSpeaker(Host);
        if (names.Count == 0) Note(card, Texts.SettingsNoSpeaker.In(Host), Theme.TextSecondary);
        else
        {
            var current = Host.PlaybackDevices.Current;
            Choice(card, "Speaker", Texts.SettingsSystemDefault.In(Host), current is null, () => ChooseSpeaker(null));
            foreach (var name in names)
            {
                string n = name;
                Choice(card, "Speaker", n, n == current, () => ChooseSpeaker(n));
            }
            bool missing = chosen is not null && current != chosen;
            var note = Note(card, missing ? Texts.SettingsSpeakerMissing.Format(Host, chosen!) : "", Theme.Danger);
            note.Parent?.SetActive(missing);
        }

        Title(Texts.SettingsVoice, "sparkles");
        var voice = Card();
        var volume = Row(voice, "Volume", Theme.Settings.RowHeight);
        UiKit.Label(volume, "Label", Texts.SettingsVolume, Theme.SmallSize, Theme.TextPrimary, TextAlign.MiddleLeft)
            .Stretch(Edge, 0, 600, 0).Wrap = false;
        // Label, −, the bar, +, and the figure, left to right.
        var down = UiKit.IconButton(volume, "VolumeDown", "minus", Theme.SurfaceMuted, Theme.Primary, 80);
        down.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(80, 80));
        down.OnClick.AddListener(() => ChangeVolume(-DeviceChoices.VolumeStep));
        float h = Theme.Settings.RowHeight, barH = 20;
        var bar = UiKit.Panel(volume, "VolumeBar", Theme.SurfaceMuted, Theme.Pill).Stretch(364, (h - barH) / 2, 264, (h - barH) / 2);
        volumeFill = Fill(bar, Theme.Primary, Theme.Secondary);
        var up = UiKit.IconButton(volume, "VolumeUp", "plus", Theme.SurfaceMuted, Theme.Primary, 80);
        up.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Edge - 136, 0), new Vector2(80, 80));
        up.OnClick.AddListener(() => ChangeVolume(DeviceChoices.VolumeStep));
        volumeValue = UiKit.Label(volume, "Value", "", Theme.SmallSize, Theme.TextPrimary, TextAlign.MiddleRight, FontStyle.Bold);
        volumeValue.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Edge, 0), new Vector2(120, 80));
        volumeValue.Wrap = false;
        SetVolume(DeviceChoices.Volume(Host));

        var mute = Row(voice, "Mute", Theme.Settings.RowHeight);
        UiKit.Label(mute, "Label", Texts.SettingsMute, Theme.SmallSize, Theme.TextPrimary, TextAlign.MiddleLeft)
            .Stretch(Edge, 0, 200, 0).Wrap = false;
        muteSwitch = UiKit.Switch(mute, "MuteSwitch", speaker?.muteornot == true);
        muteSwitch.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Edge, 0), new Vector2(128, 72));
        muteSwitch.OnValueChanged.AddListener(SetMute);

        var test = Row(voice, "TestRow", Theme.Settings.RowHeight);
        var play = UiKit.Button(test, "Test", Texts.SettingsTest.In(Host), Theme.Primary, Theme.TextOnPrimary, fontSize: Theme.SmallSize);
        play.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Edge, 0), new Vector2(240, 88));
        play.Tag = SceneTags.BrandPrimary;
        play.OnClick.AddListener(PlayTest);
        testNote = UiKit.Label(test, "Note", "", Theme.CaptionSize, Theme.Danger, TextAlign.MiddleLeft).Stretch(Edge + 272, 0, Edge, 0);
        testNote.Wrap = true;
        testNote.SetActive(false);
    }

    private void LanguageSection()
    {
        Title(Texts.SettingsLanguage, "globe");
        var card = Card();
        string current = Texts.IsTurkish(Host.Preferences) ? Texts.TurkishTag : Texts.EnglishTag;
        (string Tag, string Name)[] languages = [(Texts.EnglishTag, "English"), (Texts.TurkishTag, "Türkçe")];
        foreach (var (tag, name) in languages)
        {
            string t = tag;
            Choice(card, "Language", name, tag == current, () => ChooseLanguage(t));
        }
    }

    private void MindSection()
    {
        Title(Texts.SettingsMind, "sparkles");
        var card = Card();
        Note(card, Texts.SettingsService.Format(Host, Host.Settings.ApiBaseAddress.GetLeftPart(UriPartial.Authority)), Theme.TextSecondary);
        ServiceChoice(card);
        if (models?.Managed != true)
        {
            Note(card, Texts.SettingsMindUnavailable.In(Host), Theme.TextSecondary);
            return;
        }
        Note(card, Texts.SettingsMindBody.In(Host), Theme.TextSecondary);
        foreach (var part in models.Status?.Parts ?? [])
        {
            string state = part.Present ? Texts.ModelsReady.In(Host) : models.Size(part.SizeBytes);
            Note(card, $"{part.Name} · {part.Licence} · {state}", Theme.TextPrimary);
        }
        var row = Row(card, "ManageRow", Theme.Settings.RowHeight + 8);
        var manage = UiKit.Button(row, "ManageModels", Texts.SettingsMindOpen.In(Host), Theme.Primary, Theme.TextOnPrimary, fontSize: Theme.SmallSize);
        manage.Stretch(Edge, 12, Edge, 12);
        manage.Tag = SceneTags.BrandPrimary;
        manage.OnClick.AddListener(OpenModels);
    }

    /// <summary>The built-in service or another one at an address, checked before it is kept for the next start.</summary>
    private void ServiceChoice(UIElement card)
    {
        bool embedded = Host.Services.EmbeddedService;
        bool other = _otherService || !embedded;
        Choice(card, "Service", Texts.SettingsBuiltIn.In(Host), !other, UseBuiltInService);
        Choice(card, "Service", Texts.SettingsOther.In(Host), other, () =>
        {
            _otherService = true;
            Rebuild();
        });
        if (other)
        {
            var row = Row(card, "AddressRow", Theme.Settings.RowHeight + 16);
            addressField = UiKit.Field(row, "ServiceAddress", "http://localhost:5080/api/", ContentType.Standard);
            addressField.Stretch(Edge, 12, Edge + 300, 12);
            addressField.FontSize = Theme.SmallSize;
            addressField.Text = _typedAddress ?? (embedded ? "" : Host.Settings.ApiBaseAddress.AbsoluteUri);
            addressField.OnValueChanged.AddListener(t => _typedAddress = t);
            addressField.OnSubmit.AddListener(_ => CheckService());
            var check = UiKit.Button(row, "CheckService", Texts.SettingsCheck.In(Host), Theme.Primary, Theme.TextOnPrimary, fontSize: Theme.CaptionSize);
            check.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Edge, 0), new Vector2(280, 88));
            check.Tag = SceneTags.BrandPrimary;
            check.OnClick.AddListener(CheckService);
        }
        serviceNote = Note(card, _serviceMessage?.Text ?? "", _serviceMessage?.Color ?? Theme.TextSecondary);
        serviceNote.Parent?.SetActive(_serviceMessage is not null);
    }

    public void UseBuiltInService()
    {
        _otherService = false;
        _serviceMessage = null;
        // Running another service now, or one was kept for the next start: the built-in one is kept instead.
        if (!Host.Services.EmbeddedService || _keptOther)
        {
            bool kept = Host.Services.KeepServiceAddress(null);
            if (kept) _keptOther = false;
            if (!kept) ShowServiceMessage(Texts.SettingsKeepFailed, Theme.Danger);
            else if (!Host.Services.EmbeddedService) ShowServiceMessage(Texts.SettingsBuiltInKept, Theme.Success);
        }
        Rebuild();
    }

    /// <summary>Asks the address's health check; only an address that answers is kept.</summary>
    public void CheckService()
    {
        var text = (addressField?.Text ?? "").Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            ShowServiceMessage(Texts.SettingsAddressBad, Theme.Danger);
            return;
        }
        if (!address.AbsoluteUri.EndsWith('/')) address = new Uri(address.AbsoluteUri + "/");
        ShowServiceMessage(Texts.SettingsChecking, Theme.TextSecondary);
        StartRoutine(Probe(address));
    }

    private System.Collections.IEnumerator Probe(Uri address)
    {
        using var r = ServiceRequest.Probe(Host, address, "health");
        yield return r.Send();
        if (!r.Succeeded)
        {
            Host.Log.Info($"The service at {address.GetLeftPart(UriPartial.Authority)} did not answer its health check ({r.Error})");
            ShowServiceMessage(Texts.SettingsServiceDown.Format(Host, address.GetLeftPart(UriPartial.Authority)), Theme.Danger);
            yield break;
        }
        bool kept = Host.Services.KeepServiceAddress(address);
        _keptOther |= kept;
        ShowServiceMessage(kept ? Texts.SettingsServiceKept.In(Host) : Texts.SettingsKeepFailed.In(Host), kept ? Theme.Success : Theme.Danger);
    }

    private void ShowServiceMessage(Phrase phrase, Color color) => ShowServiceMessage(phrase.In(Host), color);

    private void ShowServiceMessage(string text, Color color)
    {
        _serviceMessage = (text, color);
        if (serviceNote is null) return;
        serviceNote.Content = text;
        serviceNote.Color = color;
        serviceNote.Parent?.SetActive(true);
    }

    private void AboutSection()
    {
        Title(Texts.SettingsAbout, "info");
        var card = Card();
        Note(card, Texts.SettingsVersion.Format(Host, Host.AppVersion), Theme.TextPrimary);
        Note(card, Texts.SettingsFiles.Format(Host, AppPaths.DataDirectory), Theme.TextSecondary);
        var row = Row(card, "FolderRow", Theme.Settings.RowHeight);
        var open = UiKit.Button(row, "OpenFolder", Texts.SettingsOpenFolder.In(Host), Theme.SurfaceMuted, Theme.Primary, fontSize: Theme.SmallSize);
        open.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Edge, 0), new Vector2(340, 88));
        open.OnClick.AddListener(OpenDataFolder);
        folderNote = Note(card, Texts.SettingsFolderFailed.In(Host), Theme.Danger);
        folderNote.Parent?.SetActive(false);
        Note(card, Texts.SettingsLicences.In(Host), Theme.TextSecondary, 3);
    }

    // ---- building blocks ----

    private void Title(Phrase title, string icon)
    {
        var row = new UIElement("Section-" + title.Key).Under(list!);
        row.Rect.SizeDelta = new Vector2(0, Theme.Settings.SectionTitle);
        var tile = new Button("Icon") { Color = Color.Clear, Icon = icon, IconColor = Theme.Primary, RaycastTarget = false, Tag = SceneTags.BrandPrimary }.Under(row);
        tile.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Edge - 6, -6), new Vector2(60, 60));
        UiKit.Label(row, "Title", title, Theme.SmallSize, Theme.TextPrimary, TextAlign.BottomLeft, FontStyle.Bold).Stretch(Edge + 64, 0, 0, 12).Wrap = false;
    }

    private VerticalLayout Card()
    {
        var card = new VerticalLayout("Card") { PaddingTop = 8, PaddingBottom = 8 }.Under(list!);
        var back = UiKit.Panel(card, "Background", Theme.Surface, Theme.RadiusMedium).Stretch();
        back.IgnoreLayout = true;
        return card;
    }

    private static UIElement Row(UIElement card, string name, float height)
    {
        var row = new UIElement(name).Under(card);
        row.Rect.SizeDelta = new Vector2(0, height);
        return row;
    }

    /// <summary>A row the user picks: its name, and a check on the chosen one.</summary>
    private void Choice(UIElement card, string group, string label, bool chosen, Action pick)
    {
        var button = new Button(group + ":" + label) { Color = Color.Clear, CornerRadius = Theme.RadiusSmall, RaycastTarget = true }.Under(card);
        button.Rect.SizeDelta = new Vector2(0, Theme.Settings.RowHeight);
        var text = UiKit.Label(button, "Label", label, Theme.SmallSize, Theme.TextPrimary, TextAlign.MiddleLeft, chosen ? FontStyle.Bold : FontStyle.Normal)
            .Stretch(Edge, 0, 120, 0);
        text.Wrap = false;
        text.MinFontSize = Theme.CaptionSize - 4;
        var check = new Button("Check") { Color = Color.Clear, Icon = "check", IconColor = Theme.Primary, RaycastTarget = false, Tag = SceneTags.BrandPrimary }.Under(button);
        check.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Edge, 0), new Vector2(60, 60));
        check.SetActive(chosen);
        button.OnClick.AddListener(() => pick());
    }

    private static Text Note(UIElement card, string text, Color color, int lines = 2)
    {
        var row = new UIElement("Note").Under(card);
        row.Rect.SizeDelta = new Vector2(0, Theme.Settings.NoteHeight + (lines - 2) * 40);
        var label = UiKit.Label(row, "Text", text, Theme.CaptionSize, color, TextAlign.MiddleLeft).Stretch(Edge, 8, Edge, 8);
        label.Wrap = true;
        label.MinFontSize = Theme.CaptionSize - 6;
        return label;
    }

    /// <summary>A bar's filled share, anchored to its track so it needs no measuring.</summary>
    private static Gradient Fill(UIElement track, Color from, Color to)
    {
        var fill = new Gradient("Fill") { From = from, To = to, Direction = GradientDirection.Horizontal, CornerRadius = Theme.Pill }.Under(track).Stretch();
        SetFill(fill, 0);
        return fill;
    }

    private static void SetFill(UIElement? fill, float share)
    {
        if (fill is null) return;
        fill.Rect.AnchorMax = new Vector2(Math.Clamp(share, 0, 1), 1);
        fill.SetActive(share > 0.005f);
    }
}
