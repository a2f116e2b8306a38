using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Character;
using Vexa.App.Chat;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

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
        // Vexa is drawn from the 3D world into this area; it holds only her stage controls.
        var stage = new UIElement(StageName).Under(canvas).TopLeft(0, Theme.HeaderHeight, Canvas.ReferenceWidth, Theme.StageBottom - Theme.HeaderHeight);

        var controllerNode = scene.CreateController(ControllerName);
        var controller = controllerNode.AddComponent<ChatGPT>();
        var chat = controllerNode.AddComponent<Chat.Chat>();

        var allowance = BuildHeader(canvas);
        var inputBar = BuildChatCard(canvas, chat, out var allowance2);
        var templates = new UIElement("Templates").Under(canvas).Inactive();
        chat.textobjectsag = UserBubbleTemplate(templates);
        chat.textobjectsol = AssistantBubbleTemplate(templates);
        chat.thinkingobject = ThinkingTemplate(templates);
        chat.imageobjectmiddle = PictureTemplate(templates);

        BuildCopyPanel(canvas);
        BuildPopup(canvas);

        var replySource = scene.Host.Audio.CreateSource("Reply");
        var tutorialSource = scene.Host.Audio.CreateSource("Tutorial");
        var speaker = controllerNode.AddComponent<AudioSpeakControl>();
        speaker.vexaAudioSource = replySource;

        controller.inputField = chat.chatbox;
        controller.chat = chat;
        controller.totalQuestionNumber = allowance;
        controller.totalQuestionNumber2 = allowance2;
        controller.myAudioSource = replySource;
        controller.speechtotextSource = tutorialSource;
        controller.audioControl = speaker;
        var vexa = BuildStage(scene, stage, controller, chat, speaker, replySource, tutorialSource);
        var game = controllerNode.AddComponent<GameControl>();
        game.canvas = canvas;
        game.m_VexaGpt = vexa.Root;
        game.m_PlayerArmature = vexa.Rig.TryGetJoint("Hips", out var hips) ? hips : vexa.Rig.Root;
        BuildRecordingPanel(scene, inputBar.Card, controller, speaker, inputBar.Mic);

        // One tap posts the bubble from the field before the controller reads and clears it.
        void Send()
        {
            chat.UserSendMessage();
            controller.SendReply();
        }
        inputBar.Send.OnClick.AddListener(Send);
        inputBar.Field.OnSubmit.AddListener(_ => Send());
        inputBar.Reset.OnClick.AddListener(controller.ResetChatBox);
        BuildMenu(scene, controller);

    }

    /// <summary>Logo, company name and the first allowance label.</summary>
    private static Text BuildHeader(UIElement canvas)
    {
        var header = new UIElement("Header").Under(canvas).TopLeft(0, 0, Canvas.ReferenceWidth, Theme.HeaderHeight);
        MenuButton(header);
        var logo = new Gradient("Logo") { From = Theme.Primary, To = Theme.Secondary, CornerRadius = 40 }.Under(header).TopLeft(Theme.Margin + Theme.Menu.ButtonSize + 8, 35, 80, 80);
        UiKit.Label(logo, "Initial", "V", 46, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();
        var name = UiKit.Label(header, "CompanyName", "Vexa", Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(Theme.Margin + Theme.Menu.ButtonSize + 8 + 104, 35, 340, 80);
        name.Wrap = false;
        var allowance = AllowancePill(header, "Allowance", 460, 84, Theme.SmallSize + 4);
        allowance.ParentElement!.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.Margin, 33), new Vector2(460, 84));
        return allowance;
    }

    /// <summary>A pill with a spark icon, the label the controller writes, and the words for it.</summary>
    private static Text AllowancePill(UIElement parent, string name, float width, float height, float size)
    {
        var pill = UiKit.Panel(parent, name + "Pill", Theme.AllowancePill, Theme.Pill);
        pill.Tag = SceneTags.AllowancePill;
        pill.ShadowSize = 12;
        pill.Rect.SizeDelta = new Vector2(width, height);
        var icon = UiKit.IconButton(pill, name + "Icon", "sparkles", Theme.Primary, Theme.TextOnPrimary, height - 20);
        icon.RaycastTarget = false;
        icon.TopLeft(10, 10, height - 20, height - 20);
        float x = height + 4;
        var label = UiKit.Label(pill, name, "…", size, Theme.Primary, TextAlign.MiddleLeft, FontStyle.Bold).TopLeft(x, 0, 170, height);
        label.Wrap = false;
        var caption = UiKit.Label(pill, name + "Caption", "questions left", size - 8, Theme.TextSecondary, TextAlign.MiddleLeft)
            .TopLeft(x + 170, 0, width - x - 170 - 16, height);
        caption.Wrap = false;
        var badge = pill.AddComponent<AllowanceBadge>();
        badge.label = label;
        badge.caption = caption;
        return label;
    }

    private sealed record InputBar(UIElement Card, InputField Field, Button Send, Button Reset, Button Mic);

    /// <summary>The white card: title and second allowance label, the message list, the input bar.</summary>
    private static InputBar BuildChatCard(UIElement canvas, Chat.Chat chat, out Text allowance2)
    {
        float width = Canvas.ReferenceWidth - 2 * Theme.ChatCardInset;
        float height = Canvas.ReferenceHeight - Theme.ChatCardInset - Theme.ChatCardTop;
        var card = UiKit.Panel(canvas, "ChatCard", Theme.Surface, Theme.RadiusLarge, blocksTouches: true)
            .TopLeft(Theme.ChatCardInset, Theme.ChatCardTop, width, height);
        card.ShadowSize = Theme.CardShadow;
        card.ClipChildren = true;

        UiKit.Label(card, "ChatTitle", "Chat with Vexa", Theme.BodySize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(40, 0, 440, Theme.ChatHeaderHeight).Wrap = false;
        allowance2 = AllowancePill(card, "Allowance2", 400, 68, Theme.CaptionSize + 2);
        allowance2.ParentElement!.Rect.Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-28, Theme.ChatHeaderHeight / 2), new Vector2(400, 68));
        UiKit.Panel(card, "HeaderDivider", Theme.Divider).TopLeft(0, Theme.ChatHeaderHeight, width, 2);

        var scroll = new ScrollView("Messages").Under(card).Stretch(0, Theme.ChatHeaderHeight + 2, 0, Theme.InputBarHeight);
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
        }.Under(card);
        scrollbar.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, Theme.ChatHeaderHeight + 14), new Vector2(Theme.ScrollbarWidth, height - Theme.ChatHeaderHeight - Theme.InputBarHeight - 28));
        scroll.VerticalScrollbar = scrollbar;
        scrollbar.OnValueChanged.AddListener(v => scroll.VerticalNormalizedPosition = v);

        UiKit.Panel(card, "InputDivider", Theme.Divider).TopLeft(0, height - Theme.InputBarHeight, width, 2);
        var inputBar = new UIElement("InputBar").Under(card).TopLeft(0, height - Theme.InputBarHeight, width, Theme.InputBarHeight);
        float s = Theme.InputControlSize, y = (Theme.InputBarHeight - s) / 2, gap = 16;
        var reset = UiKit.IconButton(inputBar, "ResetButton", "refresh", Theme.SurfaceMuted, Theme.Primary, s).TopLeft(24, y, s, s);
        var send = UiKit.IconButton(inputBar, "SendButton", "send", Theme.Primary, Theme.TextOnPrimary, s).TopLeft(width - 24 - s, y, s, s);
        var mic = UiKit.IconButton(inputBar, MicrophoneButtonName, "mic", Theme.SurfaceMuted, Theme.Primary, s).TopLeft(width - 24 - 2 * s - gap, y, s, s);
        float fieldX = 24 + s + gap;
        var field = UiKit.Field(inputBar, "ChatInput", "Ask Vexa anything…").TopLeft(fieldX, y, width - fieldX - 24 - 2 * s - 2 * gap, s);
        field.CornerRadius = Theme.Pill;
        field.Color = Theme.Background;

        chat.container = list;
        chat.scrollinside = scrollbar;
        chat.chatbox = field;
        return new InputBar(card, field, send, reset, mic);
    }

    private static float ListInnerWidth =>
        Canvas.ReferenceWidth - 2 * Theme.ChatCardInset - 2 * Theme.ListPadding;

    private static UIElement UserBubbleTemplate(UIElement templates)
    {
        float cap = ListInnerWidth * (1 - Theme.BubbleWidthShare);
        var row = MessageRow(templates, "UserMessage", 1, new Padding(cap, 0, 0, 0));
        BubbleTail(row, 1, Theme.UserBubble);
        Bubble(row, Theme.UserBubble, Theme.UserBubbleText);
        return row;
    }

    private static UIElement AssistantBubbleTemplate(UIElement templates)
    {
        float cap = ListInnerWidth * (1 - Theme.BubbleWidthShare);
        float avatar = Theme.AvatarSize + Theme.AvatarGap;
        var row = MessageRow(templates, "VexaMessage", 0, new Padding(avatar, 0, Math.Max(0, cap - avatar), 0));
        BubbleTail(row, 0, Theme.AssistantBubble);
        Bubble(row, Theme.AssistantBubble, Theme.AssistantBubbleText);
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
        return row;
    }

    private static void Bubble(UIElement row, Color background, Color foreground)
    {
        var bubble = new Image("Bubble")
        {
            Color = background,
            CornerRadius = Theme.BubbleRadius,
            RaycastTarget = true,
            FitWidthToContent = true,
            FitHeightToContent = true,
            ContentPadding = Theme.BubblePadding,
        }.Under(row).Stretch();
        var text = UiKit.Label(bubble, "Text", "", Theme.MessageTextSize, foreground).Stretch();
        text.Wrap = true;
        bubble.AddComponent<PointDownUpControl>().copyPasteTrigger = row.GetComponent<CopyPasteTrigger>();
        bubble.AddComponent<ClickableLink>().message = text;
    }

    /// <summary>A square with a small radius under the bubble's lower corner on the speaker's side.</summary>
    private static void BubbleTail(UIElement row, float side, Color color)
    {
        var tail = new Image("Tail") { Color = color, CornerRadius = Theme.BubbleTailRadius, IgnoreLayout = true }.Under(row);
        tail.Rect.Place(new Vector2(side, 1), new Vector2(side, 1), Vector2.Zero, new Vector2(Theme.BubbleTailSize, Theme.BubbleTailSize));
    }

    private static void Avatar(UIElement row)
    {
        var avatar = UiKit.IconButton(row, "Avatar", "sparkles", Theme.Primary, Theme.TextOnPrimary, Theme.AvatarSize);
        avatar.RaycastTarget = false;
        avatar.IgnoreLayout = true;
        avatar.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(-Theme.AvatarGap, 0), new Vector2(Theme.AvatarSize, Theme.AvatarSize));
    }

    private static UIElement ThinkingTemplate(UIElement templates)
    {
        float left = Theme.AvatarSize + Theme.AvatarGap;
        var row = new UIElement("Thinking").Under(templates).Inactive();
        row.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(left + Theme.ThinkingWidth, Theme.ThinkingHeight));
        var bubble = UiKit.Panel(row, "Bubble", Theme.AssistantBubble, Theme.BubbleRadius)
            .TopLeft(left, 0, Theme.ThinkingWidth, Theme.ThinkingHeight);
        for (int i = 0; i < 3; i++)
        {
            UiKit.Panel(bubble, ThinkingDots.DotPrefix + i, Theme.ThinkingDot, Theme.ThinkingDotSize / 2)
                .Centered(Theme.ThinkingDotSize, Theme.ThinkingDotSize, (i - 1) * Theme.ThinkingDotSpacing, 0);
        }
        row.AddComponent<ThinkingDots>();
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

    private static void BuildCopyPanel(UIElement canvas)
    {
        var root = new UIElement("CopyPaste") { Tag = CopyPasteTrigger.ControlTag }.Under(canvas).Stretch();
        var control = root.AddComponent<CopyPasteControl>();

        var panel = UiKit.Panel(root, "CopyCancelPanel", Theme.Surface, Theme.RadiusMedium, blocksTouches: true)
            .BottomCenter(Theme.InputBarHeight + 60, 600, 140).Inactive();
        panel.ShadowSize = Theme.CardShadow;
        var copy = UiKit.Button(panel, "CopyButton", "Copy", fontSize: Theme.SmallSize).TopLeft(24, 24, 264, 92);
        var cancel = UiKit.Button(panel, "CancelButton", "Cancel", Theme.SurfaceMuted, Theme.Primary, fontSize: Theme.SmallSize).TopLeft(312, 24, 264, 92);
        copy.OnClick.AddListener(control.CopyTextToClipboard);
        cancel.OnClick.AddListener(control.CopyPanelOpenClose);

        var toast = UiKit.Panel(root, "CopiedToast", Theme.Toast, Theme.Pill).BottomCenter(Theme.InputBarHeight + 230, 280, 84).Inactive();
        UiKit.Label(toast, "Text", "Copied", Theme.SmallSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();

        control.CopyCancelPanel = panel;
        control.copiedToast = toast;
    }

    private static void BuildPopup(UIElement canvas)
    {
        var overlay = UiKit.Panel(canvas, "Popupwindow", Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var window = overlay.AddComponent<Popupwindow>();
        var card = UiKit.Panel(overlay, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(880, 560);
        card.ShadowSize = Theme.CardShadow;
        window.Title = UiKit.Label(card, "Title", "", Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold).TopLeft(56, 56, 680, 80);
        window.Body = UiKit.Label(card, "Body", "", Theme.BodySize, Theme.TextSecondary).TopLeft(56, 156, 768, 220);
        window.Ok = UiKit.Button(card, "Ok", "OK").BottomCenter(48, 360, Theme.ButtonHeight);
        window.Close = UiKit.IconButton(card, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, 88);
        window.Close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 32), new Vector2(88, 88));
        window.Ok.OnClick.AddListener(window.CloseWindow);
        window.Close.OnClick.AddListener(window.CloseWindow);
    }
}
