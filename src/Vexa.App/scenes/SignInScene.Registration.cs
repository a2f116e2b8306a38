using System.Numerics;
using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class SignInScene
{
    /// <summary>
    /// Registration from "Get started": the referral page, the form and the page after it, cards at
    /// the place of the sign-in card. The e-mail typed on one page is carried to the next.
    /// </summary>
    private static void BuildRegistration(Host host, Node controller, Login login, Pages pages)
    {
        var menu = login.Menu;
        var loginPage = login.LoginPart!;
        var register = controller.AddComponent<Register>();
        var referral = controller.AddComponent<ReferenceCode>();

        // ---- the referral page
        var refPage = pages.Add(new PageCard(menu, "ReferencePage", host));
        var refBack = refPage.Back();
        refPage.Heading(Texts.CreateAccountTitle);
        refPage.Subtitle(Texts.ReferralSubtitle, 2);
        var (haveRow, ido) = refPage.Choice("HaveCode", Texts.HaveCode);
        var (noRow, idont) = refPage.Choice("NoCode", Texts.NoCode);
        var codeField = refPage.Field("Referencecodeinput", "gift", "", ContentType.Standard);
        var placeholder = UiKit.Label(codeField, "Placeholder", Texts.ReferencePlaceholder, Theme.BodySize, Theme.TextSecondary, TextAlign.MiddleLeft)
            .Stretch(Theme.SignIn.FieldTextLeft, 0, 32, 0);
        placeholder.RaycastTarget = false;
        refPage.Gap(Theme.SignIn.PageGap);
        var next = refPage.Primary("NextButton", Texts.Next);
        var refToSignIn = refPage.Link("SignInLink", Texts.HaveAccount);
        refPage.Finish();

        // ---- the form
        var formPage = pages.Add(new PageCard(menu, "RegisterPage", host));
        var formBack = formPage.Back();
        formPage.Heading(Texts.DetailsTitle);
        formPage.Subtitle(Texts.DetailsSubtitle, 1);
        var name = formPage.Field("UsernameField", "user", Texts.NamePlaceholder.In(host), ContentType.Standard);
        var email = formPage.Field("EmailField", "mail", Texts.EmailPlaceholder.In(host), ContentType.EmailAddress);
        var password = formPage.PasswordField("PasswordField", Texts.NewPasswordPlaceholder.In(host), login);
        var repeat = formPage.PasswordField("PasswordRepeatField", Texts.RepeatPasswordPlaceholder.In(host), login);
        var registerText = formPage.Message("RegisterText");
        var registerButton = formPage.Primary("RegisterButton", Texts.CreateAccount, translated: false);
        var formToSignIn = formPage.Link("SignInLink", Texts.HaveAccount);
        formPage.Finish();

        // ---- after registration
        var afterPage = pages.Add(new PageCard(menu, "AfterRegister", host));
        afterPage.Badge("check");
        afterPage.Heading(Texts.WelcomeTitle, centred: true);
        var afterText = afterPage.Subtitle(Texts.AccountReady, 3, centred: true, translated: false);
        afterPage.Gap(Theme.SignIn.PageGap);
        var afterSignIn = afterPage.Primary("AfterSignIn", Texts.SignIn);
        var resendLink = afterPage.Link("ResendLink", Texts.ResendLink);
        afterPage.Finish();

        register.LoginPage = loginPage;
        register.ReferencePage = refPage.Card;
        register.RegisterPage = formPage.Card;
        register.AfterRegister = afterPage.Card;
        register.RegisterText = registerText;
        register.RegisterButton = registerButton;
        register.AfterRegisterText = afterText;
        register.PasswordField = password;
        register.PasswordRepeatField = repeat;

        referral.Referencecodeinput = codeField;
        referral.ido = ido;
        referral.idont = idont;
        referral.NextButton = next;
        referral.RegisterPart = formPage.Card;
        referral.Placeholder = placeholder;
        referral.ReferencePart = refPage.Card;
        referral.register = register;

        // The two choices exclude each other; a tap anywhere on a row flips its switch.
        ido.OnValueChanged.AddListener(on => { if (on) idont.IsOn = false; });
        idont.OnValueChanged.AddListener(on => { if (on) ido.IsOn = false; });
        haveRow.OnClick.AddListener(() =>
        {
            ido.IsOn = !ido.IsOn;
            // The field opens with the choice, so the code can be typed at once.
            referral.ApplyChoice();
            if (ido.IsOn) codeField.Select();
        });
        noRow.OnClick.AddListener(() => idont.IsOn = !idont.IsOn);
        codeField.OnValueChanged.AddListener(referral.ReadStringInput_referencecode);
        void GoOn()
        {
            referral.SubmitCode();
            if (formPage.Card.Active) FocusFirstEmpty(name, email, password, repeat);
        }
        codeField.OnSubmit.AddListener(_ => { if (next.Interactable) GoOn(); });
        next.OnClick.AddListener(GoOn);

        name.OnValueChanged.AddListener(register.RegisterReadStringInputUsername);
        email.OnValueChanged.AddListener(register.RegisterReadStringInputEmail);
        password.OnValueChanged.AddListener(register.RegisterReadStringInputPassword);
        repeat.OnValueChanged.AddListener(register.RegisterReadStringInputPasswordRepeat);
        name.OnSubmit.AddListener(_ => email.Select());
        email.OnSubmit.AddListener(_ => password.Select());
        password.OnSubmit.AddListener(_ => repeat.Select());
        repeat.OnSubmit.AddListener(_ => register.RegisterClicked());
        registerButton.OnClick.AddListener(register.RegisterClicked);

        login.OpenRegistration = () =>
        {
            // The address typed on the sign-in card is the one the new account will most likely use.
            if (email.Text.Length == 0 && login.EmailBox.Text.Length > 0) email.Text = login.EmailBox.Text;
            pages.Show(refPage.Card);
        };
        void BackToSignIn()
        {
            if (login.EmailBox.Text.Length == 0 && email.Text.Length > 0) login.EmailBox.Text = email.Text;
            pages.Show(loginPage);
        }
        refBack.OnClick.AddListener(BackToSignIn);
        refToSignIn.OnClick.AddListener(BackToSignIn);
        formToSignIn.OnClick.AddListener(BackToSignIn);
        formBack.OnClick.AddListener(() => pages.Show(refPage.Card));
        afterSignIn.OnClick.AddListener(() =>
        {
            // The new account signs in with the address it was made with.
            login.EmailBox.Text = register.email;
            login.Passwordbox.Text = "";
            pages.Show(loginPage);
            login.Passwordbox.Select();
        });
        resendLink.OnClick.AddListener(() => pages.OpenResend?.Invoke(register.email));
    }

    private static void FocusFirstEmpty(params InputField[] fields)
    {
        foreach (var f in fields)
        {
            if (f.Text.Length > 0) continue;
            f.Select();
            return;
        }
        fields[^1].Select();
    }

    /// <summary>The cards that take the sign-in card's place; one is shown at a time.</summary>
    private sealed class Pages(UIElement loginPage)
    {
        private readonly List<UIElement> _cards = [loginPage];

        /// <summary>Opens the resend page with an address; the recovery pages provide it.</summary>
        public Action<string>? OpenResend;

        public PageCard Add(PageCard page)
        {
            _cards.Add(page.Card);
            return page;
        }

        /// <summary>Called with the page that was just shown.</summary>
        public event Action<UIElement>? Shown;

        public void Show(UIElement page)
        {
            foreach (var card in _cards) card.SetActive(card == page);
            Shown?.Invoke(page);
        }
    }

    /// <summary>A white card of an account page, built top to bottom; hidden until its page opens.</summary>
    private sealed class PageCard
    {
        private const float Pad = Theme.SignIn.CardPadding, Inner = Theme.SignIn.CardInner;
        private float _y = Theme.SignIn.PageTop;
        private bool _hasBack;

        private readonly Host _host;

        public PageCard(UIElement menu, string name, Host host)
        {
            _host = host;
            Card = UiKit.Panel(menu, name, Theme.Surface, Theme.RadiusLarge, blocksTouches: true)
                .TopCenter(Theme.SignIn.CardTop, Theme.SignIn.CardWidth, 400);
            Card.ShadowSize = Theme.SignIn.CardShadow;
            Card.SetActive(false);
        }

        public Image Card { get; }

        /// <summary>A round back arrow at the start of the heading row.</summary>
        public Button Back()
        {
            _hasBack = true;
            float size = Theme.SignIn.BackSize;
            var back = UiKit.IconButton(Card, "Back", "back", Theme.SurfaceMuted, Theme.TextPrimary, size)
                .TopLeft(Pad - 12, _y + (Theme.SignIn.PageHeadingHeight - size) / 2, size, size);
            return back;
        }

        public void Badge(string icon)
        {
            float size = Theme.SignIn.BadgeSize;
            var badge = UiKit.Panel(Card, "Badge", Theme.SignIn.BadgeFill, size / 2).TopCenter(_y, size, size);
            float inset = Theme.SignIn.BadgeIconInset;
            UiKit.Button(badge, "Icon", "", Color.Clear, Theme.Success, icon: icon).Stretch(inset, inset, inset, inset).RaycastTarget = false;
            _y += size + Theme.SignIn.PageGap;
        }

        public Text Heading(Phrase text, bool centred = false)
        {
            float left = _hasBack ? Theme.SignIn.BackSize + Theme.SignIn.BackGap - 12 : 0;
            var label = UiKit.Label(Card, "Heading", text, Theme.SignIn.PageHeadingSize, Theme.TextPrimary,
                    centred ? TextAlign.MiddleCenter : TextAlign.MiddleLeft, FontStyle.Bold)
                .TopLeft(Pad + left, _y, Inner - left, Theme.SignIn.PageHeadingHeight);
            _y += Theme.SignIn.PageHeadingHeight + 8;
            return label;
        }

        public Text Subtitle(Phrase text, int lines, bool centred = false, bool translated = true)
        {
            float h = lines * Theme.SignIn.PageLineHeight;
            var label = translated
                ? UiKit.Label(Card, "Subtitle", text, Theme.SmallSize, Theme.TextSecondary, centred ? TextAlign.MiddleCenter : TextAlign.MiddleLeft)
                : UiKit.Label(Card, "Subtitle", text.English, Theme.SmallSize, Theme.TextSecondary, centred ? TextAlign.MiddleCenter : TextAlign.MiddleLeft);
            label.TopLeft(Pad, _y, Inner, h);
            _y += h + Theme.SignIn.PageGap + 8;
            return label;
        }

        public void Gap(float h) => _y += h;

        public (Button Row, Toggle Switch) Choice(string name, Phrase label)
        {
            var row = UiKit.Button(Card, name + "Row", "", Theme.SignIn.ChoiceFill, Theme.TextPrimary, Theme.RadiusMedium)
                .TopLeft(Pad, _y, Inner, Theme.SignIn.ChoiceHeight);
            row.OutlineColor = Theme.Divider;
            row.OutlineWidth = 3;
            UiKit.Label(row, "Label", label, Theme.BodySize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
                .Stretch(Theme.SignIn.ChoiceLabelLeft, 0, Theme.SignIn.SwitchWidth + 2 * Theme.SignIn.ChoiceSwitchInset, 0)
                .RaycastTarget = false;
            var toggle = UiKit.Switch(row, name);
            toggle.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SignIn.ChoiceSwitchInset, 0),
                new Vector2(Theme.SignIn.SwitchWidth, Theme.SignIn.SwitchHeight));
            // The row takes the tap, so the switch never flips twice.
            toggle.RaycastTarget = false;
            _y += Theme.SignIn.ChoiceHeight + Theme.SignIn.PageFieldGap;
            return (row, toggle);
        }

        /// <summary>A field with its icon at the start, as the form fields of a phone app.</summary>
        public InputField Field(string name, string icon, string placeholder, ContentType type)
        {
            var field = UiKit.Field(Card, name, placeholder, type).TopLeft(Pad, _y, Inner, Theme.FieldHeight);
            field.TextPadding = field.TextPadding with { Left = Theme.SignIn.FieldTextLeft };
            float size = Theme.SignIn.FieldIconSize;
            var glyph = UiKit.Button(field, "Icon", "", Color.Clear, Theme.TextSecondary, icon: icon);
            glyph.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SignIn.FieldIconInset, 0), new Vector2(size, size));
            glyph.RaycastTarget = false;
            _y += Theme.FieldHeight + Theme.SignIn.PageFieldGap;
            return field;
        }

        /// <summary>A masked field with the eye button of the sign-in card.</summary>
        public InputField PasswordField(string name, string placeholder, Login login)
        {
            var field = Field(name, "lock", placeholder, ContentType.Password);
            field.TextPadding = field.TextPadding with { Right = Theme.SignIn.PasswordTextRightPadding };
            var reveal = UiKit.IconButton(field, "Reveal", "eye", Theme.SurfaceMuted, Theme.TextSecondary, Theme.SignIn.RevealSize);
            reveal.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SignIn.RevealInset, 0),
                new Vector2(Theme.SignIn.RevealSize, Theme.SignIn.RevealSize));
            reveal.OnClick.AddListener(() =>
            {
                login.PasswordReveal(field);
                reveal.Icon = field.ContentType == ContentType.Standard ? "eye-off" : "eye";
            });
            return field;
        }

        public Text Message(string name)
        {
            var label = UiKit.Label(Card, name, "", Theme.SmallSize, Theme.SignIn.Message, TextAlign.MiddleCenter)
                .TopLeft(Pad, _y - Theme.SignIn.PageFieldGap / 2, Inner, Theme.SignIn.PageMessageHeight);
            _y += Theme.SignIn.PageMessageHeight - Theme.SignIn.PageFieldGap / 2;
            return label;
        }

        /// <summary>The page's main button; a label that code rewrites while busy takes no translater.</summary>
        public Button Primary(string name, Phrase label, bool translated = true)
        {
            var button = (translated ? UiKit.Button(Card, name, label) : UiKit.Button(Card, name, label.In(_host)))
                .TopLeft(Pad, _y, Inner, Theme.ButtonHeight);
            _y += Theme.ButtonHeight + Theme.SignIn.PageButtonGap;
            return button;
        }

        public Button SecondaryButton(string name, Phrase label, string icon)
        {
            var button = UiKit.Button(Card, name, label, Theme.SurfaceMuted, Theme.Primary, fontSize: Theme.SmallSize)
                .TopLeft(Pad, _y, Inner, Theme.SignIn.NoticeButtonHeight);
            button.Icon = icon;
            button.IconColor = Theme.Primary;
            _y += Theme.SignIn.NoticeButtonHeight + Theme.SignIn.PageGap;
            return button;
        }

        public Button Link(string name, Phrase label)
        {
            var link = UiKit.Button(Card, name, label, Color.Clear, Theme.Primary, fontSize: Theme.SignIn.PageLinkSize)
                .TopLeft(Pad, _y, Inner, Theme.SignIn.PageLinkHeight);
            _y += Theme.SignIn.PageLinkHeight;
            return link;
        }

        public void Finish() => Card.TopCenter(Theme.SignIn.CardTop, Theme.SignIn.CardWidth, _y + Theme.SignIn.CardPadding - 16);
    }
}
