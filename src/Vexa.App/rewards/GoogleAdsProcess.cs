using System.Collections;
using System.Globalization;
using Vexa.App.Assistant;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Ads;

namespace Vexa.App.Rewards;

/// <summary>
/// The advertising component: the rewarded interstitial whose reward credits questions, a plain
/// interstitial shown on demand and an optional banner, over the scene's ad layer.
/// </summary>
public class GoogleAdsProcess : Component
{
    public enum WatchState { Hidden, Ready, Loading, Showing }

    public ChatGPT? chatgpt;
    public AdLayer? layer;
    public RewardToast? toast;

    /// <summary>Questions a rewarded advertisement pays, for the watch control's "+N".</summary>
    public int rewardQuestions = 3;
    public bool requestBannerAtStart;

    public string m_Google_Rewarded_Intersitial_Android_Ads_Id = "";
    public string m_Google_Intersitial_Android_Ads_Id = "";
    public string m_Google_Banner_Android_Ads_Id = "";
    public string? googleRewardedIntersitialAdsId;
    public string? googleIntersitialAdsId;
    public string? googleBannerAdsId;
    public RewardedInterstitialAd? rewardedinterstitialad;
    public InterstitialAd? intersitialad;
    public BannerView? bannerview;

    private bool _loadingRewarded, _showWhenLoaded, _rewardTaken, _watching;

    /// <summary>What the watch control shows: hidden without a provider, loading while the user waits for one.</summary>
    public WatchState State =>
        layer is not { Serves: true } ? WatchState.Hidden
        : _watching ? WatchState.Showing
        : _showWhenLoaded ? WatchState.Loading
        : WatchState.Ready;

    protected override void Start()
    {
        if (layer is not { Serves: true }) return;
        StartRoutine(LoadWhenSignedIn());
    }

    // The house advertisements come from the service, which needs the main scene's token first.
    private IEnumerator LoadWhenSignedIn()
    {
        yield return Wait.Until(() => !string.IsNullOrEmpty(chatgpt?.m_Access_Token));
        RequestRewardedIntersitialAd();
        if (requestBannerAtStart) RequestBanner();
    }

    protected override void Update() => layer?.DeliverPending();

    protected override void OnDestroy()
    {
        rewardedinterstitialad?.Destroy();
        intersitialad?.Destroy();
        DestroyBanner();
    }

    // ---- rewarded interstitial ----

    public void RequestRewardedIntersitialAd()
    {
        if (layer is null) return;
        googleRewardedIntersitialAdsId = m_Google_Rewarded_Intersitial_Android_Ads_Id;
        Host.Log.Info(googleRewardedIntersitialAdsId);
        _loadingRewarded = true;
        layer.LoadRewardedInterstitial(googleRewardedIntersitialAdsId, AdRequest.Plain, (ad, error) =>
        {
            _loadingRewarded = false;
            rewardedinterstitialad = ad;
            if (ad is null) Host.Log.Info("Rewarded advertisement not loaded: " + error);
            if (!_showWhenLoaded) return;
            // The user asked to watch before one was ready: show it now that it is, or say why not.
            _showWhenLoaded = false;
            if (ad is not null) ShowRewardedIntersitialAd();
            else toast?.Show(Texts.AdUnavailable.In(Host));
        });
    }

    public void ShowRewardedIntersitialAd()
    {
        if (layer is null || _watching) return;
        var ad = rewardedinterstitialad;
        if (ad is not null && ad.CanShowAd())
        {
            _rewardTaken = false;
            _watching = true;
            ad.OnAdFullScreenContentClosed += () => Ended(failed: false);
            ad.OnAdFullScreenContentFailed += e =>
            {
                Host.Log.Info("Rewarded advertisement failed: " + e);
                Ended(failed: true);
            };
            ad.Show(TakeReward);
            return;
        }
        _showWhenLoaded = true;
        if (!_loadingRewarded) RequestRewardedIntersitialAd();
    }

    private void Ended(bool failed)
    {
        if (!_watching) return;
        _watching = false;
        if (failed) toast?.Show(Texts.AdFailed.In(Host));
        else if (!_rewardTaken) toast?.Show(Texts.AdClosedEarly.In(Host));
    }

    public void TakeReward(Reward reward)
    {
        // One showing credits once, whatever its provider reports.
        if (_rewardTaken)
        {
            Host.Log.Info("A second reward for one advertisement was ignored");
            return;
        }
        _rewardTaken = true;
        Host.Log.Info(reward.Amount.ToString(CultureInfo.InvariantCulture));
        int amount = Math.Max(0, (int)Math.Truncate(reward.Amount));
        if (chatgpt is not null) chatgpt.StartRoutine(chatgpt.BuyQuestionAddWatch(amount));
        RequestRewardedIntersitialAd();
    }

    // ---- interstitial ----

    public void RequestIntersitialAd()
    {
        if (layer is null) return;
        googleIntersitialAdsId = m_Google_Intersitial_Android_Ads_Id;
        layer.LoadInterstitial(googleIntersitialAdsId, AdRequest.Plain, (ad, _) =>
        {
            intersitialad = ad;
            if (ad is null) return;
            ad.OnAdFullScreenContentClosed += () =>
            {
                Host.Log.Info("Reklam kapatýldý");
                RequestIntersitialAd();
            };
            ad.OnAdFullScreenContentOpened += () => Host.Log.Info("Reklam acýldý");
        });
    }

    public void ShowIntersitialAd()
    {
        if (intersitialad is not null && intersitialad.CanShowAd()) intersitialad.Show();
        else RequestIntersitialAd();
    }

    // ---- banner ----

    public void RequestBanner()
    {
        if (layer is null) return;
        googleBannerAdsId = m_Google_Banner_Android_Ads_Id;
        bannerview?.Destroy();
        bannerview = layer.CreateBanner(googleBannerAdsId, AdSize.Banner, AdPosition.Top);
        bannerview.OnBannerAdLoaded += () => Host.Log.Info("Reklam Yuklendi");
        bannerview.OnBannerAdLoadFailed += e => Host.Log.Info("The banner advertisement could not be loaded: " + e);
        bannerview.OnAdFullScreenContentOpened += () => Host.Log.Info("Reklam acýldý");
        bannerview.OnAdFullScreenContentClosed += () => Host.Log.Info("Reklam kapatýldý");
        bannerview.LoadAd(AdRequest.Plain);
    }

    public void DestroyBanner()
    {
        bannerview?.Destroy();
        bannerview = null;
    }
}
