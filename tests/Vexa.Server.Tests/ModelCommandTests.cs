using Vexa.Server.Models;

namespace Vexa.Server.Tests;

/// <summary>The operator's models commands against a loopback hub.</summary>
public sealed class ModelCommandTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("vexa-cli-").FullName;
    FakeHub _hub = null!;

    public async Task InitializeAsync() => _hub = await FakeHub.StartAsync();

    public async Task DisposeAsync()
    {
        await _hub.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string[] Settings => [$"--Vexa:DataDirectory={_dir}/data", $"--Vexa:Models:CacheDirectory={_dir}/hub", $"--Vexa:Models:HubEndpoint={_hub.Endpoint}"];

    [Fact]
    public async Task Pull_continues_a_cut_download_list_shows_it_and_remove_takes_it_away()
    {
        var bytes = _hub.Add("Org/Voices", "en/voice.onnx", 150_000);
        var settings = _hub.Add("Org/Voices", "en/voice.onnx.json", 300, seed: 3);
        _hub.CutAfter = 60_000;
        Assert.Equal(0, await Cli.MainAsync(["models", "pull", "Org/Voices", "en/voice.onnx", .. Settings]));
        var cache = new HubCache(Path.Combine(_dir, "hub"));
        Assert.Equal(bytes, await File.ReadAllBytesAsync(cache.Find(ModelReference.Parse("Org/Voices/en/voice.onnx"))!));
        Assert.Equal(settings, await File.ReadAllBytesAsync(cache.Find(ModelReference.Parse("Org/Voices/en/voice.onnx.json"))!));
        Assert.Single(_hub.Ranges);

        Assert.Equal(0, await Cli.MainAsync(["models", "list", .. Settings]));
        Assert.Equal(0, await Cli.MainAsync(["models", "remove", "Org/Voices", "en/voice.onnx", .. Settings]));
        Assert.Null(cache.Find(ModelReference.Parse("Org/Voices/en/voice.onnx")));
        Assert.NotNull(cache.Find(ModelReference.Parse("Org/Voices/en/voice.onnx.json")));
        Assert.Single(Directory.GetFiles(Path.Combine(cache.RepoFolder("Org/Voices"), "blobs")));
        Assert.Equal(1, await Cli.MainAsync(["models", "remove", "Org/Voices", "en/voice.onnx", .. Settings]));
    }

    public static TheoryData<string[], int> Mistakes => new()
    {
        { ["models", "pull", "Org/Voices"], 1 },
        { ["models", "pull", "Org", "file.gguf"], 1 },
        { ["models", "pull", "Org/Repo", "../../etc/passwd"], 1 },
        { ["models", "pull", "Org/Repo", "absent.gguf"], 1 },
        { ["models", "frobnicate"], 2 },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task Mistakes_are_refused_with_a_message(string[] args, int exit)
    {
        Assert.Equal(exit, await Cli.MainAsync([.. args, .. Settings]));
        Assert.False(Directory.Exists(Path.Combine(_dir, "hub")) && Directory.GetFiles(Path.Combine(_dir, "hub"), "*", SearchOption.AllDirectories).Length > 0);
    }
}
