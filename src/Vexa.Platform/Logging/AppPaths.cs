namespace Vexa.Platform.Logging;

/// <summary>
/// Where the app keeps its files. VEXA_HOME moves everything under one folder (tests, portable use);
/// otherwise the platform's usual per-user folders.
/// </summary>
public static class AppPaths
{
    public const string HomeVariable = "VEXA_HOME";

    public static string ConfigDirectory => Resolve(Environment.GetEnvironmentVariable, CurrentOs, HomeFolder).Config;

    public static string DataDirectory => Resolve(Environment.GetEnvironmentVariable, CurrentOs, HomeFolder).Data;

    public static string LogFile => Path.Combine(DataDirectory, "logs", "vexa.log");

    public enum OsFamily
    {
        Linux,
        Windows,
        MacOS,
    }

    internal static OsFamily CurrentOs =>
        OperatingSystem.IsWindows() ? OsFamily.Windows
        : OperatingSystem.IsMacOS() ? OsFamily.MacOS
        : OsFamily.Linux;

    private static string HomeFolder => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The two folders for a given environment; pure, so every rule can be tested anywhere.</summary>
    public static (string Config, string Data) Resolve(Func<string, string?> env, OsFamily os, string home)
    {
        var vexaHome = env(HomeVariable);
        if (!string.IsNullOrWhiteSpace(vexaHome))
        {
            return (Path.Combine(vexaHome, "config"), Path.Combine(vexaHome, "data"));
        }

        switch (os)
        {
            case OsFamily.Windows:
                var roaming = env("APPDATA");
                var local = env("LOCALAPPDATA");
                return (
                    Path.Combine(NonEmpty(roaming) ?? Path.Combine(home, "AppData", "Roaming"), "Vexa"),
                    Path.Combine(NonEmpty(local) ?? Path.Combine(home, "AppData", "Local"), "Vexa"));
            case OsFamily.MacOS:
                var support = Path.Combine(home, "Library", "Application Support", "Vexa");
                return (support, support);
            default:
                // XDG base directories: relative values are invalid and must be ignored.
                var config = Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
                var data = Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
                return (Path.Combine(config, "vexa"), Path.Combine(data, "vexa"));
        }
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static string? Absolute(string? value) =>
        string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? null : value;
}
