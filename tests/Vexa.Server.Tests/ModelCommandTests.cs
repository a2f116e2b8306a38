using System.Diagnostics;
using Vexa.Server.Models;

namespace Vexa.Server.Tests;

/// <summary>The operator's models commands against a loopback hub.</summary>
public sealed class ModelCommandTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("vexa-cli-").FullName;
    FakeHub _hub = null!;

    public async Task InitializeAsync()
    {
        _hub = await FakeHub.StartAsync();
        _hub.PartialsUnder = _dir;
    }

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

    /// <summary>The operator command as its own process with the hub's variables only; its exit code and output.</summary>
    async Task<(int Exit, string Output)> RunAsync(IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vexa.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add($"--Vexa:DataDirectory={_dir}/data");
        foreach (var name in new[] { "HF_HOME", "HF_HUB_CACHE", "HF_ENDPOINT", "HF_TOKEN", "HF_HUB_OFFLINE" }) psi.Environment.Remove(name);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task Another_process_pulls_with_the_hubs_variables_and_each_side_sees_the_others_files()
    {
        var bytes = _hub.Add("Org/Model-GGUF", "model-q4.gguf", 400_000);
        _hub.StorageHost = "localhost";
        const string token = "hf_SecretToken123";
        var env = new Dictionary<string, string> { ["HF_HOME"] = $"{_dir}/hf", ["HF_ENDPOINT"] = _hub.Endpoint, ["HF_TOKEN"] = token };

        var (exit, output) = await RunAsync(env, "models", "pull", "Org/Model-GGUF", "model-q4.gguf");
        Assert.True(exit == 0, output);
        Assert.Contains("100.0%", output);
        Assert.DoesNotContain(token, output);
        // the token went to the hub, not to the other host it sent the bytes from
        Assert.Equal(["resolve Bearer " + token], _hub.Authorized);
        Assert.Contains(_hub.Requests, r => r.StartsWith("GET storage", StringComparison.Ordinal));

        // this process reads what the other wrote, where the hub's own tools look (HF_HOME/hub)
        var here = HubCache.FromEnvironment(name => name == "HF_HOME" ? $"{_dir}/hf" : null);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(here.Find(ModelReference.Parse("Org/Model-GGUF/model-q4.gguf"))!));

        // a file laid out here, as another tool leaves it, is listed there; offline, nothing is fetched
        const string commit = "0123456789abcdef0123456789abcdef01234567";
        var other = here.SnapshotPath("Other/Tiny-GGUF", commit, "tiny.gguf");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        await File.WriteAllBytesAsync(other, new byte[1000]);
        Directory.CreateDirectory(Path.Combine(here.RepoFolder("Other/Tiny-GGUF"), "refs"));
        await File.WriteAllTextAsync(Path.Combine(here.RepoFolder("Other/Tiny-GGUF"), "refs", "main"), commit);
        env["HF_HUB_OFFLINE"] = "1";
        var requests = _hub.Requests.Count;
        (exit, output) = await RunAsync(env, "models", "list");
        Assert.True(exit == 0, output);
        Assert.Contains("Org/Model-GGUF/model-q4.gguf", output);
        Assert.Contains("Other/Tiny-GGUF/tiny.gguf", output);
        (exit, output) = await RunAsync(env, "models", "pull", "Org/Model-GGUF", "model-q5.gguf");
        Assert.Equal(1, exit);
        Assert.Contains("HF_HUB_OFFLINE", output);
        Assert.Equal(requests, _hub.Requests.Count);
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
