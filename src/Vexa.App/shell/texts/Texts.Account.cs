namespace Vexa.App.Shell;

// The sign-in screen and its account pages: sign-in, registration, referral code, password recovery.
public static partial class Texts
{
    // Messages of the account forms. The English wording of the rules is the one users already know.
    public static readonly Phrase FillAllBoxes = new("account.fill_all", "Please fill up all the boxes!", "Lütfen tüm alanları doldurun!");
    public static readonly Phrase EmailNotValid = new("account.email_invalid", "Email is not valid!", "E-posta adresi geçerli değil!");
    public static readonly Phrase PasswordTooShortToRegister = new("account.password_short_register",
        "Password must be at least 8 characters", "Şifre en az 8 karakter olmalıdır");
    public static readonly Phrase WeakPassword = new("account.password_weak", "Weak Password!", "Zayıf şifre!");
    public static readonly Phrase PasswordTooLong = new("account.password_long", "Password is too long!", "Şifre çok uzun!");
    public static readonly Phrase PasswordNotSame = new("account.password_not_same", "Password is not the same!", "Şifreler eşleşmiyor!");

    // What the service's state means when its reply carries no message.
    public static readonly Phrase Unreachable = new("account.unreachable",
        "Cannot reach the service. Check your connection.", "Hizmete ulaşılamıyor. Bağlantınızı kontrol edin.");
    public static readonly Phrase ServiceDown = new("account.service_down",
        "The service is not available right now. Please try again later.", "Hizmet şu anda kullanılamıyor. Lütfen daha sonra tekrar deneyin.");
    public static readonly Phrase SignInRefused = new("account.signin_refused",
        "Sign-in was refused. Check your e-mail and password.", "Giriş yapılamadı. E-posta adresinizi ve şifrenizi kontrol edin.");
    public static readonly Phrase RegistrationRefused = new("account.register_refused",
        "The service did not accept the registration. Check the form and try again.", "Kaydınız kabul edilmedi. Formu kontrol edip tekrar deneyin.");
    public static readonly Phrase RequestRefused = new("account.request_refused",
        "The service did not accept the request. Check the form and try again.", "İsteğiniz kabul edilmedi. Formu kontrol edip tekrar deneyin.");
    public static readonly Phrase UnreadableReply = new("account.unreadable",
        "The service sent a reply Vexa cannot read. Please try again.", "Hizmetten Vexa'nın okuyamadığı bir yanıt geldi. Lütfen tekrar deneyin.");
    public static readonly Phrase AccountNotLoaded = new("account.not_loaded",
        "Your account could not be loaded. Please try again.", "Hesabınız yüklenemedi. Lütfen tekrar deneyin.");
    public static readonly Phrase RegistrationSoon = new("account.registration_soon", "Registration opens soon.", "Kayıtlar yakında açılacak.");

    // The sign-in card.
    public static readonly Phrase Tagline = new("account.tagline", "Your friendly AI assistant", "Güler yüzlü yapay zekâ asistanınız");
    public static readonly Phrase WelcomeBack = new("account.welcome_back", "Welcome back", "Tekrar hoş geldiniz");
    public static readonly Phrase Welcome = new("account.welcome", "Welcome to Vexa", "Vexa'ya hoş geldiniz");
    public static readonly Phrase SignInSubtitle = new("account.signin_subtitle", "Sign in to talk with Vexa.", "Vexa ile konuşmak için giriş yapın.");
    public static readonly Phrase EmailLabel = new("account.email_label", "E-mail", "E-posta");
    public static readonly Phrase EmailPlaceholder = new("account.email_placeholder", "you@example.com", "adiniz@ornek.com");
    public static readonly Phrase PasswordLabel = new("account.password_label", "Password", "Şifre");
    public static readonly Phrase PasswordPlaceholder = new("account.password_placeholder", "Your password", "Şifreniz");
    public static readonly Phrase RememberMe = new("account.remember_me", "Remember me", "Beni hatırla");
    public static readonly Phrase ForgotPasswordLink = new("account.forgot_link", "Forgot password?", "Şifrenizi mi unuttunuz?");
    public static readonly Phrase SignIn = new("account.sign_in", "Sign in", "Giriş yap");
    public static readonly Phrase SigningIn = new("account.signing_in", "Signing in…", "Giriş yapılıyor…");
    public static readonly Phrase SigningYouIn = new("account.signing_you_in", "Signing you in…", "Giriş yapılıyor…");
    public static readonly Phrase GetStarted = new("account.get_started", "Get started", "Hemen başla");
    public static readonly Phrase TermsOfUse = new("account.terms", "Terms of use", "Kullanım koşulları");
    public static readonly Phrase PrivacyPolicy = new("account.privacy", "Privacy policy", "Gizlilik politikası");
    public static readonly Phrase VersionLine = new("account.version", "Version {0}", "Sürüm {0}");

