namespace Vexa.App.Scenes;

public static partial class SignInScene
{
    internal static readonly IReadOnlyList<(string Heading, string Body)> TermsOfUse =
    [
        ("", "These terms explain what you can expect from Vexa and what we expect from you. By creating an account or signing in, you agree to them. Please read them; they are short and written in plain language."),
        ("What Vexa is",
            "Vexa is an AI assistant. You talk to an animated character by typing or speaking, and Vexa answers in text and with a spoken voice. You can also ask it to draw a picture. The answers, voices and pictures are made by the Vexa service, which the app talks to over the internet."),
        ("Your account",
            "You need an account to use Vexa. Give a real e-mail address and keep your password to yourself. You are responsible for what happens under your account. If you turn on \"Remember me\", this device keeps your e-mail and password in its secure credential store so you are signed in automatically; do not use it on a computer that others share. Signing out makes the device forget them."),
        ("Who can use Vexa",
            "You must be at least 16 years old, or older if the law where you live sets a higher age for agreeing to online services. If your company gave you access, your company's rules apply as well."),
        ("AI answers can be wrong",
            "Vexa's answers come from an AI model. They can be incomplete, out of date or simply wrong, and they can sound sure when they are not. Check anything important before you rely on it. Vexa does not give medical, legal, financial or other professional advice, and it is not an emergency service: in an emergency, call your local emergency number."),
        ("Fair use",
            "Do not use Vexa to break the law, to harm, threaten or harass anyone, to create sexual content involving minors, to deceive people, or to infringe other people's rights, including in the pictures you ask for. Do not try to break, overload or get around the limits of the service, and do not use automated tools to send questions. We may stop answering requests that break these rules."),
        ("Your content",
            "Your questions, recordings and prompts remain yours. You allow us to process them so that the service can answer you, as described in the privacy policy. You may use the answers and pictures you receive, but you are responsible for how you use them."),
        ("Question allowance and rewards",
            "The service counts your questions. Depending on your plan you get a number of questions that refills over time, or unlimited questions. Prizes from the daily wheel and rewards for watching advertisements add questions; they have no cash value and cannot be exchanged or transferred."),
        ("Changes and ending",
            "We improve Vexa over time and may change or remove features. An old version of the app may stop working until you update it. If we change these terms in an important way, we will tell you in the app. You can stop using Vexa at any time and delete your account from the app's menu. We may suspend an account that seriously or repeatedly breaks these terms."),
        ("No guarantees",
            "We work to keep Vexa available and useful, but we provide it as it is, without promises that it will always work or be free of errors. As far as the law allows, we are not liable for losses that come from relying on its answers. Nothing in these terms limits rights that the law gives you and that cannot be limited."),
        ("Questions",
            "If something in these terms is unclear, contact us through the app's menu. We are happy to explain."),
    ];

    internal static readonly IReadOnlyList<(string Heading, string Body)> PrivacyPolicyText =
    [
        ("", "This policy explains what information Vexa uses, why, and what you can do about it. The short version: what you say to Vexa goes to the Vexa service so that it can answer you, we keep only what we need, and we never sell your personal data."),
        ("What you send to the service",
            "Your typed questions, your voice recordings and your picture prompts are sent to the Vexa service, which turns them into answers, transcripts, spoken replies and pictures. To do this the service may pass them to AI providers that work on our behalf and may use them only to produce your answer. Everything travels over an encrypted connection."),
        ("Voice recordings",
            "The app records only while you use the microphone button, and only to turn your question into text. The recording is sent to the service for transcription. The app does not listen in the background."),
        ("Your account",
            "When you register we keep your name, your e-mail address and your password (stored by the service in a protected form, never readable in plain text). The service also keeps your plan, the number of questions you have left, your daily wheel turns and, if your company gave you access, your company and its assistant."),
        ("What stays on this device",
            "If you turn on \"Remember me\", your e-mail and password are kept in this device's secure credential store so that you can be signed in automatically. The app also keeps your language and whether you have seen the tutorial in a small settings file, and writes a log of its own events to help fix problems. The log never contains your password, your sign-in token or the content of your requests."),
        ("Why we use it",
            "We use this information to answer your questions, to count your question allowance, to keep your account secure, to check that your version of the app is still supported, and to find and fix faults. We do not sell your personal data and do not use your conversations for advertising."),
        ("Advertising",
            "If you choose to watch an advertisement for extra questions, the advertising provider may collect information about your device as described in its own policy. Watching advertisements is always optional."),
        ("How long we keep it",
            "We keep your account information for as long as your account exists. Conversations and recordings are kept only as long as the service needs them to answer you and to keep the service working. When you delete your account, we delete your personal data, except what the law requires us to keep."),
        ("Your choices and rights",
            "You can turn \"Remember me\" off, sign out to make the device forget your credentials, and delete your account at any time from the app's menu. Depending on where you live you may have the right to see, correct, export or delete your data, and to object to how we use it; contact us and we will help."),
        ("Children",
            "Vexa is not meant for children under 16, and we do not knowingly collect their data. If you believe a child has given us personal data, contact us and we will delete it."),
        ("Changes and contact",
            "If we change this policy in an important way, we will tell you in the app. For any question about your privacy, contact us through the app's menu."),
    ];
}
