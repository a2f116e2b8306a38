using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Chat;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    public const string BrandingName = "CompanyTemplates";
    public const string BackdropName = "CompanyBackdrop";
    public const string CompanyBackgroundName = "CompanyBackground";
    public const string SpeechBubbleName = "SpeechBubble";
    public const string TutorialName = "Tutorial";
    public const string TutorialCardName = "TutorialCard";
    public const string TutorialNextName = "TutorialNext";
    public const string TutorialSkipName = "TutorialSkip";
    public const string TutorialCounterName = "TutorialCounter";

    /// <summary>The window draws canvas children with this tag under Vexa's 3D pass.</summary>
    private const string BackdropTag = "Backdrop";

    /// <summary>
    /// The company's picture behind Vexa, her speech bubble and the tutorial overlay, with the
    /// branding component that paints everything tagged for it when the scene starts.
    /// </summary>
    internal static CompanyTemplates BuildBranding(Scene scene, ChatGPT controller)
    {
        var canvas = scene.Canvas;
        var background = BuildCompanyBackground(canvas);
        var bubble = BuildSpeechBubble(canvas, controller);

        var templates = scene.CreateController(BrandingName).AddComponent<CompanyTemplates>();
        CompanyTemplates.DarkInk = Theme.TextPrimary;
        templates.BackgroundImage = background;
        templates.textwriter = bubble;
        templates.tutorial = controller;
        templates.speechtotextSource = controller.speechtotextSource;
        templates.buildTutorial = () => BuildTutorial(canvas, templates);
        return templates;
    }

    private static RawImage BuildCompanyBackground(UIElement canvas)
    {
        var backdrop = new UIElement(BackdropName) { Tag = BackdropTag, ClipChildren = true }.Under(canvas).Stretch();
        // Right after the scene's own background, so it too is drawn under the 3D pass.
        int index = canvas.Find("Background") is { } own ? own.SiblingIndex + 1 : 0;
        backdrop.SetSiblingIndex(index);
        var picture = new RawImage(CompanyBackgroundName) { Tag = SceneTags.BrandBackground }.Under(backdrop).Stretch().Inactive();
        new Gradient("Veil") { From = Theme.BackdropVeilTop, To = Theme.BackdropVeilBottom }.Under(picture).Stretch();
        return picture;
    }

    /// <summary>The bubble beside Vexa's head that her <see cref="UI_Assistant"/> types into.</summary>
    private static SpeechBubble BuildSpeechBubble(UIElement canvas, ChatGPT controller)
    {
        var root = new VerticalLayout(SpeechBubbleName) { FitContent = true }.Under(canvas);
        root.Rect.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(Theme.SpeechBubbleLeft + Theme.SpeechBubbleWidth, Theme.SpeechBubbleTop),
            new Vector2(Theme.SpeechBubbleWidth, 0));
        var tail = UiKit.Panel(root, "Tail", Theme.SpeechBubble, 8);
        tail.IgnoreLayout = true;
        tail.Rect.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-4, Theme.SpeechTailY), new Vector2(Theme.SpeechTailSize, Theme.SpeechTailSize));
        tail.Rect.RotationZ = 45;
        var frame = new Image(SpeechBubble.MessageName)
        {
            Color = Theme.SpeechBubble,
            CornerRadius = Theme.SpeechBubbleRadius,
            ShadowSize = 22,
            FitHeightToContent = true,
            ContentPadding = Theme.SpeechBubblePadding,
        }.Under(root);
        // Typed first, so it is the first text under the writer (the tutorial empties that one).
        var message = UiKit.Label(frame, SpeechBubble.MessageTextName, "", Theme.SpeechTextSize, Theme.SpeechText).Stretch();
        var sizer = UiKit.Label(frame, SpeechBubble.SizerName, "", Theme.SpeechTextSize, Color.Clear).Stretch();
        message.Wrap = sizer.Wrap = true;

        var speech = root.AddComponent<SpeechBubble>();
        var assistant = root.AddComponent<UI_Assistant>();
        assistant.textwriter = speech;
        // It finds its text when it wakes and types on request; it has nothing to do each frame.
        assistant.Enabled = false;
        speech.assistant = assistant;
        speech.messageText = message;
        speech.sizer = sizer;
        speech.fadeSeconds = Theme.SpeechFadeSeconds;
        controller.displaytext = assistant;
        return speech;
    }

    private static void BuildTutorial(UIElement canvas, CompanyTemplates templates)
    {
        const int pages = CompanyTemplates.Pages;
        // It takes every touch while it is up: only its own Next and Skip answer.
        var root = new UIElement(TutorialName) { RaycastTarget = true }.Under(canvas).Stretch().Inactive();
        var overlay = templates.Node.AddComponent<TutorialOverlay>();
        overlay.templates = templates;

        var shadows = new UIElement[pages];
        var rings = new UIElement[pages];
        overlay.veils = new Image[pages];
        overlay.halos = new Image[pages];
        for (int i = 0; i < pages; i++)
        {
            var shadow = new UIElement("Shadow" + i).Under(root).Stretch().Inactive();
            overlay.veils[i] = UiKit.Panel(shadow, "Veil", Theme.TutorialShade).Stretch();
            overlay.halos[i] = new Image("Halo") { Color = Color.Clear, OutlineColor = Theme.TutorialHalo, OutlineWidth = Theme.TutorialHaloWidth }.Under(shadow).Inactive();
            rings[i] = new Image("Ring") { Color = Color.Clear, OutlineColor = Theme.Primary, OutlineWidth = Theme.TutorialRingWidth }.Under(shadow).Inactive();
            shadows[i] = shadow;
        }

        float width = Canvas.ReferenceWidth - 2 * Theme.TutorialCardMargin;
        var card = UiKit.Panel(root, TutorialCardName, Theme.TutorialCard, Theme.TutorialCardRadius, blocksTouches: true);
        card.ShadowSize = Theme.CardShadow;
        card.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, ((Canvas)canvas).Height - Theme.TutorialCardMargin - Theme.TutorialCardHeight),
            new Vector2(width, Theme.TutorialCardHeight));

        const float pad = 44;
        UiKit.Label(card, "Title", Texts.TutorialTitle, Theme.SmallSize, Theme.TextSecondary, TextAlign.MiddleLeft)
            .TopLeft(pad, 34, 300, 48).Wrap = false;
        var chip = UiKit.Panel(card, "CounterChip", Theme.SurfaceMuted, Theme.Pill).TopLeft(pad + 220, 32, 150, 52);
        var counter = UiKit.Label(chip, TutorialCounterName, "", Theme.CaptionSize, Theme.TextPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();
        counter.Wrap = false;

        var covers = new UIElement[pages];
        float segmentY = 124;
        for (int i = 0; i < pages; i++)
        {
            float x = pad + i * (Theme.TutorialSegmentWidth + Theme.TutorialSegmentGap);
            var segment = UiKit.Panel(card, "Segment" + i, Theme.Primary, Theme.Pill).TopLeft(x, segmentY, Theme.TutorialSegmentWidth, Theme.TutorialSegmentHeight);
            segment.Tag = SceneTags.BrandPrimary;
            covers[i] = UiKit.Panel(segment, "Upcoming", Theme.SurfaceMuted, Theme.Pill).Stretch();
        }

        float by = (Theme.TutorialCardHeight - Theme.TutorialButtonHeight) / 2;
        var next = UiKit.Button(card, TutorialNextName, Texts.TutorialNext.English, fontSize: Theme.BodySize);
        next.Tag = SceneTags.BrandPrimary;
        next.ShadowSize = 16;
        next.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-pad + 8, by), new Vector2(Theme.TutorialNextWidth, Theme.TutorialButtonHeight));
        var skip = UiKit.Button(card, TutorialSkipName, Texts.TutorialSkip, Color.Clear, Theme.TextSecondary, fontSize: Theme.BodySize);
        skip.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-pad + 8 - Theme.TutorialNextWidth - 12, by), new Vector2(Theme.TutorialSkipWidth, Theme.TutorialButtonHeight));
        next.OnClick.AddListener(templates.TutorialNext);
        skip.OnClick.AddListener(templates.TutorialSkip);
        // Return turns the page, Escape skips the rest.
        root.Keys(templates.TutorialSkip, () => next);

        templates.Tutorial = root;
        templates.Shadows = shadows;
        templates.TutorialTopPart = rings;
        templates.TutorialObjects2 = covers[2..];
        templates.TutorialChatBackground = chip;

        overlay.card = card;
        overlay.counterLabel = counter;
        overlay.nextLabel = next.Find<Text>("Label");
        overlay.skipButton = skip;
        overlay.progressCovers = covers;
        overlay.shadeReach = Theme.TutorialShadeReach;
        overlay.holePadding = Theme.TutorialHolePadding;
        overlay.screenInset = Theme.TutorialScreenInset;
        overlay.holeRadius = Theme.TutorialHoleRadius;
        overlay.haloWidth = Theme.TutorialHaloWidth;
        overlay.cardMargin = Theme.TutorialCardMargin;
        overlay.cardGap = Theme.TutorialCardGap;
        overlay.cardMinWidth = Theme.TutorialCardMinWidth;
        overlay.slideSeconds = Theme.TutorialSlideSeconds;
        overlay.shade = Theme.TutorialShade;
        overlay.topLimit = Theme.HeaderHeight;
    }
}