    // The version gate's cards on the sign-in screen.
    public static readonly Phrase NewVersionTitle = new("account.update_title", "A new version of Vexa is available", "Vexa'nın yeni bir sürümü çıktı");
    public static readonly Phrase NewVersionBody = new("account.update_body",
        "Update Vexa to keep talking with your assistant.", "Asistanınızla konuşmaya devam etmek için Vexa'yı güncelleyin.");
    public static readonly Phrase UpdateButton = new("account.update_button", "Update", "Güncelle");
    public static readonly Phrase CouldNotStart = new("account.could_not_start", "Vexa could not start", "Vexa başlatılamadı");
    public static readonly Phrase RetryButton = new("account.retry", "Retry", "Tekrar dene");

    // The referral page.
    public static readonly Phrase CreateAccountTitle = new("account.create_title", "Create your account", "Hesabınızı oluşturun");
    public static readonly Phrase ReferralSubtitle = new("account.referral_subtitle",
        "Did a friend invite you? Their Reference ID earns you extra questions.",
        "Sizi bir arkadaşınız mı davet etti? Arkadaşınızın referans kodu size ekstra soru hakkı kazandırır.");
    public static readonly Phrase HaveCode = new("account.have_code", "I have a code", "Kodum var");
    public static readonly Phrase NoCode = new("account.no_code", "I don't have one", "Kodum yok");
    public static readonly Phrase ReferencePlaceholder = new("account.reference_placeholder", "Reference ID", "Referans kodu");
    public static readonly Phrase Next = new("account.next", "Next", "İleri");
    public static readonly Phrase HaveAccount = new("account.have_account", "Already have an account? Sign in", "Zaten hesabınız var mı? Giriş yapın");

    // The registration form and the page after it.
    public static readonly Phrase DetailsTitle = new("account.details_title", "Your details", "Bilgileriniz");
    public static readonly Phrase DetailsSubtitle = new("account.details_subtitle",
        "A few details and you are ready to talk with Vexa.", "Birkaç bilgiden sonra Vexa ile konuşmaya hazırsınız.");
    public static readonly Phrase NamePlaceholder = new("account.name_placeholder", "Your name", "Adınız");
    public static readonly Phrase NewPasswordPlaceholder = new("account.new_password_placeholder", "Password (8–32 characters)", "Şifre (8–32 karakter)");
    public static readonly Phrase RepeatPasswordPlaceholder = new("account.repeat_placeholder", "Repeat the password", "Şifreyi tekrar girin");
    public static readonly Phrase CreateAccount = new("account.create_account", "Create account", "Hesap oluştur");
    public static readonly Phrase CreatingAccount = new("account.creating_account", "Creating account…", "Hesap oluşturuluyor…");
    public static readonly Phrase WelcomeTitle = new("account.welcome_title", "Welcome to Vexa!", "Vexa'ya hoş geldiniz!");
    public static readonly Phrase AccountReady = new("account.ready", "Your account is ready. You can sign in now.", "Hesabınız hazır. Artık giriş yapabilirsiniz.");
    public static readonly Phrase ResendLink = new("account.resend_link",
        "No confirmation mail? Send it again", "Onay e-postası gelmedi mi? Tekrar gönder");

