namespace Vexa.App.Shell;

// The prize wheel, the advertisements and the out-of-questions card.
public static partial class Texts
{
    // ---- the wheel ----
    public static readonly Phrase WheelTitle = new("rewards.wheel.title", "Daily prize wheel", "Günlük ödül çarkı");
    public static readonly Phrase WheelSubtitle = new("rewards.wheel.subtitle", "Spin once a day and win extra questions.", "Günde bir kez çevirin, ekstra soru hakkı kazanın.");
    public static readonly Phrase WheelSpin = new("rewards.wheel.spin", "SPIN", "ÇEVİR");
    public static readonly Phrase WheelEntry = new("rewards.wheel.entry", "Prize wheel", "Ödül çarkı");
    public static readonly Phrase PrizeWon = new("rewards.wheel.won", "You Won {0} Questions!", "{0} Soru hakkı kazandınız!");
    public static readonly Phrase WheelCountdown = new("rewards.wheel.countdown",
        "You have no spin left. Come back after: {0}", "Çevirme hakkınız kalmadı. {0} sonra geri geliniz.");
    public static readonly Phrase WheelNoSpinLeft = new("rewards.wheel.used", "You have used today's spin.", "Bugünkü çevirme hakkınızı kullandınız.");
    public static readonly Phrase WheelUnreachable = new("rewards.wheel.unreachable",
        "The wheel could not reach the Vexa service. Check your connection and try again.",
        "Çark Vexa hizmetine ulaşamadı. Bağlantınızı kontrol edip tekrar deneyin.");
    public static readonly Phrase RewardTitle = new("rewards.wheel.congrats", "Congratulations!", "Tebrikler!");
    public static readonly Phrase RewardAdded = new("rewards.wheel.added", "They are added to your questions.", "Soru haklarınıza eklendi.");
    public static readonly Phrase RewardCollect = new("rewards.wheel.collect", "Great!", "Harika!");

    // ---- advertisements ----
    public static readonly Phrase AdLabel = new("rewards.ad.label", "Advertisement", "Reklam");
    public static readonly Phrase AdCountdown = new("rewards.ad.countdown", "Reward in {0} s", "Ödüle {0} sn");
    public static readonly Phrase AdCrediting = new("rewards.ad.crediting", "Adding your questions…", "Soru haklarınız ekleniyor…");
    public static readonly Phrase AdEarned = new("rewards.ad.earned", "You earned {0} questions!", "{0} soru hakkı kazandınız!");
    public static readonly Phrase AdEarlyNote = new("rewards.ad.early",
        "Closing before the countdown ends earns nothing.", "Geri sayım bitmeden kapatırsanız ödül kazanamazsınız.");
    public static readonly Phrase AdClosedEarly = new("rewards.ad.closedEarly",
        "You closed the advertisement early, so no questions were earned.", "Reklamı erken kapattığınız için soru hakkı kazanamadınız.");
    public static readonly Phrase AdLearnMore = new("rewards.ad.learnMore", "Learn more", "Daha fazla bilgi");
    public static readonly Phrase AdLoading = new("rewards.ad.loading", "Loading…", "Yükleniyor…");
    public static readonly Phrase AdUnavailable = new("rewards.ad.unavailable",
        "No advertisement is available right now. Try again later.", "Şu anda gösterilecek reklam yok. Daha sonra tekrar deneyin.");
    public static readonly Phrase AdFailed = new("rewards.ad.failed",
        "The advertisement could not start. Try again.", "Reklam başlatılamadı. Tekrar deneyin.");
    public static readonly Phrase AdWatch = new("rewards.ad.watch", "Watch ad +{0}", "Reklam izle +{0}");
    public static readonly Phrase AdCredited = new("rewards.ad.credited", "+{0} questions added", "+{0} soru hakkı eklendi");
    public static readonly Phrase AdNotCredited = new("rewards.ad.notCredited", "No questions were added: {0}", "Soru hakkı eklenmedi: {0}");
    public static readonly Phrase AdCreditFailed = new("rewards.ad.creditFailed",
        "The questions could not be added: the Vexa service could not be reached.", "Soru hakları eklenemedi: Vexa hizmetine ulaşılamadı.");

    // ---- out of questions ----
    public static readonly Phrase OutTitle = new("rewards.out.title", "You're out of questions", "Soru hakkınız kalmadı");
    public static readonly Phrase OutRefill = new("rewards.out.refill", "New questions in {0}", "Yeni soru hakları {0} sonra");
    public static readonly Phrase OutWaiting = new("rewards.out.waiting",
        "Your question will be sent as soon as you have questions again.", "Soru hakkınız yenilendiğinde sorunuz gönderilecek.");
    public static readonly Phrase OutSpin = new("rewards.out.spin", "Spin the wheel", "Çarkı çevir");
    public static readonly Phrase OutSpinLater = new("rewards.out.spinLater", "Wheel in {0}", "Çark {0} sonra");
    public static readonly Phrase OutBack = new("rewards.out.back", "Questions are back, so your question was sent.", "Soru haklarınız yenilendi, sorunuz gönderildi.");
    public static readonly Phrase OutBackNoQuestion = new("rewards.out.backIdle", "Questions are back. Ask away!", "Soru haklarınız yenilendi. Şimdi sorabilirsiniz!");
}
