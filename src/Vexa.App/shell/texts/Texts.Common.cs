namespace Vexa.App.Shell;

// Words shared by every screen.
public static partial class Texts
{
    public static readonly Phrase Ok = new("common.ok", "OK", "Tamam");
    public static readonly Phrase Cancel = new("common.cancel", "Cancel", "Vazgeç");
    public static readonly Phrase Close = new("common.close", "Close", "Kapat");
    public static readonly Phrase Retry = new("common.retry", "Try again", "Tekrar dene");
    public static readonly Phrase Copied = new("common.copied", "Copied", "Kopyalandı");
}
