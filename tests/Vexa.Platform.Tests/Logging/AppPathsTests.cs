/*
 * Checks where AppPaths puts the config and data folders on each system, and how it sets
 * permissions on folders it is asked to keep private. The folder rules run from a table with a
 * made-up environment and home folder, so every system's rules can be tested on any machine. The
 * permission test works on real folders and needs Unix file modes.
 */
using Vexa.Platform.Logging;
using static Vexa.Platform.Logging.AppPaths;

namespace Vexa.Platform.Tests.Logging;

public class AppPathsTests
{
    /// <summary>
    /// Columns are the system, the variables as NAME=value pairs split by semicolons, the expected
    /// config and data folders, and a label for failure messages.
    /// </summary>
    public static TheoryData<OsFamily, string, string, string, string> Cases => new()
    {
        { OsFamily.Linux, "", "/home/u/.config/vexa", "/home/u/.local/share/vexa", "plain Linux" },
        { OsFamily.Linux, "XDG_CONFIG_HOME=/cfg;XDG_DATA_HOME=/dat", "/cfg/vexa", "/dat/vexa", "XDG set" },
        { OsFamily.Linux, "XDG_CONFIG_HOME=relative/cfg", "/home/u/.config/vexa", "/home/u/.local/share/vexa", "relative XDG ignored" },
        { OsFamily.Linux, "VEXA_HOME=/tmp/v;XDG_CONFIG_HOME=/cfg", "/tmp/v/config", "/tmp/v/data", "VEXA_HOME wins" },
        { OsFamily.MacOS, "", "/home/u/Library/Application Support/Vexa", "/home/u/Library/Application Support/Vexa", "macOS" },
        { OsFamily.Windows, "APPDATA=/r;LOCALAPPDATA=/l", "/r/Vexa", "/l/Vexa", "Windows" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_platform_rules(OsFamily os, string vars, string config, string data, string why)
    {
        var env = vars.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('='))
            .ToDictionary(p => p[0], p => p[1]);

        // The lookup answers null for a variable that is not in the row, so the real environment
        // of the machine has no influence.
        var (c, d) = Resolve(name => env.GetValueOrDefault(name), os, "/home/u");
        // Separators may follow the machine running the test, so both results are brought to
        // forward slashes before comparing.
        c = c.Replace('\\', '/');
        d = d.Replace('\\', '/');

        Assert.True(config == c, $"{why}: config {c}");
        Assert.True(data == d, $"{why}: data {d}");
    }

    [Storage.UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Private_folders_are_created_owner_only_and_opened_ones_closed_but_a_shared_folder_is_left_alone()
    {
        using var dir = new TempDir();
        // Its parent "home" is missing too, so the call has to create more than one level.
        var fresh = Path.Combine(dir.Path, "home", "config");
        var old = Path.Combine(dir.Path, "old");
        var shared = Path.Combine(dir.Path, "shared");
        Directory.CreateDirectory(old);
        // Adds read and execute for group and others, giving the call something to take away.
        File.SetUnixFileMode(old, AppPaths.PrivateDirectoryMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Directory.CreateDirectory(shared);
        // C# has no octal literals, hence the conversion. Mode 1777 is open to everyone with the
        // sticky bit set, as is usual for /tmp; narrowing such a folder would lock out its other
        // users.
        var sharedMode = (UnixFileMode)Convert.ToInt32("1777", 8);
        File.SetUnixFileMode(shared, sharedMode);

        foreach (var d in new[] { fresh, old, shared })
        {
            AppPaths.EnsurePrivateDirectory(d);
        }

        Assert.Equal(AppPaths.PrivateDirectoryMode, File.GetUnixFileMode(fresh));
        Assert.Equal(AppPaths.PrivateDirectoryMode, File.GetUnixFileMode(old));
        Assert.Equal(sharedMode, File.GetUnixFileMode(shared));
    }
}
