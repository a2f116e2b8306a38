using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Providers;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

/// <summary>The referral bonus, the one address rule, mail off the request path, and forgotpass timing.</summary>
public sealed class RegistrationMailTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private Harness H => shared.H;

    private static object Reg(string email, string refererId = "") =>
        new { name = "Ann", email, password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId };

    private static async Task<int> QuestionsAsync(Harness h, string email)
    {
        var token = await h.LoginAsync(email, "Secret123!");
        return (await h.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>();
    }

    private static async Task<string> IdOfAsync(Harness h, string email)
    {
        var token = await h.LoginAsync(email, "Secret123!");
        return (await h.GetAsync("users/me", token)).Json!["data"]!["user"]!["id"]!.GetValue<string>();
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData("3", 3)]
    public async Task A_valid_referral_code_starts_the_account_with_the_bonus_once_and_the_referrer_gets_nothing(string? setting, int bonus)
    {
        await using var own = setting is null ? null : await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Allowance:ReferralBonusQuestions"] = setting });
        var h = own ?? H;
        var (referrer, _) = await h.RegisterAsync();
        var id = await IdOfAsync(h, referrer);

        var (invited, _) = await h.RegisterAsync(referer: id);
        var (plain, _) = await h.RegisterAsync();

        Assert.Equal(10 + bonus, await QuestionsAsync(h, invited));
        Assert.Equal(10, await QuestionsAsync(h, plain));
        Assert.Equal(10, await QuestionsAsync(h, referrer));

        // the bonus survives the daily refill, which only tops up to the daily number
        h.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(10 + bonus, await QuestionsAsync(h, invited));
    }

    [Fact]
    public async Task An_unknown_referral_code_is_refused_before_anything_is_stored()
    {
        var h = H;
        var email = $"ref-{Guid.NewGuid():N}@example.com";
        Harness.AssertFailure(await h.PostAsync("auth/register", Reg(email, "nobody-has-this")), HttpStatusCode.BadRequest, "referrer_unknown");
        // the same address registers without the code: nothing was kept of the refused attempt
        Assert.Equal(HttpStatusCode.Created, (await h.PostAsync("auth/register", Reg(email))).Status);
        Assert.Equal(10, await QuestionsAsync(h, email));
    }

    // Each passes the .NET address parser, which is the app's own check; the mail library refuses each.
    [Theory]
    [InlineData("a.@example.com")]
    [InlineData("ada.lovelace.@mail.example.org")]
    public async Task An_address_the_mailer_cannot_send_to_is_a_clear_400_everywhere_and_nothing_is_stored(string address)
    {
        Assert.Equal(address, new System.Net.Mail.MailAddress(address).Address);
        var h = H;
        int mails = h.Outbox().Length;

        Harness.AssertFailure(await h.PostAsync("auth/register", Reg(address)), HttpStatusCode.BadRequest, "email_invalid");
        Harness.AssertFailure(await h.PostAsync("auth/forgotpass", new { email = address }), HttpStatusCode.BadRequest, "email_invalid");
        Harness.AssertFailure(await h.PostAsync("auth/emailresend", new { email = address }), HttpStatusCode.BadRequest, "email_invalid");

        using var scope = h.Services.CreateScope();
        Assert.False(await scope.ServiceProvider.GetRequiredService<VexaDb>().Users.AnyAsync(u => u.Email == address.ToLowerInvariant()));
        Assert.Equal(mails, h.Outbox().Length);
    }

    [Theory]
    [InlineData("ada@example.com", true)]
    [InlineData("ada.lovelace+vexa@mail.example.org", true)]
    [InlineData("a.@example.com", false)]
    [InlineData("Ada <ada@example.com>", false)]
    [InlineData(" ada@example.com", false)]
    [InlineData("ada", false)]
    public void The_rule_accepts_exactly_the_addresses_a_mail_can_be_written_to(string address, bool accepted)
    {
        Assert.Equal(accepted, MailAddressRule.CanSend(address));
        if (!accepted) return;
        // what the rule accepts, the outbox can write
        var mail = OutboxMail.Build("Vexa <no-reply@vexa.local>", address, "s", "b");
        Assert.Equal(address, ((MimeKit.MailboxAddress)mail.To[0]).Address);
    }

    [Fact]
    public async Task A_mailer_that_fails_leaves_a_stored_account_that_can_ask_for_the_mail_again()
    {
        // SMTP to a closed local port: every mail fails
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Auth:RequireEmailConfirmation"] = "true",
            ["Vexa:Providers:Mail:Kind"] = "smtp",
            ["Vexa:Providers:Mail:SmtpHost"] = "127.0.0.1",
            ["Vexa:Providers:Mail:SmtpPort"] = "1",
        });
        var email = $"smtp-{Guid.NewGuid():N}@example.com";
        var r = await h.PostAsync("auth/register", Reg(email));
        Assert.Equal(HttpStatusCode.Created, r.Status);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("auth/emailresend", new { email })).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("auth/forgotpass", new { email })).Status);
        Assert.True(await h.Services.GetRequiredService<MailQueue>().WaitIdleAsync(TimeSpan.FromSeconds(30)));

        // the account is there, waiting for its confirmation, not half-made
        Harness.AssertFailure(await h.PostAsync("auth/login", new { email, password = "Secret123!" }), HttpStatusCode.Forbidden, "email_not_confirmed");
        Harness.AssertFailure(await h.PostAsync("auth/register", Reg(email)), HttpStatusCode.Conflict, "email_taken");
    }

    [Fact]
    public async Task A_reply_does_not_wait_for_its_mail()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(dir, new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence" },
            s => s.AddSingleton<IMailSender>(new HeldMail(gate.Task)), CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.ApiBaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        var email = $"held-{Guid.NewGuid():N}@example.com";
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("auth/register", Reg(email))).StatusCode);

        // the mail cannot go out until the gate opens, yet the reply comes
        var reply = await http.PostAsJsonAsync("auth/forgotpass", new { email });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var queue = server.Services.GetRequiredService<MailQueue>();
        Assert.Equal(1, queue.Pending);

        gate.SetResult();
        Assert.True(await queue.WaitIdleAsync(TimeSpan.FromSeconds(20)));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Forgotpass_takes_as_long_for_a_known_address_as_for_an_unknown_one()
    {
        var h = H;
        var (known, _) = await h.RegisterAsync();
        const string unknown = "nobody-here@example.com";
        // warm up both paths
        await h.PostAsync("auth/forgotpass", new { email = known });
        await h.PostAsync("auth/forgotpass", new { email = unknown });

        var knownTimes = new List<double>();
        var unknownTimes = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            knownTimes.Add(await TimeAsync(h, known));
            unknownTimes.Add(await TimeAsync(h, unknown));
        }
        double knownMedian = Median(knownTimes), unknownMedian = Median(unknownTimes);

        // Hashing a code alone takes tens of milliseconds; a reply that waited for it would stand out.
        Console.WriteLine($"forgotpass medians of 30: known {knownMedian:0.0} ms, unknown {unknownMedian:0.0} ms");
        Assert.True(Math.Abs(knownMedian - unknownMedian) < 15,
            $"medians of 30: known {knownMedian:0.0} ms, unknown {unknownMedian:0.0} ms");
    }

    private static async Task<double> TimeAsync(Harness h, string email)
    {
        var watch = Stopwatch.StartNew();
        var r = await h.PostAsync("auth/forgotpass", new { email });
        watch.Stop();
        Assert.Equal(HttpStatusCode.OK, r.Status);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return (sorted[sorted.Length / 2] + sorted[(sorted.Length - 1) / 2]) / 2;
    }

    private sealed class HeldMail(Task gate) : IMailSender
    {
        public async Task SendAsync(string to, string subject, string body, CancellationToken ct) => await gate.WaitAsync(ct);
    }
}
