using Vexa.Platform.Storage;
using Vexa.Platform.Tests.Logging;

namespace Vexa.Platform.Tests.Storage;

public class FoldersTests
{
    private static readonly DateTime Noon = new(2026, 12, 30, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    // name and minutes after noon it was last written; the expected pick
    [InlineData("a.eml:0,b.eml:5,c.eml:2", "b.eml")]
    [InlineData("a.eml:3,b.eml:3", "b.eml")]          // same time: the name that sorts last
    [InlineData("a.eml:0,z.txt:9", "a.eml")]          // other files never count
    [InlineData("z.txt:9", null)]
    [InlineData("", null)]
    public void The_newest_matching_file_is_read_with_its_write_time(string files, string? expected)
    {
        using var dir = new TempDir();
        foreach (var entry in files.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, minutes) = (entry.Split(':')[0], int.Parse(entry.Split(':')[1]));
            File.WriteAllText(dir.File(name), "text of " + name);
            File.SetLastWriteTimeUtc(dir.File(name), Noon.AddMinutes(minutes));
        }

        var newest = Folders.ReadNewest(dir.Path, "*.eml");

        Assert.Equal(expected, newest is null ? null : Path.GetFileName(newest.Path));
        if (newest is null) return;
        Assert.Equal("text of " + expected, newest.Text);
        Assert.Equal(File.GetLastWriteTime(newest.Path), newest.Written);
    }

    [Fact]
    public void A_missing_folder_has_no_newest_file()
    {
        using var dir = new TempDir();
        Assert.Null(Folders.ReadNewest(dir.File("absent"), "*.eml"));
    }

    [Fact]
    public async Task Missing_folders_are_created_and_left_empty()
    {
        using var dir = new TempDir();
        string[] folders = [dir.File("config"), Path.Combine(dir.Path, "data", "vexa")];

        Assert.Equal(FolderAccess.Writable, await Folders.CheckWritableAsync(folders, ".probe"));

        Assert.All(folders, f => Assert.Empty(Directory.EnumerateFileSystemEntries(f)));
    }

    [Fact]
    public void A_file_where_a_folder_must_be_fails_the_check()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "");

        Assert.Equal(FolderAccess.Failed, Folders.CheckWritable([dir.Path, Path.Combine(dir.File("blocker"), "vexa")], ".probe"));
    }
}
