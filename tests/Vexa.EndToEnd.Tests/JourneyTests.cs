using Xunit.Abstractions;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// A new user's whole journey through the real window, by taps and typing only: each step passes,
/// or, where its feature is not in this build, says why it was skipped; the list goes to the test's output.
/// </summary>
public sealed class JourneyTests(ITestOutputHelper output) : IDisposable
{
    private const string Name = "Journey";
    private const string Email = "journey@vexa.example";
    private const string Password = "journey-pass-1";

    // The built-in service as an operator would set it for a short visit: two questions a day, so
    // they run out within the journey, and advertisements of two seconds.
    private static readonly Dictionary<string, string> Service = new()
    {
        ["Vexa__Allowance__DailyQuestions"] = "2",
        ["Vexa__Ads__Countdown"] = "00:00:02",
        ["VEXA_Ads__CountdownSeconds"] = "2",
    };

    private readonly VirtualDisplay _display = new();
    private readonly string _home = Directory.CreateTempSubdirectory("vexa-journey-").FullName;
    private readonly List<string> _steps = [];
    private ScriptedApp? _app;

    private ScriptedApp App => _app ?? throw new InvalidOperationException("the app is not running");

    [XvfbFact]
    public void A_new_user_registers_talks_with_Vexa_and_leaves_again()
    {
        Assert.NotNull(_display.Display);
        Start();

        Step("register a new account", () =>
        {
            App.Do("wait 60 LoginButton");
            // What the script cannot do is answered, not ignored: a journey never walks on past a missing step.
            Assert.Equal((false, "\"NoSuchButton\" is not on the screen"), App.Send("tap NoSuchButton"));
            App.Do("tap GetStartedButton");
            App.Do("wait 5 ReferencePage");
            App.Do("tap NoCodeRow");
            App.Do("tap NextButton");
            App.Do("wait 5 RegisterPage");
            Fill("UsernameField", Name);
            Fill("EmailField", Email);
            Fill("PasswordField", Password);
            Fill("PasswordRepeatField", Password);
            App.Do("tap RegisterButton");
            App.Do("wait 30 AfterRegister");
            App.Do("tap AfterSignIn");
            App.Do("wait 5 LoginButton");
            // The new account's address is carried to the sign-in card.
            Assert.Equal(Email, App.Do("read EmailBox"));
            return null;
        });

        Step("sign in", () =>
        {
            SignInByHand(remember: true);
            App.Do("wait 30 VexaMessage");
            return null;
        });

        Step("pass the tutorial", () =>
        {
            App.Do("wait 30 TutorialCard");
            // Next on every page, and once more on the last to close it.
            for (int page = 1; page <= 8; page++) App.Do("tap TutorialNext");
            App.Do("gone 5 TutorialCard");
            return null;
        });

        Step("the built-in service offers Vexa's own models once: not now", () =>
        {
            App.Do("wait 30 ModelCard");
            App.Do("tap ModelsSecondary");
            App.Do("gone 5 ModelCard");
            return null;
        });

        Step("ask a typed question and get a spoken answer", () =>
        {
            Ask("What is 12*7?");
            App.Do("wait 60 text:12*7 = 84");
            if (Tool.Find("espeak-ng") is null) return "the answer came, but espeak-ng is not installed, so the service speaks silence";
            App.Do("spoken 30");
            return null;
        });

        Step("draw a picture", () =>
        {
            Ask("/draw a red house");
            App.Do("wait 60 PictureMessage");
            Assert.Contains("red house", App.Do("read Caption"));
            return null;
        });

        // Before the wheel, whose prize would put the day's questions out of reach.
        Step("watch an advertisement", () =>
        {
            // The day's two questions are spent: the next question is answered by the card that offers the advertisement.
            Ask("One more question?");
            App.Do("wait 30 OutOfQuestions");
            App.Do("tap WatchAd");
            App.Do("wait 10 HouseAd");
            App.Do("wait 20 text:" + Vexa.App.Shell.Texts.AdEarned.English.Replace("{0}", "3"));
            App.Do("tap Close");
            Assert.Contains("+3", App.Do("wait 10 RewardToast"));
            App.Do("gone 5 HouseAd");
            return null;
        });

        Step("spin the wheel", () =>
        {
            OpenMenu();
            App.Do("tap #wheel entry");
            App.Do("wait 5 WheelPanel");
            App.Do("tap SpinButton");
            Assert.Matches(@"\d+", App.Do("wait 60 RewardCard"));
            App.Do("tap Collect");
            App.Do("gone 5 RewardCard");
            App.Do("tap Close");
            App.Do("gone 5 WheelPanel");
            CloseMenu();
            return null;
        });

        Step("switch to Turkish and back", () =>
        {
            OpenMenu();
            App.Do("tap Türkçe");
            App.Do("wait 5 text:Vexa ile sohbet");
            App.Do("wait 5 text:Çıkış yap");
            App.Do("tap English");
            App.Do("wait 5 text:Chat with Vexa");
            App.Do("gone 2 text:Çıkış yap");
            CloseMenu();
            return null;
        });

        Step("sign out", () =>
        {
            OpenMenu();
            App.Do("tap SignOutEntry");
            App.Do("scene 30 0");
            App.Do("wait 30 LoginButton");
            return null;
        });

        Step("sign in again", () =>
        {
            SignInByHand(remember: true);
            App.Do("wait 30 VexaMessage");
            // Not a first start any more: no tutorial.
            App.Do("gone 3 TutorialCard");
            return null;
        });

        Step("delete the account", () =>
        {
            OpenMenu();
            App.Do("tap AccountEntryButton");
            App.Do("wait 5 AccountPanel");
            App.Do("tap DeleteAccount");
            App.Do("wait 5 DeleteConfirmation");
            App.Do("tap Delete");
            App.Do("scene 30 0");
            App.Do("wait 30 LoginButton");
            return null;
        });

        Step("the next start opens the manual sign-in", () =>
        {
            Restart();
            App.Do("wait 60 LoginButton");
            // Nothing of the deleted account is remembered, and signing in with it is refused.
            Assert.Equal("", App.Do("read EmailBox"));
            SignInFails();
            return null;
        });

        Assert.Equal(0, App.Quit());
        output.WriteLine(string.Join(Environment.NewLine, _steps));
    }

