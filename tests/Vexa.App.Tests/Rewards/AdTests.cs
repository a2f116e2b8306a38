using Vexa.App.Rewards;
using Vexa.App.Scenes;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Ads;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Rewards;

[Collection("Session")]
public sealed class AdTests
{
    private static int Credits(RewardsFixture f) => f.Backend.Requests.Count(r => r.Path.StartsWith("openAi/addwatch/"));

    [Fact]
    public void Watching_before_the_first_advertisement_loaded_shows_loading_then_the_advertisement()
    {
        using var f = new RewardsFixture(b => b.On(HttpMethod.Get, "ads/house",
            ScriptedReply.Json(RewardsFixture.AdsReply(("house-1", "Draw anything", "Try /draw.", RewardsFixture.CardImage, ""))).Hold())).Started();
        Assert.Equal(GoogleAdsProcess.WatchState.Ready, f.Ads.State);
        f.Ads.ShowRewardedIntersitialAd();
        Assert.Equal(GoogleAdsProcess.WatchState.Loading, f.Ads.State);
        f.Host.RunFrames(3);
        Assert.False(f.AdCard.IsShowing);
        Assert.Equal(1, f.Backend.CountOf("ads/house"));

        f.Backend.ReleaseAll();
        f.Host.RunFrames(6);
        Assert.True(f.AdCard.IsShowing);
        Assert.Equal(GoogleAdsProcess.WatchState.Showing, f.Ads.State);
        Assert.Equal(1, f.Backend.CountOf("ads/showings/house-1"));
        Assert.Equal("Draw anything", f.AdCard.title!.Content);
        Assert.Equal("Reward in 10 s", f.AdCard.countdown!.Content);
        Assert.NotNull(f.AdCard.picture!.Texture);
        Assert.Equal(0, Credits(f));
    }

    [Fact]
    public void After_the_countdown_one_credit_is_asked_and_the_next_advertisement_loads()
    {
        using var f = new RewardsFixture().Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        Assert.True(f.AdCard.IsShowing);
        f.Host.RunFor(9.5);
        Assert.Equal(0, Credits(f));
        Assert.StartsWith("Reward in 1", f.AdCard.countdown!.Content);
        f.Host.RunFor(1);
        Assert.Equal(1, f.Backend.CountOf("openAi/addwatch/3"));
        Assert.Equal("You earned 3 questions!", f.AdCard.countdown.Content);
        Assert.Equal("+3 questions added", f.Toast.Last);
        Assert.Equal(2, f.Backend.CountOf("ads/house"));
        f.Host.Tap(f.AdCard.close!);
        Assert.False(f.AdCard.IsShowing);
        f.Host.RunFor(12);
        Assert.Equal(1, Credits(f));
        Assert.Contains("soru ekledim", f.Host.LogLines);
    }

    public static TheoryData<string, ScriptedReply, string> CreditOutcomes => new()
    {
        { "credited", ScriptedReply.Json(RewardsFixture.Credit(3, 15)), "You earned 3 questions!" },
        { "fewer", ScriptedReply.Json(RewardsFixture.Credit(2, 14, "Only 2 more today.")), "You earned 2 questions!" },
        { "refused", ScriptedReply.Json(RewardsFixture.Credit(0, 12, "Already credited.")), "No questions were added: Already credited." },
        { "lost", ScriptedReply.Unreachable(), "The questions could not be added: the Vexa service could not be reached." },
        { "server error", ScriptedReply.WithStatus(500), "The questions could not be added: the Vexa service could not be reached." },
        // accepted, but the reply does not say how many: the amount asked stands, as with an older service
        { "unreadable", ScriptedReply.Json("<html>ok</html>"), "You earned 3 questions!" },
        { "no data", ScriptedReply.Json("""{"status":"success"}"""), "You earned 3 questions!" },
    };

    /// <summary>The card says the questions were earned only once the service has credited them;
    /// until then it says they are being added, and a failed credit never shows as earned.</summary>
    [Theory]
    [MemberData(nameof(CreditOutcomes))]
    public void The_card_shows_earned_only_after_the_credit_succeeded(string what, ScriptedReply reply, string shown)
    {
        using var f = new RewardsFixture(b => b.On(HttpMethod.Get, "openAi/addwatch/*", reply.Hold())).Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        f.Host.RunFor(10.5);
        Assert.Equal(1, Credits(f));
        Assert.Equal(Vexa.App.Shell.Texts.AdCrediting.English, f.AdCard.countdown!.Content);

        f.Backend.ReleaseAll();
        f.Host.RunFrames(2);
        Assert.True(f.AdCard.IsShowing, what);
        Assert.Equal(shown, f.AdCard.countdown.Content);
    }

    [Fact]
    public void Closing_early_earns_nothing_and_says_so()
    {
        using var f = new RewardsFixture().Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFor(4);
        Assert.Equal("Closing before the countdown ends earns nothing.", f.AdCard.note!.Content);
        f.Host.Tap(f.AdCard.close!);
        f.Host.RunFor(12);
        Assert.Equal(0, Credits(f));
        Assert.Equal("You closed the advertisement early, so no questions were earned.", f.Toast.Last);
        Assert.Equal(GoogleAdsProcess.WatchState.Ready, f.Ads.State);
    }

