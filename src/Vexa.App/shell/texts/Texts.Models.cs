namespace Vexa.App.Shell;

// The card that offers Vexa's local models: her mind (answers), ears (recognition) and voice (speech).
public static partial class Texts
{
    public static readonly Phrase ModelsTitle = new("models.title", "Vexa's mind, ears and voice", "Vexa'nın zihni, kulakları ve sesi");
    public static readonly Phrase ModelsBody = new("models.body",
        "Let Vexa think, listen and speak on this computer: no account, and no network once they are downloaded.",
        "Vexa bu bilgisayarda düşünsün, dinlesin ve konuşsun: hesap gerekmez, indirildikten sonra internet de gerekmez.");
    public static readonly Phrase ModelsMenuHint = new("models.menuHint", "Her own models, on this computer", "Kendi modelleri, bu bilgisayarda");

    public static readonly Phrase ModelsMind = new("models.part.answers", "Mind", "Zihin");
    public static readonly Phrase ModelsEars = new("models.part.transcription", "Ears", "Kulaklar");
    public static readonly Phrase ModelsVoice = new("models.part.speech", "Voice", "Ses");
    public static readonly Phrase ModelsReady = new("models.ready", "Ready", "Hazır");

    public static readonly Phrase ModelsSpace = new("models.space", "Download {0} · {1} free on this disk", "İndirilecek: {0} · Bu diskte {1} boş");
    public static readonly Phrase ModelsAllPresent = new("models.allPresent", "Everything is on this computer · {0} free on this disk", "Hepsi bu bilgisayarda · Bu diskte {0} boş");
    public static readonly Phrase ModelsNoSpace = new("models.noSpace",
        "Not enough free space: {0} is needed, {1} is free.", "Yeterli boş alan yok: {0} gerekiyor, {1} boş.");

    public static readonly Phrase ModelsDownload = new("models.download", "Download", "İndir");
    public static readonly Phrase ModelsNotNow = new("models.notNow", "Not now", "Şimdi değil");
    public static readonly Phrase ModelsCancel = new("models.cancel", "Cancel download", "İndirmeyi iptal et");
    public static readonly Phrase ModelsContinue = new("models.continue", "Continue download", "İndirmeye devam et");
    public static readonly Phrase ModelsTryAgain = new("models.tryAgain", "Try again", "Tekrar dene");
    public static readonly Phrase ModelsClose = new("models.close", "Great", "Harika");

    public static readonly Phrase ModelsServer = new("models.server", "{0} is running on this computer", "Bu bilgisayarda {0} çalışıyor");
    public static readonly Phrase ModelsServerHint = new("models.serverHint", "Vexa can answer with it instead, with nothing to download.",
        "Vexa hiçbir şey indirmeden onunla yanıt verebilir.");
    public static readonly Phrase ModelsUseServer = new("models.useServer", "Use it", "Kullan");

    public static readonly Phrase ModelsProgress = new("models.progress", "{0} of {1}", "{0} / {1}");
    public static readonly Phrase ModelsSpeed = new("models.speed", "{0}/s", "{0}/sn");
    public static readonly Phrase ModelsSecondsLeft = new("models.secondsLeft", "{0} s left", "{0} sn kaldı");
    public static readonly Phrase ModelsMinutesLeft = new("models.minutesLeft", "about {0} min left", "yaklaşık {0} dk kaldı");
    public static readonly Phrase ModelsStarting = new("models.starting", "Starting…", "Başlıyor…");

    public static readonly Phrase ModelsCancelled = new("models.cancelled",
        "Download paused. It continues where it stopped.", "İndirme duraklatıldı. Kaldığı yerden devam eder.");
    public static readonly Phrase ModelsDone = new("models.done",
        "Done. Vexa now uses her own mind, ears and voice.", "Tamamlandı. Vexa artık kendi zihnini, kulaklarını ve sesini kullanıyor.");
    public static readonly Phrase ModelsUsingServer = new("models.usingServer",
        "Done. Vexa now answers with {0}.", "Tamamlandı. Vexa artık {0} ile yanıt veriyor.");

    public static readonly Phrase ModelsNoConnection = new("models.error.noConnection",
        "Vexa could not reach the model hub. Check your connection and try again.",
        "Vexa model deposuna ulaşamadı. Bağlantınızı kontrol edip tekrar deneyin.");
    public static readonly Phrase ModelsDiskFull = new("models.error.diskFull",
        "The disk is full. Free some space and try again.",
        "Disk dolu. Biraz yer açıp tekrar deneyin.");
    public static readonly Phrase ModelsChecksum = new("models.error.checksum",
        "A downloaded file was damaged: its checksum was wrong. Try again to fetch it afresh.",
        "İndirilen bir dosya bozuk çıktı: sağlama değeri yanlış. Yeniden indirmek için tekrar deneyin.");
    public static readonly Phrase ModelsHubRefused = new("models.error.hubRefused",
        "The model hub refused the download.",
        "Model deposu indirmeyi reddetti.");
    public static readonly Phrase ModelsOffline = new("models.error.offline",
        "Downloads are turned off on this computer (HF_HUB_OFFLINE).",
        "Bu bilgisayarda indirmeler kapalı (HF_HUB_OFFLINE).");
    public static readonly Phrase ModelsFailed = new("models.error.other",
        "The download failed.", "İndirme başarısız oldu.");
    public static readonly Phrase ModelsServiceFailed = new("models.error.service",
        "Vexa could not ask the service about its models. Try again.",
        "Vexa hizmete modellerini soramadı. Tekrar deneyin.");
}
