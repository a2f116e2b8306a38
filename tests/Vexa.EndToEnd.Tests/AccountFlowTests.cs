using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Vexa.App.Account;
using Vexa.App.Scenes;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using Vexa.Platform.Web;
using Vexa.Server;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// A first account without a terminal: the headless app registers, registers a friend with the
/// first user's id, and recovers a password with the code the built-in service saved locally.
/// </summary>
[Collection(Name)]
public sealed class AccountFlowTests : IAsyncLifetime
{
    // The session record is process-wide: another test signing in meanwhile would overwrite it.
    public const string Name = "accounts end to end";

    private readonly string _data = Directory.CreateTempSubdirectory("vexa-e2e-accounts-").FullName;
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(_data);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private HeadlessHost NewApp()
    {
        var settings = new ServiceSettings(_server.ApiBaseAddress, _server.FilesBaseAddress, _server.PictureBaseAddress);
        var host = HeadlessHost.CreateForService(settings, o => o.AppSettings[LocalMailbox.FolderKey] = _server.MailOutboxDirectory!);
        VexaScenes.Register(host.Scenes);
        host.Start(VexaScenes.SignIn);
        RunUntil(host, () => Element<Button>(host, "GetStartedButton").ActiveInHierarchy && Element<Button>(host, "GetStartedButton").Interactable, "the sign-in form");
        return host;
    }

    private static T Element<T>(HeadlessHost host, string name) where T : UIElement => (T)host.ActiveScene!.Canvas.FindDeep(name)!;

    private static void Tap(HeadlessHost host, string name) => host.Tap(Element<UIElement>(host, name));

    private static void TypeInto(HeadlessHost host, string field, string text)
    {
        Tap(host, field);
        host.Type(text);
    }

    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"Timed out waiting for {what}");
            host.RunFrames(1);
            Thread.Sleep(5);
        }
    }

    private static void RegisterByHand(HeadlessHost host, string name, string email, string password, string? code)
    {
        Tap(host, "GetStartedButton");
        if (code is null) Tap(host, "NoCodeRow");
        else
        {
            Tap(host, "HaveCodeRow");
            host.Type(code);
        }
        Tap(host, "NextButton");
        TypeInto(host, "UsernameField", name);
        TypeInto(host, "EmailField", email);
        TypeInto(host, "PasswordField", password);
        TypeInto(host, "PasswordRepeatField", password);
        Tap(host, "RegisterButton");
        RunUntil(host, () => Element<UIElement>(host, "AfterRegister").ActiveInHierarchy, "the page after registration");
    }

    /// <summary>From the page after registration or the sign-in card: sign in and wait for the main scene.</summary>
    private static void SignIn(HeadlessHost host, string password)
    {
        if (Element<UIElement>(host, "AfterRegister").ActiveInHierarchy) Tap(host, "AfterSignIn");
        TypeInto(host, "Passwordbox", password);
        Tap(host, "LoginButton");
        RunUntil(host, () => host.ActiveScene!.Index == VexaScenes.Main, "the main scene");
    }

    private async Task<int> QuestionsLeftAsync()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.ApiBaseAddress, "openAi/quotas"));
        request.Headers.Authorization = new AuthenticationHeaderValue("bearer", Login.static_access_token);
        using var reply = await http.SendAsync(request);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!["userOpenAiLimit"]!.GetValue<int>();
    }

    [Fact]
    public async Task Register_invite_a_friend_and_recover_a_password_all_in_the_app()
    {
        string firstId;
        using (var host = NewApp())
        {
            RegisterByHand(host, "Ada", "ada@example.com", "secret123", code: null);
            SignIn(host, "secret123");
            firstId = Login.static_ID!;
            Assert.Equal(10, await QuestionsLeftAsync());
            Assert.Equal("ada@example.com", Login.static_email);
        }

        using (var host = NewApp())
        {
            RegisterByHand(host, "Grace", "grace@example.com", "hopper123", code: firstId);
            SignIn(host, "hopper123");
            Assert.Equal(20, await QuestionsLeftAsync());
        }

        using (var host = NewApp())
        {
            TypeInto(host, "EmailBox", "grace@example.com");
            Tap(host, "ForgotLink");
            Assert.Equal("grace@example.com", Element<InputField>(host, "mail").Text);
            Tap(host, "FirstSubmitButton");
            RunUntil(host, () => Element<UIElement>(host, "ResetPasswordPage").ActiveInHierarchy, "the update page");

            // the code was written to this computer: the app shows it and puts it in the field
            var reset = host.ActiveScene!.FindComponent<ResetPassword>()!;
            RunUntil(host, () =>
            {
                reset.OpenNewestMail();
                return reset.UseCodeButton!.Active;
            }, "the mail with the code");
            Tap(host, "UseCode");
            Assert.Matches("^[0-9]{6}$", Element<InputField>(host, "codeText").Text);
            TypeInto(host, "passwordText", "new-hopper-456");
            TypeInto(host, "rePasswordText", "new-hopper-456");
            Tap(host, "SecondSubmitButton");
            RunUntil(host, () => Element<UIElement>(host, "LoginPart").ActiveInHierarchy, "the sign-in card");
            Assert.Equal("grace@example.com", Element<InputField>(host, "EmailBox").Text);

            SignIn(host, "new-hopper-456");
            Assert.Equal(0, host.Requests.Open);
            Assert.DoesNotContain(host.LogLines, l => l.Contains("new-hopper-456"));
        }
    }
}

[CollectionDefinition(AccountFlowTests.Name, DisableParallelization = true)]
public sealed class AccountFlowCollection;
