using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using Vexa.Platform.Tests.Logging;

namespace Vexa.Platform.Tests.Storage;

public class PreferencesTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Values_survive_a_restart_on_the_same_file()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var first = new Preferences(path);
        first.SetString("Language", "tr-Tr");
        first.SetInt("FirstTime", 1);
        first.SetInt("gone", 5);
        first.DeleteKey("gone");

        var second = new Preferences(path);

        Assert.Equal("tr-Tr", second.GetString("Language"));
        Assert.Equal(1, second.GetInt("FirstTime"));
        Assert.False(second.HasKey("gone"));
    }

    [Fact]
    public void The_last_write_decides_the_kind_of_a_key()
    {
        var prefs = new Preferences(null);

        prefs.SetInt("k", 7);
        prefs.SetString("k", "seven");
        Assert.Equal(-1, prefs.GetInt("k", -1));
        Assert.Equal("seven", prefs.GetString("k"));

        prefs.SetInt("k", 8);
        Assert.Equal(8, prefs.GetInt("k"));
        Assert.Equal("none", prefs.GetString("k", "none"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var prefs = new Preferences(null);
        Assert.False(prefs.HasKey("x"));
        Assert.Equal(0, prefs.GetInt("x"));
        Assert.Equal(3, prefs.GetInt("x", 3));
        Assert.Equal("", prefs.GetString("x"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_too()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var prefs = new Preferences(path);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");

        prefs.DeleteAll();

        var reopened = new Preferences(path);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void Writes_leave_only_the_store_file_behind()
    {
        using var dir = new TempDir();
        var prefs = new Preferences(dir.File("preferences.json"));
        for (var i = 0; i < 20; i++)
        {
            prefs.SetInt("n" + i, i);
        }

        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"Language\": \"en-US\", ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{ \"Language\": \"en-\u00FF\" }")]
    [InlineData("{ \"Langu\u00FEage\": 1 }")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        // \u00FF and \u00FE stand for single bytes that are not UTF-8 (as a crash or another program leaves them).
        var bytes = content.Select(c => (byte)c).ToArray();
        File.WriteAllBytes(path, bytes);
        var sink = new MemoryLogSink();

        var prefs = new Preferences(path, new AppLog(sink), () => Noon);

        Assert.False(prefs.HasKey("Language"));
        var aside = dir.File("preferences.json.broken-20260301T120000Z");
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(path));
        var line = Assert.Single(sink.Lines);
        Assert.Contains("preferences.json.broken-20260301T120000Z", line);

        // The store works normally from there on.
        prefs.SetString("Language", "en-US");
        Assert.Equal("en-US", new Preferences(path).GetString("Language"));
    }

    [Fact]
    public void A_second_broken_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, "first");
        _ = new Preferences(path, null, () => Noon);
        File.WriteAllText(path, "second");
        _ = new Preferences(path, null, () => Noon);

        Assert.Equal("first", File.ReadAllText(path + ".broken-20260301T120000Z"));
        Assert.Equal("second", File.ReadAllText(path + ".broken-20260301T120000Z-2"));
    }

    [Fact]
    public void The_log_line_for_a_broken_file_does_not_quote_its_content()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, "{\"password\": \"hunter2\" oops");
        var sink = new MemoryLogSink();

        _ = new Preferences(path, new AppLog(sink), () => Noon);

        Assert.DoesNotContain("hunter2", Assert.Single(sink.Lines));
    }

    [Fact]
    public void A_failed_save_keeps_the_value_in_memory_and_logs_once_per_failure()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        var sink = new MemoryLogSink();
        var prefs = new Preferences(Path.Combine(blocker, "preferences.json"), new AppLog(sink));

        prefs.SetInt("FirstTime", 1);

        Assert.Equal(1, prefs.GetInt("FirstTime"));
        Assert.Equal(LogLevel.Error, Assert.Single(sink.Entries).Level);
    }

    [Theory]
    [InlineData("{ \"Language\": \"tr-Tr\", \"odd\": { \"nested\": true }, \"FirstTime\": 1 }")]
    [InlineData("{ \"Language\": \"tr-Tr\", \"big\": 12345678901, \"FirstTime\": 1 }")]
    [InlineData("{ \"Language\": \"tr-Tr\", \"FirstTime\": 1, \"flag\": true, \"half\": 1.5, \"none\": null }")]
    public void A_value_of_another_kind_is_dropped_and_the_others_are_kept(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();

        var prefs = new Preferences(path, new AppLog(sink), () => Noon);

        Assert.Equal("tr-Tr", prefs.GetString("Language"));
        Assert.Equal(1, prefs.GetInt("FirstTime"));
        // The original stays readable for whoever wants the odd value back; the store itself is clean again.
        Assert.Equal(content, File.ReadAllText(dir.File("preferences.json.broken-20260301T120000Z")));
        Assert.Contains("preferences.json.broken-20260301T120000Z", Assert.Single(sink.Lines));
        var reopened = new Preferences(path, new AppLog(sink), () => Noon);
        Assert.Equal("tr-Tr", reopened.GetString("Language"));
        Assert.Single(sink.Lines);
    }

    /// <summary>No preference is near this size; a value over the bound is someone else's data, never kept.</summary>
    [Fact]
    public void A_text_longer_than_the_bound_is_neither_stored_nor_loaded_and_the_others_are_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var huge = new string('x', Preferences.MaxTextLength + 1);
        var sink = new MemoryLogSink();

        var prefs = new Preferences(path, new AppLog(sink), () => Noon);
        prefs.SetString("Language", "tr-Tr");
        prefs.SetString("Language", huge);
        Assert.Equal("tr-Tr", prefs.GetString("Language"));
        prefs.SetString("Name", new string('y', Preferences.MaxTextLength));
        Assert.Equal(Preferences.MaxTextLength, prefs.GetString("Name").Length);
        var refused = Assert.Single(sink.Lines);
        Assert.Contains("Language", refused);
        Assert.DoesNotContain("xxxx", refused);

        // A file written by something else with a 5 MB value
        File.WriteAllText(path, "{ \"Language\": \"" + new string('z', 5_000_000) + "\", \"FirstTime\": 1 }");
        var loaded = new Preferences(path, new AppLog(sink), () => Noon);
        Assert.False(loaded.HasKey("Language"));
        Assert.Equal(1, loaded.GetInt("FirstTime"));
        Assert.True(File.Exists(dir.File("preferences.json.broken-20260301T120000Z")));
        Assert.True(new FileInfo(path).Length < 1000);
        Assert.DoesNotContain(sink.Lines, l => l.Contains("zzzz"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{ \"Language\": \"tr-Tr\", \"FirstTime\": 1 }"u8]);
        var sink = new MemoryLogSink();

        var prefs = new Preferences(path, new AppLog(sink));

        Assert.Equal("tr-Tr", prefs.GetString("Language"));
        Assert.Equal(1, prefs.GetInt("FirstTime"));
        Assert.Empty(sink.Lines);
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_file_is_owner_only_when_written_and_when_an_older_build_left_it_open()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        new Preferences(path).SetInt("FirstTime", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(1, new Preferences(path).GetInt("FirstTime"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Temporary_files_a_killed_writer_left_behind_are_removed_when_the_store_opens()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        new Preferences(path).SetInt("FirstTime", 1);
        var stale = dir.File(".preferences.json.0123456789abcdef0123456789abcdef.tmp");
        var fresh = dir.File(".preferences.json.fedcba9876543210fedcba9876543210.tmp");
        var other = dir.File(".other.json.0123456789abcdef0123456789abcdef.tmp");
        foreach (var f in new[] { stale, fresh, other })
        {
            File.WriteAllText(f, "{");
        }

        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        Assert.Equal(1, new Preferences(path).GetInt("FirstTime"));

        Assert.False(File.Exists(stale));
        // One being written right now by another instance is left alone, as is another store's.
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
    }
}
