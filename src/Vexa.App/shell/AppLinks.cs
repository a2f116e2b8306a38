using Vexa.Platform;

namespace Vexa.App.Shell;

/// <summary>Outside addresses the app opens. Each is a setting; the defaults keep a fresh install working.</summary>
public static class AppLinks
{
    public const string StoreListingKey = "Links:StoreListing";
    public const string DefaultStoreListing = "https://play.google.com/store/apps/details?id=com.CorvantaTech.VexaAi";

    public static string StoreListing(Host host) => Get(host, StoreListingKey, DefaultStoreListing);

    /// <summary>The setting's value, or the default when it is missing or blank.</summary>
    public static string Get(Host host, string key, string defaultValue) =>
        host.Services.AppSettings.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value)
            ? value.Trim()
            : defaultValue;
}
