using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.App.Tests.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.Web;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Shell;

/// <summary>A service that takes the connection and never answers: each screen ends its wait with
/// the lost-connection message and a way to try again, and a button locked for the request unlocks.</summary>
[Collection("Session")]
public class TimeoutTests
{
    public TimeoutTests() => Login.ResetSessionRecord();

    private static double Deadline(RequestKind kind, string path) => ServiceRequest.TimeoutFor(kind, path).TotalSeconds;

    [Fact]
    public void Checking_for_updates_ends_with_the_connection_message_and_Retry()
    {
        var backend = Backend().On(HttpMethod.Get, GetVersion.VersionPath, ScriptedReply.Json(VersionReply("1.0.9")).Hold());
        using var host = Create(backend);
        var login = host.StartSignIn();
        var gate = host.ActiveScene!.FindComponent<GetVersion>()!;
        Assert.True(login.LoadingScreen.ActiveInHierarchy);

        host.RunFor(Deadline(RequestKind.AnonymousReadTyped, GetVersion.VersionPath) + 0.5);
        Assert.False(login.LoadingScreen.ActiveInHierarchy);
        Assert.True(gate.undecidedPanel!.ActiveInHierarchy);
        Assert.Equal(GetVersion.CannotReach, gate.undecidedText!.Content);

        backend.OnGet(GetVersion.VersionPath, VersionReply("1.0.9"));
        host.Tap(gate.retryButton!);
        host.RunFrames(3);
        Assert.False(gate.undecidedPanel.ActiveInHierarchy);
        Assert.True(login.InManualState());
    }

    [Fact]
    public void A_sign_in_that_gets_no_answer_unlocks_its_button_and_says_why()
    {
        var backend = Backend();
        using var host = Create(backend);
        var login = host.StartSignIn();
        backend.On(HttpMethod.Post, "auth/login", ScriptedReply.Json(LoginOk).Hold());
        host.SignInByHand(login);
        Assert.False(login.LoginButton.Interactable);

        host.RunFor(Deadline(RequestKind.AnonymousJsonPost, "auth/login") + 0.5);
        Assert.True(login.LoginButton.Interactable);
        Assert.Equal(Texts.Unreachable.English, login.LogText.Content);
        Assert.Equal(0, host.ActiveScene!.Index);
    }

    [Fact]
    public void A_registration_that_gets_no_answer_unlocks_its_button_and_says_why()
    {
        var backend = Backend().On(HttpMethod.Post, "auth/register", ScriptedReply.Json(AccountPages.RegisterOk, 201).Hold());
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);
        Assert.False(register.RegisterButton.Interactable);

        host.RunFor(Deadline(RequestKind.AnonymousJsonPost, "auth/register") + 0.5);
        Assert.True(register.RegisterButton.Interactable);
        Assert.False(string.IsNullOrEmpty(register.RegisterText.Content));
    }
}