    // The resend page.
    public static readonly Phrase ResendTitle = new("account.resend_title", "Send the mail again", "E-postayı tekrar gönder");
    public static readonly Phrase ResendSubtitle = new("account.resend_subtitle",
        "Enter the address you registered with and we will send the confirmation mail again.",
        "Kayıt olduğunuz e-posta adresini girin, onay e-postasını tekrar gönderelim.");
    public static readonly Phrase SendAgain = new("account.send_again", "Send again", "Tekrar gönder");
    public static readonly Phrase Sending = new("account.sending", "Sending…", "Gönderiliyor…");
    public static readonly Phrase MailOnItsWay = new("account.mail_on_its_way",
        "If an account is waiting for confirmation, the mail is on its way.", "Onay bekleyen bir hesabınız varsa e-posta yola çıktı.");

    // The forgot and update pages.
    public static readonly Phrase ForgotTitle = new("account.forgot_title", "Forgot your password?", "Şifrenizi mi unuttunuz?");
    public static readonly Phrase ForgotSubtitle = new("account.forgot_subtitle",
        "Enter your e-mail address and we will send you a 6-digit code to set a new password.",
        "E-posta adresinizi girin; yeni şifre belirlemeniz için size 6 haneli bir kod gönderelim.");
    public static readonly Phrase SendCode = new("account.send_code", "Send code", "Kod gönder");
    public static readonly Phrase AlreadyHaveResetCode = new("account.have_reset_code", "Already have a code?", "Zaten bir kodunuz var mı?");
    public static readonly Phrase UpdateTitle = new("account.new_password_title", "Set a new password", "Yeni şifre belirleyin");
    public static readonly Phrase UpdateSubtitle = new("account.new_password_subtitle",
        "Enter the 6-digit code from the mail and choose a new password.", "E-postadaki 6 haneli kodu girin ve yeni bir şifre seçin.");
    public static readonly Phrase MailWrittenHere = new("account.mail_written_here",
        "Vexa's built-in service runs on this computer, so the mail with your code was saved here instead of being sent.",
        "Vexa'nın yerleşik hizmeti bu bilgisayarda çalışıyor; bu yüzden kodunuzu içeren e-posta gönderilmek yerine buraya kaydedildi.");
    public static readonly Phrase OpenMail = new("account.open_mail", "Open the mail", "E-postayı aç");
    public static readonly Phrase CodePlaceholder = new("account.code_placeholder", "6-digit code", "6 haneli kod");
    public static readonly Phrase NewPassword = new("account.new_password", "New password", "Yeni şifre");
    public static readonly Phrase RepeatNewPassword = new("account.repeat_new_password", "Repeat the new password", "Yeni şifreyi tekrar girin");
    public static readonly Phrase UpdatePassword = new("account.update_password", "Update password", "Şifreyi güncelle");
    public static readonly Phrase Updating = new("account.updating", "Updating…", "Güncelleniyor…");
    public static readonly Phrase PasswordUpdated = new("account.password_updated",
        "Your password has been updated. Sign in with your new password.", "Şifreniz güncellendi. Yeni şifrenizle giriş yapın.");

    // The mail the built-in service saved on this computer.
    public static readonly Phrase MailTitle = new("account.mail_title", "Mail on this computer", "Bu bilgisayardaki e-posta");
    public static readonly Phrase NoMailYet = new("account.no_mail", "No mail has been saved yet. Ask for a code first.", "Henüz kaydedilmiş bir e-posta yok. Önce bir kod isteyin.");
    public static readonly Phrase MailUnreadable = new("account.mail_unreadable", "The newest mail could not be read.", "En yeni e-posta okunamadı.");
    public static readonly Phrase UseCode = new("account.use_code", "Use code {0}", "{0} kodunu kullan");
}
