using System.Net;
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

[Collection("shared")]
public sealed class AccountTests(SharedServer s)
{
    private Harness H => s.H;

    private static object Reg(string email, string password = "Secret123!", string? confirm = null, string name = "Ann", string refererId = "") =>
        new { name, email, password, passwordConfirm = confirm ?? password, lang = "eng-US", refererId };

    [Fact]
    public async Task Register_succeeds_with_RegisterRoot_shape()
    {
        var r = await H.PostAsync("auth/register", Reg($"ann-{Guid.NewGuid():N}@example.com"));
        Assert.Equal(HttpStatusCode.Created, r.Status);
        Assert.Equal("success", r.Json!["status"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(r.Json["message"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("", "Secret123!", "Secret123!", "fields_required")]
    [InlineData("not-an-address", "Secret123!", "Secret123!", "email_invalid")]
    [InlineData(" a@example.com", "Secret123!", "Secret123!", "email_invalid")]
    [InlineData("x@example.com", "short7!", "short7!", "password_too_short")]
    [InlineData("x@example.com", "123456789012345678901234567890123", "123456789012345678901234567890123", "password_too_long")]
    [InlineData("x@example.com", "Secret123!", "secret123!", "password_mismatch")]
    public async Task Register_refuses_invalid_forms(string email, string password, string confirm, string code)
    {
        Harness.AssertFailure(await H.PostAsync("auth/register", Reg(email, password, confirm)), HttpStatusCode.BadRequest, code);
    }

    [Fact]
    public async Task Password_limits_are_8_and_32_inclusive()
    {
        Assert.Equal(HttpStatusCode.Created, (await H.PostAsync("auth/register", Reg($"p8-{Guid.NewGuid():N}@example.com", "12345678"))).Status);
        Assert.Equal(HttpStatusCode.Created, (await H.PostAsync("auth/register", Reg($"p32-{Guid.NewGuid():N}@example.com", new string('a', 32)))).Status);
    }

    [Fact]
    public async Task Unknown_referral_code_is_refused_with_a_message_naming_it()
    {
        var r = await H.PostAsync("auth/register", Reg($"ref-{Guid.NewGuid():N}@example.com", refererId: "nobody-has-this"));
        Harness.AssertFailure(r, HttpStatusCode.BadRequest, "referrer_unknown");
        var msg = r.Json!["message"]!.GetValue<string>().ToLowerInvariant();
        Assert.True(msg.Contains("referans") || msg.Contains("referance"), msg);
    }

    [Fact]
    public async Task Known_referral_code_is_accepted_and_duplicate_email_refused()
    {
        var token = await H.NewUserTokenAsync();
        var id = (await H.GetAsync("users/me", token)).Json!["data"]!["user"]!["id"]!.GetValue<string>();
        var email = $"invited-{Guid.NewGuid():N}@example.com";
        Assert.Equal(HttpStatusCode.Created, (await H.PostAsync("auth/register", Reg(email, refererId: id))).Status);
        Harness.AssertFailure(await H.PostAsync("auth/register", Reg(email.ToUpperInvariant())), HttpStatusCode.Conflict, "email_taken");
    }

    [Fact]
    public async Task Login_success_and_failure_shapes()
    {
        var (email, password) = await H.RegisterAsync();
        var ok = await H.PostAsync("auth/login", new { email, password });
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal("success", ok.Json!["status"]!.GetValue<string>());
        Assert.True(ok.Json["access_token"]!.GetValue<string>().Length >= 32);
        Assert.True(ok.Json["refresh_token"]!.GetValue<string>().Length >= 32);

        var wrong = await H.PostAsync("auth/login", new { email, password = "wrong-password" });
        Harness.AssertFailure(wrong, HttpStatusCode.Unauthorized, "invalid_credentials");
        Assert.Equal("E-mail or password is wrong.", wrong.Json!["message"]!.GetValue<string>());
        Harness.AssertFailure(await H.PostAsync("auth/login", new { email = "nobody@example.com", password }), HttpStatusCode.Unauthorized, "invalid_credentials");
        Harness.AssertFailure(await H.PostAsync("auth/login", new { email = "", password = "" }), HttpStatusCode.BadRequest, "fields_required");
    }

    [Fact]
    public async Task Tokens_are_stored_hashed()
    {
        var token = await H.NewUserTokenAsync();
        using var scope = H.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
        Assert.False(await db.Tokens.AnyAsync(t => t.AccessHash == token || t.RefreshHash == token));
    }

    [Fact]
    public async Task Refresh_token_gives_a_new_pair_once()
    {
        var (email, password) = await H.RegisterAsync();
        var login = await H.PostAsync("auth/login", new { email, password });
        var refresh = login.Json!["refresh_token"]!.GetValue<string>();
        var first = await H.PostAsync("auth/refresh", new { refresh_token = refresh });
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, (await H.GetAsync("users/me", first.Json!["access_token"]!.GetValue<string>())).Status);
        Harness.AssertFailure(await H.PostAsync("auth/refresh", new { refresh_token = refresh }), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_duplicate_registration_is_a_quiet_409_also_when_two_race()
    {
        var logs = new LogCapture();
        await using var h = await Harness.StartAsync(logs: logs);
        var (email, _) = await h.RegisterAsync();
        var again = new { name = "B", email = email.ToUpperInvariant(), password = "Secret123!", passwordConfirm = "Secret123!", lang = "", refererId = "" };
        Harness.AssertFailure(await h.PostAsync("auth/register", again), HttpStatusCode.Conflict, "email_taken");
        for (var round = 0; round < 5; round++)
        {
            var fresh = new { name = "C", email = $"race-{Guid.NewGuid():N}@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "", refererId = "" };
            var race = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => h.PostAsync("auth/register", fresh)));
            Assert.Single(race, r => r.Status == HttpStatusCode.Created);
            foreach (var r in race.Where(r => r.Status != HttpStatusCode.Created)) Harness.AssertFailure(r, HttpStatusCode.Conflict, "email_taken");
        }
        Assert.Empty(logs.AtLeast(Microsoft.Extensions.Logging.LogLevel.Error));
    }

    [Fact]
    public async Task A_rotated_refresh_token_presented_again_ends_its_whole_family_and_only_it()
    {
        var (email, password) = await H.RegisterAsync();
        var other = (await H.PostAsync("auth/login", new { email, password })).Json!; // a second device
        var login = (await H.PostAsync("auth/login", new { email, password })).Json!;
        var stolen = login["refresh_token"]!.GetValue<string>();
        var second = (await H.PostAsync("auth/refresh", new { refresh_token = stolen })).Json!;
        var third = (await H.PostAsync("auth/refresh", new { refresh_token = second["refresh_token"]!.GetValue<string>() })).Json!;
        Assert.Equal(HttpStatusCode.OK, (await H.GetAsync("users/me", third["access_token"]!.GetValue<string>())).Status);

        Harness.AssertFailure(await H.PostAsync("auth/refresh", new { refresh_token = stolen }), HttpStatusCode.Unauthorized, "invalid_refresh_token");

        // the newest pair of the family is revoked too: the user signs in again
        Harness.AssertFailure(await H.GetAsync("users/me", third["access_token"]!.GetValue<string>()), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await H.PostAsync("auth/refresh", new { refresh_token = third["refresh_token"]!.GetValue<string>() }), HttpStatusCode.Unauthorized);
        // another session of the same user is not of that family
        Assert.Equal(HttpStatusCode.OK, (await H.GetAsync("users/me", other["access_token"]!.GetValue<string>())).Status);
        Assert.Equal(HttpStatusCode.OK, (await H.PostAsync("auth/refresh", new { refresh_token = other["refresh_token"]!.GetValue<string>() })).Status);
        Assert.Equal(HttpStatusCode.OK, (await H.PostAsync("auth/login", new { email, password })).Status);
    }

    [Fact]
    public async Task Users_me_membership_and_company_shapes()
    {
        var token = await H.NewUserTokenAsync();
        var me = await H.GetAsync("users/me", token);
        Assert.Equal(HttpStatusCode.OK, me.Status);
        var id = me.Json!["data"]!["user"]!["id"]!.GetValue<string>();
        Assert.Equal("Test User", me.Json["data"]!["user"]!["name"]!.GetValue<string>());

        var m = await H.GetAsync("users/membership/" + Uri.EscapeDataString(id), token);
        Assert.Equal(HttpStatusCode.OK, m.Status);
        Assert.Equal("basic", m.Json!["data"]!["membership"]!.GetValue<string>());
        Assert.NotNull(m.Json["data"]!["domain"]);
        Harness.AssertFailure(await H.GetAsync("users/membership/someone-else", token), HttpStatusCode.NotFound);

        var c = await H.GetAsync("companies/me", token);
        Assert.Equal(HttpStatusCode.OK, c.Status);
        var company = c.Json!["data"]!["company"]!;
        Assert.Equal("Default Company", company["name"]!.GetValue<string>());
        var profile = company["profile"]!;
        foreach (var key in new[] { "primaryColor", "secondaryColor", "thirdColor" })
            Assert.Matches("^#[0-9A-F]{6}$", profile[key]!.GetValue<string>());
        Assert.Equal("Vexa", company["aibots"]![0]!["name"]!.GetValue<string>());
        Assert.NotNull(company["aibots"]![0]!["id"]);
        Assert.NotNull(company["aibots"]![0]!["created_at"]);

        // the profile's images come from the files host
        foreach (var key in new[] { "logo", "backgroundImage" })
        {
            using var res = await H.Http.GetAsync(new Uri(H.Server.FilesBaseAddress, profile[key]!.GetValue<string>()));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal("image/png", res.Content.Headers.ContentType!.MediaType);
            var bytes = await res.Content.ReadAsByteArrayAsync();
            Assert.Equal(0x89, bytes[0]);
        }

        Harness.AssertFailure(await H.GetAsync("companies/membership/" + Uri.EscapeDataString("example.com"), token), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task Delete_removes_the_account_and_revokes_tokens()
    {
        var (email, password) = await H.RegisterAsync();
        var token = await H.LoginAsync(email, password);
        await H.PostAsync("openAi/conversations/continue/", new { question = "hello" }, token);
        var r = await H.SendAsync(HttpMethod.Delete, "users/me", token: token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("success", r.Json!["status"]!.GetValue<string>());
        Harness.AssertFailure(await H.GetAsync("users/me", token), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await H.PostAsync("auth/login", new { email, password }), HttpStatusCode.Unauthorized);
        using var scope = H.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
        Assert.False(await db.Users.AnyAsync(u => u.Email == email));
    }

    [Fact]
    public async Task Malformed_and_missing_bodies_are_refused_and_nothing_is_stored()
    {
        using var scope = H.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
        var before = await db.Users.CountAsync();
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "auth/register", rawBody: "{\"name\":\"x\",\"email\":"), HttpStatusCode.BadRequest, "body_invalid");
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "auth/register", rawBody: "[1,2]"), HttpStatusCode.BadRequest, "body_invalid");
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "auth/register", rawBody: "{\"name\":5}"), HttpStatusCode.BadRequest, "body_invalid");
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "auth/login"), HttpStatusCode.BadRequest, "body_missing");
        var huge = new string('a', 100_000);
        Harness.AssertFailure(await H.PostAsync("auth/register", Reg($"{huge}@example.com")), HttpStatusCode.RequestEntityTooLarge, "body_too_large");
        Assert.Equal(before, await db.Users.CountAsync());
    }
}

