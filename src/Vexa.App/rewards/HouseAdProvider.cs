using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vexa.Platform;
using Vexa.Platform.Ads;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Rewards;

/// <summary>One of the service's own promotional cards, with its picture when it could be fetched.</summary>
public sealed record HouseAd(string Id, string Title, string Text, string Target, Texture2D? Picture);

/// <summary>How one showing of a house card runs.</summary>
public sealed record HouseShowing(AdFormat Format, int CountdownSeconds, Reward? Reward);

/// <summary>Puts a house card on screen (the scene's full-screen card or banner strip).</summary>
public interface IHouseAdPresenter
{
    /// <summary>Shows the card. The presenter reports to the sink: opened, reward (after the countdown), closed.</summary>
    void Present(HouseAd ad, HouseShowing showing, IAdShowSink sink);

    void ShowBanner(HouseAd ad, AdSize size, AdPosition position);

    void HideBanner();
}

public sealed record HouseAdOptions(int CountdownSeconds, int RewardQuestions);

/// <summary>
/// House advertisements served by the Vexa service ("ads/house"): cards taken in turn, each with
/// its picture from the files host. A rewarded showing is reported to the service
/// ("ads/showings/" + id) before its countdown starts, because the service credits only showings
/// it has seen start.
/// </summary>
public sealed class HouseAdProvider(Component owner, Func<string?> accessToken, IHouseAdPresenter presenter, HouseAdOptions options) : IAdProvider
{
    public const string ProviderName = "house";

    private int _next;
    private Component Owner => owner;
    private IHouseAdPresenter Presenter => presenter;

    public string Name => ProviderName;

    public void Load(AdFormat format, string unitId, AdRequest request, Action<IAdCreative?, AdError?> done) =>
        owner.StartRoutine(LoadRoutine(format, done));

    private IEnumerator LoadRoutine(AdFormat format, Action<IAdCreative?, AdError?> done)
    {
        var host = owner.Host;
        HouseAd? ad;
        string picture;
        using (var list = ServiceRequest.Create(host, RequestKind.AuthorisedRead, "ads/house", null, accessToken()))
        {
            yield return list.Send();
            if (!list.Succeeded)
            {
                done(null, new AdError(list.Error ?? "The advertisements could not be loaded."));
                yield break;
            }
            (ad, picture) = PickNext(list.Text, out var problem);
            if (ad is null)
            {
                done(null, new AdError(problem));
                yield break;
            }
        }
        if (!string.IsNullOrEmpty(picture))
        {
            using var image = ServiceRequest.Image(host, host.Settings.FilesBaseAddress, picture);
            yield return image.Send();
            // A card without its picture is still a card: it is drawn on its own colours.
            if (image.Succeeded) ad = ad with { Picture = image.TakeTexture() };
            else host.Log.Info("Advertisement picture not loaded: " + image.Error);
        }
        done(new HouseCreative(this, format, ad), null);
    }

    private (HouseAd? Ad, string Picture) PickNext(string json, out string problem)
    {
        problem = "The service has no advertisements.";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("data", out var data) || !data.TryGetProperty("ads", out var ads) || ads.ValueKind != JsonValueKind.Array)
            {
                problem = "The advertisement reply carries no list.";
                return (null, "");
            }
            var cards = ads.EnumerateArray().Where(a => a.ValueKind == JsonValueKind.Object && Str(a, "id").Length > 0).ToList();
            if (cards.Count == 0) return (null, "");
            var card = cards[_next++ % cards.Count];
            return (new HouseAd(Str(card, "id"), Str(card, "title"), Str(card, "text"), SafeTarget(Str(card, "target")), null), Str(card, "image"));
        }
        catch (JsonException)
        {
            problem = "The advertisement reply could not be read.";
            return (null, "");
        }
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>The card opens its target for the user, so only a web address is kept.</summary>
    internal static string SafeTarget(string target) =>
        Uri.TryCreate(target, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) ? u.AbsoluteUri : "";

    private sealed class HouseCreative(HouseAdProvider provider, AdFormat format, HouseAd ad) : IAdCreative
    {
        private bool _used, _destroyed;

        public bool CanShow => !_used && !_destroyed;

        public void Show(IAdShowSink sink)
        {
            if (format == AdFormat.Banner)
            {
                provider.Presenter.ShowBanner(ad, AdSize.Banner, AdPosition.Top);
                return;
            }
            if (!CanShow) { sink.Failed(new AdError("This advertisement was already shown.")); return; }
            _used = true;
            if (format == AdFormat.Interstitial)
            {
                provider.Presenter.Present(ad, new HouseShowing(format, 0, null), sink);
                return;
            }
            provider.Owner.StartRoutine(provider.StartRewarded(ad, sink));
        }

        public void Destroy()
        {
            if (_destroyed) return;
            _destroyed = true;
            if (format == AdFormat.Banner) provider.Presenter.HideBanner();
            ad.Picture?.Dispose();
        }
    }

    private IEnumerator StartRewarded(HouseAd ad, IAdShowSink sink)
    {
        using var start = ServiceRequest.Create(owner.Host, RequestKind.AuthorisedJsonPost, "ads/showings/", ad.Id, accessToken(), "{}"u8.ToArray());
        yield return start.Send();
        if (!start.Succeeded)
        {
            sink.Failed(new AdError(start.Error ?? "The advertisement could not start."));
            yield break;
        }
        int countdown = options.CountdownSeconds, cap = int.MaxValue;
        try
        {
            using var doc = JsonDocument.Parse(start.Text);
            var data = doc.RootElement.GetProperty("data");
            // The service's own countdown is the least that earns a credit.
            if (data.TryGetProperty("countdownSeconds", out var c) && c.TryGetInt32(out var serverCountdown)) countdown = Math.Max(countdown, serverCountdown);
            if (data.TryGetProperty("maxCredit", out var m) && m.TryGetInt32(out var maxCredit)) cap = Math.Max(0, maxCredit);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            owner.Host.Log.Info("Advertisement start reply not read: " + e.Message);
        }
        var reward = new Reward("questions", Math.Clamp(options.RewardQuestions, 0, cap));
        owner.Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"House advertisement {ad.Id} started: {countdown} s for {reward.Amount}"));
        presenter.Present(ad, new HouseShowing(AdFormat.RewardedInterstitial, countdown, reward), sink);
    }
}
