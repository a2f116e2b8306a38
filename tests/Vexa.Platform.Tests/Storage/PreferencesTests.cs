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
    [InlineData("{ \"password\": { \"nested\": true } }")]
    [InlineData("{ \"big\": 12345678901 }")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();

        var prefs = new Preferences(path, new AppLog(sink), () => Noon);

        Assert.False(prefs.HasKey("Language"));
        var aside = dir.File("preferences.json.broken-20260301T120000Z");
        Assert.Equal(content, File.ReadAllText(aside));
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
}
