using System.Diagnostics;
using System.Net.Http.Json;
using Vexa.App.Account;
using Vexa.App.Scenes;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using Vexa.Platform.Web;
using Vexa.Server;

namespace Vexa.EndToEnd.Tests;

/// <summary>The app, headless, against the real service on loopback: every exchange goes over HTTP.</summary>
public sealed class HeadlessAppTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("vexa-e2e-").FullName;
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(_data);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private ServiceSettings Settings => new(_server.ApiBaseAddress, _server.FilesBaseAddress, _server.PictureBaseAddress);

    private async Task Register(string email, string password)
    {
        using var http = new HttpClient();
        var r = await http.PostAsJsonAsync(new Uri(_server.ApiBaseAddress, "auth/register"),
            new { name = "Ayşe", email, password, passwordConfirm = password, lang = "eng-US", refererId = "" });
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>Frames with real pauses between them, since the replies travel over a real socket.</summary>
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

    private static IEnumerable<string> Bubbles(HeadlessHost host) =>
        host.ActiveScene!.Canvas.FindDeep("MessageList")!.SelfAndDescendants().OfType<Text>()
            .Where(t => t.Name == "Text" && t.ActiveInHierarchy).Select(t => t.Content);

    /// <summary>Registers, signs in through the form and asks "What is 12*7?" until the answer shows.</summary>
    private async Task<HeadlessHost> SignInAndAskAsync(string email, string password)
    {
        await Register(email, password);
        var host = HeadlessHost.CreateForService(Settings, o => o.TextureDecoder = new Vexa.Desktop.Devices.StbTextureDecoder());
        VexaScenes.Register(host.Scenes);
        host.Start(VexaScenes.SignIn);

        var emailBox = (InputField)host.ActiveScene!.Canvas.FindDeep("EmailBox")!;
        RunUntil(host, () => emailBox.ActiveInHierarchy && emailBox.Interactable, "the sign-in form");
        host.Tap(emailBox);
        host.Type(email);
        host.Tap((InputField)host.ActiveScene.Canvas.FindDeep("Passwordbox")!);
        host.Type(password);
        host.Tap((Button)host.ActiveScene.Canvas.FindDeep("LoginButton")!);

        RunUntil(host, () => host.ActiveScene!.Index == VexaScenes.Main, "the main scene");
        Assert.Equal("Default Company", Login.static_companyName);
        RunUntil(host, () => Bubbles(host).Any(), "the greeting");
        // A first sign-in on this device opens the tour over the scene; leave it as a user would.
        host.Tap((Button)host.ActiveScene!.Canvas.FindDeep("TutorialSkip")!);
        Assert.False(host.ActiveScene.Canvas.FindDeep("Tutorial")!.ActiveInHierarchy);

        host.Tap((InputField)host.ActiveScene!.Canvas.FindDeep("ChatInput")!);
        host.Type("What is 12*7?");
        host.Tap((Button)host.ActiveScene.Canvas.FindDeep("SendButton")!);
        RunUntil(host, () => Bubbles(host).Any(b => b.Contains("84")), "the answer");
        // a streamed answer's words come before its speech
        var voice = host.ActiveScene!.FindComponent<Vexa.App.Assistant.ChatGPT>()!.myAudioSource!;
        RunUntil(host, () => voice.isPlaying, "the answer's voice");
        return host;
    }

    [Fact]
    public async Task A_user_signs_in_asks_a_question_and_gets_an_answer_and_a_picture()
    {
        const string email = "ayse@example.com", password = "secret123";
        using var host = await SignInAndAskAsync(email, password);
        // The answer is spoken (with espeak-ng where it is installed, else silence of the same shape).
        var voice = host.ActiveScene!.FindComponent<Vexa.App.Assistant.ChatGPT>()!.myAudioSource!;
        Assert.True(voice.isPlaying);
        Assert.True(voice.clip!.samples > 0);

        host.Tap((InputField)host.ActiveScene.Canvas.FindDeep("ChatInput")!);
        host.Type("/draw a red house");
        host.Tap((Button)host.ActiveScene.Canvas.FindDeep("SendButton")!);
        RunUntil(host, () => host.ActiveScene!.Canvas.SelfAndDescendants().OfType<RawImage>().Any(r => r.ActiveInHierarchy && r.Texture is not null),
            "the picture");

        Assert.Equal(0, host.Requests.Open);
        Assert.DoesNotContain(host.LogLines, l => l.Contains(password));
    }

    [EspeakFact]
    public async Task The_answer_is_heard_not_just_played()
    {
        using var host = await SignInAndAskAsync("emre@example.com", "secret123");
        var voice = host.ActiveScene!.FindComponent<Vexa.App.Assistant.ChatGPT>()!.myAudioSource!;
        Assert.True(voice.isPlaying);
        var samples = new float[voice.clip!.samples * voice.clip.channels];
        voice.clip.GetData(samples, 0);
        Assert.Contains(samples, v => Math.Abs(v) > 0.01f);
    }

    [Fact]
    public async Task Signing_out_from_the_menu_ends_the_session_at_the_service()
    {
        const string email = "omer@example.com", password = "secret123";
        await Register(email, password);
        using var host = HeadlessHost.CreateForService(Settings);
        VexaScenes.Register(host.Scenes);
        host.Start(VexaScenes.SignIn);
        var emailBox = (InputField)host.ActiveScene!.Canvas.FindDeep("EmailBox")!;
        RunUntil(host, () => emailBox.ActiveInHierarchy && emailBox.Interactable, "the sign-in form");
        host.Tap(emailBox);
        host.Type(email);
        host.Tap((InputField)host.ActiveScene.Canvas.FindDeep("Passwordbox")!);
        host.Type(password);
        host.Tap((Button)host.ActiveScene.Canvas.FindDeep("LoginButton")!);
        RunUntil(host, () => host.ActiveScene!.Index == VexaScenes.Main, "the main scene");
        var controller = host.ActiveScene!.FindComponent<Vexa.App.Assistant.ChatGPT>()!;
        RunUntil(host, () => controller.m_Access_Token is not null, "the main scene's own sign-in");
        var tokens = new[] { controller.m_Access_Token!, Login.static_access_token! };

        host.ActiveScene.FindComponent<Vexa.App.Shell.MenuControl>()!.LogOut();
        RunUntil(host, () => host.ActiveScene!.Index == VexaScenes.SignIn, "the sign-in scene");

        using var http = new HttpClient();
        foreach (var token in tokens)
        {
            using var me = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.ApiBaseAddress, "users/me"));
            me.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
            var r = await http.SendAsync(me);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, r.StatusCode);
        }
        Assert.False(host.Credentials.HasKey("password"));
    }
}
