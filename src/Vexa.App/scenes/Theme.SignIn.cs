using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The sign-in screen's measures: a phone-style column on the 1080 × 1920 canvas.</summary>
public static partial class Theme
{
    public static class SignIn
    {
        // Header: the logo mark, the wordmark and the tagline.
        public const float LogoTop = 150;
        public const float LogoSize = 192;
        public const float LogoShadow = 30;
        public const float WordmarkTop = 370;
        public const float WordmarkHeight = 96;
        public const float TaglineTop = 470;
        public const float TaglineHeight = 48;

        // The white card and what it holds, top to bottom, measured from the card's top.
        public const float CardTop = 580;
        public const float CardWidth = 1080 - 2 * Margin;
        public const float CardPadding = 64;
        public const float CardInner = CardWidth - 2 * CardPadding;
        public const float CardShadow = 40;
        public const float HeadingTop = 64;
        public const float HeadingHeight = 72;
        public const float SubtitleTop = 144;
        public const float SubtitleHeight = 48;
        public const float EmailLabelTop = 236;
        public const float EmailTop = 282;
        public const float PasswordLabelTop = 438;
        public const float PasswordTop = 484;
        public const float FieldLabelHeight = 40;
        public const float RememberTop = 640;
        public const float RememberHeight = 72;
        public const float SwitchWidth = 120;
        public const float SwitchHeight = 68;
        public const float RememberLabelGap = 24;
        public const float MessageTop = 724;
        public const float MessageHeight = 80;
        public const float SignInTop = 816;
        public const float GetStartedTop = 968;
        public const float GetStartedHeight = 120;
        public const float CardHeight = GetStartedTop + GetStartedHeight + CardPadding;
        public const float OutlineWidth = 3;

        // The eye button inside the password field's right end.
        public const float RevealSize = 96;
        public const float RevealInset = 16;
        public const float PasswordTextRightPadding = RevealSize + RevealInset + 20;

        // The legal links under the card (measured from the card's top) and the version line at the very bottom.
        public const float LinksTop = CardHeight + 36;
        public const float LinkWidth = 320;
        public const float LinkHeight = 72;
        public const float LinkOffset = 180;
        public const float VersionBottom = 28;
        public const float VersionHeight = 40;

        // Soft glows behind the header, for depth on the flat gradient.
        public const float GlowTopSize = 760;
        public const float GlowBottomSize = 640;
        public static readonly Color GlowTop = Color.FromRgb(162, 155, 254, 70);
        public static readonly Color GlowBottom = Color.FromRgb(0, 206, 201, 34);

        // Modal cards: the update notice, the undecided gate, the legal texts.
        public const float ModalWidth = 888;
        public const float ModalHeight = 780;
        public const float ModalPadding = 64;
        public const float ModalIconTop = 64;
        public const float ModalIconSize = 160;
        public const float ModalTitleTop = 256;
        public const float ModalTitleHeight = 150;
        public const float ModalBodyTop = 420;
        public const float ModalBodyHeight = 120;
        public const float ModalButtonTop = 580;
        public const float ModalTitleSize = 48;
        public const float LegalHeight = 1600;
        public const float LegalTitleTop = 48;
        public const float LegalTitleHeight = 80;
        public const float LegalCloseSize = 96;
        public const float LegalScrollTop = 156;
        public const float LegalScrollBottom = 200;
        public const float LegalScrollbarWidth = 12;
        public const float LegalSpacing = 18;

        // The loading screen: a turning ring over the brand gradient.
        public const float RingSize = 220;
        public const float RingTrackWidth = 16;
        public const float RingOffsetY = -60;
        public const float LoadingCaptionOffsetY = 130;
        public const float LoadingCaptionHeight = 80;
        public const int SpinnerTexturePixels = 256;
        public static readonly Color RingTrack = Color.FromRgb(255, 255, 255, 50);

        public static Color Message => Danger;
        public static readonly Color Notice = Color.FromRgb(0, 122, 98);
        public const float RememberLabelSize = 36;

        // "Forgot password?" at the right end of the remember-me row.
        public const float ForgotLinkWidth = 440;
        public const float ForgotLinkSize = 32;

        // The account pages (referral, registration, recovery): cards at the sign-in card's place,
        // filled top to bottom.
        public const float PageTop = 48;
        public const float BackSize = 88;
        public const float BackGap = 20;
        public const float PageHeadingHeight = 88;
        public const float PageHeadingSize = 50;
        public const float PageLineHeight = 44;
        public const float PageGap = 24;
        public const float PageFieldGap = 24;
        public const float PageMessageHeight = 96;
        public const float PageLinkHeight = 72;
        public const float PageLinkSize = 32;
        public const float PageButtonGap = 12;
        public const float FieldIconSize = 88;
        public const float FieldIconInset = 12;
        public const float FieldTextLeft = 100;

        // The two choices of the referral page.
        public const float ChoiceHeight = 120;
        public const float ChoiceLabelLeft = 40;
        public const float ChoiceSwitchInset = 28;
        public static readonly Color ChoiceFill = Color.FromRgb(246, 244, 255);

        // The after-registration page's badge and the notice of the local mailbox.
        public const float BadgeSize = 176;
        public const float BadgeIconInset = 20;
        public static readonly Color BadgeFill = Color.FromRgb(224, 247, 241);
        public const float NoticeButtonHeight = 88;

        // The mail panel.
        public const float MailPanelHeight = 1180;
        public const float MailSubjectTop = 148;
        public const float MailSubjectHeight = 64;
        public const float MailBodyTop = 232;
        public const float MailButtonsHeight = 320;
    }
}
