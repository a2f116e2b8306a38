using System.Net.Http.Json;
using Xunit.Abstractions;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// A new user's whole journey through the real window, by taps and typing only: each step passes,
/// or, where its feature is not in this build, says why it was skipped; the list goes to the test's output.
/// </summary>
public sealed class JourneyTests(ITestOutputHelper output) : IDisposable
{
    private const string Email = "journey@vexa.example";
    private const string Password = "journey-pass-1";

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
        bool signedOut = false, deleted = false;

        Step("register a new account", () =>
        {
            App.Do("wait 60 LoginButton");
            // What the script cannot do is answered, not ignored: a journey never walks on past a missing step.
            Assert.Equal((false, "\"NoSuchButton\" is not on the screen"), App.Send("tap NoSuchButton"));
            App.Do("tap GetStartedButton");
            var said = App.Send("wait 2 text:Registration opens soon.");
            if (!said.Ok) Assert.Fail("\"Get started\" neither opened registration pages nor said they open soon: " + said.Detail);
            RegisterThroughService();
            return "there are no registration pages yet (\"Get started\" says \"Registration opens soon.\"): registered through the service's API";
        });

        Step("sign in", () =>
        {
            SignInByHand(remember: true);
            App.Do("wait 30 VexaMessage");
            return null;
        });

        Step("pass the tutorial", () =>
        {
            if (!Built("Vexa.App.Shell.TutorialOverlay")) return "there is no tutorial in this build";
            App.Do("wait 30 TutorialCard");
            // Next on every page, and once more on the last to close it.
            for (int page = 1; page <= 8; page++) App.Do("tap TutorialNext");
            App.Do("gone 5 TutorialCard");
            return null;
        });

        Step("ask a typed question and get a spoken answer", () =>
        {
            App.Do("tap ChatInput");
            App.Do("type What is 12*7?");
            App.Do("key Enter");
            App.Do("wait 60 text:12*7 = 84");
            if (Tool.Find("espeak-ng") is null) return "the answer came, but espeak-ng is not installed, so the service speaks silence";
            App.Do("spoken 30");
            return null;
        });

        Step("draw a picture", () =>
        {
            App.Do("tap ChatInput");
            App.Do("type /draw a red house");
            App.Do("key Enter");
            App.Do("wait 60 PictureMessage");
            Assert.Contains("red house", App.Do("read Caption"));
            return null;
        });

        Step("spin the wheel", () =>
        {
            Assert.False(App.Has("#wheel entry"), "the wheel entry is shown, but this journey does not spin it yet");
            return "there is no prize wheel in this build";
        });

        Step("watch an advertisement", () => "there is no advertising in this build");

        Step("switch to Turkish and back", () => "there is no language switch in this build");

        Step("sign out", () => "there is no sign-out in this build");

        Step("sign in again", () =>
        {
            if (signedOut)
            {
                SignInByHand(remember: true);
                return null;
            }
            // Without a sign-out, again means the next start: the remembered sign-in opens the chat.
            Restart();
            App.Do("scene 60 1");
            App.Do("wait 30 VexaMessage");
            return null;
        });

        Step("delete the account", () => "there is no account deletion in this build");

        Step("the next start opens the manual sign-in", () =>
        {
            if (!deleted && !signedOut) return "the account could be neither deleted nor signed out of, so the next start signs in by itself";
            Restart();
            App.Do("wait 60 LoginButton");
            App.Do("gone 3 VexaMessage");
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

    /// <summary>Whether a feature has landed in this build: its type is in the app.</summary>
    private static bool Built(string typeName) => typeof(Vexa.App.Scenes.VexaScenes).Assembly.GetType(typeName) is not null;

    private void SignInByHand(bool remember)
    {
        App.Do("wait 60 LoginButton");
        App.Do("tap EmailBox");
        App.Do("type " + Email);
        App.Do("tap Passwordbox");
        App.Do("type " + Password);
        if (remember) App.Do("tap RememberMe");
        App.Do("tap LoginButton");
        App.Do("scene 60 1");
    }

    private void RegisterThroughService()
    {
        using var http = new HttpClient();
        var body = new { name = "Journey", email = Email, password = Password, passwordConfirm = Password, lang = "eng-US", refererId = "" };
        using var reply = http.PostAsJsonAsync(new Uri(App.ServiceAddress(), "auth/register"), body).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, $"registration was refused: {(int)reply.StatusCode} {reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
    }

    private void Start() => _app = new ScriptedApp(_display.Display!, _home);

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
