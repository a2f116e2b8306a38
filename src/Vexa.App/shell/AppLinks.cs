using Vexa.Platform;

namespace Vexa.App.Shell;

/// <summary>Outside addresses the app opens. Each is a setting; the defaults keep a fresh install working.</summary>
public static class AppLinks
{
    public const string StoreListingKey = "Links:StoreListing";
    public const string DefaultStoreListing = "https://play.google.com/store/apps/details?id=com.CorvantaTech.VexaAi";

    public const string IosStoreListingKey = "Links:IosStoreListing";
    public const string DefaultIosStoreListing = "https://apps.apple.com/app/vexa-ai/id6475824931";

    public const string TwitterKey = "Links:Twitter";
    public const string InstagramKey = "Links:Instagram";
    public const string LinkedinKey = "Links:Linkedin";
    public const string YoutubeKey = "Links:Youtube";
    public const string DefaultTwitter = "https://x.com/CorvantaTech";
    public const string DefaultInstagram = "https://www.instagram.com/corvantatech/";
    public const string DefaultLinkedin = "https://www.linkedin.com/company/corvanta-tech/";
    public const string DefaultYoutube = "https://www.youtube.com/@CorvantaTech";

    public static string StoreListing(Host host) => Get(host, StoreListingKey, DefaultStoreListing);

    public static string IosStoreListing(Host host) => Get(host, IosStoreListingKey, DefaultIosStoreListing);

    /// <summary>The page of one social network by its exact name ("Twitter", "Instagram", "Linkedin", "Youtube"); null for any other name.</summary>
    public static string? SocialPage(Host host, string? name) => name switch
    {
        "Twitter" => Get(host, TwitterKey, DefaultTwitter),
        "Instagram" => Get(host, InstagramKey, DefaultInstagram),
        "Linkedin" => Get(host, LinkedinKey, DefaultLinkedin),
        "Youtube" => Get(host, YoutubeKey, DefaultYoutube),
        _ => null,
    };

    /// <summary>The setting's value, or the default when it is missing or blank.</summary>
    public static string Get(Host host, string key, string defaultValue) =>
        host.Services.AppSettings.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value)
            ? value.Trim()
            : defaultValue;
}
