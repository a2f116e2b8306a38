namespace Vexa.App.Shell;

// The main scene's conversation: the chat panel, its notes and the voice recorder's messages.
public static partial class Texts
{
    // The panel and its controls.
    public static readonly Phrase ChatTitle = new("chat.title", "Chat with Vexa", "Vexa ile sohbet");
    public static readonly Phrase ChatPlaceholder = new("chat.placeholder", "Ask Vexa anything…", "Vexa'ya istediğinizi sorun…");
    public static readonly Phrase DrawNeedsWords = new("chat.draw.empty", "Add a few words: /draw a red house", "Birkaç kelime ekleyin: /draw kırmızı bir ev");
    public static readonly Phrase ChatCopy = new("chat.copy", "Copy", "Kopyala");
    public static readonly Phrase ChatQuestionsLeft = new("chat.allowance.many", "questions left", "soru hakkı kaldı");
    public static readonly Phrase ChatQuestionLeft = new("chat.allowance.one", "question left", "soru hakkı kaldı");
    public static readonly Phrase ChatUntilRefill = new("chat.allowance.refill", "until refill", "sonra yenilenir");

    // Starting over.
    public static readonly Phrase ChatResetTitle = new("chat.reset.title", "Start a new chat?", "Yeni sohbet başlatılsın mı?");
    public static readonly Phrase ChatResetBody = new("chat.reset.body",
        "This clears the {0} messages of this conversation. Vexa will greet you again.",
        "Bu sohbetteki {0} mesaj silinecek. Vexa sizi yeniden karşılayacak.");
    public static readonly Phrase ChatResetConfirm = new("chat.reset.confirm", "Clear chat", "Sohbeti temizle");

    // Why a question got no answer, shown under it with a retry.
    public static readonly Phrase ChatFailedOffline = new("chat.failed.offline",
        "Vexa could not reach the service. Check your connection.",
        "Vexa hizmete ulaşamadı. Bağlantınızı kontrol edin.");
    public static readonly Phrase ChatFailedServer = new("chat.failed.server",
        "The service had a problem answering. Please try again.",
        "Yanıt hazırlanırken hizmette bir sorun oluştu. Lütfen tekrar deneyin.");
    public static readonly Phrase ChatFailedUnreadable = new("chat.failed.unreadable",
        "Vexa's answer could not be read.",
        "Vexa'nın yanıtı okunamadı.");
    public static readonly Phrase ChatFailedSignIn = new("chat.failed.signin",
        "Vexa could not sign you in to the chat.",
        "Sohbet için giriş yapılamadı.");
    public static readonly Phrase ChatFailedStart = new("chat.failed.start",
        "Vexa could not start the conversation.",
        "Vexa sohbeti başlatamadı.");
    public static readonly Phrase ChatFailedAllowance = new("chat.failed.allowance",
        "Vexa could not check how many questions you have left.",
        "Vexa kalan soru hakkınızı kontrol edemedi.");
    public static readonly Phrase ChatEmptyAnswer = new("chat.failed.empty",
        "Vexa had no answer this time. Please try again.",
        "Vexa bu sefer yanıt veremedi. Lütfen tekrar deneyin.");
    public static readonly Phrase ChatNoPicture = new("chat.failed.nopicture",
        "No picture could be made this time. Please try again.",
        "Bu sefer resim oluşturulamadı. Lütfen tekrar deneyin.");
    public static readonly Phrase ChatPictureFailed = new("chat.picture.failed",
        "The picture could not be loaded.",
        "Resim yüklenemedi.");

    // Links and the recorder.
    public static readonly Phrase ChatLinkFailed = new("chat.link.failed", "This link could not be opened.", "Bu bağlantı açılamadı.");
    public static readonly Phrase ChatTranscribing = new("chat.transcribing", "Transcribing your recording…", "Kaydınız yazıya dökülüyor…");
    public static readonly Phrase ChatListening = new("chat.listening",
        "Vexa is listening. Let go, or tap the microphone again, to send.",
        "Vexa dinliyor. Göndermek için bırakın ya da mikrofona yeniden dokunun.");
    public static readonly Phrase VoiceTimeLeft = new("voice.timeLeft", "{0} s left", "{0} sn kaldı");
    public static readonly Phrase VoiceHeardNothing = new("voice.heardNothing",
        "Vexa could not hear anything. Try again?",
        "Vexa hiçbir şey duyamadı. Yeniden denemek ister misiniz?");
    public static readonly Phrase ChatNoMicrophone = new("chat.microphone.none",
        "No microphone found. Connect one and try again.",
        "Mikrofon bulunamadı. Bir mikrofon bağlayıp tekrar deneyin.");
    public static readonly Phrase ChatMicrophoneRefused = new("chat.microphone.refused",
        "Vexa could not open the microphone. Check that it may be used and try again.",
        "Vexa mikrofonu açamadı. Mikrofon iznini kontrol edip tekrar deneyin.");
}
