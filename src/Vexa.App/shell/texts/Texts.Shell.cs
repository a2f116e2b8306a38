namespace Vexa.App.Shell;

// The version gate and the recording notice.
public static partial class Texts
{
    public static readonly Phrase ShellCheckFailed = new("shell.checkFailed",
        "Vexa could not check for updates. Please try again.", "Vexa güncellemeleri denetleyemedi. Lütfen tekrar dene.");
    public static readonly Phrase ShellChecking = new("shell.checking", "Checking for updates…", "Güncellemeler denetleniyor…");

    public static readonly Phrase VoiceTranscriptionFailed = new("voice.transcriptionFailed",
        "Vexa could not hear that recording. Please try again.", "Vexa bu kaydı anlayamadı. Lütfen tekrar dene.");
}
