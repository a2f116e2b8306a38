using System.Text.Json.Nodes;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;

namespace Vexa.Platform.Tests.Storage;

public sealed class UserSettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-settings-").FullName;
    private readonly AppLog _log = new(new MemoryLogSink());
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "http://host:5080/api/", """{"Service":{"ApiBaseAddress":"http://host:5080/api/"}}""")]
    [InlineData("""{"Links":{"Twitter":"https://x.example/"}}""", "http://host:5080/api/", """{"Links":{"Twitter":"https://x.example/"},"Service":{"ApiBaseAddress":"http://host:5080/api/"}}""")]
    [InlineData("""{"Service":{"ApiBaseAddress":"http://old/api/","FilesBaseAddress":"http://old/files/"}}""", "http://new/api/", """{"Service":{"ApiBaseAddress":"http://new/api/","FilesBaseAddress":"http://old/files/"}}""")]
    [InlineData("""{"Service":{"ApiBaseAddress":"http://old/api/"},"Ads":{"Provider":"none"}}""", null, """{"Ads":{"Provider":"none"}}""")]
    [InlineData("""{"Service":{"ApiBaseAddress":"http://old/api/","FilesBaseAddress":"http://old/files/"}}""", null, """{"Service":{"FilesBaseAddress":"http://old/files/"}}""")]
    [InlineData(null, null, "{}")]
    public void The_address_is_written_beside_what_the_file_holds(string? before, string? address, string after)
    {
        if (before is not null) File.WriteAllText(FilePath, before);
        Assert.True(UserSettingsFile.KeepApiAddress(FilePath, address is null ? null : new Uri(address), _log));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(after), JsonNode.Parse(File.ReadAllText(FilePath))));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_file_that_cannot_be_read_is_left_alone(string content)
    {
        File.WriteAllText(FilePath, content);
        Assert.False(UserSettingsFile.KeepApiAddress(FilePath, new Uri("http://host/api/"), _log));
        Assert.Equal(content, File.ReadAllText(FilePath));
    }
}