public sealed class PasswordResetTests
{
    private static string CodeFrom(string eml) => Regex.Match(eml, @"\b(\d{6})\b").Groups[1].Value;

    [Fact]
    public async Task Reset_code_works_once_expires_and_limits_attempts()
    {
        await using var h = await Harness.StartAsync();
        var (email, password) = await h.RegisterAsync();
        var oldToken = await h.LoginAsync(email, password);

        var f = await h.PostAsync("auth/forgotpass", new { email, passwordUpdateCode = "", password = "", passwordConfirm = "" });
        Assert.Equal(HttpStatusCode.OK, f.Status);
        Assert.Equal("success", f.Json!["status"]!.GetValue<string>());
        var mail = Assert.Single(h.Outbox());
        var code = CodeFrom(mail);
        Assert.Equal(6, code.Length);
        using (var scope = h.Services.CreateScope())
            Assert.False(await scope.ServiceProvider.GetRequiredService<VexaDb>().Codes.AnyAsync(c => c.CodeHash.Contains(code)));

        object Update(string c, string pw = "NewSecret456", string? confirm = null) =>
            new { email, passwordUpdateCode = c, password = pw, passwordConfirm = confirm ?? pw };

        var wrongCode = code == "000000" ? "111111" : "000000";
        var wrong = await h.PostAsync("auth/updatepassword", Update(wrongCode));
        Harness.AssertFailure(wrong, HttpStatusCode.BadRequest, "invalid_code");
        Harness.AssertFailure(await h.PostAsync("auth/updatepassword", Update(code, "short")), HttpStatusCode.BadRequest, "password_too_short");
        Harness.AssertFailure(await h.PostAsync("auth/updatepassword", Update(code, "NewSecret456", "Other")), HttpStatusCode.BadRequest, "password_mismatch");

        var ok = await h.PostAsync("auth/updatepassword", Update(code));
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal("success", ok.Json!["status"]!.GetValue<string>());
        Harness.AssertFailure(await h.GetAsync("users/me", oldToken), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await h.PostAsync("auth/login", new { email, password }), HttpStatusCode.Unauthorized);
        await h.LoginAsync(email, "NewSecret456");
        // single use
        Harness.AssertFailure(await h.PostAsync("auth/updatepassword", Update(code, "Another789")), HttpStatusCode.BadRequest, "invalid_code");

        // expiry: a new code is dead after 15 minutes
        await h.PostAsync("auth/forgotpass", new { email });
        var code2 = CodeFrom(h.Outbox().Last());
        h.Clock.Advance(TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(1));
        Harness.AssertFailure(await h.PostAsync("auth/updatepassword", Update(code2, "Another789")), HttpStatusCode.BadRequest, "invalid_code");

        // attempts: five wrong tries burn the code, even the right one is refused after them
        await h.PostAsync("auth/forgotpass", new { email });
        var code3 = CodeFrom(h.Outbox().Last());
        var bad = code3 == "999999" ? "888888" : "999999";
        for (var i = 0; i < 5; i++) await h.PostAsync("auth/updatepassword", Update(bad, "Another789"));
        Harness.AssertFailure(await h.PostAsync("auth/updatepassword", Update(code3, "Another789")), HttpStatusCode.BadRequest, "too_many_attempts");
    }

