using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.App.Tests.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Shell;

/// <summary>The version gate at the start of the sign-in scene.</summary>
[Collection("Session")]
public class GetVersionTests
{
    public GetVersionTests() => Login.ResetSessionRecord();

    [Theory]
    [InlineData("1.0.12", "1.0.9", true)]
    [InlineData("1.1", "1.0.9", true)]
    [InlineData("1.0.9", "1.0.9", true)]
    [InlineData("2.0", "1.99.99", true)]
    [InlineData("1.0.9", "1.0.9.0", true)]
    [InlineData("1.0.8", "1.0.9", false)]
    [InlineData("1.0.9", "1.0.10", false)]
    [InlineData("1.0.9", "1.1", false)]
    public void Installed_version_against_the_minimum_shows_the_update_panel_or_hands_over(string installed, string minimum, bool passes)
    {
        var backend = Backend().OnGet(GetVersion.VersionPath, VersionReply(minimum));
        using var host = Create(backend, o => o.AppVersion = installed);

        var login = host.StartSignIn();
        var gate = host.ActiveScene!.FindComponent<GetVersion>()!;

        Assert.Equal(!passes, gate.updatePanel.ActiveInHierarchy);
        if (passes)
        {
            Assert.True(login.InManualState());
        }
        else
        {
            Assert.False(login.Menu.ActiveInHierarchy);
            Assert.False(login.LoadingScreen.ActiveInHierarchy);
        }
        // The decision comes first, then the two lines with the versions as written.
        Assert.Equal(["Current Verison = " + installed, "Target Verison = " + minimum], host.LogLines.TakeLast(2));
    }

    [Fact]
    public void The_gate_asks_the_fixed_path_without_authorisation_and_a_current_build_signs_in_automatically()
    {
        var backend = Backend();
        using var host = Create(backend, o => o.Vault = Remembered());

        host.StartSignIn();
        host.RunUntil(() => host.ActiveScene!.Index == 1);

        var request = Assert.Single(backend.RequestsTo("appVersion/com.CorvantaTech.VexaAi"));
        Assert.Equal(HttpMethod.Get, request.Method);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Null(request.Header("Authorization"));
        Assert.Empty(request.Body);
        Assert.Equal("auth/login", backend.Requests[1].Path);
    }

    [Fact]
    public void An_outdated_build_never_signs_in_and_the_update_button_opens_the_store_each_time()
    {
        var backend = Backend().OnGet(GetVersion.VersionPath, VersionReply("2.0.0"));
        using var host = Create(backend, o => o.Vault = Remembered());
        host.StartSignIn();
        var gate = host.ActiveScene!.FindComponent<GetVersion>()!;

        host.Tap(gate.updateButton);
        host.Tap(gate.updateButton);

        Assert.Equal([AppLinks.DefaultStoreListing, AppLinks.DefaultStoreListing], host.Opener.Opened);
        Assert.True(gate.updatePanel.ActiveInHierarchy);
        Assert.Equal(0, backend.CountOf("auth/login"));
    }

    [Fact]
    public void The_store_listing_address_is_a_setting()
    {
        const string listing = "https://store.example.test/apps/vexa";
        using var host = Create(Backend().OnGet(GetVersion.VersionPath, VersionReply("9.0")),
            o => o.AppSettings[AppLinks.StoreListingKey] = listing);
        host.StartSignIn();

        host.Tap(host.ActiveScene!.FindComponent<GetVersion>()!.updateButton);

        Assert.Equal([listing], host.Opener.Opened);
    }

    public static TheoryData<string, string, string> Undecided => new()
    {
        // installed version, reply, message
        { "1.0.9", "garbage", GetVersion.CheckFailed },
        { "1.0.9", "empty-version", GetVersion.CheckFailed },
        { "1.0.9", "dots", GetVersion.CheckFailed },
        { "1.0.9", "no-minimum", GetVersion.CheckFailed },
        { "1.0.9", "not-json", GetVersion.CheckFailed },
        { "1.0.9", "500", GetVersion.CheckFailed },
        { "1.0.9", "unreachable", GetVersion.CannotReach },
        { "dev-build", "ok", GetVersion.CheckFailed },
    };

    [Theory]
    [MemberData(nameof(Undecided))]
    public void A_gate_without_a_decision_says_so_and_Retry_runs_it_again(string installed, string reply, string message)
    {
        var backend = Backend().On(HttpMethod.Get, GetVersion.VersionPath, reply switch
        {
            "garbage" => ScriptedReply.Json(VersionReply("latest")),
            "empty-version" => ScriptedReply.Json(VersionReply("")),
            "dots" => ScriptedReply.Json(VersionReply("1..2")),
            "no-minimum" => ScriptedReply.Json("""{"status":"success","data":{"app":{"targetVersion":"1.0.9"}}}"""),
            "not-json" => ScriptedReply.Json("<html>oops</html>"),
            "500" => ScriptedReply.WithStatus(500),
            "unreachable" => ScriptedReply.Unreachable(),
            _ => ScriptedReply.Json(VersionReply("1.0.9")),
        });
        using var host = Create(backend, o => { o.AppVersion = installed; o.Vault = Remembered(); });
        var login = host.StartSignIn();
        var gate = host.ActiveScene!.FindComponent<GetVersion>()!;

        Assert.True(gate.undecidedPanel!.ActiveInHierarchy);
        Assert.Equal(message, gate.undecidedText!.Content);
        Assert.False(gate.updatePanel.ActiveInHierarchy);
        Assert.False(login.LoadingScreen.ActiveInHierarchy);
        Assert.Equal(0, backend.CountOf("auth/login"));
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Current Verison", StringComparison.Ordinal));

        // The service recovers; Retry runs the whole gate again.
        backend.OnGet(GetVersion.VersionPath, VersionReply("1.0.9"));
        host.Tap(gate.retryButton!);
        host.RunFrames(3);

        Assert.Equal(2, backend.CountOf(GetVersion.VersionPath));
        // An unreadable installed version cannot pass however often it is checked.
        bool recovers = installed == "1.0.9";
        Assert.Equal(!recovers, gate.undecidedPanel.ActiveInHierarchy);
        Assert.Equal(recovers ? 1 : 0, backend.CountOf("auth/login"));
    }

    [Fact]
    public void The_scene_opens_waiting_for_the_gate()
    {
        var backend = Backend().On(HttpMethod.Get, GetVersion.VersionPath, ScriptedReply.Json(VersionReply("1.0.9")).Hold());
        using var host = Create(backend);
        var login = host.StartSignIn();

        Assert.False(login.Menu.ActiveInHierarchy);
        Assert.True(login.LoadingScreen.ActiveInHierarchy);
        Assert.Equal(GetVersion.Checking, login.LoadingCaption!.Content);

        backend.Held[0].Release();
        host.RunUntil(() => login.Menu.ActiveInHierarchy);
        Assert.True(login.InManualState());
    }
}
