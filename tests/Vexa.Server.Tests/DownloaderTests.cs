using Vexa.Server.Models;

namespace Vexa.Server.Tests;

/// <summary>Downloads from a loopback server that answers like the hub, into the hub's cache layout.</summary>
public sealed class DownloaderTests : IAsyncLifetime
{
    const string Repo = "Org/Model-GGUF";
    const string File1 = "model-q4.gguf";
    readonly string _root = Directory.CreateTempSubdirectory("vexa-hub-").FullName;
    FakeHub _hub = null!;

    public async Task InitializeAsync()
    {
        _hub = await FakeHub.StartAsync();
        _hub.PartialsUnder = _root;
    }

    public async Task DisposeAsync()
    {
        await _hub.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    HubCache Cache(bool offline = false) => HubCache.FromEnvironment(name => name switch
    {
        "HF_HUB_CACHE" => _root,
        "HF_ENDPOINT" => _hub.Endpoint,
        "HF_HUB_OFFLINE" => offline ? "1" : null,
        _ => null,
    });

    static ModelReference Model => ModelReference.Parse($"{Repo}/{File1}");

    [Fact]
    public async Task A_connection_cut_mid_file_is_continued_and_the_file_lands_in_the_hub_layout()
    {
        var bytes = _hub.Add(Repo, File1, 300_000);
        _hub.CutAfter = 120_000;
        var seen = new List<DownloadProgress>();
        var path = await new HubDownloader(Cache()).DownloadAsync(Model, new SyncProgress(seen.Add), CancellationToken.None);

        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
        var range = Assert.Single(_hub.Ranges);
        Assert.InRange(long.Parse(range["bytes=".Length..].TrimEnd('-')), 1, 120_000);
        var repo = Path.Combine(_root, "models--Org--Model-GGUF");
        Assert.Equal(Path.Combine(repo, "snapshots", FakeHub.Commit, File1), path);
        Assert.Equal(FakeHub.Commit, (await File.ReadAllTextAsync(Path.Combine(repo, "refs", "main"))).Trim());
        var blob = Assert.Single(Directory.GetFiles(Path.Combine(repo, "blobs")));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), Path.GetFileName(blob));
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Equal(300_000, seen[^1].ReceivedBytes);
        Assert.Equal(300_000, seen[^1].TotalBytes);

        // another process's view of the cache finds it without asking the hub
        var requests = _hub.Requests.Count;
        Assert.Equal(path, Cache(offline: true).Find(Model));
        Assert.Equal(path, await new HubDownloader(Cache()).DownloadAsync(Model, null, CancellationToken.None));
        Assert.Equal(requests, _hub.Requests.Count);
    }

    [Fact]
    public async Task A_download_stopped_by_a_cut_is_continued_by_the_next_call()
    {
        var bytes = _hub.Add(Repo, File1, 200_000);
        _hub.CutAfter = 50_000;
        var e = await Assert.ThrowsAsync<DownloadException>(() => new HubDownloader(Cache()) { Attempts = 1 }.DownloadAsync(Model, null, CancellationToken.None));
        Assert.Equal("no_connection", e.Code);
        var partial = Assert.Single(Directory.GetFiles(Path.Combine(_root, "models--Org--Model-GGUF", "blobs"), "*.incomplete"));
        var kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 1, 50_000);
        Assert.Null(Cache().Find(Model));

        var path = await new HubDownloader(Cache()).DownloadAsync(Model, null, CancellationToken.None);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
        Assert.Equal([$"bytes={kept}-"], _hub.Ranges);
    }

    [Fact]
    public async Task A_cancelled_download_keeps_its_part()
    {
        _hub.Add(Repo, File1, 400_000);
        _hub.BytesPerSecond = 200_000;
        using var cts = new CancellationTokenSource();
        var progress = new SyncProgress(p => { if (p.ReceivedBytes > 0) cts.Cancel(); });
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new HubDownloader(Cache()).DownloadAsync(Model, progress, cts.Token));
        var partial = Assert.Single(Directory.GetFiles(Path.Combine(_root, "models--Org--Model-GGUF", "blobs"), "*.incomplete"));
        Assert.InRange(new FileInfo(partial).Length, 1, 399_999);
    }

    [Fact]
    public async Task A_wrong_checksum_is_refused_and_nothing_is_kept()
    {
        _hub.Add(Repo, File1, 100_000);
        _hub.WrongChecksum = true;
        var e = await Assert.ThrowsAsync<DownloadException>(() => new HubDownloader(Cache()).DownloadAsync(Model, null, CancellationToken.None));
        Assert.Equal("checksum", e.Code);
        Assert.Null(Cache().Find(Model));
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "models--Org--Model-GGUF", "blobs")));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no space", "disk_full" },
        { "offline", "offline" },
        { "not on the hub", "hub_refused" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_before_a_byte_is_fetched(string why, string code)
    {
        _hub.Add(Repo, File1, 100_000);
        var downloader = new HubDownloader(Cache(offline: why == "offline"), freeSpace: why == "no space" ? _ => 50_000 : null);
        var model = why == "not on the hub" ? ModelReference.Parse($"{Repo}/missing.gguf") : Model;
        var e = await Assert.ThrowsAsync<DownloadException>(() => downloader.DownloadAsync(model, null, CancellationToken.None));
        Assert.Equal(code, e.Code);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.DoesNotContain(_hub.Requests, r => r.Contains("storage"));
        if (why == "offline") Assert.Empty(_hub.Requests);
    }

    [Fact]
    public async Task No_connection_is_said_in_words()
    {
        var endpoint = _hub.Endpoint;
        await _hub.DisposeAsync();
        var cache = new HubCache(_root, endpoint);
        var e = await Assert.ThrowsAsync<DownloadException>(() => new HubDownloader(cache).DownloadAsync(Model, null, CancellationToken.None));
        Assert.Equal("no_connection", e.Code);
        _hub = await FakeHub.StartAsync();
        _hub.PartialsUnder = _root;
    }

    /// <summary>Reports on the caller's thread, so the test sees every report before the call returns.</summary>
    sealed class SyncProgress(Action<DownloadProgress> report) : IProgress<DownloadProgress>
    {
        public void Report(DownloadProgress value) => report(value);
    }
}