    /// <summary>Runs one step; a reason returned means the step's feature is not here, so it is listed as skipped.</summary>
    private void Step(string name, Func<string?> run)
    {
        string? skipped;
        try
        {
            skipped = run();
        }
        catch
        {
            output.WriteLine(string.Join(Environment.NewLine, _steps));
            output.WriteLine($"FAILED  {name}");
            throw;
        }
        _steps.Add(skipped is null ? $"passed  {name}" : $"skipped {name}: {skipped}");
    }

    private void Fill(string field, string text)
    {
        App.Do("clear " + field);
        App.Do("type " + text);
    }

    private void Ask(string question)
    {
        Fill("ChatInput", question);
        App.Do("key Enter");
    }

    private void OpenMenu()
    {
        App.Do("tap MenuButton");
        App.Do("wait 5 MenuDrawer");
    }

    /// <summary>Closes the menu if it is still open (some entries close it themselves).</summary>
    private void CloseMenu()
    {
        if (!App.Has("MenuDrawer")) return;
        App.Do("tap CloseMenu");
        App.Do("gone 5 MenuDrawer");
    }

    private void SignInByHand(bool remember)
    {
        App.Do("wait 60 LoginButton");
        Fill("EmailBox", Email);
        Fill("Passwordbox", Password);
        if (remember) App.Do("tap RememberMe");
        App.Do("tap LoginButton");
        App.Do("scene 60 1");
    }

    private void SignInFails()
    {
        Fill("EmailBox", Email);
        Fill("Passwordbox", Password);
        App.Do("mark");
        App.Do("tap LoginButton");
        App.Do("log 30 Login Error");
        // The card says why, and the chat never opens.
        Assert.NotEqual("", App.Do("read LogText"));
        App.Do("scene 1 0");
        Assert.Equal("no", App.Do("has VexaMessage"));
    }

    private void Start() => _app = new ScriptedApp(_display.Display!, _home, Service);

    private void Restart()
    {
        Assert.Equal(0, App.Quit());
        App.Dispose();
        Start();
    }

    public void Dispose()
    {
        _app?.Dispose();
        _display.Dispose();
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }
}
