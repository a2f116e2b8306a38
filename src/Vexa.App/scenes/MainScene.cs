using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Character;
using Vexa.App.Chat;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Scenes;

/// <summary>Scene 1: Vexa's stage on top, the chat card under it, the input bar at the bottom.</summary>
public static partial class MainScene
{
    public const string ControllerName = "ChatGPT";
    public const string CharacterName = "Vexa";
    public const string StageName = "CharacterStage";

    public static void Build(Scene scene)
    {
        var canvas = scene.Canvas;
        new Gradient("Background") { From = Theme.Background, To = Theme.BackgroundDeep }.Under(canvas).Stretch();
        // Vexa is drawn from the 3D world into this area; it holds only her stage controls and grows
        // as the chat panel slides down.
        var stage = new UIElement(StageName) { Tag = SceneTags.TutorialArea(0) }.Under(canvas)
            .TopLeft(0, Theme.HeaderHeight, Canvas.ReferenceWidth, Theme.StageBottom - Theme.HeaderHeight);

        var controllerNode = scene.CreateController(ControllerName);
        var controller = controllerNode.AddComponent<ChatGPT>();
        var chat = controllerNode.AddComponent<Chat.Chat>();

        var allowance = BuildHeader(canvas);
        var panel = BuildChatPanel(canvas, chat);
        BuildTemplates(canvas, chat);
        BuildCopyPanel(canvas, chat);
        BuildPopup(canvas);
        BuildResetConfirm(canvas, chat, controller, panel.Reset);

        var replySource = scene.Host.Audio.CreateSource("Reply");
        var tutorialSource = scene.Host.Audio.CreateSource("Tutorial");
        var speaker = controllerNode.AddComponent<AudioSpeakControl>();
        speaker.vexaAudioSource = replySource;

        controller.inputField = chat.chatbox;
        controller.chat = chat;
        controller.totalQuestionNumber = allowance;
        controller.myAudioSource = replySource;
        controller.speechtotextSource = tutorialSource;
        controller.audioControl = speaker;
        var vexa = BuildStage(scene, stage, controller, chat, speaker, replySource, tutorialSource);
        BuildCamera(controllerNode, vexa.Camera, chat, stage, panel.Root);
        var game = controllerNode.AddComponent<GameControl>();
        game.canvas = canvas;
        game.m_VexaGpt = vexa.Root;
        game.m_PlayerArmature = vexa.Rig.TryGetJoint("Hips", out var hips) ? hips : vexa.Rig.Root;
        BuildRecordingPanel(scene, panel.Root, controller, speaker, panel.Mic);

        // One tap, or one Return, posts the bubble from the field before the controller reads and clears it.
        void Send()
        {
            // "/draw" and nothing to draw: the words stay in the field and a hint says what is missing.
            if (chat.chatbox?.Text.Trim() == ChatGPT.DrawPrefix)
            {
                chat.ShowToast(Texts.DrawNeedsWords.In(scene.Host));
                chat.chatbox.Text = ChatGPT.DrawPrefix + " ";
                chat.chatbox.Select();
                return;
            }
            chat.UserSendMessage();
            controller.SendReply();
        }
        panel.Send.OnClick.AddListener(Send);
        panel.Field.OnSubmit.AddListener(_ =>
        {
            Send();
            chat.OninputfieldSubmit();
        });
        panel.Field.OnFocusChanged.AddListener(focused => { if (focused) chat.ChatInsideScroll(); });
        panel.Down.OnClick.AddListener(() => chat.chatbox?.DeactivateInputField());
        panel.Toggle.OnClick.AddListener(chat.TogglePanel);
        BuildMenu(scene, controller);
        BuildRewards(scene, controller, chat);
        BuildBranding(scene, controller);
        BuildModelCard(scene, controller);
        BuildSettings(scene, controller, speaker);
    }