    [Theory]
    [InlineData(2.9, "openAi/addwatch/2")]
    [InlineData(3, "openAi/addwatch/3")]
    [InlineData(0.4, "openAi/addwatch/0")]
    [InlineData(-2.5, "openAi/addwatch/0")]
    public void A_reward_is_truncated_and_never_negative(double amount, string path)
    {
        using var f = new RewardsFixture().Started();
        f.Ads.TakeReward(new Reward("questions", amount));
        f.Host.RunFrames(2);
        Assert.Equal(1, f.Backend.CountOf(path));
    }

    [Fact]
    public void One_showing_credits_once_however_often_its_reward_fires()
    {
        using var f = new RewardsFixture().Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        f.Ads.TakeReward(new Reward("questions", 3));
        f.Ads.TakeReward(new Reward("questions", 3));
        f.Host.RunFor(11);
        Assert.Equal(1, Credits(f));
        Assert.Contains("A second reward for one advertisement was ignored", f.Host.LogLines);
    }

    [Fact]
    public void A_credit_the_service_refuses_tells_why()
    {
        using var f = new RewardsFixture(b => b.OnGet("openAi/addwatch/*", RewardsFixture.Credit(0, 12, "This advertisement's reward has already been credited."))).Started();
        f.Ads.TakeReward(new Reward("questions", 3));
        f.Host.RunFrames(2);
        Assert.Equal("No questions were added: This advertisement's reward has already been credited.", f.Toast.Last);
        Assert.Equal("12", f.Main.Label1.Content);
    }

    public static TheoryData<string, Action<ScriptedBackend>, string> Failures => new()
    {
        { "no list", b => b.OnGet("ads/house", "{}", 500), "No advertisement is available right now. Try again later." },
        { "empty list", b => b.OnGet("ads/house", RewardsFixture.AdsReply()), "No advertisement is available right now. Try again later." },
        { "start refused", b => b.OnPost("ads/showings/*", "{}", 503), "The advertisement could not start. Try again." },
        { "credit lost", b => b.On(HttpMethod.Get, "openAi/addwatch/*", ScriptedReply.Unreachable()), "The questions could not be added: the Vexa service could not be reached." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_says_what_happened_and_credits_nothing(string what, Action<ScriptedBackend> script, string message)
    {
        using var f = new RewardsFixture(script).Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFor(12);
        if (what == "credit lost") Assert.Equal(1, Credits(f));
        else Assert.Equal(0, Credits(f));
        Assert.Equal(message, f.Toast.Last);
        Assert.False(f.AdCard.IsShowing && what != "credit lost");
        if (what == "no list") Assert.Contains(f.Host.LogLines, l => l.StartsWith("Rewarded advertisement not loaded: "));
    }

    [Fact]
    public void Without_an_advertising_provider_nothing_loads_and_the_watch_controls_hide()
    {
        using var f = new RewardsFixture(beforeStart: h => ((Dictionary<string, string>)h.Services.AppSettings)[AdSettings.ProviderKey] = "none").Started();
        Assert.Equal(GoogleAdsProcess.WatchState.Hidden, f.Ads.State);
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromHours(1);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Main.Ask("one more?");
        f.Host.RunFrames(3);
        Assert.False(f.Find<Button>(MainScene.WatchPillName).Active);
        Assert.False(f.OutOfQuestions.Card!.FindDeep("WatchAd")!.Active);
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        Assert.Equal(0, f.Backend.CountOf("ads/house"));
        Assert.False(f.AdCard.IsShowing);
    }

    [Fact]
    public void The_card_opens_only_a_web_target()
    {
        using var f = new RewardsFixture(b => b.OnGet("ads/house", RewardsFixture.AdsReply(
            ("a", "One", "", RewardsFixture.CardImage, "https://vexa.example/one"), ("b", "Two", "", "", "javascript:alert(1)")))).Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        f.Host.Tap(f.AdCard.learnMore!);
        Assert.Equal(["https://vexa.example/one"], f.Host.Opener.Opened);
        f.Host.Tap(f.AdCard.close!);
        f.Host.RunFrames(3);
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        Assert.Equal("Two", f.AdCard.title!.Content);
        Assert.False(f.AdCard.learnMore!.Active);
    }

    [Fact]
    public void The_interstitial_loads_on_the_first_call_and_shows_on_the_next()
    {
        using var f = new RewardsFixture().Started();
        f.Ads.ShowIntersitialAd();
        f.Host.RunFrames(3);
        Assert.False(f.AdCard.IsShowing);
        f.Ads.ShowIntersitialAd();
        f.Host.RunFrames(2);
        Assert.True(f.AdCard.IsShowing);
        Assert.False(f.AdCard.countdownPill!.Active);
        Assert.Contains("Reklam acýldý", f.Host.LogLines);
        f.Host.Tap(f.AdCard.close!);
        f.Host.RunFrames(2);
        Assert.Contains("Reklam kapatýldý", f.Host.LogLines);
        Assert.Equal(0, f.Backend.CountOf("ads/showings/house-1"));
    }

    [Fact]
    public void The_banner_shows_only_when_the_setting_asks_for_it()
    {
        using (var off = new RewardsFixture().Started())
            Assert.False(off.Find<UIElement>("AdBanner").Active);
        using var on = new RewardsFixture(beforeStart: h => ((Dictionary<string, string>)h.Services.AppSettings)[AdSettings.BannerKey] = "true").Started();
        on.Host.RunFrames(3);
        Assert.True(on.Find<UIElement>("AdBanner").Active);
        Assert.Contains("Reklam Yuklendi", on.Host.LogLines);
        on.Ads.DestroyBanner();
        Assert.False(on.Find<UIElement>("AdBanner").Active);
    }
}