    [Fact]
    public async Task Forgot_for_unknown_address_says_the_same_and_sends_nothing()
    {
        await using var h = await Harness.StartAsync();
        var r = await h.PostAsync("auth/forgotpass", new { email = "ghost@example.com" });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Empty(h.Outbox());
        Harness.AssertFailure(await h.PostAsync("auth/forgotpass", new { email = "bad address" }), HttpStatusCode.BadRequest, "email_invalid");
        Harness.AssertFailure(await h.PostAsync("auth/updatepassword", new { email = "ghost@example.com", passwordUpdateCode = "123456", password = "Secret123!", passwordConfirm = "Secret123!" }),
            HttpStatusCode.BadRequest, "invalid_code");
    }

    [Fact]
    public async Task Email_confirmation_when_switched_on()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Auth:RequireEmailConfirmation"] = "true" });
        var (email, password) = await h.RegisterAsync();
        Harness.AssertFailure(await h.PostAsync("auth/login", new { email, password }), HttpStatusCode.Forbidden, "email_not_confirmed");
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("auth/emailresend", new { email, passwordUpdateCode = "", password = "", passwordConfirm = "" })).Status);
        var mails = h.Outbox();
        Assert.Equal(2, mails.Length);
        var link = Regex.Match(mails[^1], @"http://\S+auth/confirm\?token=\S+").Value;
        Assert.NotEmpty(link);
        using (var res = await h.Http.GetAsync(link)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        await h.LoginAsync(email, password);
    }
}
