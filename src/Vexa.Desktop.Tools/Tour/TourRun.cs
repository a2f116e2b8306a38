using System.Diagnostics;
using System.Net.Http.Json;
using Vexa.App.Account;
using Vexa.App.Character;
using Vexa.App.Scenes;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Tools.Tour;

/// <summary>
/// The tour: a new user's way through every screen, a picture of each named by screen, then a
/// contact sheet of them all. A screen whose feature is not in this build is listed as not reached;
/// the tour goes on without it.
/// </summary>
internal sealed class TourRun(UserHands hands, string dir, bool gallery, StartService startService)
{
    public const string DemoName = "Ada";
    public const string DemoEmail = "ada@vexa.example";
    public const string DemoPassword = "tour-pass-2026";

    private readonly List<(string Name, string File)> _shots = [];
    private readonly List<(string Name, string Why)> _missed = [];

    private Host Host => hands.Host;

    public int Run()
    {
        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "*.png")) File.Delete(old);

        SignInScreens();
        if (SignIn())
        {
            MainScreens();
        }
        else
        {
            foreach (var s in MainScreenNames) Miss(s, "the demo account could not sign in");
        }
        if (gallery) Gallery();

        ContactSheet.Write(Path.Combine(dir, "contact-sheet.png"), _shots);
        Host.Log.Info($"Tour: {_shots.Count} screens in {watch.Elapsed.TotalSeconds:0.0} s, contact sheet {Path.Combine(dir, "contact-sheet.png")}");
        if (_missed.Count > 0)
            Host.Log.Info("Tour: could not reach: " + string.Join("; ", _missed.Select(m => $"{m.Name} ({m.Why})")));
        File.WriteAllLines(Path.Combine(dir, "screens.txt"),
            [.. _shots.Select(s => $"{Path.GetFileName(s.File)}"), .. _missed.Select(m => $"could not reach: {m.Name} ({m.Why})")]);
        return 0;
    }

    private static readonly string[] MainScreenNames =
    [
        "tutorial", "models-offer", "main-idle", "vexa-reading", "thinking", "vexa-speaking", "copy-panel", "conversation", "recording", "vexa-bored", "outfits",
        "out-of-questions", "house-ad", "sliding panel", "menu", "wheel", "turkish", "account-panel", "delete-confirmation", "signed-out", "update-card",
    ];

    // ---- pictures ----

    /// <summary>Lets the screen settle for a few frames, then saves it as NN-name.png.</summary>
    private void Shot(string name, int settleFrames = 4)
    {
        hands.Frames(settleFrames);
        string file = Path.Combine(dir, $"{_shots.Count:00}-{name}.png");
        hands.Frame(() => Screenshot.Save(file));
        _shots.Add((name, file));
        Host.Log.Info($"Tour: {file}");
    }

    private void Miss(string name, string why)
    {
        _missed.Add((name, why));
        Host.Log.Info($"Tour: could not reach {name}: {why}");
    }

    // ---- sign-in ----

    private void SignInScreens()
    {
        if (!hands.WaitForScene(VexaScenes.SignIn) || !hands.WaitFor("LoginButton", 15))
        {
            Miss("signin-empty", "the sign-in page did not open");
            return;
        }
        Shot("signin-empty");

        // A user who taps before filling the boxes is told what is missing.
        hands.Tap("LoginButton");
        if (hands.WaitUntil(() => hands.Find("LogText") is Text { Content.Length: > 0 }, 3)) Shot("signin-error", 10);
        else Miss("signin-error", "no message after an empty sign-in");

        RegistrationScreens();
    }

    /// <summary>"Get started" to the account: the referral page, the form, the welcome page, the resend page.</summary>
    private void RegistrationScreens()
    {
        _registered = false;
        var login = hands.Component<Login>();
        if (login?.OpenRegistration is null)
        {
            Miss("registration pages", "there are no registration pages in this build (\"Get started\" says they open soon)");
            return;
        }
        hands.Tap("GetStartedButton");
        if (!hands.WaitFor("ReferencePage", 3))
        {
            Miss("registration pages", "\"Get started\" did not open the referral page");
            return;
        }
        Shot("register-referral");
        hands.Tap("NoCodeRow");
        hands.Tap("NextButton");
        if (!hands.WaitFor("RegisterPage", 3))
        {
            Miss("register-form", "Next on the referral page did not open the form");
            return;
        }
        hands.TypeInto("UsernameField", DemoName);
        hands.TypeInto("EmailField", DemoEmail);
        hands.TypeInto("PasswordField", DemoPassword);
        hands.TypeInto("PasswordRepeatField", DemoPassword);
        Shot("register-form");
        hands.Tap("RegisterButton");
        if (!hands.WaitFor("AfterRegister", 5))
        {
            Miss("register-done", "the form did not make the account: " + (hands.Find("RegisterText") is { } t ? UserHands.TextOf(t) : "no message"));
            return;
        }
        _registered = true;
        Shot("register-done");
        if (hands.Tap("ResendLink") && hands.WaitFor("ResendEmailPage", 3))
        {
            Shot("recovery-resend");
            hands.Tap("Back");
        }
        else
        {
            Miss("recovery-resend", "the welcome page has no way to send the mail again");
        }
        hands.Tap("AfterSignIn");
        hands.WaitFor("LoginButton", 3);
    }

    /// <summary>"Forgot password?" and the page that takes the code; the mail itself is not shown, its code differs every run.</summary>
    private void RecoveryScreens()
    {
        var login = hands.Component<Login>();
        if (login?.OpenRecovery is null || !hands.Tap("ForgotLink"))
        {
            Miss("recovery pages", "there are no password recovery pages in this build");
            return;
        }
        if (!hands.WaitFor("ForgotPasswordPage", 3))
        {
            Miss("recovery pages", "\"Forgot password?\" did not open its page");
            return;
        }
        if (hands.Find("mail") is InputField { Text.Length: 0 }) hands.TypeInto("mail", DemoEmail);
        Shot("recovery-forgot");
        hands.Tap("FirstSubmitButton");
        if (hands.WaitFor("ResetPasswordPage", 5)) Shot("recovery-update");
        else Miss("recovery-update", "sending the code did not open the page that takes it");
        // Back to the sign-in card, as a user who remembered the password after all.
        for (int i = 0; i < 3 && hands.Find("LoginButton") is null; i++) hands.Tap("Back");
    }

    private bool _registered;

    /// <summary>The demo account, registered on the registration pages (or through the service where there are none), signed in through the form.</summary>
    private bool SignIn()
    {
        if (!_registered && !RegisterThroughService()) return false;
        RecoveryScreens();
        if (hands.Find("EmailBox") is null) return false;
        hands.TypeInto("EmailBox", DemoEmail);
        hands.TypeInto("Passwordbox", DemoPassword);
        hands.Press(Key.Enter);
        return hands.WaitForScene(VexaScenes.Main, 20);
    }

    private bool RegisterThroughService()
    {
        try
        {
            var body = new { name = DemoName, email = DemoEmail, password = DemoPassword, passwordConfirm = DemoPassword, lang = "eng-US", refererId = "" };
            using var reply = Host.Http.PostAsJsonAsync(new Uri(Host.Settings.ApiBaseAddress, "auth/register"), body).GetAwaiter().GetResult();
            if (reply.IsSuccessStatusCode) return true;
            Host.Log.Info($"Tour: the service refused the demo account ({(int)reply.StatusCode})");
        }
        catch (HttpRequestException e)
        {
            Host.Log.Info($"Tour: the service could not be reached to register the demo account ({e.Message})");
        }
        return false;
    }

    // ---- the main scene ----

    private void MainScreens()
    {
        var chat = hands.Component<Vexa.App.Chat.Chat>();
        Tutorial();
        ModelOffer();
        // The greeting is typed out one letter at a time.
        hands.WaitUntil(() => chat is not null && chat.messagelist.Count > 0, 10);
        Idle(3);
        Shot("main-idle");

        var animation = hands.Component<AnimationControl>();
        hands.TypeInto("ChatInput", "What is 12*7? See https://vexa.example/help");
        Idle(0.5);
        Shot("vexa-reading");

        // The reply is held back at the gate so the indicator and Vexa's thinking can be seen.
        hands.Gate?.Close();
        hands.Tap("SendButton");
        Idle(0.5);
        Shot("thinking");
        hands.Gate?.Open();
        hands.WaitUntil(() => chat!.messagelist.Count >= 3, 10);
        Shot("vexa-speaking", 20);
        Idle(1);
        CopyPanel();

        hands.TypeInto("ChatInput", "/draw a red house");
        hands.Tap("SendButton");
        hands.WaitUntil(() => hands.Find("PictureMessage") is not null, 15);
        Idle(3);
        Shot("conversation");

        Recording();
        Bored(animation);
        Outfits(animation);
        OutOfQuestions();
        SlidingPanel();
        if (!OpenMenu())
        {
            foreach (var absent in new[] { "menu", "wheel", "turkish", "account-panel", "delete-confirmation", "signed-out" })
                Miss(absent, "there is no menu in this build");
            return;
        }
        Shot("menu");
        Wheel();
        Turkish();
        Account();
        SignOut();
    }

    private bool OpenMenu()
    {
        if (!hands.Tap(MainScene.MenuButtonName)) return false;
        bool open = hands.WaitFor("MenuDrawer", 2);
        Idle(0.6, 0.15f);
        return open;
    }

    private void CloseMenu()
    {
        if (hands.Tap("CloseMenu")) hands.WaitUntil(() => hands.Find("MenuDrawer") is null, 2);
        Idle(0.5, 0.125f);
    }

    /// <summary>The chat panel slid down off Vexa and back up, by its toggle, and caught on its way up.</summary>
    private void SlidingPanel()
    {
        if (!hands.Tap("PanelToggle"))
        {
            Miss("panel-down", "the chat panel does not slide in this build");
            Miss("panel-up", "the chat panel does not slide in this build");
            return;
        }
        Idle(1.2, 0.2f);
        Shot("panel-down");
        hands.Tap("PanelToggle");
        // Half-way up: the messages are drawn as the panel slides, clipped to it.
        Shot("panel-sliding", settleFrames: 5);
        Idle(1.2, 0.2f);
        Shot("panel-up");
    }

    /// <summary>Türkçe in the menu: the menu and the main screen in Turkish, then back to the tour's language.</summary>
    private void Turkish()
    {
        bool startedInTurkish = Vexa.App.Shell.Texts.IsTurkish(Host.Preferences);
        if (!OpenMenu() || !hands.Tap("Türkçe"))
        {
            Miss("turkish", "the menu has no language choice");
            return;
        }
        Idle(0.8, 0.2f);
        Shot("menu-turkish");
        CloseMenu();
        Shot("main-turkish");
        if (!startedInTurkish && OpenMenu() && hands.Tap("English")) Idle(0.5, 0.125f);
        CloseMenu();
    }

    /// <summary>The account panel and the delete confirmation, cancelled: the account stays for what comes next.</summary>
    private void Account()
    {
        if (!OpenMenu() || !(hands.Tap("AccountEntryButton") || hands.Tap("AccountEntry")) || !hands.WaitFor(MainScene.AccountPanelName, 2))
        {
            Miss("account-panel", "the menu has no account entry");
            Miss("delete-confirmation", "the menu has no account entry");
            return;
        }
        Idle(0.6, 0.15f);
        Shot("account-panel");
        if (hands.Tap("DeleteAccount") && hands.WaitFor(MainScene.DeleteConfirmationName, 2))
        {
            Idle(0.6, 0.15f);
            Shot("delete-confirmation");
            if (Inside(hands.Find(MainScene.DeleteConfirmationName), "Cancel") is { } cancel) hands.Tap(cancel);
            Idle(0.5, 0.125f);
        }
        else
        {
            Miss("delete-confirmation", "the account panel has no way to delete the account");
        }
        if (Inside(hands.Find(MainScene.AccountPanelName), "Close") is { } close) hands.Tap(close);
        Idle(0.5, 0.125f);
        if (hands.Find("MenuDrawer") is not null) CloseMenu();
    }

    /// <summary>Sign out from the menu: back on the sign-in page, the boxes empty.</summary>
    private void SignOut()
    {
        if (!OpenMenu() || !hands.Tap("SignOutEntry"))
        {
            Miss("signed-out", "the menu has no sign-out");
            return;
        }
        if (!hands.WaitForScene(VexaScenes.SignIn, 10) || !hands.WaitFor("LoginButton", 10))
        {
            Miss("signed-out", "signing out did not open the sign-in page");
            return;
        }
        Shot("signed-out");
        UpdateCard();
    }

    /// <summary>
    /// The next start against a service that wants a newer version: a second service of the tour's
    /// own, to which the app's requests go for this one screen.
    /// </summary>
    private void UpdateCard()
    {
        if (hands.Gate is not { } gate || TourSetup.Home is not { } home)
        {
            Miss("update-card", "the tour has no second service to ask for a newer version");
            return;
        }
        var (newerAddress, newer) = startService(Path.Combine(home, "newer-service"),
            new Dictionary<string, string?> { ["Vexa:Apps:com.CorvantaTech.VexaAi:MinimumVersion"] = "99.0.0" }).GetAwaiter().GetResult();
        try
        {
            gate.Redirect = (Host.Settings.ApiBaseAddress, newerAddress);
            Host.Scenes.LoadSceneAsync(VexaScenes.SignIn);
            hands.Frames(2);
            if (hands.WaitFor("updatePanel", 10))
            {
                Idle(0.6, 0.15f);
                Shot("update-card");
            }
            else
            {
                Miss("update-card", "a service that wants version 99 did not bring the update card up");
            }
        }
        finally
        {
            gate.Redirect = null;
            newer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The first sign-in opens the tutorial: its first page, the last, then Next once more to close it.</summary>
    private void Tutorial()
    {
        if (!hands.WaitFor(MainScene.TutorialCardName, 5))
        {
            Miss("tutorial-first", "no tutorial opened on the first sign-in");
            Miss("tutorial-last", "no tutorial opened on the first sign-in");
            return;
        }
        Idle(2.5);
        Shot("tutorial-first");
        for (int page = 2; page <= Vexa.App.Shell.SceneTags.TutorialPages; page++)
        {
            hands.Tap(MainScene.TutorialNextName);
            Idle(0.3, 0.3f);
        }
        Idle(2.5);
        Shot("tutorial-last");
        hands.Tap(MainScene.TutorialNextName);
        if (!hands.WaitUntil(() => hands.Find(MainScene.TutorialName) is null, 3)) Host.Log.Info("Tour: the tutorial did not close after its last page");
    }

    /// <summary>The built-in service offers Vexa's own models once, after the tutorial: shown, then "Not now".</summary>
    private void ModelOffer()
    {
        if (!hands.WaitFor(MainScene.ModelCardName, 6))
        {
            Miss("models-offer", "the service does not offer local models, or they are all here");
            return;
        }
        Idle(1);
        Shot("models-offer");
        hands.Tap(MainScene.ModelsSecondaryName);
        if (!hands.WaitUntil(() => hands.Find(MainScene.ModelCardName) is null, 3)) Host.Log.Info("Tour: the model card did not close on Not now");
    }

    /// <summary>Time passes with nothing to see on the way: long frames, so the tour does not wait for it.</summary>
    private void Idle(double seconds, float frame = 0.25f)
    {
        var normal = hands.FrameSeconds;
        hands.FrameSeconds = frame;
        hands.Seconds(seconds);
        hands.FrameSeconds = normal;
    }

    private void CopyPanel()
    {
        var bubble = hands.FindAll("Bubble").LastOrDefault(b => b.ParentElement?.Name == "VexaMessage");
        if (bubble is null)
        {
            Miss("copy-panel", "no answer bubble to hold");
            return;
        }
        var normal = hands.FrameSeconds;
        hands.FrameSeconds = 0.1f;
        hands.Hold(bubble, Vexa.App.Chat.CopyPasteTrigger.HoldSeconds + 0.2);
        hands.FrameSeconds = normal;
        if (hands.WaitFor("CopyCancelPanel", 2)) Shot("copy-panel", 15);
        else Miss("copy-panel", "holding a bubble did not open the copy panel");
        hands.Tap("CancelButton");
    }

    private void Recording()
    {
        if (!hands.Tap(MainScene.MicrophoneButtonName))
        {
            Miss("recording", "no microphone button");
            return;
        }
        Idle(1.5);
        if (hands.Find(MainScene.MicrophoneNoticeName) is not null)
        {
            Shot("recording-notice", 10);
            Miss("recording", "the microphone could not be opened");
            hands.Tap("Close");
            return;
        }
        Shot("recording");
        hands.Tap(MainScene.RecordingStopName);
        Shot("recording-preview");
        // Discarded: the tour's tone is not a question.
        hands.Tap("Trash");
        hands.Frames(10);
    }

    private void Bored(AnimationControl? animation)
    {
        if (animation?.chatGptAnimator is not { } animator)
        {
            Miss("vexa-bored", "Vexa has no animator");
            return;
        }
        // Half a minute of idling, in long frames so the tour does not wait for it.
        var frame = hands.FrameSeconds;
        hands.FrameSeconds = 1f;
        bool bored = hands.WaitUntil(() => animator.GetBool("boring"), 60);
        hands.FrameSeconds = frame;
        if (!bored)
        {
            Miss("vexa-bored", "Vexa did not get bored within a minute");
            return;
        }
        Shot("vexa-bored", 12);
    }

    private void Outfits(AnimationControl? animation)
    {
        var outfits = hands.Component<CustomizeVexa>();
        int count = outfits?.vexaMaterials.Count ?? 0;
        if (count == 0 || hands.Find(MainScene.OutfitButtonName) is null)
        {
            Miss("outfits", "Vexa has no outfits to change to");
            return;
        }
        // Each outfit is shown on her standing at rest: the stretch of the bored shot before would hide its cut.
        if (animation?.chatGptAnimator is { } animator)
        {
            animation.BoringAnimationControl2();
            hands.WaitUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName(VexaMoves.BaseIdle) && !animator.IsInTransition(0), 5);
            hands.Frames(20);
        }
        Shot($"outfit-{outfits!.vexaOutfitIndex + 1}", 6);
        for (int i = 1; i < count; i++)
        {
            hands.Tap(MainScene.OutfitButtonName);
            Shot($"outfit-{outfits.vexaOutfitIndex + 1}", 6);
        }
        // Back in her first outfit for whatever comes next.
        hands.Tap(MainScene.OutfitButtonName);
    }

    /// <summary>The last question of the day, one more, the card that says why there is no answer, and the advertisement it offers.</summary>
    private void OutOfQuestions()
    {
        for (int asked = 0; asked < 4 && hands.Find("OutOfQuestions") is null; asked++)
        {
            hands.TypeInto("ChatInput", asked == 0 ? "Thank you!" : "One more question?");
            hands.Tap("SendButton");
            Idle(2.5);
        }
        if (!hands.WaitFor("OutOfQuestions", 5))
        {
            Miss("out-of-questions", "the day's questions did not run out (the tour's service allows three)");
            Miss("house-ad", "no card offered an advertisement");
            return;
        }
        Idle(1);
        Shot("out-of-questions");
        if (!hands.Tap("WatchAd") || !hands.WaitFor(MainScene.HouseAdName, 5))
        {
            Miss("house-ad", "the card's advertisement did not open");
            return;
        }
        var watched = Stopwatch.StartNew();
        Idle(1.5);
        Shot("house-ad");
        // Watched to the end: the countdown runs out, the card asks for the reward, the close
        // control ends it. The service times the watch on its own clock, so before the app's
        // countdown ends the wall clock must have run as long too.
        var rest = TourSetup.AdSeconds + TimeSpan.FromSeconds(0.5) - watched.Elapsed;
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        Idle(TourSetup.AdSeconds.TotalSeconds + 1, 0.5f);
        if (Inside(hands.Find(MainScene.HouseAdName), "Close") is { } close) hands.Tap(close);
        hands.WaitUntil(() => hands.Find(MainScene.HouseAdName) is null, 3);
        // The note of the questions earned, until it fades.
        Idle(4, 0.5f);
    }

    /// <summary>The wheel: open, turning, stopped on its prize.</summary>
    private void Wheel()
    {
        if (hands.Find("#" + Vexa.App.Shell.SceneTags.WheelEntry) is not { } entry)
        {
            Miss("wheel", "the menu has no wheel entry");
            return;
        }
        hands.Tap(entry);
        if (!hands.WaitFor(MainScene.WheelPanelName, 3))
        {
            Miss("wheel", "the wheel entry did not open the wheel");
            return;
        }
        Idle(0.6);
        Shot("wheel");
        hands.Tap("SpinButton");
        Idle(1.2, 0.1f);
        Shot("wheel-turning", 6);
        var normal = hands.FrameSeconds;
        hands.FrameSeconds = 0.2f;
        bool stopped = hands.WaitUntil(() => hands.Find("RewardCard") is not null, 30);
        hands.FrameSeconds = normal;
        if (!stopped)
        {
            Miss("wheel-reward", "the wheel did not stop on a prize within half a minute");
            return;
        }
        Idle(1.2, 0.2f);
        Shot("wheel-reward");
        hands.Tap("Collect");
        Idle(0.5);
        if (Inside(hands.Find(MainScene.WheelPanelName), "Close") is { } close) hands.Tap(close);
        Idle(0.5);
        if (hands.Find("MenuDrawer") is not null) CloseMenu();
    }

    /// <summary>The control of that name inside the element (several panels have a "Close").</summary>
    private UIElement? Inside(UIElement? parent, string name) =>
        parent is null ? null : hands.FindAll(name).FirstOrDefault(c => IsUnder(c, parent));

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private void Gallery()
    {
        if (!Host.Scenes.Has(Vexa.Desktop.Tools.Gallery.GalleryScene.Index)) return;
        Host.Scenes.LoadSceneAsync(Vexa.Desktop.Tools.Gallery.GalleryScene.Index);
        hands.WaitForScene(Vexa.Desktop.Tools.Gallery.GalleryScene.Index, 2);
        Shot("gallery");
    }
}
