using System.Net;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Services;

namespace Vexa.Server.Tests;

/// <summary>House advertisements and the credit bound to a showing that ran its countdown.</summary>
public sealed class AdTests : IAsyncLifetime
{
    private Harness H = null!;

    public async Task InitializeAsync() => H = await Harness.StartAsync();
    public async Task DisposeAsync() => await H.DisposeAsync();

    private async Task<string> StartShowingAsync(string token, string creative = "house-1")
    {
        var r = await H.SendAsync(HttpMethod.Post, "ads/showings/" + creative, rawBody: "{}", token: token);
        Assert.True(r.Status == HttpStatusCode.Created, r.Text);
        Assert.Equal(10, r.Json!["data"]!["countdownSeconds"]!.GetValue<int>());
        Assert.Equal(5, r.Json["data"]!["maxCredit"]!.GetValue<int>());
        return r.Json["data"]!["showingId"]!.GetValue<string>();
    }

    private async Task<(int Credited, int Left, string? Reason)> CreditAsync(string token, int amount)
    {
        var r = await H.GetAsync($"openAi/addwatch/{amount}", token);
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        var d = r.Json!["data"]!;
        return (d["credited"]!.GetValue<int>(), d["userOpenAiLimit"]!.GetValue<int>(), d["reason"]?.GetValue<string>());
    }

    [Fact]
    public async Task The_default_company_ships_three_cards_with_images_on_the_files_host()
    {
        var token = await H.NewUserTokenAsync();
        var r = await H.GetAsync("ads/house", token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var ads = r.Json!["data"]!["ads"]!.AsArray();
        Assert.Equal(3, ads.Count);
        foreach (var ad in ads)
        {
            Assert.False(string.IsNullOrWhiteSpace(ad!["title"]!.GetValue<string>()));
            Assert.StartsWith("https://", ad["target"]!.GetValue<string>());
            using var image = await H.Http.GetAsync(new Uri(H.Server.FilesBaseAddress, ad["image"]!.GetValue<string>()));
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);
            Assert.Equal("image/png", image.Content.Headers.ContentType!.MediaType);
        }
    }

    [Fact]
    public async Task A_showing_credits_once_and_only_after_its_countdown()
    {
        var token = await H.NewUserTokenAsync();
        Assert.Equal((0, 10), Take2(await CreditAsync(token, 3)));
        Assert.Contains("No advertisement", (await CreditAsync(token, 3)).Reason);

        await StartShowingAsync(token);
        H.Clock.Advance(TimeSpan.FromSeconds(9));
        var early = await CreditAsync(token, 3);
        Assert.Equal((0, 10), Take2(early));
        Assert.Contains("10 seconds", early.Reason);

        H.Clock.Advance(TimeSpan.FromSeconds(1));
        var paid = await CreditAsync(token, 3);
        Assert.Equal((3, 13), Take2(paid));
        Assert.Null(paid.Reason);

        var again = await CreditAsync(token, 3);
        Assert.Equal((0, 13), Take2(again));
        Assert.Contains("already been credited", again.Reason);
    }

    private static (int, int) Take2((int Credited, int Left, string? Reason) c) => (c.Credited, c.Left);

    [Fact]
    public async Task The_per_call_cap_holds_and_an_old_showing_expires()
    {
        var token = await H.NewUserTokenAsync();
        await StartShowingAsync(token);
        H.Clock.Advance(TimeSpan.FromSeconds(11));
        var capped = await CreditAsync(token, 1000);
        Assert.Equal((5, 15), Take2(capped));
        Assert.Contains("at most 5", capped.Reason);

        await StartShowingAsync(token);
        H.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(0, (await CreditAsync(token, 3)).Credited);
    }

    [Theory]
    [InlineData("no-such-card", HttpStatusCode.NotFound)]
    [InlineData("house-1", HttpStatusCode.Unauthorized)]
    public async Task A_showing_needs_a_signed_in_user_and_one_of_their_cards(string creative, HttpStatusCode expected)
    {
        var token = expected == HttpStatusCode.Unauthorized ? "made-up" : await H.NewUserTokenAsync();
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "ads/showings/" + creative, rawBody: "{}", token: token), expected);
    }

    [Fact]
    public async Task Twenty_parallel_credits_claim_each_showing_once()
    {
        var token = await H.NewUserTokenAsync();
        for (var i = 0; i < 3; i++) await StartShowingAsync(token);
        H.Clock.Advance(TimeSpan.FromSeconds(10));
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => CreditAsync(token, 3)));
        Assert.Equal(3, results.Count(r => r.Credited == 3));
        Assert.All(results.Where(r => r.Credited == 0), r => Assert.False(string.IsNullOrEmpty(r.Reason)));
        Assert.Equal(19, (await H.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
    }

    [Fact]
    public async Task Twenty_parallel_credits_keep_the_daily_cap()
    {
        var token = await H.NewUserTokenAsync();
        for (var i = 0; i < 20; i++) await StartShowingAsync(token);
        H.Clock.Advance(TimeSpan.FromSeconds(10));
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => CreditAsync(token, 5)));
        Assert.Equal(20, results.Sum(r => r.Credited));
        Assert.Contains(results, r => r.Reason?.Contains("today's 20 questions") == true);
        Assert.Equal(30, (await H.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_operator_adds_a_company_card_that_only_its_users_see()
    {
        using (var scope = H.Services.CreateScope())
        {
            await scope.ServiceProvider.GetRequiredService<CompanyDirectory>()
                .AddOrUpdateCompanyAsync("Acme", "acme.test", false, null, null, null, null, null, CancellationToken.None);
            var image = Path.Combine(H.DataDirectory, "card.png");
            await File.WriteAllBytesAsync(image, [0x89, 0x50, 0x4E, 0x47]);
            var ads = scope.ServiceProvider.GetRequiredService<AdService>();
            await Assert.ThrowsAsync<ArgumentException>(() =>
                ads.AddAsync("acme.test", "Sale", "Half price", image, "javascript:alert(1)", CancellationToken.None));
            await ads.AddAsync("acme.test", "Sale", "Half price", image, "https://acme.test/sale", CancellationToken.None);
        }

        var (email, password) = await H.RegisterAsync($"ann-{Guid.NewGuid():N}@acme.test");
        var acme = await H.GetAsync("ads/house", await H.LoginAsync(email, password));
        var card = Assert.Single(acme.Json!["data"]!["ads"]!.AsArray())!;
        Assert.Equal("Sale", card["title"]!.GetValue<string>());
        Assert.Equal("https://acme.test/sale", card["target"]!.GetValue<string>());

        var other = await H.GetAsync("ads/house", await H.NewUserTokenAsync());
        Assert.DoesNotContain(other.Json!["data"]!["ads"]!.AsArray(), a => a!["title"]!.GetValue<string>() == "Sale");
    }

    [Fact]
    public async Task A_database_made_before_the_advertisement_tables_gets_them_at_start()
    {
        using (var scope = H.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<Vexa.Server.Storage.VexaDb>();
            await db.Database.ExecuteSqlRawAsync("DROP TABLE \"AdShowings\"");
            await db.Database.ExecuteSqlRawAsync("DROP TABLE \"AdCreatives\"");
        }
        await ServerApp.InitializeAsync(H.Services, CancellationToken.None);
        var token = await H.NewUserTokenAsync();
        Assert.Equal(3, (await H.GetAsync("ads/house", token)).Json!["data"]!["ads"]!.AsArray().Count);
        await StartShowingAsync(token, "house-2");
    }
}
