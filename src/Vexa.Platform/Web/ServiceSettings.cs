using Microsoft.Extensions.Configuration;

namespace Vexa.Platform.Web;

/// <summary>
/// The three service addresses. Every operation path is appended to the API base address,
/// company images to the files base, "download/" + id to the picture service.
/// </summary>
public sealed record ServiceSettings(Uri ApiBaseAddress, Uri FilesBaseAddress, Uri PictureServiceAddress)
{
    public const string Section = "Service";

    /// <summary>The keys as they stand in a settings file; environment variables use VEXA_Service__Key.</summary>
    public const string ApiKey = "Service:ApiBaseAddress";
    public const string FilesKey = "Service:FilesBaseAddress";
    public const string PicturesKey = "Service:PictureServiceAddress";

    /// <summary>Reads the addresses; returns null when no API address is configured at all.</summary>
    public static ServiceSettings? From(IConfiguration config)
    {
        var api = config[ApiKey];
        if (string.IsNullOrWhiteSpace(api)) return null;
        var apiUri = ParseBase(api, ApiKey);
        // Without their own settings the other two hosts are taken to live beside the API.
        var root = new Uri(apiUri, "/");
        var files = ParseBase(config[FilesKey] ?? new Uri(root, "files/").ToString(), FilesKey);
        var pictures = ParseBase(config[PicturesKey] ?? root.ToString(), PicturesKey);
        return new ServiceSettings(apiUri, files, pictures);
    }

    private static Uri ParseBase(string text, string key)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            throw new InvalidOperationException($"The setting {key} must be an http or https address, not \"{text}\".");
        // A base without its closing slash would lose its last segment when a path is appended.
        return u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");
    }
}

/// <summary>Builds the app's configuration: a settings file, then VEXA_ environment variables, then the command line.</summary>
public static class AppConfiguration
{
    public static readonly IReadOnlyDictionary<string, string> CommandLineSwitches = new Dictionary<string, string>
    {
        ["--api"] = ServiceSettings.ApiKey,
        ["--files"] = ServiceSettings.FilesKey,
        ["--pictures"] = ServiceSettings.PicturesKey,
    };

    public static IConfiguration Build(string[] args, params string[] settingsFiles)
    {
        var b = new ConfigurationBuilder();
        foreach (var f in settingsFiles) b.AddJsonFile(f, optional: true, reloadOnChange: false);
        b.AddEnvironmentVariables("VEXA_");
        b.AddCommandLine(args, CommandLineSwitches.ToDictionary(k => k.Key, k => k.Value));
        return b.Build();
    }
}
