using System.Net;

namespace Vexa.Server.Tests;

[Collection("shared")]
public sealed class LogoutTests(SharedServer s)
{
    private Harness H => s.H;

    [Fact]
    public async Task Logout_revokes_the_callers_tokens_and_leaves_other_sessions_alone()
    {
        var (email, password) = await H.RegisterAsync();
        var signIn = await H.PostAsync("auth/login", new { email, password });
        var access = signIn.Json!["access_token"]!.GetValue<string>();
        var refresh = signIn.Json["refresh_token"]!.GetValue<string>();
        var other = await H.LoginAsync(email, password);

        var r = await H.SendAsync(HttpMethod.Post, "auth/logout", token: access);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("success", r.Json!["status"]!.GetValue<string>());

        Harness.AssertFailure(await H.GetAsync("users/me", access), HttpStatusCode.Unauthorized, "unauthorized");
        Harness.AssertFailure(await H.PostAsync("auth/refresh", new { refresh_token = refresh }), HttpStatusCode.Unauthorized, "invalid_refresh_token");
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "auth/logout", token: access), HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, (await H.GetAsync("users/me", other)).Status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task Logout_needs_a_valid_token(string? token)
    {
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "auth/logout", token: token), HttpStatusCode.Unauthorized, "unauthorized");
    }
}
