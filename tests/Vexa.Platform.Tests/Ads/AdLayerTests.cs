using Vexa.Platform.Ads;

namespace Vexa.Platform.Tests.Ads;

public sealed class AdLayerTests
{
    /// <summary>A provider that answers from a worker thread, as an advertising SDK does.</summary>
    private sealed class ThreadedProvider(bool deliver = true) : IAdProvider
    {
        public readonly List<FakeCreative> Delivered = [];
        public string Name => "fake";

        public void Load(AdFormat format, string unitId, AdRequest request, Action<IAdCreative?, AdError?> done)
        {
            var creative = deliver ? new FakeCreative() : null;
            if (creative is not null) Delivered.Add(creative);
            var t = new Thread(() => done(creative, creative is null ? new AdError("no fill") : null));
            t.Start();
            t.Join();
        }
    }

    private sealed class FakeCreative : IAdCreative
    {
        public IAdShowSink? Sink;
        public int Shows;
        public bool Destroyed;
        public bool CanShow => !Destroyed;
        public void Show(IAdShowSink sink) { Shows++; Sink = sink; }
        public void Destroy() => Destroyed = true;

        /// <summary>Reports from another thread, as an SDK's showing does.</summary>
        public void Report(Action<IAdShowSink> what)
        {
            var t = new Thread(() => what(Sink!));
            t.Start();
            t.Join();
        }
    }

    [Fact]
    public void Answers_from_another_thread_wait_for_the_main_thread()
    {
        var provider = new ThreadedProvider();
        var layer = new AdLayer(provider);
        int mainThread = Environment.CurrentManagedThreadId, calledOn = -1;
        RewardedInterstitialAd? loaded = null;
        layer.LoadRewardedInterstitial("unit", AdRequest.Plain, (ad, _) => { loaded = ad; calledOn = Environment.CurrentManagedThreadId; });
        Assert.Null(loaded);
        Assert.Equal(1, layer.DeliverPending());
        Assert.NotNull(loaded);
        Assert.Equal(mainThread, calledOn);
        Assert.Equal("unit", loaded!.UnitId);
    }

    [Fact]
    public void A_rewarded_advertisement_shows_once_and_pays_its_reward_once()
    {
        var provider = new ThreadedProvider();
        var layer = new AdLayer(provider);
        RewardedInterstitialAd? ad = null;
        layer.LoadRewardedInterstitial("unit", AdRequest.Plain, (a, _) => ad = a);
        layer.DeliverPending();
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e);

        Assert.True(ad.CanShowAd());
        Assert.True(ad.Show(r => events.Add("reward " + r.Amount)));
        Assert.False(ad.CanShowAd());
        Assert.False(ad.Show(_ => events.Add("second show")));
        var creative = provider.Delivered.Single();
        Assert.Equal(1, creative.Shows);

        creative.Report(s => s.Opened());
        creative.Report(s => s.RewardEarned(new Reward("q", 2.9)));
        creative.Report(s => s.RewardEarned(new Reward("q", 2.9)));
        creative.Report(s => s.Closed());
        creative.Report(s => s.Failed(new AdError("late")));
        Assert.Empty(events);
        layer.DeliverPending();
        Assert.Equal(["opened", "reward 2.9", "closed"], events);
        Assert.False(ad.IsShowing);
    }

    [Fact]
    public void A_failed_load_reaches_the_callback_with_its_error()
    {
        var layer = new AdLayer(new ThreadedProvider(deliver: false));
        AdError? error = null;
        InterstitialAd? ad = null;
        layer.LoadInterstitial("unit", AdRequest.Plain, (a, e) => { ad = a; error = e; });
        layer.DeliverPending();
        Assert.Null(ad);
        Assert.Equal("no fill", error?.Message);
    }

    [Fact]
    public void Without_a_provider_every_load_fails_and_the_layer_serves_nothing()
    {
        var layer = new AdLayer(new NoAdProvider());
        Assert.False(layer.Serves);
        AdError? error = null;
        layer.LoadRewardedInterstitial("unit", AdRequest.Plain, (_, e) => error = e);
        var banner = layer.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        AdError? bannerError = null;
        banner.OnBannerAdLoadFailed += e => bannerError = e;
        banner.LoadAd(AdRequest.Plain);
        layer.DeliverPending();
        Assert.NotNull(error);
        Assert.NotNull(bannerError);
        Assert.False(banner.IsLoaded);
    }

    [Fact]
    public void A_banner_destroyed_before_its_answer_drops_what_arrives()
    {
        var provider = new ThreadedProvider();
        var layer = new AdLayer(provider);
        var banner = layer.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        Assert.Equal((320, 50), (banner.Size.Width, banner.Size.Height));
        bool loaded = false;
        banner.OnBannerAdLoaded += () => loaded = true;
        banner.LoadAd(AdRequest.Plain);
        banner.Destroy();
        layer.DeliverPending();
        Assert.False(loaded);
        Assert.True(provider.Delivered.Single().Destroyed);
    }

    [Fact]
    public void A_callback_that_loads_again_is_answered_in_the_next_delivery()
    {
        var layer = new AdLayer(new ThreadedProvider());
        int loads = 0;
        void Load() => layer.LoadInterstitial("unit", AdRequest.Plain, (_, _) => { loads++; if (loads < 3) Load(); });
        Load();
        Assert.Equal(1, layer.DeliverPending());
        Assert.Equal(1, loads);
        layer.DeliverPending();
        Assert.Equal(2, loads);
    }
}