    /// <summary>Logo, company name and the first allowance label.</summary>
    private static Text BuildHeader(UIElement canvas)
    {
        var header = new UIElement("Header").Under(canvas);
        header.Rect.StretchWidth(0, Theme.HeaderHeight);
        MenuButton(header);
        BrandMark.Build(header, "Logo", 80).TopLeft(Theme.Margin + Theme.Menu.ButtonSize + 8, 35, 80, 80);
        var name = UiKit.Label(header, "CompanyName", "Vexa", Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(Theme.Margin + Theme.Menu.ButtonSize + 8 + 104, 35, 340, 80);
        name.Wrap = false;
        var allowance = AllowancePill(header, "Allowance", 460, 84, Theme.AllowanceNumberSize, Theme.AllowanceWordsSize);
        allowance.ParentElement!.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.Margin, 33), new Vector2(460, 84));
        return allowance;
    }

    /// <summary>
    /// A pill with a spark icon, the label the controller writes, and the words for it right after
    /// the number; the pill's badge fits its width to them.
    /// </summary>
    private static Text AllowancePill(UIElement parent, string name, float width, float height, float size, float wordsSize, float labelWidth = 170)
    {
        var pill = UiKit.Panel(parent, name + "Pill", Theme.AllowancePill, Theme.Pill);
        pill.Tag = SceneTags.AllowancePill;
        pill.ShadowSize = 12;
        pill.Rect.SizeDelta = new Vector2(width, height);
        var icon = UiKit.IconButton(pill, name + "Icon", "sparkles", Theme.Primary, Theme.TextOnPrimary, height - 20);
        icon.Tag = SceneTags.BrandPrimary;
        icon.RaycastTarget = false;
        icon.TopLeft(10, 10, height - 20, height - 20);
        float x = height + 4;
        var label = UiKit.Label(pill, name, "…", size, Theme.Primary, TextAlign.MiddleLeft, FontStyle.Bold).TopLeft(x, 0, labelWidth, height);
        label.Wrap = false;
        label.Tag = SceneTags.BrandPrimary;
        var caption = UiKit.Label(pill, name + "Caption", Texts.ChatQuestionsLeft.English, wordsSize, Theme.TextSecondary, TextAlign.MiddleLeft)
            .TopLeft(x + labelWidth, 0, width - x - labelWidth - 16, height);
        caption.Wrap = false;
        var badge = pill.AddComponent<AllowanceBadge>();
        badge.label = label;
        badge.caption = caption;
        badge.pill = pill;
        badge.labelLeft = x;
        return label;
    }

    private sealed record ChatPanel(UIElement Root, InputField Field, Button Send, Button Mic, Button Down, Button Reset, Button Toggle);

    /// <summary>
    /// The panel that slides over Vexa: its header (handle, title, reset and up/down controls; the
    /// allowance is shown once, in the window's header) drags it, the message list or the recording area fills it, and the input bar
    /// stays at its foot.
    /// </summary>
    private static ChatPanel BuildChatPanel(UIElement canvas, Chat.Chat chat)
    {
        float width = Canvas.ReferenceWidth - 2 * Theme.ChatCardInset;
        var root = new UIElement("ChatCard") { Tag = SceneTags.TutorialArea(7), ClipChildren = true }.Under(canvas)
            .TopLeft(Theme.ChatCardInset, Theme.ChatCardTop, width, Theme.ChatPanelBottom - Theme.ChatCardTop);
        var background = UiKit.Panel(root, "ChatBackground", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Stretch();
        background.ShadowSize = Theme.CardShadow;

        var header = BuildPanelHeader(root, chat, out var reset, out var toggle);
        UiKit.Panel(root, "HeaderDivider", Theme.Divider).Rect.StretchWidth(Theme.ChatPanelHeaderHeight, 2);

        // Clipped: with the panel down the area has no height, and nothing of the list may show.
        var area = new UIElement("ChatArea") { ClipChildren = true }.Under(root).Stretch(0, Theme.ChatPanelHeaderHeight + 2, 0, Theme.InputBarHeight);
        var scroll = new ScrollView("Messages").Under(area).Stretch();
        // the answer being written grows its bubble every few frames: the newest line stays in view
        scroll.StickToEnd = true;
        var list = (VerticalLayout)scroll.Content;
        list.Name = "MessageList";
        list.ControlChildWidth = false;
        list.Spacing = Theme.MessageSpacing;
        list.PaddingTop = list.PaddingBottom = Theme.ListPadding;
        list.PaddingLeft = list.PaddingRight = Theme.ListPadding;
        var scrollbar = new Scrollbar("MessagesScrollbar")
        {
            Direction = ScrollbarDirection.BottomToTop,
            Color = Color.Clear,
            HandleColor = Theme.Divider,
            RaycastTarget = true,
        }.Under(area);
        scrollbar.Rect.AnchorMin = new Vector2(1, 0);
        scrollbar.Rect.AnchorMax = new Vector2(1, 1);
        scrollbar.Rect.Pivot = new Vector2(1, 0.5f);
        scrollbar.Rect.AnchoredPosition = new Vector2(-8, 0);
        scrollbar.Rect.SizeDelta = new Vector2(Theme.ScrollbarWidth, -28);
        scroll.VerticalScrollbar = scrollbar;
        scrollbar.OnValueChanged.AddListener(v => scroll.VerticalNormalizedPosition = v);

        var recording = BuildRecordingArea(root);

        var bar = BuildInputBar(root, chat, width, out var field, out var send, out var mic, out var down);

        // The outer scroll is a value, not a drawn bar: the header drags it and the panel follows it.
        var outer = new Scrollbar("PanelScroll") { Size = 1, Color = Color.Clear, RaycastTarget = false }.Under(root).Inactive();
        outer.SetValueWithoutNotify(1);

        chat.container = list;
        chat.scrollinside = scrollbar;
        chat.chatbox = field;
        chat.scroll = outer;
        chat.chat = area;
        chat.Audioeffects = recording;
        chat.allchatbox = bar;
        chat.FakeUpSlider = header.Find<UIElement>("HandleGlow");
        chat.SendButton = send;
        chat.MicrophoneSendButton = mic;
        chat.DownButton = down;
        chat.ResetButton = reset;
        FollowPanelEnd(toggle, outer);
        return new ChatPanel(root, field, send, mic, down, reset, toggle);
    }

    private static UIElement BuildPanelHeader(UIElement root, Chat.Chat chat, out Button reset, out Button toggle)
    {
        var header = new UIElement("PanelHeader") { RaycastTarget = true }.Under(root);
        header.Rect.StretchWidth(0, Theme.ChatPanelHeaderHeight);
        var handle = header.AddComponent<PanelHandle>();
        handle.chat = chat;
        handle.travel = Theme.ChatPanelDownTop - Theme.ChatCardTop;

        // The grab bar, and over it its glow while the user types (the handle's copy of the original app).
        var grip = UiKit.Panel(header, "Handle", Theme.Secondary, Theme.Pill);
        grip.Tag = SceneTags.BrandPrimary;
        grip.TopCenter((Theme.ChatHandleHeight - Theme.HandleThickness) / 2 + 4, Theme.HandleWidth, Theme.HandleThickness);
        var glow = UiKit.Panel(header, "HandleGlow", Theme.Primary, Theme.Pill).Inactive();
        glow.ShadowSize = 16;
        glow.TopCenter((Theme.ChatHandleHeight - Theme.HandleThickness) / 2 + 4, Theme.HandleWidth + 24, Theme.HandleThickness);
        var rainbow = glow.AddComponent<Rainbow>();
        rainbow.ColorImages = [glow];
        rainbow.colors = Theme.HandleGlowColors;

        float y = Theme.ChatHandleHeight, h = Theme.ChatHeaderHeight, c = Theme.HeaderControlSize;
        var badge = new Gradient("PanelBadge") { From = Theme.Primary, To = Theme.Secondary, CornerRadius = 30, Tag = SceneTags.BrandGradient }
            .Under(header).TopLeft(32, y + (h - 60) / 2, 60, 60);
        var spark = UiKit.IconButton(badge, "Icon", "sparkles", Color.Clear, Theme.TextOnPrimary, 44);
        spark.RaycastTarget = false;
        UiKit.Label(header, "ChatTitle", Texts.ChatTitle, Theme.BodySize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(108, y, 360, h).Wrap = false;

        toggle = UiKit.IconButton(header, "PanelToggle", "chevron-down", Theme.SurfaceMuted, Theme.Primary, c);
        toggle.Tag = SceneTags.BrandPrimary;
        toggle.Rect.Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-28, y + h / 2), new Vector2(c, c));
        reset = UiKit.IconButton(header, "ResetButton", "refresh", Theme.SurfaceMuted, Theme.Primary, c);
        reset.Tag = SceneTags.BrandPrimary;
        reset.Rect.Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-28 - c - 16, y + h / 2), new Vector2(c, c));
        return header;
    }

    /// <summary>What fills the panel while a recording is under way, in place of the chat.</summary>
    private static UIElement BuildRecordingArea(UIElement root)
    {
        var area = new UIElement("RecordingArea").Under(root).Stretch(0, Theme.ChatPanelHeaderHeight + 2, 0, Theme.InputBarHeight).Inactive();
        var ring = UiKit.Panel(area, "ListeningRing", Theme.RecordingGlow, Theme.Pill).TopCenter(64, 220, 220);
        var mic = UiKit.IconButton(ring, "ListeningIcon", "mic", Theme.Recording, Theme.TextOnPrimary, 150);
        mic.RaycastTarget = false;
        UiKit.Label(area, "ListeningText", Texts.ChatListening, Theme.SmallSize + 2, Theme.TextSecondary, TextAlign.TopCenter)
            .TopCenter(320, 760, 140);
        return area;
    }

    private static UIElement BuildInputBar(UIElement root, Chat.Chat chat, float width, out InputField field, out Button send, out Button mic, out Button down)
    {
        UiKit.Panel(root, "InputDivider", Theme.Divider).Rect.StretchWidth(-Theme.InputBarHeight, 2, 1f, 0, 0, 1f);
        var bar = new UIElement("InputBar") { Tag = SceneTags.TutorialArea(1) }.Under(root);
        bar.Rect.StretchWidth(0, Theme.InputBarHeight, 1f, 0, 0, 1f);
        float s = Theme.InputControlSize, y = (Theme.InputBarHeight - s) / 2, gap = 16;
        // Send and the microphone share the last place; the down control stands before it while typing.
        // Placed from the bar's right end, so the bar works at any width the window gives the panel.
        send = UiKit.IconButton(bar, "SendButton", "send", Theme.Primary, Theme.TextOnPrimary, s).Inactive();
        send.Tag = SceneTags.BrandPrimary;
        send.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, y), new Vector2(s, s));
        mic = UiKit.IconButton(bar, MicrophoneButtonName, "mic", Theme.SurfaceMuted, Theme.Primary, s);
        mic.Tag = SceneTags.BrandPrimary;
        mic.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, y), new Vector2(s, s));
        down = UiKit.IconButton(bar, "DownButton", "chevron-down", Theme.SurfaceMuted, Theme.Primary, s).Inactive();
        down.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24 - s - gap, y), new Vector2(s, s));
        field = UiKit.Field(bar, "ChatInput", Texts.ChatPlaceholder.English);
        field.Rect.AnchorMin = Vector2.Zero;
        field.Rect.AnchorMax = new Vector2(1, 0);
        field.Rect.Pivot = Vector2.Zero;
        field.Rect.AnchoredPosition = new Vector2(24, y);
        field.Rect.SizeDelta = new Vector2(-(48 + s + gap), s);
        field.CornerRadius = Theme.Pill;
        field.Color = Theme.Background;
        field.AddComponent(new PlaceholderText { field = field, phrase = Texts.ChatPlaceholder });
        var layout = new InputBarLayout
        {
            field = field, down = down, send = send,
            wide = -(48 + s + gap), narrow = -(48 + 2 * (s + gap)),
            last = -24, beforeLast = -24 - s - gap,
        };
        chat.controlsChanged += layout.Apply;
        return bar;
    }

    /// <summary>Puts Vexa's camera on the viewpoint rails and lets the stage grow with the panel.</summary>
    private static void BuildCamera(Node controllerNode, Camera3D camera, Chat.Chat chat, UIElement stage, UIElement panel)
    {
        var direction = camera.Target - camera.LocalPosition;
        camera.LocalPosition = Theme.CameraFar;
        camera.Target = Theme.CameraFar + direction;
        camera.AddComponent<CameraLookAt>();
        var control = controllerNode.AddComponent<CameraControl>();
        control.m_ChatGptCamera = camera;
        control.farCameraPos = Theme.CameraFar;
        control.closeCameraPos = Theme.CameraClose;
        control.speed = Theme.CameraSpeed;
        control.chatinput = chat.chatbox;
        control.chat = chat;

        var slider = controllerNode.AddComponent<ChatPanelSlider>();
        slider.chat = chat;
        slider.panel = panel;
        slider.stage = stage;
        slider.camera = camera;
        slider.upTop = Theme.ChatCardTop;
        slider.downTop = Theme.ChatPanelDownTop;
        slider.stageTop = Theme.HeaderHeight;
        slider.left = Theme.ChatCardInset;
        slider.width = Canvas.ReferenceWidth - 2 * Theme.ChatCardInset;
        slider.bottom = Theme.ChatPanelBottom;
        var layout = controllerNode.AddComponent<WindowLayout>();
        layout.slider = slider;
        layout.handle = panel.Find<UIElement>("PanelHeader")?.GetComponent<PanelHandle>();
    }

    /// <summary>Keeps a field's placeholder in the display language (checked a few times a second, as it rarely changes).</summary>
    public sealed class PlaceholderText : Component
    {
        public InputField? field;
        public Phrase? phrase;

        private int _steps;

        protected override void Start() => Apply();

        protected override void FixedUpdate()
        {
            if (++_steps % 10 == 0) Apply();
        }

        private void Apply()
        {
            if (field is null || phrase is null) return;
            var wording = phrase.In(Host);
            if (field.Placeholder != wording) field.Placeholder = wording;
        }
    }

    /// <summary>
    /// The down control takes the last place while the field is empty and stands before send once
    /// there is text; the field narrows only when both are there. Applied whenever the chat swaps them.
    /// Widths are what the field gives up of the bar's width, places are offsets from its right end.
    /// </summary>
    public sealed class InputBarLayout
    {
        public InputField? field;
        public UIElement? down;
        public UIElement? send;
        public float wide, narrow, last, beforeLast;

        public void Apply()
        {
            if (field is null || down is null) return;
            bool both = down.Active && send is { Active: true };
            float w = both ? narrow : wide;
            if (field.Rect.SizeDelta.X != w) field.Rect.SizeDelta = field.Rect.SizeDelta with { X = w };
            float x = both ? beforeLast : last;
            var p = down.Rect.AnchoredPosition;
            if (p.X != x) down.Rect.AnchoredPosition = p with { X = x };
        }
    }

    /// <summary>The transcribing row breathes while it waits.</summary>
    public sealed class TranscribingPulse : Component
    {
        private Image? _bubble;

        protected override void Start() => _bubble = Node.FindDeep("Bubble") as Image;

        protected override void Update()
        {
            if (_bubble is null) return;
            float k = 0.5f + 0.5f * MathF.Sin((float)Time.SinceStart * 4f);
            _bubble.Color = Color.Lerp(Theme.TranscribingBubble, Theme.SurfaceMuted, k * 0.6f);
        }
    }

    /// <summary>The panel's up/down control points where a tap would send the panel.</summary>
    private static void FollowPanelEnd(Button toggle, Scrollbar scroll) =>
        scroll.OnValueChanged.AddListener(v => toggle.Icon = v >= 0.5f ? "chevron-down" : "chevron-up");

    private static void BuildTemplates(UIElement canvas, Chat.Chat chat)
    {
        var templates = new UIElement("Templates").Under(canvas).Inactive();
        chat.textobjectsag = UserBubbleTemplate(templates);
        chat.textobjectsol = AssistantBubbleTemplate(templates);
        chat.thinkingobject = ThinkingTemplate(templates);
        chat.imageobjectmiddle = PictureTemplate(templates);
        chat.failureobject = FailureTemplate(templates);
        chat.transcribingobject = TranscribingTemplate(templates);
    }

    private static float ListInnerWidth =>
        Canvas.ReferenceWidth - 2 * Theme.ChatCardInset - 2 * Theme.ListPadding;

    private static UIElement UserBubbleTemplate(UIElement templates)
    {
        float cap = ListInnerWidth * (1 - Theme.BubbleWidthShare);
        var row = MessageRow(templates, "UserMessage", 1, new Padding(cap, 0, 0, 0));
        BubbleTail(row, 1, Theme.UserBubble, SceneTags.BrandPrimary);
        Bubble(row, Theme.UserBubble, Theme.UserBubbleText, Theme.LinkOnPrimary, SceneTags.BrandPrimary);
        return row;
    }

    private static UIElement AssistantBubbleTemplate(UIElement templates)
    {
        float cap = ListInnerWidth * (1 - Theme.BubbleWidthShare);
        float avatar = Theme.AvatarSize + Theme.AvatarGap;
        var row = MessageRow(templates, "VexaMessage", 0, new Padding(avatar, 0, Math.Max(0, cap - avatar), 0));
        BubbleTail(row, 0, Theme.AssistantBubble, SceneTags.BrandThird);
        Bubble(row, Theme.AssistantBubble, Theme.AssistantBubbleText, Theme.Link, SceneTags.BrandThird);
        Avatar(row);
        return row;
    }

    /// <summary>A row that shrinks to its bubble and sits left (0) or right (1) in the list.</summary>
    private static UIElement MessageRow(UIElement templates, string name, float side, Padding padding)
    {
        var row = new UIElement(name)
        {
            FitWidthToContent = true,
            FitHeightToContent = true,
            ContentPadding = padding,
        }.Under(templates).Inactive();
        row.Rect.Place(new Vector2(side, 0), new Vector2(side, 0), Vector2.Zero, new Vector2(0, 0));
        row.AddComponent<CopyPasteTrigger>();
        row.AddComponent(new EaseIn { seconds = Theme.EaseInSeconds });
        return row;
    }

    private static void Bubble(UIElement row, Color background, Color foreground, Color link, string tag)
    {
        var bubble = new Image("Bubble")
        {
            Tag = tag,
            Color = background,
            CornerRadius = Theme.BubbleRadius,
            RaycastTarget = true,
            FitWidthToContent = true,
            FitHeightToContent = true,
            ContentPadding = Theme.BubblePadding,
        }.Under(row).Stretch();
        // Answers carry markup (underlined links, bold, colour): the bubble shows it, not its tags.
        var text = new RichLabel("Text") { FontSize = Theme.MessageTextSize, Color = foreground, LinkColor = link, Wrap = true }.Under(bubble).Stretch();
        bubble.AddComponent<PointDownUpControl>().copyPasteTrigger = row.GetComponent<CopyPasteTrigger>();
        bubble.AddComponent<ClickableLink>().message = text;
    }

    /// <summary>A square with a small radius under the bubble's lower corner on the speaker's side.</summary>
    private static void BubbleTail(UIElement row, float side, Color color, string tag)
    {
        var tail = new Image("Tail") { Color = color, CornerRadius = Theme.BubbleTailRadius, IgnoreLayout = true, Tag = tag }.Under(row);
        tail.Rect.Place(new Vector2(side, 1), new Vector2(side, 1), Vector2.Zero, new Vector2(Theme.BubbleTailSize, Theme.BubbleTailSize));
    }

    private static void Avatar(UIElement row)
    {
        var avatar = UiKit.IconButton(row, "Avatar", "sparkles", Theme.Primary, Theme.TextOnPrimary, Theme.AvatarSize);
        avatar.Tag = SceneTags.BrandPrimary;
        avatar.RaycastTarget = false;
        avatar.IgnoreLayout = true;
        avatar.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(-Theme.AvatarGap, 0), new Vector2(Theme.AvatarSize, Theme.AvatarSize));
    }

    /// <summary>Stands where the answer will: the same avatar, tail and place, so the row does not jump when it comes.</summary>
    private static UIElement ThinkingTemplate(UIElement templates)
    {
        float left = Theme.AvatarSize + Theme.AvatarGap;
        var row = new UIElement("Thinking").Under(templates).Inactive();
        row.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(left + Theme.ThinkingWidth, Theme.ThinkingHeight));
        var tail = new Image("Tail") { Color = Theme.AssistantBubble, CornerRadius = Theme.BubbleTailRadius }.Under(row);
        tail.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(left, 0), new Vector2(Theme.BubbleTailSize, Theme.BubbleTailSize));
        var bubble = UiKit.Panel(row, "Bubble", Theme.AssistantBubble, Theme.BubbleRadius)
            .TopLeft(left, 0, Theme.ThinkingWidth, Theme.ThinkingHeight);
        for (int i = 0; i < 3; i++)
        {
            UiKit.Panel(bubble, ThinkingDots.DotPrefix + i, Theme.ThinkingDot, Theme.ThinkingDotSize / 2)
                .Centered(Theme.ThinkingDotSize, Theme.ThinkingDotSize, (i - 1) * Theme.ThinkingDotSpacing, 0);
        }
        var avatar = UiKit.IconButton(row, "Avatar", "sparkles", Theme.Primary, Theme.TextOnPrimary, Theme.AvatarSize);
        avatar.RaycastTarget = false;
        avatar.TopLeft(0, Theme.ThinkingHeight - Theme.AvatarSize, Theme.AvatarSize, Theme.AvatarSize);
        row.AddComponent<ThinkingDots>();
        row.AddComponent(new EaseIn { seconds = Theme.EaseInSeconds });
        return row;
    }

    /// <summary>Under a question that got no answer: why, and a control to ask it again.</summary>
    private static UIElement FailureTemplate(UIElement templates)
    {
        var row = new UIElement("FailureNote") { FitHeightToContent = true }.Under(templates).Inactive();
        row.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(Theme.FailureNoteWidth, 0));
        var card = new Image("Card")
        {
            Color = Theme.FailureNote,
            CornerRadius = Theme.RadiusMedium,
            FitHeightToContent = true,
            ContentPadding = new Padding(88, 22, 248, 22),
        }.Under(row).Stretch();
        var text = UiKit.Label(card, "Reason", "", Theme.SmallSize, Theme.FailureText, TextAlign.MiddleLeft).Stretch();
        text.Wrap = true;
        var icon = UiKit.IconButton(card, "Icon", "alert", Color.Clear, Theme.FailureText, 56);
        icon.RaycastTarget = false;
        icon.IgnoreLayout = true;
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(56, 56));
        var retry = UiKit.Button(card, Chat.Chat.RetryName, Texts.Retry, Theme.Surface, Theme.FailureText, fontSize: Theme.CaptionSize);
        retry.IgnoreLayout = true;
        retry.Rect.Place(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(212, 72));
        row.AddComponent(new EaseIn { seconds = Theme.EaseInSeconds });
        return row;
    }

    /// <summary>The user's side while a recording becomes text.</summary>
    private static UIElement TranscribingTemplate(UIElement templates)
    {
        var row = new UIElement("Transcribing") { FitWidthToContent = true, FitHeightToContent = true }.Under(templates).Inactive();
        row.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, Vector2.Zero);
        var bubble = new Image("Bubble")
        {
            Color = Theme.TranscribingBubble,
            CornerRadius = Theme.BubbleRadius,
            FitWidthToContent = true,
            FitHeightToContent = true,
            ContentPadding = new Padding(96, 24, 36, 24),
        }.Under(row).Stretch();
        var label = UiKit.Label(bubble, "Text", Texts.ChatTranscribing, Theme.SmallSize + 2, Theme.Primary, TextAlign.MiddleLeft, FontStyle.Italic).Stretch();
        label.Wrap = false;
        var mic = UiKit.IconButton(bubble, "Icon", "mic", Theme.Primary, Theme.TextOnPrimary, 60);
        mic.RaycastTarget = false;
        mic.IgnoreLayout = true;
        mic.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(60, 60));
        row.AddComponent<TranscribingPulse>();
        row.AddComponent(new EaseIn { seconds = Theme.EaseInSeconds });
        return row;
    }

    private static UIElement PictureTemplate(UIElement templates)
    {
        var row = new UIElement("PictureMessage") { FitHeightToContent = true }.Under(templates).Inactive();
        row.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(Theme.PictureCardWidth, 0));
        var card = new Image("Card")
        {
            Color = Theme.Surface,
            CornerRadius = Theme.RadiusMedium,
            ShadowSize = 18,
            OutlineColor = Theme.Divider,
            OutlineWidth = 2,
            FitHeightToContent = true,
            ContentPadding = Padding.All(20),
        }.Under(row).Stretch();
        var column = new VerticalLayout("Column") { Spacing = 16 }.Under(card).Stretch();
        var picture = new RawImage("Picture") { CornerRadius = Theme.PictureRadius, PreserveAspect = true, RaycastTarget = true }.Under(column);
        picture.Rect.SetHeight(Theme.PictureHeight);
        UiKit.Label(column, "Caption", "", Theme.SmallSize + 2, Theme.TextPrimary, TextAlign.TopCenter);
        var link = new PlainText("Link") { IgnoreLayout = true }.Under(column).Inactive();
        picture.AddComponent<ClickableImage>().link = link;
        return row;
    }

    private static void BuildCopyPanel(UIElement canvas, Chat.Chat chat)
    {
        var root = new UIElement("CopyPaste") { Tag = CopyPasteTrigger.ControlTag }.Under(canvas).Stretch();
        var control = root.AddComponent<CopyPasteControl>();

        // The pointer is a turned square under the panel's edge, in the panel's colour, aimed at the
        // bubble; under the panel, so only its tip shows, with a shadow like the panel's.
        var pointer = UiKit.Panel(root, "CopyPointer", Theme.Surface, 6).Inactive();
        pointer.RaycastTarget = false;
        pointer.ShadowSize = Theme.CardShadow / 2;
        pointer.Rect.RotationZ = 45;
        pointer.OutlineColor = Theme.CopyPanelEdge;
        pointer.OutlineWidth = Theme.CopyPanelEdgeWidth;
        control.pointer = pointer;
        // A thin edge round panel and pointer, so they read as one shape on the white list; a strip in
        // the panel's colour over the panel's edge where the pointer joins it.
        var panel = UiKit.Panel(root, "CopyCancelPanel", Theme.Surface, Theme.RadiusMedium, blocksTouches: true)
            .BottomCenter(Theme.InputBarHeight + 60, 600, 140).Inactive();
        panel.ShadowSize = Theme.CardShadow;
        panel.OutlineColor = Theme.CopyPanelEdge;
        panel.OutlineWidth = Theme.CopyPanelEdgeWidth;
        var join = UiKit.Panel(root, "CopyPointerJoin", Theme.Surface).Inactive();
        join.RaycastTarget = false;
        control.pointerJoin = join;
        control.edgeWidth = Theme.CopyPanelEdgeWidth;
        var copy = UiKit.Button(panel, "CopyButton", Texts.ChatCopy, fontSize: Theme.SmallSize).TopLeft(24, 24, 264, 92);
        var cancel = UiKit.Button(panel, "CancelButton", Texts.Cancel, Theme.SurfaceMuted, Theme.Primary, fontSize: Theme.SmallSize).TopLeft(312, 24, 264, 92);
        copy.OnClick.AddListener(control.CopyTextToClipboard);
        cancel.OnClick.AddListener(control.CopyPanelOpenClose);

        var toast = UiKit.Panel(root, "CopiedToast", Theme.Toast, Theme.Pill).BottomCenter(Theme.InputBarHeight + 230, 280, 84).Inactive();
        UiKit.Label(toast, "Text", Texts.Copied, Theme.SmallSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();

        control.CopyCancelPanel = panel;
        control.copiedToast = toast;
        control.highlight = Theme.CopyHighlight;

        var chatToast = UiKit.Panel(root, "ChatToast", Theme.Toast, Theme.Pill).BottomCenter(Theme.InputBarHeight + 230, 760, 96).Inactive();
        UiKit.Label(chatToast, "Text", "", Theme.SmallSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(24, 0, 24, 0);
        chat.toast = chatToast;
    }

    /// <summary>The question a reset asks before it clears a longer chat.</summary>
    private static void BuildResetConfirm(UIElement canvas, Chat.Chat chat, ChatGPT controller, Button resetButton)
    {
        var overlay = UiKit.Panel(canvas, "ResetConfirm", Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var confirm = overlay.AddComponent<ResetConfirm>();
        var card = UiKit.Panel(overlay, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(880, 500);
        card.ShadowSize = Theme.CardShadow;
        UiKit.Label(card, "Title", Texts.ChatResetTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold).TopLeft(56, 56, 768, 80);
        var body = UiKit.Label(card, "Body", "", Theme.BodySize, Theme.TextSecondary).TopLeft(56, 156, 768, 160);
        var cancel = UiKit.Button(card, "Cancel", Texts.Cancel, Theme.SurfaceMuted, Theme.Primary, fontSize: Theme.SmallSize + 4).TopLeft(56, 352, 372, 100);
        var clear = UiKit.Button(card, "Confirm", Texts.ChatResetConfirm, Theme.Danger, Theme.TextOnPrimary, fontSize: Theme.SmallSize + 4).TopLeft(452, 352, 372, 100);
        overlay.Keys(confirm.Cancel, () => clear);
        confirm.chat = chat;
        confirm.dialog = overlay;
        confirm.body = body;
        confirm.reset = controller.ResetChatBox;
        cancel.OnClick.AddListener(confirm.Cancel);
        clear.OnClick.AddListener(confirm.Confirm);
        resetButton.OnClick.AddListener(confirm.Request);
    }

    private static void BuildPopup(UIElement canvas)
    {
        var overlay = UiKit.Panel(canvas, "Popupwindow", Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var window = overlay.AddComponent<Popupwindow>();
        var card = UiKit.Panel(overlay, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(880, 560);
        card.ShadowSize = Theme.CardShadow;
        window.Title = UiKit.Label(card, "Title", "", Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold).TopLeft(56, 56, 680, 80);
        window.Body = UiKit.Label(card, "Body", "", Theme.BodySize, Theme.TextSecondary).TopLeft(56, 156, 768, 220);
        window.Ok = UiKit.Button(card, "Ok", Texts.Ok).BottomCenter(48, 360, Theme.ButtonHeight);
        window.Close = UiKit.IconButton(card, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, 88);
        window.Close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 32), new Vector2(88, 88));
        overlay.Keys(window.CloseWindow, () => window.Ok);
        window.Ok.OnClick.AddListener(window.CloseWindow);
        window.Close.OnClick.AddListener(window.CloseWindow);
    }
}
