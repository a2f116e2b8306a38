namespace Vexa.App.Shell;

// The main menu, the account panel and its actions, and the password change inside the main scene.
public static partial class Texts
{
    // The drawer.
    public static readonly Phrase MenuAccount = new("menu.account", "My account", "Hesabım");
    public static readonly Phrase MenuLanguage = new("menu.language", "Language", "Dil");
    public static readonly Phrase MenuWheel = new("menu.wheel", "Prize wheel", "Ödül çarkı");
    public static readonly Phrase MenuWheelHint = new("menu.wheelHint", "Win extra questions every day", "Her gün ekstra soru hakkı kazanın");
    public static readonly Phrase MenuInviteHeading = new("menu.inviteHeading", "Invite friends", "Arkadaşlarınızı davet edin");
    public static readonly Phrase MenuCopyId = new("menu.copyId", "Copy my reference ID", "Referans kodumu kopyala");
    public static readonly Phrase MenuShareMail = new("menu.shareMail", "Invite by e-mail", "E-postayla davet et");
    public static readonly Phrase MenuFollow = new("menu.follow", "Follow us", "Bizi takip edin");
    public static readonly Phrase MenuSignOut = new("menu.signOut", "Sign out", "Çıkış yap");

    // The unlimited sign that replaces the remaining-questions counter.
    public static readonly Phrase MenuUnlimited = new("menu.unlimited", "Unlimited", "Sınırsız");
    public static readonly Phrase MenuUnlimitedCaption = new("menu.unlimitedCaption", "questions", "soru hakkı");

    // Notes after an action.
    public static readonly Phrase MenuUnknownId = new("menu.unknownId",
        "Your reference ID is not known yet. Sign in again and try once more.",
        "Referans kodunuz henüz bilinmiyor. Yeniden giriş yapıp tekrar deneyin.");
    public static readonly Phrase MenuNoMailProgram = new("menu.noMailProgram",
        "No mail program could be opened. Copy your reference ID and share it yourself.",
        "Hiçbir e-posta uygulaması açılamadı. Referans kodunuzu kopyalayıp kendiniz paylaşabilirsiniz.");
    public static readonly Phrase MenuPageFailed = new("menu.pageFailed",
        "The page could not be opened.", "Sayfa açılamadı.");

    // The account panel.
    public static readonly Phrase AccountTitle = new("account.panelTitle", "Your account", "Hesabınız");
    public static readonly Phrase AccountName = new("account.panelName", "Name", "Ad");
    public static readonly Phrase AccountMembership = new("account.panelMembership", "Membership", "Üyelik");
    public static readonly Phrase TierBasic = new("account.tier.basic", "Basic", "Temel");
    public static readonly Phrase TierPremium = new("account.tier.premium", "Premium", "Premium");
    public static readonly Phrase TierEnterprise = new("account.tier.enterprise", "Enterprise", "Kurumsal");
    public static readonly Phrase AccountEmail = new("account.panelEmail", "E-mail", "E-posta");
    public static readonly Phrase AccountChangePassword = new("account.changePassword", "Change password", "Şifreyi değiştir");
    public static readonly Phrase AccountDelete = new("account.delete", "Delete account", "Hesabı sil");

    // The delete confirmation.
    public static readonly Phrase DeleteTitle = new("account.deleteTitle", "Delete your account?", "Hesabınız silinsin mi?");
    public static readonly Phrase DeleteBody = new("account.deleteBody",
        "This deletes your Vexa account for good: your profile, your conversations with Vexa, the pictures she drew for you and your remaining questions. It cannot be undone.",
        "Vexa hesabınız kalıcı olarak silinir: profiliniz, Vexa ile yaptığınız sohbetler, Vexa'nın sizin için çizdiği resimler ve kalan soru haklarınız. Bu işlem geri alınamaz.");
    public static readonly Phrase DeleteConfirm = new("account.deleteConfirm", "Delete", "Sil");
    public static readonly Phrase DeleteFailed = new("account.deleteFailed",
        "Your account could not be deleted. Check your connection and try again.",
        "Hesabınız silinemedi. Bağlantınızı kontrol edip tekrar deneyin.");

    // Changing the password inside the main scene.
    public static readonly Phrase PasswordTitle = new("password.title", "Change password", "Şifrenizi değiştirin");
    public static readonly Phrase PasswordForgotIntro = new("password.forgotIntro",
        "We will send a 6-digit code to your e-mail address.",
        "E-posta adresinize 6 haneli bir kod göndereceğiz.");
    public static readonly Phrase PasswordUpdateIntro = new("password.updateIntro",
        "Enter the code from the mail and choose a new password (8 to 32 characters).",
        "E-postadaki kodu girin ve yeni bir şifre belirleyin (8 ile 32 karakter arası).");
    public static readonly Phrase PasswordEmail = new("password.email", "E-mail address", "E-posta adresi");
    public static readonly Phrase PasswordCode = new("password.code", "6-digit code", "6 haneli kod");
    public static readonly Phrase PasswordNew = new("password.new", "New password", "Yeni şifre");
    public static readonly Phrase PasswordRepeat = new("password.repeat", "Repeat the new password", "Yeni şifreyi tekrar girin");
    public static readonly Phrase PasswordSendCode = new("password.sendCode", "Send code", "Kod gönder");
    public static readonly Phrase PasswordNewCode = new("password.newCode", "Send me a new code", "Yeni bir kod gönder");
    public static readonly Phrase PasswordUpdate = new("password.update", "Update password", "Şifreyi güncelle");
    public static readonly Phrase PasswordUpdatedInside = new("password.updated", "Your password has been updated.", "Şifreniz güncellendi.");
    public static readonly Phrase PasswordSignInAgain = new("password.signInAgain",
        "Your password has been changed. Please sign in with your new password.",
        "Şifreniz değiştirildi. Lütfen yeni şifrenizle giriş yapın.");
    public static readonly Phrase PasswordFailed = new("password.failed",
        "The request did not go through. Please try again.", "İstek tamamlanamadı. Lütfen tekrar deneyin.");


    // The voice-language picker on the stage.
    public static readonly Phrase VoiceLanguage = new("voice.language", "Voice language", "Konuşma dili");
}
