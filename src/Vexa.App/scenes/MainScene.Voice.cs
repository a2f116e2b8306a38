using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Character;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    public const string OutfitButtonName = "OutfitButton";
    public const string SpeakerOnName = "SpeakerOn";
    public const string SpeakerOffName = "SpeakerOff";
    public const string MicrophoneButtonName = "MicrophoneButton";
    public const string MicrophoneTimerName = "MicrophoneTimer";
    public const string RecordingEffectsName = "RecordingEffects";
    public const string MicrophoneNoticeName = "MicrophoneNotice";

    /// <summary>Vexa on the stage, reading the chat field and mouthing both voices, with her outfit and speaker controls.</summary>
    private static VexaCharacter.Handle BuildStage(Scene scene, UIElement stage, ChatGPT controller, Chat.Chat chat,
        AudioSpeakControl speaker, AudioSource reply, AudioSource tutorial)
    {
        var vexa = VexaCharacter.Build(scene, Theme.StageViewport);
        // The stage is wider than her default view: widen the lens a little so her hands stay in it.
        vexa.Camera.FieldOfView = Theme.StageFieldOfView;
        vexa.Camera.Target = vexa.Camera.Target with { Y = Theme.StageLookAtHeight };
        vexa.AnimationControl.inputfield = chat.chatbox;
        vexa.Mouth.voices.Add(reply);
        vexa.Mouth.voices.Add(tutorial);
        controller.m_AnimationControl = vexa.AnimationControl;

        float s = Theme.StageButtonSize;
        // Each button sits in a slot that carries its tutorial area (an element has one tag; the button's is its colour).
        var outfit = StageButton(StageSlot(OutfitButtonName, 0, 4), OutfitButtonName, "sparkles");
        outfit.OnClick.AddListener(vexa.CustomizeVexa.VexaOutfitChanger);

        // Two buttons in one place: the one shown says what the voice is now, and a tap flips it.
        var speakerSlot = StageSlot("Speaker", 1, 5);
        var on = StageButton(speakerSlot, SpeakerOnName, "speaker");
        var off = StageButton(speakerSlot, SpeakerOffName, "speaker-off").Inactive();
        on.OnClick.AddListener(() => speaker.SpeakerOpenClose(true));
        off.OnClick.AddListener(() => speaker.SpeakerOpenClose(false));
        speaker.SpeakerIcons = [on, off];
        return vexa;

        UIElement StageSlot(string name, int row, int tutorialPage)
        {
            var slot = new UIElement(name + "Slot") { Tag = Shell.SceneTags.TutorialArea(tutorialPage) }.Under(stage);
            slot.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.Margin, Theme.Gap + row * (s + Theme.StageButtonGap)), new Vector2(s, s));
            return slot;
        }

        Button StageButton(UIElement slot, string name, string icon)
        {
            var b = UiKit.IconButton(slot, name, icon, Theme.Surface, Theme.Primary, s).Stretch();
            b.ShadowSize = 14;
            b.Tag = Shell.SceneTags.BrandPrimary;
            return b;
        }
    }

    /// <summary>
    /// The recording panel in the chat card above the input bar. The microphone button toggles:
    /// a tap starts recording (the panel opens with its timer running), the next tap stops it and
    /// loads the preview; the panel's own controls play, send and discard.
    /// </summary>
    private static RecordingPanel.Parts BuildRecordingPanel(Scene scene, UIElement card, ChatGPT controller, AudioSpeakControl speaker, Button mic)
    {
        var preview = scene.Host.Audio.CreateSource("Recording preview");
        var parts = RecordingPanel.Build(card, preview, speaker, Theme.RecordingBars);
        var panel = parts.Panel;
        panel.Rect.StretchWidth(-(Theme.InputBarHeight + Theme.RecordingPanelGap), RecordingPanel.Height, 1f, Theme.Gap, Theme.Gap, 1f);
        var strip = parts.Bars[0].ParentElement!;
        strip.Rect.AnchoredPosition = new Vector2(Theme.BarsRestingX, Theme.BarsY);

        float c = Theme.RecordingControlSize;
        var effects = UiKit.Panel(panel, RecordingEffectsName, Theme.RecordingGlow, c / 2).Inactive();
        effects.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.RecordingControlLeft, 0), new Vector2(c, c));
        var dot = UiKit.IconButton(effects, "RecordingDot", "mic", Theme.Recording, Theme.TextOnPrimary, c - 28);
        dot.RaycastTarget = false;

        var timer = UiKit.Label(panel, MicrophoneTimerName, "", Theme.BodySize, Theme.Recording, TextAlign.MiddleLeft, FontStyle.Bold).Inactive();
        timer.Wrap = false;
        timer.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.BarsRestingX, Theme.BarsY), new Vector2(Theme.RecordingTimerWidth, 64));

        // Drawn over the whole panel, so nothing of a recording shows while it explains why there is none.
        var notice = UiKit.Panel(panel, MicrophoneNoticeName, Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Stretch().Inactive();
        var noticeIcon = UiKit.IconButton(notice, "Icon", "mic", Theme.SurfaceMuted, Theme.Danger, 96);
        noticeIcon.RaycastTarget = false;
        noticeIcon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.RecordingControlLeft, 0), new Vector2(96, 96));
        var noticeText = UiKit.Label(notice, "Text", "", Theme.SmallSize, Theme.TextPrimary, TextAlign.MiddleLeft).Stretch(Theme.RecordingControlLeft + 96 + Theme.Gap, 0, 150, 0);
        noticeText.Wrap = true;
        var close = UiKit.IconButton(notice, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, 88);
        close.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.RecordingControlLeft, 0), new Vector2(88, 88));
        close.OnClick.AddListener(controller.DismissMicrophoneNotice);
        notice.Keys(controller.DismissMicrophoneNotice, () => close, holdsTab: false);

        panel.SetActive(false);

        controller.microphoneTimerGO = panel;
        controller.microphoneTimerText = timer;
        controller.SendButton = parts.SendButton;
        controller.TrashButton = parts.TrashButton;
        controller.visualizer = parts.Visualizer;
        controller.audioeffects = effects;
        controller.audiovis = strip;
        controller.audiovisRecordingPosition = new Vector2(Theme.BarsRecordingX, Theme.BarsY);
        controller.audiovisRestingPosition = new Vector2(Theme.BarsRestingX, Theme.BarsY);
        controller.microphoneNotice = notice;
        controller.microphoneNoticeText = noticeText;

        parts.PlayButton.OnClick.AddListener(controller.VideoClipTimeSend);
        parts.SendButton.OnClick.AddListener(controller.MicrophoneSendMessage);
        parts.TrashButton.OnClick.AddListener(controller.TrashtheClip);

        // On the button, not the panel: sending and discarding hide the panel, and its components with it.
        var controls = mic.AddComponent(new RecordingControls { controller = controller, mic = mic, parts = parts, effects = effects });
        mic.OnClick.AddListener(() =>
        {
            if (controller.microphoneRecording) controller.MicrophoneRecorderStop();
            else controller.MicrophoneRecorderStart();
            controls.Sync();
        });
        return parts;
    }

    /// <summary>
    /// Keeps the controls in step with the recorder, however it stopped (the microphone button,
    /// send or discard): the microphone button turns into a red stop button while recording, and
    /// the preview's play control is hidden until there is something to play.
    /// </summary>
    public sealed class RecordingControls : Component
    {
        public ChatGPT? controller;
        public Button? mic;
        public RecordingPanel.Parts? parts;
        public Image? effects;

        private bool _recording;
        private Color _restColor, _restIconColor;

        public void Sync()
        {
            if (controller is null || parts is null) return;
            bool recording = controller.microphoneRecording;
            if (recording == _recording) return;
            _recording = recording;
            if (mic is not null)
            {
                // Back to the colours it had before (the company's, once the branding painted it).
                if (recording) (_restColor, _restIconColor) = (mic.Color, mic.IconColor);
                mic.Icon = recording ? "stop" : "mic";
                mic.Color = recording ? Theme.Recording : _restColor;
                mic.IconColor = recording ? Theme.TextOnPrimary : _restIconColor;
            }
            parts.PlayButton.SetActive(!recording);
            parts.StopButton.SetActive(false);
            parts.TimerAll.SetActive(false);
        }

        protected override void Update()
        {
            Sync();
            // The glow round the recording dot breathes while the microphone listens.
            if (_recording && effects is not null)
            {
                float breath = 0.5f + 0.5f * MathF.Sin((float)Time.SinceStart * 5f);
                var glow = Theme.RecordingGlow;
                effects.Color = glow with { A = glow.A * (0.5f + breath) };
            }
        }
    }
}
