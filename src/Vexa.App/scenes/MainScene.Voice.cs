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
    public const string RecordingStopName = "RecordingStop";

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
    /// The recording panel in the chat card above the input bar. Press and hold the microphone to
    /// talk and let go to send, or tap to start and tap again to send (Space does the same while
    /// the field is empty); the panel's stop control ends the recording for a preview, and its
    /// own controls play, send and discard.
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
        var dot = UiKit.IconButton(effects, RecordingStopName, "stop", Theme.Recording, Theme.TextOnPrimary, c - 28);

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
        var controls = mic.AddComponent(new RecordingControls { controller = controller, mic = mic, parts = parts, effects = effects, timer = timer });
        mic.OnPress.AddListener(() =>
        {
            controller.MicrophonePressed();
            controls.Sync();
        });
        mic.OnRelease.AddListener(() =>
        {
            controller.MicrophoneReleased();
            controls.Sync();
        });
        dot.OnClick.AddListener(() =>
        {
            controller.MicrophoneRecorderStop();
            controls.Sync();
        });
        // On the card: the microphone button steps aside for send while the field holds the typed space.
        card.AddComponent(new SpaceToTalk { controller = controller, field = controller.inputField, mic = mic });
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
        public Text? timer;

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
                // While recording the microphone sends: a tap, or letting go of a hold.
                mic.Icon = recording ? "send" : "mic";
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
            // The time left near the limit is larger, and beats once a second (in colour: a font
            // size that changed every frame would build a new atlas every frame).
            if (timer is not null && controller is not null)
            {
                bool near = _recording && controller.CountingDown;
                float size = near ? Theme.BodySize + 8 : Theme.BodySize;
                if (timer.FontSize != size)
                {
                    timer.FontSize = size;
                    // The time left takes the bars' place: it is what matters now.
                    timer.Rect.SizeDelta = new Vector2(near ? Theme.RecordingCountdownWidth : Theme.RecordingTimerWidth, timer.Rect.SizeDelta.Y);
                    controller.audiovis?.SetActive(!near);
                }
                float beat = near ? 0.55f + 0.45f * MathF.Cos(controller.microphoneTimer * MathF.Tau) : 1f;
                timer.Color = Theme.Recording with { A = Theme.Recording.A * (0.6f + 0.4f * beat) };
            }
        }
    }
}
