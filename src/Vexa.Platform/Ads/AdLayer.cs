using System.Collections.Concurrent;

namespace Vexa.Platform.Ads;

public enum AdFormat { RewardedInterstitial, Interstitial, Banner }

public enum AdPosition { Top, Bottom }

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A plain request: no targeting, keywords or extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Plain => new();
}

public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>What a rewarded advertisement pays: only the amount is used.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>
/// A source of advertisements. It may answer on any thread; the layer hands every answer and
/// event to the main thread before a component sees it.
/// </summary>
public interface IAdProvider
{
    string Name { get; }

    /// <summary>Loads one advertisement; calls <paramref name="done"/> exactly once.</summary>
    void Load(AdFormat format, string unitId, AdRequest request, Action<IAdCreative?, AdError?> done);
}

/// <summary>One advertisement a provider delivered.</summary>
public interface IAdCreative
{
    bool CanShow { get; }

    /// <summary>Puts it on screen; the sink hears opened, reward, closed or failed, from any thread.</summary>
    void Show(IAdShowSink sink);

    void Destroy();
}

public interface IAdShowSink
{
    void Opened();
    void RewardEarned(Reward reward);
    void Closed();
    void Failed(AdError error);
}

/// <summary>
/// The advertising layer a scene component uses: load a rewarded interstitial, an interstitial or
/// a banner for a unit id, ask whether it can be shown, show it. Callbacks and events are queued
/// and run by <see cref="DeliverPending"/>, which the owning component calls every frame, so they
/// always run on the main thread between frames' work.
/// </summary>
public sealed class AdLayer(IAdProvider provider)
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public IAdProvider Provider { get; } = provider;

    /// <summary>False for the provider that has no advertisements: the watch control is hidden.</summary>
    public bool Serves => Provider is not NoAdProvider;

    internal void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Runs what providers reported since the last call; call it on the main thread.</summary>
    public int DeliverPending()
    {
        int n = 0;
        // Only what was queued before this call: a callback that queues more waits for the next frame.
        for (int count = _pending.Count; count > 0 && _pending.TryDequeue(out var action); count--, n++) action();
        return n;
    }

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> callback) =>
        Provider.Load(AdFormat.RewardedInterstitial, unitId, request, (creative, error) => Post(() =>
            callback(creative is null ? null : new RewardedInterstitialAd(this, unitId, creative), creative is null ? error ?? new AdError("No advertisement") : null)));

    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> callback) =>
        Provider.Load(AdFormat.Interstitial, unitId, request, (creative, error) => Post(() =>
            callback(creative is null ? null : new InterstitialAd(this, unitId, creative), creative is null ? error ?? new AdError("No advertisement") : null)));

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);
}

/// <summary>A full-screen advertisement: shown at most once, then it cannot be shown again.</summary>
public abstract class FullScreenAd : IAdShowSink
{
    private readonly AdLayer _layer;
    private readonly IAdCreative _creative;
    private bool _shown, _destroyed;

    private protected FullScreenAd(AdLayer layer, string unitId, IAdCreative creative)
    {
        _layer = layer;
        _creative = creative;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsShowing { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !_shown && !_destroyed && _creative.CanShow;

    private protected bool BeginShow()
    {
        if (!CanShowAd()) return false;
        _shown = true;
        _creative.Show(this);
        return true;
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _creative.Destroy();
    }

    void IAdShowSink.Opened() => _layer.Post(() =>
    {
        IsShowing = true;
        OnAdFullScreenContentOpened?.Invoke();
    });

    // A showing ends once: a provider that reports both a failure and a close is heard once.
    void IAdShowSink.Closed() => _layer.Post(() =>
    {
        if (_closedOrFailed) return;
        IsShowing = false;
        _closedOrFailed = true;
        OnAdFullScreenContentClosed?.Invoke();
    });

    void IAdShowSink.Failed(AdError error) => _layer.Post(() =>
    {
        if (_closedOrFailed) return;
        IsShowing = false;
        _closedOrFailed = true;
        OnAdFullScreenContentFailed?.Invoke(error);
    });

    void IAdShowSink.RewardEarned(Reward reward) => _layer.Post(() => OnReward(reward));

    private bool _closedOrFailed;

    private protected virtual void OnReward(Reward reward) { }
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdLayer layer, string unitId, IAdCreative creative) : base(layer, unitId, creative) { }

    public bool Show() => BeginShow();
}

/// <summary>A rewarded interstitial: its reward reaches the callback at most once per showing.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private Action<Reward>? _onReward;
    private bool _rewarded;

    internal RewardedInterstitialAd(AdLayer layer, string unitId, IAdCreative creative) : base(layer, unitId, creative) { }

    public bool Show(Action<Reward> userRewardEarnedCallback)
    {
        // A refused second show must not take over the first showing's reward.
        if (!CanShowAd()) return false;
        _onReward = userRewardEarnedCallback;
        return BeginShow();
    }

    private protected override void OnReward(Reward reward)
    {
        if (_rewarded) return;
        _rewarded = true;
        _onReward?.Invoke(reward);
    }
}

/// <summary>A banner at the top or bottom of the screen, loaded by request and destroyed by its owner.</summary>
public sealed class BannerView : IAdShowSink
{
    private readonly AdLayer _layer;
    private IAdCreative? _creative;

    internal BannerView(AdLayer layer, string unitId, AdSize size, AdPosition position)
    {
        _layer = layer;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded => _creative is not null && !Destroyed;
    public bool Destroyed { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public void LoadAd(AdRequest request) =>
        _layer.Provider.Load(AdFormat.Banner, UnitId, request, (creative, error) => _layer.Post(() =>
        {
            if (Destroyed) { creative?.Destroy(); return; }
            if (creative is null)
            {
                OnBannerAdLoadFailed?.Invoke(error ?? new AdError("No advertisement"));
                return;
            }
            _creative?.Destroy();
            _creative = creative;
            creative.Show(this);
            OnBannerAdLoaded?.Invoke();
        }));

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        _creative?.Destroy();
        _creative = null;
    }

    void IAdShowSink.Opened() => _layer.Post(() => OnAdFullScreenContentOpened?.Invoke());
    void IAdShowSink.Closed() => _layer.Post(() => OnAdFullScreenContentClosed?.Invoke());
    void IAdShowSink.RewardEarned(Reward reward) { }
    void IAdShowSink.Failed(AdError error) { }
}

/// <summary>No advertisements at all: every load fails.</summary>
public sealed class NoAdProvider : IAdProvider
{
    public const string ProviderName = "none";

    public string Name => ProviderName;

    public void Load(AdFormat format, string unitId, AdRequest request, Action<IAdCreative?, AdError?> done) =>
        done(null, new AdError("Advertising is turned off."));
}
