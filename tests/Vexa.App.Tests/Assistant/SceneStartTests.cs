using Vexa.App.Shell;
using Vexa.App.Scenes;
using Vexa.Platform.Hosting;

namespace Vexa.App.Tests.Assistant;

[Collection("Session")]
public sealed class SceneStartTests
{
    [Fact]
    public void Start_signs_in_again_then_greets_then_fills_both_labels()
    {
        using var f = new MainSceneFixture(beforeStart: h =>
        {
            h.Preferences.SetString("Language", "tr-Tr");
            h.Time.TargetFrameRate = 30;
        });
        f.Started();

        // The language the user chose is kept; only a first start writes "en-US".
        Assert.Equal("tr-Tr", f.Host.Preferences.GetString("Language"));
        Assert.Equal(60, f.Host.Time.TargetFrameRate);
        // The wheel, the advertisements and the model card ask for their own state once signed in; this is the controller's road.
        var own = f.Backend.Requests.Where(r => !r.Path.StartsWith("wheel/") && !r.Path.StartsWith("ads/") && !r.Path.StartsWith("models")).ToArray();
        Assert.Equal(["auth/login", "openAi/conversations/start/bot-7", "openAi/quotas"], own.Select(r => r.Path));

        var login = own[0];
        Assert.Null(login.Header("Authorization"));
        Assert.Equal("""{"email":"ada@vexa.test","password":"s3cret-pass"}""", login.BodyText);
        Assert.Equal("bearer " + MainSceneFixture.Token, own[1].Header("Authorization"));
        Assert.Equal("bearer " + MainSceneFixture.Token, own[2].Header("Authorization"));

        Assert.Equal([MainSceneFixture.Greeting], f.Transcript);
        Assert.Equal("12", f.Label1.Content);
        Assert.Equal("conv-1", f.Controller.continurConversationId);
        Assert.False(f.Controller.isFirstEnter);
        Assert.Contains("Basarili", f.Host.LogLines);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Contains(MainSceneFixture.Password) || l.Contains(MainSceneFixture.Token));
        Assert.Equal(0, f.Host.Requests.Open);
    }

    public static TheoryData<string, ScriptedReply> ReloginFailures => new()
    {
        { "refused", ScriptedReply.Json("""{"status":"error","message":"Wrong password","errorCode":"401"}""", 401) },
        { "unreachable", ScriptedReply.Unreachable() },
        { "not JSON", ScriptedReply.Json("<html>oops</html>") },
    };

    [Theory]
    [MemberData(nameof(ReloginFailures))]
    public void A_failed_relogin_logs_and_opens_no_conversation(string what, ScriptedReply reply)
    {
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Post, "auth/login", reply));
        f.Started();

        Assert.True(f.Host.LogLines.Count > 0, what);
        Assert.Null(f.Controller.m_Access_Token);
        Assert.Equal(0, f.Requests("openAi/conversations/start/bot-7"));
        // The chat says why it stays empty.
        Assert.Equal([Texts.ChatFailedSignIn.English], f.Transcript);
        Assert.Equal("…", f.Label1.Content);
        Assert.Equal(0, f.Host.Requests.Open);

        // Later requests still go out, with no token after the word (the wire drops the trailing space), and fail on their own.
        f.Backend.On(HttpMethod.Get, "openAi/quotas", ScriptedReply.WithStatus(401));
        f.Ask("hello");
        Assert.Equal("bearer", f.Backend.RequestsTo("openAi/quotas").Single().Header("Authorization")!.TrimEnd());
        Assert.Equal([Texts.ChatFailedSignIn.English, "hello", Texts.ChatFailedAllowance.English], f.Transcript);
    }

    [Fact]
    public void A_failed_start_posts_no_greeting_and_the_next_start_does()
    {
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Get, "openAi/conversations/start/*", ScriptedReply.WithStatus(500)));
        f.Started();
        Assert.Equal([Texts.ChatFailedServer.English], f.Transcript);
        Assert.True(f.Controller.isFirstEnter);
        Assert.Null(f.Controller.continurConversationId);
        Assert.Equal(0, f.Requests("openAi/quotas"));

        f.Backend.OnGet("openAi/conversations/start/*", MainSceneFixture.StartReply("conv-2", "Welcome back."));
        f.Host.Tap(f.ResetButton);
        f.Host.RunFrames(2);
        Assert.Equal(["Welcome back."], f.Transcript);
        Assert.Equal("conv-2", f.Controller.continurConversationId);
    }

    [Fact]
    public void Leaving_the_scene_with_a_request_in_flight_never_handles_its_reply()
    {
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Get, "openAi/conversations/start/*",
            ScriptedReply.Json(MainSceneFixture.StartReply("conv-1", "late greeting")).Hold()));
        f.Host.RunFrames(2);
        Assert.Single(f.Backend.Held);
        var chat = f.Chat;

        f.Host.Scenes.LoadSceneAsync(0);
        f.Host.RunFrames(1);
        f.Backend.ReleaseAll();
        f.Host.RunFrames(5);

        Assert.Equal("SignIn", f.Host.ActiveScene!.Name);
        Assert.Empty(chat.totalMessageGO);
        Assert.DoesNotContain("Basarili", f.Host.LogLines);
        Assert.Equal(0, f.Host.Requests.Open);
    }
}
