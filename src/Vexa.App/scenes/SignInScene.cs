using System.Numerics;
using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>
/// Scene 0: the version gate and the sign-in pages. It opens on the loading screen while the gate
/// asks for the minimum version; the gate then shows the update panel or hands over to sign-in.
/// </summary>
public static partial class SignInScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.Canvas;
        new Gradient("Background") { From = Theme.Background, To = Theme.BackgroundDeep }.Under(canvas).Stretch();
        BuildGlows(canvas);
        // The mark and the cards keep the reference height in a column centred in the window; the
        // background and the full-screen layers cover the whole window.
        var column = new UIElement("Column").Under(canvas);
        column.Rect.AnchorMin = new Vector2(0, 0.5f);
        column.Rect.AnchorMax = new Vector2(1, 0.5f);
        column.Rect.SizeDelta = new Vector2(0, Canvas.ReferenceHeight);
        BuildHeader(column);

        var controller = scene.CreateController("SignIn");
        var login = controller.AddComponent<Login>();
        var gate = controller.AddComponent<GetVersion>();
        controller.AddComponent<FirebaseSettings>();

        BuildMenu(column, login);
        BuildLoadingScreen(canvas, login);
        login.TermOfUse = BuildLegalPanel(canvas, "TermOfUse", Texts.TermsOfUse, Texts.TermsSections, login.TermOfUseFonc);
        login.PrivacyPolicy = BuildLegalPanel(canvas, "PrivacyPolicy", Texts.PrivacyPolicy, Texts.PrivacySections, login.PrivacyPolicyFonc);
        var pages = new Pages(login.LoginPart!);
        BuildRegistration(scene.Host, controller, login, pages);
        BuildRecovery(scene.Host, controller, login, pages);
        BuildHoverStyles(controller, login, pages);
        BuildUpdatePanel(canvas, gate);
        BuildUndecidedPanel(canvas, gate);

        gate.login = login;
        gate.waitingScreen = login.LoadingScreen;
        gate.waitingCaption = login.LoadingCaption;

        // Waiting for the gate: nothing to touch until it decides.
        login.Menu.SetActive(false);
        login.LoadingScreen.SetActive(true);
        if (login.LoadingCaption is not null) login.LoadingCaption.Content = GetVersion.Checking;

        var version = UiKit.Label(canvas, "Version", Texts.VersionLine.Format(scene.Host, scene.Host.AppVersion), Theme.CaptionSize,
                Theme.TextSecondary, TextAlign.MiddleCenter)
            .BottomCenter(Theme.SignIn.VersionBottom, 600, Theme.SignIn.VersionHeight);
        var versionWording = UiKit.Translate(version, Texts.VersionLine);
        versionWording.Eng = string.Format(Texts.VersionLine.English, scene.Host.AppVersion);
        versionWording.Tr = string.Format(Texts.VersionLine.Turkish, scene.Host.AppVersion);
        version.SetAsLastSibling();
    }

    private static void BuildGlows(UIElement canvas)
    {
        const float top = Theme.SignIn.GlowTopSize, bottom = Theme.SignIn.GlowBottomSize;
        UiKit.Panel(canvas, "GlowTop", Theme.SignIn.GlowTop, top / 2).TopLeft(-top * 0.3f, -top * 0.35f, top, top);
        var glow = UiKit.Panel(canvas, "GlowBottom", Theme.SignIn.GlowBottom, bottom / 2);
        glow.Rect.Place(Vector2.One, Vector2.Zero, new Vector2(-bottom * 0.65f, -bottom * 0.6f), new Vector2(bottom, bottom));
    }

    private static void BuildHeader(UIElement canvas)
    {
        // The same mark as the main scene's header.
        BrandMark.Build(canvas, "LogoMark", Theme.SignIn.LogoSize, Theme.SignIn.LogoShadow)
            .TopCenter(Theme.SignIn.LogoTop, Theme.SignIn.LogoSize, Theme.SignIn.LogoSize);

        UiKit.Label(canvas, "Wordmark", "Vexa", Theme.TitleSize, Theme.Primary, TextAlign.MiddleCenter, FontStyle.Bold)
            .TopCenter(Theme.SignIn.WordmarkTop, 900, Theme.SignIn.WordmarkHeight);
        UiKit.Label(canvas, "Tagline", Texts.Tagline, Theme.SmallSize, Theme.TextSecondary, TextAlign.MiddleCenter)
            .TopCenter(Theme.SignIn.TaglineTop, 900, Theme.SignIn.TaglineHeight);
    }

    private static void BuildMenu(UIElement canvas, Login login)
    {
        const float pad = Theme.SignIn.CardPadding, inner = Theme.SignIn.CardInner;
        var menu = new UIElement("Menu").Under(canvas).Stretch();
        login.Menu = menu;

        var card = UiKit.Panel(menu, "LoginPart", Theme.Surface, Theme.RadiusLarge, blocksTouches: true)
            .TopCenter(Theme.SignIn.CardTop, Theme.SignIn.CardWidth, Theme.SignIn.CardHeight);
        card.ShadowSize = Theme.SignIn.CardShadow;
        login.LoginPart = card;

        // "Welcome back" is for someone who has signed in here before.
        UiKit.Label(card, "Heading", Login.Returning(login.Host) ? Texts.WelcomeBack : Texts.Welcome, Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(pad, Theme.SignIn.HeadingTop, inner, Theme.SignIn.HeadingHeight);
        UiKit.Label(card, "Subtitle", Texts.SignInSubtitle, Theme.SmallSize, Theme.TextSecondary, TextAlign.MiddleLeft)
            .TopLeft(pad, Theme.SignIn.SubtitleTop, inner, Theme.SignIn.SubtitleHeight);

        FieldLabel(card, "EmailLabel", Texts.EmailLabel, Theme.SignIn.EmailLabelTop);
        var emailBox = UiKit.Field(card, "EmailBox", Texts.EmailPlaceholder.In(login.Host), ContentType.EmailAddress)
            .TopLeft(pad, Theme.SignIn.EmailTop, inner, Theme.FieldHeight);

        FieldLabel(card, "PasswordLabel", Texts.PasswordLabel, Theme.SignIn.PasswordLabelTop);
        var passwordBox = UiKit.Field(card, "Passwordbox", Texts.PasswordPlaceholder.In(login.Host), ContentType.Password)
            .TopLeft(pad, Theme.SignIn.PasswordTop, inner, Theme.FieldHeight);
        var defaultPadding = passwordBox.TextPadding;
        passwordBox.TextPadding = defaultPadding with { Right = Theme.SignIn.PasswordTextRightPadding };

        var reveal = UiKit.IconButton(passwordBox, "Reveal", "eye", Theme.SurfaceMuted, Theme.TextSecondary, Theme.SignIn.RevealSize);
        reveal.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SignIn.RevealInset, 0),
            new Vector2(Theme.SignIn.RevealSize, Theme.SignIn.RevealSize));
        reveal.OnClick.AddListener(() =>
        {
            login.PasswordReveal(passwordBox);
            // The eye shows what a tap does next: reveal a masked text, hide a shown one.
            reveal.Icon = passwordBox.ContentType == ContentType.Standard ? "eye-off" : "eye";
        });

        var remember = UiKit.Switch(card, "RememberMe")
            .TopLeft(pad, Theme.SignIn.RememberTop + (Theme.SignIn.RememberHeight - Theme.SignIn.SwitchHeight) / 2,
                Theme.SignIn.SwitchWidth, Theme.SignIn.SwitchHeight);
        UiKit.Label(card, "RememberLabel", Texts.RememberMe, Theme.SignIn.RememberLabelSize, Theme.TextPrimary, TextAlign.MiddleLeft)
            .TopLeft(pad + Theme.SignIn.SwitchWidth + Theme.SignIn.RememberLabelGap, Theme.SignIn.RememberTop,
                inner - Theme.SignIn.SwitchWidth - Theme.SignIn.RememberLabelGap, Theme.SignIn.RememberHeight);

        var message = UiKit.Label(card, "LogText", "", Theme.SmallSize, Theme.SignIn.Message, TextAlign.MiddleCenter)
            .TopLeft(pad, Theme.SignIn.MessageTop, inner, Theme.SignIn.MessageHeight);

        // Code writes this label while a sign-in is in flight, so it takes no translater.
        var signIn = UiKit.Button(card, "LoginButton", Texts.SignIn.In(login.Host))
            .TopLeft(pad, Theme.SignIn.SignInTop, inner, Theme.ButtonHeight);
        var getStarted = UiKit.Button(card, "GetStartedButton", Texts.GetStarted, Theme.Surface, Theme.Primary)
            .TopLeft(pad, Theme.SignIn.GetStartedTop, inner, Theme.SignIn.GetStartedHeight);
        getStarted.OutlineColor = Theme.Primary;
        getStarted.OutlineWidth = Theme.SignIn.OutlineWidth;

        BuildLegalLinks(card, login);
        BuildForgotLink(card, login);

        login.EmailBox = emailBox;
        login.Passwordbox = passwordBox;
        login.RememberMe = remember;
        login.LogText = message;
        login.NoticeColor = Theme.SignIn.Notice;
        login.LoginButton = signIn;
        login.GetStartedButton = getStarted;

        emailBox.OnValueChanged.AddListener(login.ReadStringInputEmail);
        passwordBox.OnValueChanged.AddListener(login.ReadStringInputPassword);
        emailBox.OnSubmit.AddListener(_ => passwordBox.Select());
        passwordBox.OnSubmit.AddListener(_ => login.LoginClicked(Login.ModeManual));
        signIn.OnClick.AddListener(() => login.LoginClicked(Login.ModeManual));
        getStarted.OnClick.AddListener(login.GetStarted);
    }

    private static void FieldLabel(UIElement card, string name, Phrase text, float top) =>
        UiKit.Label(card, name, text, Theme.CaptionSize, Theme.TextSecondary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(Theme.SignIn.CardPadding, top, Theme.SignIn.CardInner, Theme.SignIn.FieldLabelHeight);

    // The links hang under the sign-in card as its children, so they come and go with it.
    private static void BuildLegalLinks(UIElement card, Login login)
    {
        var terms = LinkButton(card, "TermsLink", Texts.TermsOfUse, -Theme.SignIn.LinkOffset);
        UiKit.Label(card, "LinkDot", "·", Theme.CaptionSize, Theme.TextSecondary, TextAlign.MiddleCenter)
            .TopCenter(Theme.SignIn.LinksTop, 40, Theme.SignIn.LinkHeight);
        var privacy = LinkButton(card, "PrivacyLink", Texts.PrivacyPolicy, Theme.SignIn.LinkOffset);
        terms.OnClick.AddListener(login.TermOfUseFonc);
        privacy.OnClick.AddListener(login.PrivacyPolicyFonc);
    }

    private static void BuildForgotLink(UIElement card, Login login)
    {
        var forgot = UiKit.Button(card, "ForgotLink", Texts.ForgotPasswordLink, Color.Clear, Theme.Primary, fontSize: Theme.SignIn.ForgotLinkSize)
            .TopLeft(Theme.SignIn.CardPadding + Theme.SignIn.CardInner - Theme.SignIn.ForgotLinkWidth, Theme.SignIn.RememberTop,
                Theme.SignIn.ForgotLinkWidth, Theme.SignIn.RememberHeight);
        if (forgot.Find("Label") is Text label)
        {
            label.Alignment = TextAlign.MiddleRight;
            label.Rect.StretchToParent(0, 0, 0, 0);
        }
        forgot.OnClick.AddListener(login.ForgotPassword);
    }

    private static Button LinkButton(UIElement parent, string name, Phrase label, float dx)
    {
        // Under the card, on the page's deeper lavender: the darker violet keeps the small words readable.
        var b = UiKit.Button(parent, name, label, Color.Clear, Theme.PrimaryDark, fontSize: Theme.CaptionSize)
            .TopCenter(Theme.SignIn.LinksTop, Theme.SignIn.LinkWidth, Theme.SignIn.LinkHeight);
        b.Rect.AnchoredPosition = new Vector2(dx, Theme.SignIn.LinksTop);
        return b;
    }

    private static void BuildLoadingScreen(UIElement canvas, Login login)
    {
        var screen = new Gradient("LoadingScreen") { From = Theme.Primary, To = Theme.PrimaryDark, RaycastTarget = true }
            .Under(canvas).Stretch();
        const float ring = Theme.SignIn.RingSize;
        new Image("RingTrack")
        {
            Color = Color.Clear,
            CornerRadius = ring / 2,
            OutlineColor = Theme.SignIn.RingTrack,
            OutlineWidth = Theme.SignIn.RingTrackWidth,
        }.Under(screen).Centered(ring, ring, 0, Theme.SignIn.RingOffsetY);
        var spinner = new Image("LoadingImage") { Color = Color.White, Sprite = SpinnerSprite }
            .Under(screen).Centered(ring, ring, 0, Theme.SignIn.RingOffsetY);
        var caption = UiKit.Label(screen, "LoadingCaption", Texts.SigningYouIn.In(login.Host), Theme.BodySize, Theme.TextOnPrimary, TextAlign.MiddleCenter)
            .Centered(900, Theme.SignIn.LoadingCaptionHeight, 0, Theme.SignIn.LoadingCaptionOffsetY);

        login.LoadingScreen = screen;
        login.LoadingImage = spinner;
        login.LoadingCaption = caption;
    }

    private static void BuildUpdatePanel(UIElement canvas, GetVersion gate)
    {
        var (panel, card) = Modal(canvas, "updatePanel", "refresh");
        ModalTitle(card, Texts.NewVersionTitle);
        UiKit.Translate(ModalBody(card, Texts.NewVersionBody.English), Texts.NewVersionBody);
        gate.updatePanel = panel;
        gate.updateButton = ModalButton(card, "updateButton", Texts.UpdateButton);
        // The app cannot go on without an update: Escape does nothing here, Return opens the store.
        var update = gate.updateButton;
        panel.Keys(null, () => update);
    }

    private static void BuildUndecidedPanel(UIElement canvas, GetVersion gate)
    {
        var (panel, card) = Modal(canvas, "RetryPanel", "refresh");
        ModalTitle(card, Texts.CouldNotStart);
        gate.undecidedPanel = panel;
        gate.undecidedText = ModalBody(card, GetVersion.CheckFailed);
        gate.retryButton = ModalButton(card, "RetryButton", Texts.RetryButton);
        var retry = gate.retryButton;
        panel.Keys(null, () => retry);
    }

    /// <summary>A dimmed full-screen layer that blocks touches, with a white card in the middle.</summary>
    private static (Image Panel, Image Card) Modal(UIElement canvas, string name, string icon)
    {
        var panel = UiKit.Panel(canvas, name, Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var card = UiKit.Panel(panel, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true)
            .Centered(Theme.SignIn.ModalWidth, Theme.SignIn.ModalHeight);
        card.ShadowSize = Theme.SignIn.CardShadow;
        var badge = UiKit.Panel(card, "Badge", Theme.SurfaceMuted, Theme.SignIn.ModalIconSize / 2)
            .TopCenter(Theme.SignIn.ModalIconTop, Theme.SignIn.ModalIconSize, Theme.SignIn.ModalIconSize);
        UiKit.Button(badge, "Icon", "", Color.Clear, Theme.Primary, icon: icon).Stretch(36, 36, 36, 36).RaycastTarget = false;
        return (panel, card);
    }

    private static void ModalTitle(UIElement card, Phrase text) =>
        UiKit.Label(card, "Title", text, Theme.SignIn.ModalTitleSize, Theme.TextPrimary, TextAlign.MiddleCenter, FontStyle.Bold)
            .TopCenter(Theme.SignIn.ModalTitleTop, Theme.SignIn.ModalWidth - 2 * Theme.SignIn.ModalPadding, Theme.SignIn.ModalTitleHeight);

    private static Text ModalBody(UIElement card, string text) =>
        UiKit.Label(card, "Body", text, Theme.SmallSize, Theme.TextSecondary, TextAlign.MiddleCenter)
            .TopCenter(Theme.SignIn.ModalBodyTop, Theme.SignIn.ModalWidth - 2 * Theme.SignIn.ModalPadding, Theme.SignIn.ModalBodyHeight);

    private static Button ModalButton(UIElement card, string name, Phrase label) =>
        UiKit.Button(card, name, label)
            .TopCenter(Theme.SignIn.ModalButtonTop, Theme.SignIn.ModalWidth - 2 * Theme.SignIn.ModalPadding, Theme.ButtonHeight);

    /// <summary>A scrollable legal text on a card over the sign-in page; both close controls toggle it off.</summary>
    private static Image BuildLegalPanel(UIElement canvas, string name, Phrase title, IReadOnlyList<(Phrase? Heading, Phrase Body)> sections, Action toggle)
    {
        const float width = Theme.SignIn.CardWidth, height = Theme.SignIn.LegalHeight, pad = Theme.SignIn.ModalPadding;
        var panel = UiKit.Panel(canvas, name, Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var card = UiKit.Panel(panel, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(width, height);
        card.ShadowSize = Theme.SignIn.CardShadow;

        UiKit.Label(card, "Title", title, Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(pad, Theme.SignIn.LegalTitleTop, width - 2 * pad - Theme.SignIn.LegalCloseSize, Theme.SignIn.LegalTitleHeight);
        var close = UiKit.IconButton(card, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, Theme.SignIn.LegalCloseSize)
            .TopLeft(width - pad + 16 - Theme.SignIn.LegalCloseSize, Theme.SignIn.LegalTitleTop - 8, Theme.SignIn.LegalCloseSize, Theme.SignIn.LegalCloseSize);
        close.OnClick.AddListener(toggle);

        float scrollHeight = height - Theme.SignIn.LegalScrollTop - Theme.SignIn.LegalScrollBottom;
        var scroll = new ScrollView("Scroll").Under(card).TopLeft(pad, Theme.SignIn.LegalScrollTop, width - 2 * pad, scrollHeight);
        var bar = new Scrollbar("Scrollbar")
        {
            Color = Theme.SurfaceMuted,
            HandleColor = Theme.Secondary,
            CornerRadius = Theme.SignIn.LegalScrollbarWidth / 2,
            RaycastTarget = true,
        }.Under(card).TopLeft(width - pad + 24, Theme.SignIn.LegalScrollTop, Theme.SignIn.LegalScrollbarWidth, scrollHeight);
        scroll.VerticalScrollbar = bar;
        bar.OnValueChanged.AddListener(v => scroll.VerticalNormalizedPosition = v);

        if (scroll.Content is VerticalLayout content)
        {
            content.Spacing = Theme.SignIn.LegalSpacing;
            content.PaddingBottom = Theme.Gap;
        }
        foreach (var (heading, body) in sections)
        {
            if (heading is not null)
                UiKit.Label(scroll.Content, "Heading", heading, Theme.BodySize, Theme.TextPrimary, style: FontStyle.Bold);
            UiKit.Label(scroll.Content, "Body", body, Theme.SmallSize, Theme.TextSecondary);
        }

        var done = UiKit.Button(card, "Done", Texts.Close)
            .TopCenter(height - Theme.SignIn.LegalScrollBottom + 36, width - 2 * pad, Theme.ButtonHeight);
        done.OnClick.AddListener(toggle);
        panel.Keys(toggle, () => done);
        return panel;
    }
}
