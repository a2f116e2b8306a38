using System.Numerics;
using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    public const string MenuButtonName = "MenuButton";
    public const string MenuLayerName = "MenuLayer";
    public const string MenuBackdropName = "MenuBackdrop";
    public const string AccountPanelName = "AccountPanel";
    public const string DeleteConfirmationName = "DeleteConfirmation";
    public const string PasswordLayerName = "PasswordLayer";
    public const string UnlimitedSignName = "UnlimitedSign";
    public const string QuestionButtonName = "QuestionButton";
    public const string MenuNoteName = "MenuNote";
    public const string VoiceLanguageButtonName = "VoiceLanguageButton";

    /// <summary>The header's menu button, left of the logo; the menu wires it once it is built.</summary>
    private static void MenuButton(UIElement header)
    {
        float s = Theme.Menu.ButtonSize;
        // The tutorial highlights the wrapper; the branding paints the button's icon.
        var area = new UIElement(MenuButtonName + "Area") { Tag = SceneTags.TutorialArea(2) }.Under(header)
            .TopLeft(Theme.Margin - 12, 31, s, s);
        var button = UiKit.Button(area, MenuButtonName, "", Color.Clear, Theme.Primary, s / 2, icon: "menu").Stretch();
        button.Tag = SceneTags.BrandPrimary;
    }

    /// <summary>
    /// The menu and the account actions, built after the assistant controller so its components start
    /// after the controller's: the tier, the language and the texts are applied to a started scene.
    /// </summary>
    private static MenuControl BuildMenu(Scene scene, ChatGPT controller)
    {
        var canvas = scene.Canvas;
        _layerTexts = null;
        var root = new UIElement("MainMenu").Under(canvas).Stretch();
        var menu = root.AddComponent<MenuControl>();
        var resetPass = root.AddComponent<ResetPassInside>();
        var voice = root.AddComponent<LanguageControl>();
        menu.chatgpt = controller;
        menu.resetPass = resetPass;
        resetPass.chatgpt = controller;
        voice.chatgpt = controller;

        if (canvas.FindDeep(MenuButtonName) is Button menuButton) menuButton.OnClick.AddListener(menu.MenuListOpenClose);
        BuildUnlimitedSigns(scene, menu);
        BuildDrawer(root, menu);
        BuildAccountPanel(root, menu);
        BuildPasswordLayer(root, resetPass);
        BuildDeleteConfirmation(root, menu);
        BuildMenuNote(root, menu);
        if (canvas.Find(StageName) is UIElement stage) BuildVoiceLanguage(stage, voice);
        _layerTexts = null;
        return menu;
    }

    /// <summary>An unlimited sign where each remaining-questions counter is, and the tappable counter of the basic tier.</summary>
    private static void BuildUnlimitedSigns(Scene scene, MenuControl menu)
    {
        var pills = scene.FindWithTag(SceneTags.AllowancePill).OfType<UIElement>().ToList();
        foreach (var pill in pills)
        {
            if (pill.ParentElement is not { } parent) continue;
            float h = pill.Rect.SizeDelta.Y;
            var sign = new Gradient(UnlimitedSignName)
            {
                From = Theme.Primary,
                To = Theme.Secondary,
                Direction = GradientDirection.Horizontal,
                CornerRadius = Theme.Pill,
                Tag = SceneTags.BrandGradient,
            }.Under(parent);
            TranslatedLayer(sign);
            sign.Rect.CopyFrom(pill.Rect);
            sign.SetSiblingIndex(pill.SiblingIndex + 1);
            var icon = UiKit.IconButton(sign, "Icon", "infinity", Theme.Menu.AvatarRing, Theme.TextOnPrimary, h - 20);
            icon.RaycastTarget = false;
            icon.TopLeft(10, 10, h - 20, h - 20);
            float x = h + 6;
            var word = PhraseLabel(sign, "Label", Texts.MenuUnlimited, h * 0.43f, Theme.TextOnPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
                .TopLeft(x, 0, sign.Rect.SizeDelta.X * 0.42f, h);
            word.Wrap = false;
            var caption = PhraseLabel(sign, "Caption", Texts.MenuUnlimitedCaption, h * 0.34f, Theme.Menu.ProfileSubtle, TextAlign.MiddleLeft)
                .TopLeft(x + sign.Rect.SizeDelta.X * 0.42f, 0, sign.Rect.SizeDelta.X - x - sign.Rect.SizeDelta.X * 0.42f - 16, h);
            caption.Wrap = false;
            menu.RemainingQuestions.Add(pill);
            menu.QuestionTextinfinity.Add(sign);
        }

        // The first counter is also a button: for the basic tier a tap leads to the prize wheel.
        if (pills.FirstOrDefault() is { ParentElement: { } header } first)
        {
            var question = new Button(QuestionButtonName) { Color = Color.Clear, IconColor = Theme.Primary, CornerRadius = Theme.Pill, RaycastTarget = true, Interactable = false }
                .Under(header);
            question.Rect.CopyFrom(first.Rect);
            question.SetSiblingIndex(first.SiblingIndex + 2);
            question.OnClick.AddListener(menu.WheelClicked);
            menu.QuestionButton = question;
        }
    }

    private static void BuildDrawer(UIElement root, MenuControl menu)
    {
        float r = Theme.Menu.DrawerRadius, w = Theme.Menu.DrawerWidth;
        var layer = new UIElement(MenuLayerName).Under(root).Stretch().Inactive();
        TranslatedLayer(layer);
        var backdrop = new TapArea(MenuBackdropName) { Color = Theme.Menu.Backdrop, RaycastTarget = true }.Under(layer).Stretch();
        backdrop.Tapped = menu.CloseMenu;

        // The left corners sit off screen, so only the open edge is rounded.
        var drawer = UiKit.Panel(layer, "MenuDrawer", Theme.Surface, r, blocksTouches: true);
        drawer.Rect.AnchorMin = Vector2.Zero;
        drawer.Rect.AnchorMax = new Vector2(0, 1);
        drawer.Rect.Pivot = Vector2.Zero;
        drawer.Rect.AnchoredPosition = new Vector2(-r, 0);
        drawer.Rect.SizeDelta = new Vector2(w + r, 0);
        drawer.ShadowSize = Theme.CardShadow;
        var content = new UIElement("DrawerContent").Under(drawer).Stretch(r, 0, 0, 0);

        var profile = new Gradient("Profile")
        {
            From = Theme.Primary,
            To = Theme.Secondary,
            CornerRadius = Theme.RadiusLarge,
            Tag = SceneTags.BrandGradient,
        }.Under(content).TopLeft(Theme.Gap, Theme.Gap + 8, w - 2 * Theme.Gap, Theme.Menu.ProfileHeight);
        float a = Theme.Menu.AvatarSize;
        var avatar = UiKit.Panel(profile, "Avatar", Theme.Menu.AvatarRing, a / 2).TopLeft(44, 48, a, a);
        menu.ProfileInitial = UiKit.Label(avatar, "Initial", "", a * 0.46f, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();
        menu.ProfileName = UiKit.Label(profile, "Name", "", Theme.HeadingSize, Theme.Menu.ProfileText, TextAlign.BottomLeft, FontStyle.Bold)
            .TopLeft(44, 48 + a + 28, w - 2 * Theme.Gap - 88, 72);
        menu.ProfileName.Wrap = false;
        menu.ProfileName.MinFontSize = Theme.SmallSize;
        menu.ProfileEmail = UiKit.Label(profile, "Email", "", Theme.SmallSize, Theme.Menu.ProfileSubtle, TextAlign.TopLeft)
            .TopLeft(44, 48 + a + 108, w - 2 * Theme.Gap - 88, 52);
        menu.ProfileEmail.Wrap = false;
        menu.ProfileEmail.MinFontSize = Theme.CaptionSize - 4;
        var chip = UiKit.Panel(profile, "MembershipChip", Theme.Menu.ProfileChip, Theme.Pill).TopLeft(44 + a + 28, 48 + (a - 60) / 2, 210, 60);
        menu.ProfileMembership = UiKit.Label(chip, "Membership", "", Theme.CaptionSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(12, 0, 12, 0);
        menu.ProfileMembership.Wrap = false;
        var close = UiKit.Button(profile, "CloseMenu", "", Color.Clear, Theme.TextOnPrimary, Theme.Pill, icon: "close");
        close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(88, 88));
        close.OnClick.AddListener(menu.CloseMenu);

        var list = new VerticalLayout("MenuEntries") { Spacing = 4, PaddingLeft = Theme.Gap - 8, PaddingRight = Theme.Gap - 8 }
            .Under(content).TopLeft(0, Theme.Gap + 8 + Theme.Menu.ProfileHeight + 28, w, 0);

        var account = Entry(list, "AccountEntry", Texts.MenuAccount, "user", rowTag: SceneTags.TutorialArea(6));
        account.Button.OnClick.AddListener(menu.OpenAccountPanel);
        var language = LanguageEntry(list, menu);
        var wheel = Entry(list, "WheelEntry", Texts.MenuWheel, "wheel", buttonTag: SceneTags.WheelEntry, hint: Texts.MenuWheelHint);
        wheel.Button.OnClick.AddListener(menu.WheelClicked);
        menu.Wheel = wheel.Row;
        // Shown by the model card, and only where the service manages models.
        Entry(list, ModelsEntryName, Texts.ModelsTitle, "sparkles", hint: Texts.ModelsMenuHint);
        var settings = Entry(list, SettingsEntryName, Texts.SettingsTitle, "settings", hint: Texts.SettingsMenuHint);
        var inviteCaption = Section(list, "InviteSection", Texts.MenuInviteHeading);
        var copy = Entry(list, "CopyIdEntry", Texts.MenuCopyId, "copy");
        copy.Button.OnClick.AddListener(menu.CopyLink);
        var share = Entry(list, "ShareEntry", Texts.MenuShareMail, "mail");
        share.Button.OnClick.AddListener(menu.ShareLink);
        var followCaption = Section(list, "FollowSection", Texts.MenuFollow);
        var socials = SocialRow(list, menu);

        var signOut = new UIElement("SignOutArea").Under(content).Inactive();
        signOut.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Theme.Gap - 8, -Theme.Margin), new Vector2(w - 2 * (Theme.Gap - 8), Theme.Menu.EntryHeight));
        UiKit.Panel(signOut, "Divider", Theme.Divider).TopLeft(Theme.Menu.EntryInset - 16, -20, w - 2 * Theme.Menu.EntryInset, 2);
        var signOutEntry = Entry(signOut, "SignOutEntry", Texts.MenuSignOut, "logout", accent: Theme.Danger);
        signOutEntry.Row.SetActive(true);
        signOutEntry.Row.Stretch();
        signOutEntry.Button.OnClick.AddListener(menu.LogOut);
        menu.SignOutButton = signOutEntry.Button;

        menu.Free.AddRange([account.Row, language, settings.Row, wheel.Row, inviteCaption, copy.Row, share.Row, followCaption, socials, signOut]);
        menu.smallMenuIconFreeandPremium.AddRange([account.Row, language, settings.Row, inviteCaption, copy.Row, share.Row, followCaption, socials, signOut]);
        // Company accounts are provisioned by their company: no invitations.
        menu.smallMenuIconEnterprise.AddRange([account.Row, language, settings.Row, followCaption, socials, signOut]);

        // Escape closes what is on top; each layer of the menu hands it to the menu.
        layer.Keys(menu.CloseTopmost);
        menu.MenuLayer = layer;
        menu.Backdrop = backdrop;
        menu.Drawer = drawer;
        menu.DrawerRestX = -r;
    }

    private sealed record MenuEntry(UIElement Row, Button Button);

    /// <summary>A menu row: an icon tile, the label, and a chevron; inactive until the menu opens.</summary>
    private static MenuEntry Entry(UIElement list, string name, Phrase label, string icon, string? rowTag = null, string? buttonTag = null,
        Color? accent = null, Phrase? hint = null)
    {
        var button = new Button(rowTag is null ? name : name + "Button")
        {
            Color = Color.Clear,
            IconColor = accent ?? Theme.Primary,
            CornerRadius = Theme.RadiusMedium,
            RaycastTarget = true,
            Tag = buttonTag ?? "",
        };
        UIElement row = button;
        if (rowTag is not null)
        {
            row = new UIElement(name) { Tag = rowTag };
            row.Add(button);
            button.Stretch();
        }
        list.Add(row);
        row.Rect.SizeDelta = new Vector2(0, Theme.Menu.EntryHeight);
        row.SetActive(false);

        float t = Theme.Menu.EntryTile, inset = Theme.Menu.EntryInset - 16;
        var tile = new Button("Icon")
        {
            Color = accent is null ? Theme.Menu.EntryTileColor : Theme.Menu.DangerTile,
            CornerRadius = Theme.RadiusSmall + 6,
            Icon = icon,
            IconColor = accent ?? Theme.Primary,
            RaycastTarget = false,
            Tag = accent is null ? SceneTags.BrandPrimary : "",
        }.Under(button);
        tile.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(t, t));
        float x = inset + t + 32;
        var text = PhraseLabel(button, "Label", label, Theme.BodySize, accent ?? Theme.TextPrimary, hint is null ? TextAlign.MiddleLeft : TextAlign.BottomLeft,
            accent is null ? FontStyle.Normal : FontStyle.Bold);
        text.Wrap = false;
        text.MinFontSize = Theme.SmallSize;
        if (hint is null) text.Stretch(x, 0, 84, 0);
        else
        {
            text.Stretch(x, 0, 84, Theme.Menu.EntryHeight / 2);
            var sub = PhraseLabel(button, "Hint", hint, Theme.CaptionSize, Theme.TextSecondary, TextAlign.TopLeft).Stretch(x, Theme.Menu.EntryHeight / 2 + 4, 84, 0);
            sub.Wrap = false;
            sub.MinFontSize = Theme.CaptionSize - 6;
        }
        if (accent is null)
        {
            var chevron = new Button("Chevron") { Color = Color.Clear, Icon = "chevron", IconColor = Theme.TextSecondary, RaycastTarget = false }.Under(button);
            chevron.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(52, 52));
        }
        return new MenuEntry(row, button);
    }

    /// <summary>The language row: the two display languages side by side, the chosen one on a raised knob.</summary>
    private static UIElement LanguageEntry(UIElement list, MenuControl menu)
    {
        var row = new UIElement("LanguageEntry") { Tag = SceneTags.TutorialArea(3) }.Under(list).Inactive();
        row.Rect.SizeDelta = new Vector2(0, Theme.Menu.EntryHeight);
        float t = Theme.Menu.EntryTile, inset = Theme.Menu.EntryInset - 16;
        var tile = new Button("Icon")
        {
            Color = Theme.Menu.EntryTileColor,
            CornerRadius = Theme.RadiusSmall + 6,
            Icon = "globe",
            IconColor = Theme.Primary,
            RaycastTarget = false,
            Tag = SceneTags.BrandPrimary,
        }.Under(row);
        tile.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(t, t));
        var label = PhraseLabel(row, "Label", Texts.MenuLanguage, Theme.BodySize, Theme.TextPrimary, TextAlign.MiddleLeft)
            .Stretch(inset + t + 32, 0, Theme.Menu.SegmentWidth + 40, 0);
        label.Wrap = false;

        float sw = Theme.Menu.SegmentWidth, sh = Theme.Menu.SegmentHeight, half = (sw - 12) / 2;
        var track = UiKit.Panel(row, "Languages", Theme.Menu.SegmentTrack, Theme.Pill);
        track.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(sw, sh));
        string[] names = ["English", "Türkçe"];
        string[] codes = ["eng", "tr"];
        for (int i = 0; i < 2; i++)
        {
            var knob = UiKit.Panel(track, "Chosen" + i, Theme.Menu.SegmentKnob, Theme.Pill).TopLeft(6 + i * half, 6, half, sh - 12).Inactive();
            knob.ShadowSize = 8;
            menu.LanguageButtons.Add(knob);
        }
        for (int i = 0; i < 2; i++)
        {
            var code = codes[i];
            var option = UiKit.Button(track, names[i], names[i], Color.Clear, Theme.TextPrimary, Theme.Pill, Theme.SmallSize).TopLeft(6 + i * half, 6, half, sh - 12);
            option.IconColor = Theme.Primary;
            option.OnClick.AddListener(() => menu.LanguageListChanger(code));
        }
        return row;
    }

    private static UIElement Section(UIElement list, string name, Phrase title)
    {
        var row = new UIElement(name).Under(list).Inactive();
        row.Rect.SizeDelta = new Vector2(0, Theme.Menu.SectionHeight);
        PhraseLabel(row, "Title", title, Theme.CaptionSize, Theme.TextSecondary, TextAlign.BottomLeft, FontStyle.Bold)
            .Stretch(Theme.Menu.EntryInset - 16, 0, 0, 14).Wrap = false;
        return row;
    }

    private static UIElement SocialRow(UIElement list, MenuControl menu)
    {
        var row = new UIElement("Socials").Under(list).Inactive();
        row.Rect.SizeDelta = new Vector2(0, Theme.Menu.SocialSize + 24);
        (string Name, string Icon)[] pages = [("Twitter", "x-logo"), ("Instagram", "instagram"), ("Linkedin", "linkedin"), ("Youtube", "youtube")];
        float s = Theme.Menu.SocialSize;
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i].Name;
            var b = UiKit.IconButton(row, page, pages[i].Icon, Theme.Menu.EntryTileColor, Theme.Primary, s)
                .TopLeft(Theme.Menu.EntryInset - 16 + i * (s + 28), 12, s, s);
            b.Tag = SceneTags.BrandPrimary;
            b.OnClick.AddListener(() => menu.Socials(page));
        }
        return row;
    }

    private static void BuildAccountPanel(UIElement root, MenuControl menu)
    {
        var layer = new UIElement(AccountPanelName).Under(root).Stretch().Inactive();
        TranslatedLayer(layer);
        var backdrop = new TapArea("Backdrop") { Color = Theme.Menu.Backdrop, RaycastTarget = true }.Under(layer).Stretch();
        backdrop.Tapped = menu.CloseAccountPanel;
        float w = Theme.Menu.PanelWidth, inner = w - 2 * 64;
        var card = UiKit.Panel(layer, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(w, 1150);
        card.ShadowSize = Theme.CardShadow;
        var close = UiKit.IconButton(card, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, 88);
        close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 32), new Vector2(88, 88));
        close.OnClick.AddListener(menu.CloseAccountPanel);

        var avatar = new Gradient("Avatar") { From = Theme.Primary, To = Theme.Secondary, CornerRadius = 80, Tag = SceneTags.BrandGradient }
            .Under(card).TopCenter(64, 160, 160);
        var initial = UiKit.Label(avatar, "Initial", "", 72, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();
        PhraseLabel(card, "Title", Texts.AccountTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleCenter, FontStyle.Bold)
            .TopCenter(248, inner, 76);

        float y = 364;
        Phrase[] captions = [Texts.AccountName, Texts.AccountMembership, Texts.AccountEmail];
        for (int i = 0; i < 3; i++)
        {
            PhraseLabel(card, "Caption" + i, captions[i], Theme.CaptionSize, Theme.TextSecondary, TextAlign.BottomLeft).TopLeft(64, y, inner, 44);
            Text value;
            if (i == 1)
            {
                var chip = UiKit.Panel(card, "MembershipChip", Theme.Menu.ChipBackground, Theme.Pill).TopLeft(64, y + 52, 320, 64);
                value = UiKit.Label(chip, "Membership", "", Theme.SmallSize, Theme.Primary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(16, 0, 16, 0);
            }
            else
            {
                value = UiKit.Label(card, i == 0 ? "Name" : "Email", "", Theme.BodySize, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold)
                    .TopLeft(64, y + 52, inner, 60);
                value.MinFontSize = Theme.CaptionSize;
            }
            value.Wrap = false;
            menu.AccInfo[i] = value;
            y += 140;
            if (i < 2) UiKit.Panel(card, "Divider" + i, Theme.Divider).TopLeft(64, y - 14, inner, 2);
        }

        var change = PhraseButton(card, "ChangePassword", Texts.AccountChangePassword, Theme.SurfaceMuted, Theme.Primary)
            .TopLeft(64, y + 36, inner, Theme.ButtonHeight);
        change.Icon = "lock";
        change.IconColor = Theme.Primary;
        change.OnClick.AddListener(() =>
        {
            menu.CloseAccountPanel();
            menu.OpenPasswordChange();
        });
        var delete = PhraseButton(card, "DeleteAccount", Texts.AccountDelete, Theme.Menu.DangerTile, Theme.Danger)
            .TopLeft(64, y + 36 + Theme.ButtonHeight + Theme.Gap, inner, Theme.ButtonHeight);
        delete.Icon = "trash";
        delete.IconColor = Theme.Danger;
        delete.OnClick.AddListener(menu.OpenDeleteConfirmation);

        layer.Keys(menu.CloseTopmost);
        menu.AccountPanel = layer;
        menu.AccountInitial = initial;
    }

    private const float ConfirmHeight = 940;

    private static void BuildDeleteConfirmation(UIElement root, MenuControl menu)
    {
        var layer = new UIElement(DeleteConfirmationName).Under(root).Stretch().Inactive();
        TranslatedLayer(layer);
        var backdrop = new TapArea("Backdrop") { Color = Theme.Menu.Backdrop, RaycastTarget = true }.Under(layer).Stretch();
        backdrop.Tapped = menu.CancelDelete;
        float w = Theme.Menu.ConfirmWidth, inner = w - 2 * 64;
        var card = UiKit.Panel(layer, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(w, ConfirmHeight);
        card.ShadowSize = Theme.CardShadow;
        var icon = UiKit.IconButton(card, "Icon", "warning", Theme.Menu.DangerTile, Theme.Danger, 140);
        icon.RaycastTarget = false;
        icon.TopCenter(64, 140, 140);
        PhraseLabel(card, "Title", Texts.DeleteTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleCenter, FontStyle.Bold).TopCenter(232, inner, 80);
        PhraseLabel(card, "Body", Texts.DeleteBody, Theme.BodySize - 4, Theme.TextSecondary, TextAlign.TopCenter).TopCenter(336, inner, 300);
        // Room for a two-line reason above the buttons, in either language.
        menu.DeleteMessage = UiKit.Label(card, "Message", "", Theme.SmallSize, Theme.Danger, TextAlign.MiddleCenter).TopCenter(624, inner, 124);
        float bw = (inner - Theme.Gap) / 2;
        var cancel = PhraseButton(card, "Cancel", Texts.Cancel, Theme.SurfaceMuted, Theme.TextPrimary).TopLeft(64, ConfirmHeight - 64 - Theme.ButtonHeight, bw, Theme.ButtonHeight);
        var confirm = PhraseButton(card, "Delete", Texts.DeleteConfirm, Theme.Danger, Theme.TextOnPrimary)
            .TopLeft(64 + bw + Theme.Gap, ConfirmHeight - 64 - Theme.ButtonHeight, bw, Theme.ButtonHeight);
        cancel.OnClick.AddListener(menu.CancelDelete);
        confirm.OnClick.AddListener(menu.ConfirmDelete);
        // Return keeps the account: deleting it takes a deliberate click.
        layer.Keys(menu.CloseTopmost, () => cancel);
        menu.DeleteConfirmation = layer;
        menu.DeleteConfirmButton = confirm;
        menu.DeleteCancelButton = cancel;
    }

    /// <summary>The password change as a sheet from the bottom: the forgot page, then the update page.</summary>
    private static void BuildPasswordLayer(UIElement root, ResetPassInside reset)
    {
        var layer = new UIElement(PasswordLayerName).Under(root).Stretch().Inactive();
        TranslatedLayer(layer);
        var backdrop = new TapArea("Backdrop") { Color = Theme.Menu.Backdrop, RaycastTarget = true }.Under(layer).Stretch();
        backdrop.Tapped = reset.Close;
        float top = Theme.Menu.SheetTop, inner = Canvas.ReferenceWidth - 2 * Theme.Margin - 16;
        // It reaches past the bottom edge so only its top corners are rounded; a wide window centres it.
        var sheet = UiKit.Panel(layer, "Sheet", Theme.Surface, Theme.RadiusLarge, blocksTouches: true);
        sheet.Rect.AnchorMin = new Vector2(0.5f, 0);
        sheet.Rect.AnchorMax = new Vector2(0.5f, 1);
        sheet.Rect.Pivot = new Vector2(0.5f, 0);
        sheet.Rect.AnchoredPosition = new Vector2(0, top);
        sheet.Rect.SizeDelta = new Vector2(Canvas.ReferenceWidth, Theme.RadiusLarge - top);
        sheet.ShadowSize = Theme.CardShadow;
        UiKit.Panel(sheet, "Grip", Theme.Divider, Theme.Pill).TopCenter(20, 120, 10);
        var lockIcon = UiKit.IconButton(sheet, "Icon", "lock", Theme.SurfaceMuted, Theme.Primary, 96);
        lockIcon.RaycastTarget = false;
        lockIcon.Tag = SceneTags.BrandPrimary;
        lockIcon.TopLeft(Theme.Margin + 8, 64, 96, 96);
        PhraseLabel(sheet, "Title", Texts.PasswordTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(Theme.Margin + 8 + 96 + Theme.Gap, 64, 640, 96).Wrap = false;
        var close = UiKit.IconButton(sheet, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, 88);
        close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.Margin, 68), new Vector2(88, 88));
        close.OnClick.AddListener(reset.Close);

        float x = Theme.Margin + 8, y0 = 200;
        var forgot = new UIElement("ForgotPasswordPage").Under(sheet).Stretch();
        PhraseLabel(forgot, "Intro", Texts.PasswordForgotIntro, Theme.BodySize - 4, Theme.TextSecondary).TopLeft(x, y0, inner, 110);
        var forgetEmail = SheetField(forgot, "ForgetEmail", Texts.PasswordEmail, ContentType.EmailAddress).TopLeft(x, y0 + 130, inner, Theme.FieldHeight);
        var resetText = UiKit.Label(forgot, "ResetText", "", Theme.SmallSize, Theme.Danger, TextAlign.MiddleLeft).TopLeft(x, y0 + 130 + Theme.FieldHeight + 12, inner, 96);
        var send = PhraseButton(forgot, "SendCode", Texts.PasswordSendCode).TopLeft(x, y0 + 130 + Theme.FieldHeight + 120, inner, Theme.ButtonHeight);

        var update = new UIElement("ResetPasswordPage").Under(sheet).Stretch().Inactive();
        PhraseLabel(update, "Intro", Texts.PasswordUpdateIntro, Theme.BodySize - 4, Theme.TextSecondary).TopLeft(x, y0, inner, 110);
        float step = Theme.FieldHeight + Theme.Gap, fy = y0 + 130;
        var resetEmail = SheetField(update, "ResetEmail", Texts.PasswordEmail, ContentType.EmailAddress).TopLeft(x, fy, inner, Theme.FieldHeight);
        var code = SheetField(update, "Code", Texts.PasswordCode, ContentType.IntegerNumber).TopLeft(x, fy + step, inner, Theme.FieldHeight);
        code.CharacterLimit = 6;
        var password = SheetField(update, "NewPassword", Texts.PasswordNew, ContentType.Password).TopLeft(x, fy + 2 * step, inner, Theme.FieldHeight);
        var repeat = SheetField(update, "RepeatPassword", Texts.PasswordRepeat, ContentType.Password).TopLeft(x, fy + 3 * step, inner, Theme.FieldHeight);
        var updateText = UiKit.Label(update, "UpdateText", "", Theme.SmallSize, Theme.Danger, TextAlign.MiddleLeft).TopLeft(x, fy + 4 * step - 8, inner, 96);
        var submit = PhraseButton(update, "UpdatePassword", Texts.PasswordUpdate).TopLeft(x, fy + 4 * step + 100, inner, Theme.ButtonHeight);
        var again = PhraseButton(update, "NewCode", Texts.PasswordNewCode, Color.Clear, Theme.Primary, fontSize: Theme.SmallSize)
            .TopLeft(x, fy + 4 * step + 100 + Theme.ButtonHeight + 12, inner, 88);
        again.IconColor = Theme.Primary;
        again.OnClick.AddListener(reset.BackToForgotPage);

        forgetEmail.OnValueChanged.AddListener(reset.ReadStringInputForgetEmail);
        resetEmail.OnValueChanged.AddListener(reset.ReadStringInputResetEmail);
        code.OnValueChanged.AddListener(reset.ReadStringInputCode);
        password.OnValueChanged.AddListener(reset.ReadStringInputPassword);
        repeat.OnValueChanged.AddListener(reset.ReadStringInputPasswordRepeat);
        send.OnClick.AddListener(reset.ForgetPassSubmitButtonClicked);
        forgetEmail.OnSubmit.AddListener(_ => reset.ForgetPassSubmitButtonClicked());
        submit.OnClick.AddListener(reset.ResetPassSubmitButtonClicked);
        repeat.OnSubmit.AddListener(_ => reset.ResetPassSubmitButtonClicked());

        reset.ForgetPassSubmitButton = send;
        reset.ResetPassSubmitButton = submit;
        reset.ForgetEmailInput = forgetEmail;
        reset.ResetEmailInput = resetEmail;
        reset.ResetUpdateCodeInput = code;
        reset.ResetPasswordInput = password;
        reset.ResetPasswordConfirmInput = repeat;
        reset.ResetText = resetText;
        reset.UpdateText = updateText;
        reset.ForgotPasswordPage = forgot;
        reset.ResetPasswordPage = update;
        reset.ResetPasswordCanvas = layer;
        layer.Keys(reset.Close);
        // The account panel holds the delete control; after an update the scene goes back to its main layer.
        reset.DeleteMyAccount = root.Find(AccountPanelName) as UIElement;
    }

    private static InputField SheetField(UIElement parent, string name, Phrase placeholder, ContentType type)
    {
        var field = UiKit.Field(parent, name, placeholder.English, type);
        Follow(field, placeholder);
        return field;
    }

    // The layer being built: its labels follow the language through one Translater on the layer,
    // which runs only while the layer is shown.
    [ThreadStatic] private static Translater? _layerTexts;

    /// <summary>Gives the layer one Translater for all its static texts built until the next call.</summary>
    private static void TranslatedLayer(UIElement layer) => _layerTexts = layer.AddComponent<Translater>();

    private static void Follow(UIElement target, Phrase phrase)
    {
        if (_layerTexts is { } layer) layer.Add(target, phrase);
        else if (target is Text text) UiKit.Translate(text, phrase);
    }

    private static Text PhraseLabel(UIElement parent, string name, Phrase phrase, float size = Theme.BodySize, Color? color = null,
        TextAlign align = TextAlign.TopLeft, FontStyle style = FontStyle.Normal)
    {
        var label = UiKit.Label(parent, name, phrase.English, size, color, align, style);
        Follow(label, phrase);
        return label;
    }

    private static Button PhraseButton(UIElement parent, string name, Phrase label, Color? background = null, Color? foreground = null,
        float radius = Theme.Pill, float fontSize = Theme.BodySize)
    {
        var b = UiKit.Button(parent, name, label.English, background, foreground, radius, fontSize);
        if (b.Find("Label") is Text text) Follow(text, label);
        return b;
    }

    private static void BuildMenuNote(UIElement root, MenuControl menu)
    {
        var note = UiKit.Panel(root, MenuNoteName, Theme.Toast, Theme.RadiusMedium)
            .BottomCenter(Theme.Menu.NoteBottom, Theme.Menu.NoteWidth, Theme.Menu.NoteHeight).Inactive();
        menu.NoteMaxWidth = Theme.Menu.NoteWidth;
        note.ShadowSize = 16;
        menu.NoteText = UiKit.Label(note, "Text", "", Theme.SmallSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(menu.NotePadding, 8, menu.NotePadding, 8);
        menu.Note = note;
    }

    /// <summary>The voice-language picker on the stage, under the outfit and speaker buttons.</summary>
    private static void BuildVoiceLanguage(UIElement stage, LanguageControl voice)
    {
        float s = Theme.StageButtonSize, y = Theme.Gap + 2 * (s + Theme.StageButtonGap);
        var dot = UiKit.IconButton(stage, VoiceLanguageButtonName, "globe", Theme.Surface, Theme.Primary, s);
        dot.ShadowSize = 14;
        dot.Tag = SceneTags.BrandPrimary;
        dot.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.Margin, y), new Vector2(s, s));
        dot.OnClick.AddListener(voice.DotClick);

        float b = s - 16, w = 2 * b + 3 * 10 + 200;
        var group = UiKit.Panel(stage, "VoiceLanguages", Theme.Surface, Theme.Pill, blocksTouches: true).Inactive();
        TranslatedLayer(group);
        group.ShadowSize = 14;
        group.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-(Theme.Margin + s + 16), y), new Vector2(w, s));
        PhraseLabel(group, "Caption", Texts.VoiceLanguage, Theme.CaptionSize, Theme.TextSecondary, TextAlign.MiddleCenter, FontStyle.Bold)
            .TopLeft(16, 0, 190, s).MinFontSize = Theme.CaptionSize - 8;
        var en = UiKit.Button(group, "EN", "EN", Theme.SurfaceMuted, Theme.Primary, Theme.Pill, Theme.SmallSize).TopLeft(w - 2 * b - 20, 8, b, b);
        var tr = UiKit.Button(group, "TR", "TR", Theme.SurfaceMuted, Theme.Primary, Theme.Pill, Theme.SmallSize).TopLeft(w - b - 10, 8, b, b);
        en.OnClick.AddListener(() => { voice.LanguageChanger(LanguageControl.English); voice.DotClick(); });
        tr.OnClick.AddListener(() => { voice.LanguageChanger(LanguageControl.Turkish); voice.DotClick(); });

        group.Keys(() => { if (voice.dotBool) voice.DotClick(); }, holdsTab: false);
        voice.m_LanguageButtons = group;
        voice.m_EnglishButtons = en;
        voice.m_TurkishButtons = tr;
        voice.SelectSprite = new ButtonLook(Theme.Primary, Theme.TextOnPrimary);
        voice.DefaultSprite = new ButtonLook(Theme.SurfaceMuted, Theme.Primary);
    }

    /// <summary>A dimmed area that closes what lies on it when tapped.</summary>
    public sealed class TapArea(string name) : Image(name), IPointerClickHandler
    {
        public Action? Tapped;

        public void OnPointerClick(PointerEventData e) => Tapped?.Invoke();
    }
}
