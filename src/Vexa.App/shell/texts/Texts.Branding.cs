namespace Vexa.App.Shell;

// The first-run tutorial: what Vexa says on each page, and its controls. The voice clips under
// assets/tutorial speak these same words (tools/tutorial-voices.sh makes them).
public static partial class Texts
{
    public static readonly Phrase TutorialWelcome = new("branding.page0",
        "Hello and welcome to Vexa!",
        "Merhaba, Vexa'ya hoş geldiniz!");

    public static readonly Phrase TutorialAsking = new("branding.page1",
        "You can ask questions and get informative answers by typing or by pressing and holding the microphone icon.",
        "Yazarak ya da mikrofon simgesine basılı tutarak soru sorabilir ve bilgilendirici yanıtlar alabilirsiniz.");

    public static readonly Phrase TutorialMenu = new("branding.page2",
        "Customize Vexa's features to your liking from this menu section.",
        "Vexa'nın özelliklerini bu menü bölümünden dilediğiniz gibi özelleştirin.");

    public static readonly Phrase TutorialLanguage = new("branding.page3",
        "Personalize your experience by changing the language and ask questions in the language of your choice.",
        "Dili değiştirerek deneyiminizi kişiselleştirin ve sorularınızı istediğiniz dilde sorun.");

    public static readonly Phrase TutorialOutfit = new("branding.page4",
        "Customize your guide's appearance in a fun way by changing Vexa's style.",
        "Vexa'nın tarzını değiştirerek rehberinizin görünümünü eğlenceli bir şekilde özelleştirin.");

    public static readonly Phrase TutorialSpeaker = new("branding.page5",
        "You can have a quieter experience by muting the response and only getting a written answer. You can return the voice answers at any time.",
        "Yanıtın sesini kapatıp yalnızca yazılı yanıt alarak daha sessiz bir deneyim yaşayabilirsiniz. Sesli yanıtları istediğiniz zaman geri açabilirsiniz.");

    public static readonly Phrase TutorialAccount = new("branding.page6",
        "You can see your account details or access the invite, logout and delete account functions from here.",
        "Hesap bilgilerinizi görebilir; davet etme, çıkış yapma ve hesabı silme işlevlerine buradan ulaşabilirsiniz.");

    public static readonly Phrase TutorialReady = new("branding.page7",
        "Great! Now you are ready for an experience full of knowledge, creativity and fun. Start your adventure by asking questions to Vexa!",
        "Harika! Artık bilgi, yaratıcılık ve eğlence dolu bir deneyime hazırsınız. Vexa'ya soru sorarak maceranıza başlayın!");

    /// <summary>The page texts in page order.</summary>
    public static IReadOnlyList<Phrase> TutorialPages =>
        [TutorialWelcome, TutorialAsking, TutorialMenu, TutorialLanguage, TutorialOutfit, TutorialSpeaker, TutorialAccount, TutorialReady];

    public static readonly Phrase TutorialNext = new("branding.next", "Next", "İleri");
    public static readonly Phrase TutorialSkip = new("branding.skip", "Skip", "Geç");
    public static readonly Phrase TutorialFinish = new("branding.finish", "Let's go", "Başlayalım");
    public static readonly Phrase TutorialPageCounter = new("branding.counter", "{0} of {1}", "{0} / {1}");
    public static readonly Phrase TutorialTitle = new("branding.title", "Quick tour", "Kısa tur");
}
