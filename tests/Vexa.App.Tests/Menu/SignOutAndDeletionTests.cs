using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Account;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;
using Vexa.Platform.Storage;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Menu;

[Collection("Session")]
public sealed class SignOutAndDeletionTests
{
    private static void Remember(HeadlessHost host)
    {
        foreach (var (k, v) in new[] { ("rememberme", "1"), ("email", MainSceneFixture.Email), ("password", MainSceneFixture.Password), ("accesstoken", "old") })
            host.Vault.Set(k, v);
    }

    private static bool Remembered(HeadlessHost host, string key) => host.Vault.Get(key) is not null;

    public static TheoryData<string, ScriptedReply> LogoutReplies => new()
    {
        { "accepted", ScriptedReply.Json("""{"status":"success","message":"You have been signed out."}""") },
        { "refused", ScriptedReply.Json("""{"status":"error","message":"Your session is not valid.","errorCode":"unauthorized"}""", 401) },
        { "unreachable", ScriptedReply.Unreachable() },
    };

    [Theory]
    [MemberData(nameof(LogoutReplies))]
    public void Sign_out_ends_both_sessions_forgets_the_sign_in_and_opens_the_sign_in_scene(string what, ScriptedReply reply)
    {
        using var m = new MenuScene(script: b => b.On(HttpMethod.Post, "auth/logout", reply), beforeStart: Remember);
        m.Host.Preferences.SetString(Texts.LanguageKey, Texts.TurkishTag);
        m.OpenMenu();
        m.Host.Tap(m.Entry("SignOutEntry"));
        m.Host.RunFrames(3);

        var tokens = m.Backend.RequestsTo("auth/logout").Select(r => r.Header("Authorization") ?? "").ToArray();
        Assert.Equal(["bearer " + MainSceneFixture.Token, "bearer " + MenuScene.SignInToken], tokens);
        Assert.All(ChatGPT.SignInKeys, k => Assert.False(Remembered(m.Host, k), what + ": " + k));
        Assert.Equal("SignIn", m.Host.ActiveScene!.Name);
        // The language and the first-run flag are the device's, not the account's.
        Assert.Equal(Texts.TurkishTag, m.Host.Preferences.GetString(Texts.LanguageKey));
        Assert.DoesNotContain(m.Host.LogLines, l => l.Contains(MainSceneFixture.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_that_never_answers_does_not_keep_the_user_signed_in()
    {
        using var m = new MenuScene(script: b => b.On(HttpMethod.Post, "auth/logout", ScriptedReply.Json("{}").Hold()), beforeStart: Remember);
        m.Menu.LogOut();
        m.Menu.LogOut();
        m.Host.RunFor(1);
        Assert.Equal("Main", m.Host.ActiveScene!.Name);
        Assert.False(m.Menu.SignOutButton!.Interactable);
        Assert.Single(m.Backend.RequestsTo("auth/logout"));

        m.Host.RunFor(2 * MenuControl.LogOutWaitSeconds + 0.5);
        Assert.Equal("SignIn", m.Host.ActiveScene!.Name);
        Assert.False(Remembered(m.Host, "password"));
        Assert.Equal(0, m.Host.Requests.Open);
    }

    [Fact]
    public void The_delete_entry_only_asks_and_Cancel_keeps_everything()
    {
        using var m = new MenuScene(beforeStart: Remember);
        m.OpenMenu();
        m.Host.Tap(m.Entry("AccountEntry"));
        m.Host.Tap(m.Find<Button>("DeleteAccount"));
        Assert.True(m.Confirmation.ActiveInHierarchy);
        Assert.Equal(Texts.DeleteBody.English, m.Confirmation.FindDeep("Body") is Text t ? t.Content : null);
        Assert.Empty(m.Backend.RequestsTo("users/me", HttpMethod.Delete));

        m.Host.Tap((Button)m.Confirmation.FindDeep("Cancel")!);
        Assert.False(m.Confirmation.ActiveInHierarchy);
        Assert.True(m.AccountPanel.ActiveInHierarchy);
        Assert.Empty(m.Backend.RequestsTo("users/me", HttpMethod.Delete));
        Assert.True(Remembered(m.Host, "password"));
        Assert.Equal("Main", m.Host.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void A_failed_deletion_says_so_unlocks_the_buttons_and_leaves_the_user_signed_in(int status)
    {
        var reply = status == 0 ? ScriptedReply.Unreachable() : ScriptedReply.WithStatus(status, "{}");
        using var m = new MenuScene(script: b => b.On(HttpMethod.Delete, "users/me", reply.Hold()), beforeStart: Remember);
        m.Menu.OpenAccountPanel();
        m.Menu.OpenDeleteConfirmation();
        var delete = (Button)m.Confirmation.FindDeep("Delete")!;
        m.Host.Tap(delete);
        Assert.False(delete.Interactable);
        Assert.False(m.Menu.DeleteCancelButton!.Interactable);
        m.Host.Tap(delete);
        m.Menu.ConfirmDelete();
        m.Host.PressKey(Vexa.Platform.Input.Key.Escape);
        m.Host.RunFrames(1);
        Assert.True(m.Confirmation.ActiveInHierarchy, "the request in flight cannot be walked away from");

        m.Backend.ReleaseAll();
        m.Host.RunFrames(2);
        Assert.Single(m.Backend.RequestsTo("users/me", HttpMethod.Delete));
        Assert.True(delete.Interactable);
        Assert.Equal(Texts.DeleteFailed.English, m.Menu.DeleteMessage!.Content);
        Assert.Equal("Main", m.Host.ActiveScene!.Name);
        Assert.All(ChatGPT.SignInKeys, k => Assert.True(Remembered(m.Host, k), k));
    }

    [Fact]
    public void A_confirmed_deletion_forgets_the_sign_in_and_the_next_start_waits_for_a_manual_sign_in()
    {
        var vault = new MemoryCredentialVault();
        var backend = SignInHost.Backend()
            .OnGet("openAi/conversations/start/*", MainSceneFixture.StartReply("conv-1", MainSceneFixture.Greeting))
            .OnGet("openAi/quotas", MainSceneFixture.Quota(3))
            .OnDelete("users/me", """{"status":"success","message":"Your account and its data have been deleted."}""");
        Vexa.App.Account.Login.ResetSessionRecord();
        try
        {
            using (var host = HeadlessHost.Create(backend, o => { o.Vault = vault; VexaScenesFor(o); }))
            {
                // Not a first sign-in on this device: no tutorial over the menu.
                host.Preferences.SetInt("FirstTime", 0);
                var login = host.StartSignIn();
                host.SignInByHand(login, remember: true);
                host.RunUntil(() => host.ActiveScene!.Name == "Main");
                host.RunFrames(3);
                Assert.NotNull(vault.Get("password"));

                var menu = host.ActiveScene!.FindComponent<MenuControl>()!;
                menu.OpenAccountPanel();
                menu.OpenDeleteConfirmation();
                host.Tap(menu.DeleteConfirmButton!);
                host.RunFrames(2);
                Assert.Equal("SignIn", host.ActiveScene!.Name);
                Assert.Contains(host.LogLines, l => l.Contains("have been deleted", StringComparison.Ordinal));
            }
            Assert.All(ChatGPT.SignInKeys, k => Assert.Null(vault.Get(k)));

            using var next = HeadlessHost.Create(backend, o => { o.Vault = vault; VexaScenesFor(o); });
            Assert.True(next.StartSignIn().InManualState());
        }
        finally
        {
            Vexa.App.Account.Login.ResetSessionRecord();
        }
    }

    private static void VexaScenesFor(HeadlessOptions o) => o.Scene(0, "SignIn", SignInScene.Build).Scene(1, "Main", MainScene.Build);

    [Theory]
    [InlineData("en-US")]
    [InlineData("tr-Tr")]
    public void The_reason_a_deletion_failed_fits_above_the_buttons_in_either_language(string language)
    {
        using var m = new MenuScene(language: language);
        m.Menu.OpenAccountPanel();
        m.Menu.OpenDeleteConfirmation();
        var message = m.Menu.DeleteMessage!;
        message.Content = Texts.DeleteFailed.In(m.Host);
        m.Host.RunFrames(2);
        var box = message.Rect.World;
        // Wider than the real face's letters, so a pass here leaves room to spare on screen.
        var needed = Vexa.Platform.UI.TextLayout.Measure(message.Content, box.Width, message.FontSize, message.Style, m.Host.TextMeasurer);
        Assert.True(needed.Y <= box.Height, $"{needed.Y:0} units of text in a {box.Height:0} unit box");
        Assert.True(box.Bottom <= m.Menu.DeleteCancelButton!.Rect.World.Y, "the message runs under the buttons");
    }
}
