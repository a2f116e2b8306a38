namespace Vexa.App.Shell;

// The settings page: devices, voice, language, Vexa's models, and where the app keeps its files.
public static partial class Texts
{
    public static readonly Phrase SettingsTitle = new("settings.title", "Settings", "Ayarlar");
    public static readonly Phrase SettingsMenuHint = new("settings.menuHint", "Microphone, speaker, voice and more", "Mikrofon, hoparlör, ses ve dahası");

    public static readonly Phrase SettingsMicrophone = new("settings.microphone", "Microphone", "Mikrofon");
    public static readonly Phrase SettingsSpeaker = new("settings.speaker", "Speaker", "Hoparlör");
    public static readonly Phrase SettingsVoice = new("settings.voice", "Vexa's voice", "Vexa'nın sesi");
    public static readonly Phrase SettingsLanguage = new("settings.language", "Language", "Dil");
    public static readonly Phrase SettingsMind = new("settings.mind", "Vexa's mind, ears and voice", "Vexa'nın zihni, kulakları ve sesi");
    public static readonly Phrase SettingsAbout = new("settings.about", "About", "Hakkında");

    public static readonly Phrase SettingsSystemDefault = new("settings.systemDefault", "System default", "Sistem varsayılanı");
    public static readonly Phrase SettingsNoMicrophone = new("settings.noMicrophone",
        "No microphone found. Connect one and it shows up here.", "Mikrofon bulunamadı. Bir mikrofon bağlayın, burada görünür.");
    public static readonly Phrase SettingsNoSpeaker = new("settings.noSpeaker",
        "No speaker to choose: Vexa plays to the system's sound output.", "Seçilecek hoparlör yok: Vexa sistemin ses çıkışını kullanır.");
    public static readonly Phrase SettingsMicrophoneMissing = new("settings.microphoneMissing",
        "{0} is not connected, so Vexa listens with {1}.", "{0} bağlı değil, bu yüzden Vexa {1} ile dinliyor.");
    public static readonly Phrase SettingsSpeakerMissing = new("settings.speakerMissing",
        "{0} is not connected, so Vexa plays to the system default.", "{0} bağlı değil, bu yüzden Vexa sistem varsayılanını kullanıyor.");
    public static readonly Phrase SettingsLevelHint = new("settings.levelHint", "Speak to see the level move.", "Seviyenin hareket ettiğini görmek için konuşun.");
    public static readonly Phrase SettingsMicrophoneBusy = new("settings.microphoneBusy",
        "Vexa could not open this microphone. Check that it may be used.", "Vexa bu mikrofonu açamadı. Kullanılabildiğinden emin olun.");

    public static readonly Phrase SettingsTest = new("settings.test", "Test", "Dene");
    public static readonly Phrase SettingsVolume = new("settings.volume", "Volume", "Ses düzeyi");
    public static readonly Phrase SettingsMute = new("settings.mute", "Mute Vexa", "Vexa'yı sessize al");
    public static readonly Phrase SettingsTestMissing = new("settings.testMissing",
        "There is no sample of Vexa's voice to play.", "Çalınacak bir Vexa ses örneği yok.");

    public static readonly Phrase SettingsMindBody = new("settings.mindBody",
        "Her own models let Vexa think, listen and speak on this computer.", "Kendi modelleri Vexa'nın bu bilgisayarda düşünmesini, dinlemesini ve konuşmasını sağlar.");
    public static readonly Phrase SettingsMindOpen = new("settings.mindOpen", "Manage models", "Modelleri yönet");
    public static readonly Phrase SettingsMindUnavailable = new("settings.mindUnavailable",
        "This service manages its own models.", "Bu hizmet kendi modellerini yönetir.");
    public static readonly Phrase SettingsService = new("settings.service", "Service: {0}", "Hizmet: {0}");

    public static readonly Phrase SettingsVersion = new("settings.version", "Vexa {0}", "Vexa {0}");
    public static readonly Phrase SettingsFiles = new("settings.files", "Your files: {0}", "Dosyalarınız: {0}");
    public static readonly Phrase SettingsOpenFolder = new("settings.openFolder", "Open folder", "Klasörü aç");
    public static readonly Phrase SettingsFolderFailed = new("settings.folderFailed",
        "The folder could not be opened. Its path is shown above.", "Klasör açılamadı. Yolu yukarıda gösteriliyor.");
    public static readonly Phrase SettingsLicences = new("settings.licences",
        "Built with .NET (MIT), Raylib and Raylib-cs (zlib), SoundFlow and miniaudio (MIT), SQLite (public domain), DejaVu fonts (free licence).",
        ".NET (MIT), Raylib ve Raylib-cs (zlib), SoundFlow ve miniaudio (MIT), SQLite (kamu malı), DejaVu yazı tipleri (özgür lisans) ile yapıldı.");
}

public static partial class Texts
{
    public static readonly Phrase SettingsBuiltIn = new("settings.builtIn", "The built-in service", "Yerleşik hizmet");
    public static readonly Phrase SettingsOther = new("settings.other", "Another service", "Başka bir hizmet");
    public static readonly Phrase SettingsCheck = new("settings.check", "Check and use", "Dene ve kullan");
    public static readonly Phrase SettingsChecking = new("settings.checking", "Checking…", "Deneniyor…");
    public static readonly Phrase SettingsAddressBad = new("settings.addressBad",
        "That is not a web address: it starts with http:// or https://.", "Bu bir web adresi değil: http:// veya https:// ile başlar.");
    public static readonly Phrase SettingsServiceDown = new("settings.serviceDown",
        "{0} did not answer. Check the address and that the service is running.", "{0} yanıt vermedi. Adresi ve hizmetin çalıştığını kontrol edin.");
    public static readonly Phrase SettingsServiceKept = new("settings.serviceKept",
        "It answers. Vexa uses it from the next start.", "Yanıt veriyor. Vexa bir sonraki açılıştan itibaren onu kullanır.");
    public static readonly Phrase SettingsBuiltInKept = new("settings.builtInKept",
        "Vexa uses the built-in service from the next start.", "Vexa bir sonraki açılıştan itibaren yerleşik hizmeti kullanır.");
    public static readonly Phrase SettingsKeepFailed = new("settings.keepFailed",
        "The choice could not be saved: the settings file could not be written.", "Seçim kaydedilemedi: ayar dosyası yazılamadı.");
}
