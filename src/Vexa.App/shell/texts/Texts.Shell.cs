namespace Vexa.App.Shell;

// The version gate, the microphone and recording notices, and the allowance captions.
public static partial class Texts
{
    public static readonly Phrase ShellCheckFailed = new("shell.checkFailed",
        "Vexa could not check for updates. Please try again.", "Vexa güncellemeleri denetleyemedi. Lütfen tekrar dene.");
    public static readonly Phrase ShellCannotReach = new("shell.cannotReach",
        "Cannot reach the service. Check your connection.", "Servise ulaşılamıyor. Bağlantını kontrol et.");
    public static readonly Phrase ShellChecking = new("shell.checking", "Checking for updates…", "Güncellemeler denetleniyor…");

    public static readonly Phrase VoiceNoMicrophone = new("voice.noMicrophone",
        "No microphone found. Connect one and try again.", "Mikrofon bulunamadı. Bir mikrofon bağlayıp tekrar dene.");
    public static readonly Phrase VoiceMicrophoneRefused = new("voice.microphoneRefused",
        "Vexa could not open the microphone. Check that it may be used and try again.",
        "Vexa mikrofonu açamadı. Mikrofonun kullanılabildiğini kontrol edip tekrar dene.");
    public static readonly Phrase VoiceTranscriptionFailed = new("voice.transcriptionFailed",
        "Vexa could not hear that recording. Please try again.", "Vexa bu kaydı anlayamadı. Lütfen tekrar dene.");

    public static readonly Phrase AllowanceQuestionsLeft = new("allowance.questionsLeft", "questions left", "soru kaldı");
    public static readonly Phrase AllowanceQuestionLeft = new("allowance.questionLeft", "question left", "soru kaldı");
    public static readonly Phrase AllowanceUntilRefill = new("allowance.untilRefill", "until refill", "kalan süre");
}
