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

    /// <summary>The folder the program runs from; the files built beside it (assets/…) are found there.</summary>
    public static string ProgramDirectory => AppContext.BaseDirectory;

    /// <summary>rwx for the owner only: the folders hold questions, user ids and credentials.</summary>
    public const UnixFileMode PrivateDirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the owner only.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder owner-only, or makes an existing one owner-only. Never throws for a
    /// folder it cannot change: the caller's own write reports that.</summary>
    public static void EnsurePrivateDirectory(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(path);
                return;
            }

            Directory.CreateDirectory(path, PrivateDirectoryMode);
            var mode = File.GetUnixFileMode(path);
            // A shared folder such as /tmp (sticky) is never ours to close.
            if ((mode & UnixFileMode.StickyBit) == 0 && (mode & ~PrivateDirectoryMode) != 0)
            {
                File.SetUnixFileMode(path, PrivateDirectoryMode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes an existing file owner-only (files written by older builds were world-readable).</summary>
    public static void MakePrivate(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~PrivateFileMode) != 0)
            {
                File.SetUnixFileMode(file, PrivateFileMode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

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
