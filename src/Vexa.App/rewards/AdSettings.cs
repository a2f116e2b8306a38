using System.Globalization;
using Vexa.App.Shell;
using Vexa.Platform;

namespace Vexa.App.Rewards;

/// <summary>The advertising settings, read like the app's other settings; blank or unreadable values take the default.</summary>
public sealed record AdSettings(string Provider, int CountdownSeconds, int RewardQuestions, bool Banner,
    string RewardedUnitId, string InterstitialUnitId, string BannerUnitId)
{
    public const string ProviderKey = "Ads:Provider";
    public const string CountdownKey = "Ads:CountdownSeconds";
    public const string RewardKey = "Ads:RewardQuestions";
    public const string BannerKey = "Ads:Banner";
    public const string RewardedUnitKey = "Ads:RewardedInterstitialUnitId";
    public const string InterstitialUnitKey = "Ads:InterstitialUnitId";
    public const string BannerUnitKey = "Ads:BannerUnitId";

    public const string House = "house";
    public const string None = "none";

    public static AdSettings From(Host host)
    {
        var provider = AppLinks.Get(host, ProviderKey, House).ToLowerInvariant();
        if (provider is not (House or None))
        {
            host.Log.Info($"Unknown advertisement provider \"{provider}\"; advertising is off.");
            provider = None;
        }
        return new AdSettings(
            provider,
            Int(host, CountdownKey, 10, 1, 120),
            Int(host, RewardKey, 3, 0, 100),
            bool.TryParse(AppLinks.Get(host, BannerKey, "false"), out var banner) && banner,
            AppLinks.Get(host, RewardedUnitKey, "vexa-house-rewarded"),
            AppLinks.Get(host, InterstitialUnitKey, "vexa-house-interstitial"),
            AppLinks.Get(host, BannerUnitKey, "vexa-house-banner"));
    }

    private static int Int(Host host, string key, int fallback, int min, int max)
    {
        var text = AppLinks.Get(host, key, "");
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return Math.Clamp(v, min, max);
        host.Log.Info($"The setting {key} is not a whole number (\"{text}\"); {fallback} is used.");
        return fallback;
    }
}
