using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Vexa.Server.Models;

/// <summary>How far a download is: bytes so far of all, speed over the last seconds, and time left.</summary>
public sealed record DownloadProgress(long ReceivedBytes, long TotalBytes, double BytesPerSecond, double? SecondsLeft);

/// <summary>Why a download stopped, in words for people, with a code the app can act on.</summary>
public sealed class DownloadException(string code, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>no_connection, disk_full, checksum, hub_refused or offline.</summary>
    public string Code { get; } = code;
}

/// <summary>
/// Downloads files of the Hugging Face hub into its cache layout, as its own tools do: the resolve
/// address, the commit the revision points at (X-Repo-Commit), the blob named by its ETag (the linked
/// ETag of a large file is its SHA-256, checked before the file is used), a partial ".incomplete" blob
/// continued with a Range request, refs/REVISION and a snapshot link. The token is sent and never logged.
/// </summary>
public sealed class HubDownloader
{
    const string CommitHeader = "X-Repo-Commit";
    const string LinkedEtagHeader = "X-Linked-Etag";
    const string LinkedSizeHeader = "X-Linked-Size";

    readonly HubCache _cache;
    readonly HttpMessageHandler _handler;
    readonly Func<string, long> _freeSpace;

    /// <summary>freeSpace tells the bytes free on the drive of a folder (replaceable for tests).</summary>
    public HubDownloader(HubCache cache, HttpMessageHandler? handler = null, Func<string, long>? freeSpace = null)
    {
        _cache = cache;
        _handler = handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(20) };
        _freeSpace = freeSpace ?? FreeSpace;
    }

    /// <summary>Retries after a cut connection within one call, each continuing where the last stopped.</summary>
    public int Attempts { get; init; } = 4;

    /// <summary>Space left free beyond the file, so a download never fills the disk to the last byte.</summary>
    public long Reserve { get; init; } = 64L << 20;

    public static long FreeSpace(string folder)
    {
        var dir = folder;
        while (!Directory.Exists(dir) && Path.GetDirectoryName(dir) is { } parent && parent != dir) dir = parent;
        try { return new DriveInfo(Path.GetFullPath(dir)).AvailableFreeSpace; }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { return long.MaxValue; }
    }

    /// <summary>What the hub says about a file: its commit, ETag, size and where its bytes are.</summary>
    public sealed record Remote(string Commit, string Etag, long Size, Uri Location);

    /// <summary>The file's path in the cache, downloaded when it is not there yet.</summary>
    public async Task<string> DownloadAsync(ModelReference model, IProgress<DownloadProgress>? progress, CancellationToken ct) =>
        await DownloadAsync(model, progress, 0, 0, ct);

    /// <summary>As above; before and total count bytes of other files of the same download in the progress.</summary>
    public async Task<string> DownloadAsync(ModelReference model, IProgress<DownloadProgress>? progress, long before, long total, CancellationToken ct)
    {
        if (_cache.Find(model) is { } found) return found;
        if (!model.IsHub) throw new DownloadException("hub_refused", $"The model file {model.Path} does not exist.");
        if (_cache.Offline)
            throw new DownloadException("offline", $"{model.Repo}/{model.File} is not downloaded, and HF_HUB_OFFLINE is set, so it is not fetched.");
        using var http = new HttpClient(_handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        var remote = await ResolveAsync(http, model, ct);
        var repo = model.Repo!;
        var blobs = Path.Combine(_cache.RepoFolder(repo), "blobs");
        var blob = Path.Combine(blobs, remote.Etag);
        var snapshot = _cache.SnapshotPath(repo, remote.Commit, model.File!);
        if (!File.Exists(blob))
        {
            Directory.CreateDirectory(blobs);
            var partial = blob + ".incomplete";
            var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            if (have > remote.Size) { File.Delete(partial); have = 0; }
            var free = _freeSpace(blobs);
            if (free < remote.Size - have + Reserve)
                throw new DownloadException("disk_full",
                    $"There is not enough free space for {model.File}: it needs {Mb(remote.Size - have + Reserve)} and {Mb(free)} is free.");
            await FetchAsync(http, remote, partial, progress, before, total > 0 ? total : remote.Size, ct);
            if (IsSha256(remote.Etag))
            {
                var sum = await Sha256Async(partial, ct);
                if (!sum.Equals(remote.Etag, StringComparison.OrdinalIgnoreCase))
                {
                    File.Delete(partial);
                    throw new DownloadException("checksum", $"{model.File} arrived damaged (its checksum is wrong), so it was deleted. Try the download again.");
                }
            }
            File.Move(partial, blob, overwrite: true);
        }
        Link(snapshot, blob);
        if (!string.Equals(model.Revision, remote.Commit, StringComparison.Ordinal))
        {
            var refs = Path.Combine(_cache.RepoFolder(repo), "refs", model.Revision.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(refs)!);
            var temp = refs + ".tmp";
            await File.WriteAllTextAsync(temp, remote.Commit, CancellationToken.None);
            File.Move(temp, refs, overwrite: true);
        }
        return snapshot;
    }

    /// <summary>Asks the resolve address with HEAD, following the hub's own (relative) redirects; the headers
    /// of the answer that points at the file's storage name its commit, ETag and size.</summary>
    public async Task<Remote> ResolveAsync(HttpClient http, ModelReference model, CancellationToken ct)
    {
        var url = new Uri(_cache.ResolveUrl(model.Repo!, model.Revision, model.File!));
        for (var hop = 0; hop < 8; hop++)
        {
            using var req = Request(HttpMethod.Head, url);
            using var res = await SendAsync(http, req, ct);
            var status = (int)res.StatusCode;
            if (status is >= 300 and < 400 && res.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(url, location);
                if (next.Host == url.Host && Header(res, LinkedEtagHeader) is null)
                {
                    url = next;
                    continue;
                }
                return Describe(res, model, next);
            }
            if (res.IsSuccessStatusCode) return Describe(res, model, url);
            throw Refused(res.StatusCode, model);
        }
        throw new DownloadException("hub_refused", $"The hub sent {model.Repo}/{model.File} round too many redirects.");
    }

    Remote Describe(HttpResponseMessage res, ModelReference model, Uri location)
    {
        var commit = Header(res, CommitHeader);
        var etag = Header(res, LinkedEtagHeader) ?? res.Headers.ETag?.Tag ?? Header(res, "ETag");
        var sizeText = Header(res, LinkedSizeHeader) ?? res.Content.Headers.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (commit is null || etag is null || !long.TryParse(sizeText, out var size))
            throw new DownloadException("hub_refused", $"The hub's answer for {model.Repo}/{model.File} lacks its commit, ETag or size; is HF_ENDPOINT a Hugging Face hub?");
        etag = NormaliseEtag(etag);
        if (etag.Length == 0 || etag.Contains('/') || etag.Contains('\\') || etag.Contains(".."))
            throw new DownloadException("hub_refused", $"The hub sent an unusable ETag for {model.Repo}/{model.File}.");
        return new Remote(commit, etag, size, location);
    }

    async Task FetchAsync(HttpClient http, Remote remote, string partial, IProgress<DownloadProgress>? progress, long before, long total, CancellationToken ct)
    {
        var meter = new Meter(before, total);
        for (var attempt = 1; ; attempt++)
        {
            var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            if (have == remote.Size) return;
            try
            {
                await FetchOnceAsync(http, remote, partial, have, progress, meter, ct);
                if (new FileInfo(partial).Length == remote.Size) return;
                throw new IOException("the connection ended early");
            }
            catch (Exception e) when (!ct.IsCancellationRequested && (e is DownloadException { Code: "no_connection" } || e is IOException or HttpRequestException))
            {
                if (attempt >= Attempts)
                    throw e as DownloadException
                          ?? new DownloadException("no_connection", "The connection to the hub broke off. The part downloaded is kept; try again to continue.", e);
                await Task.Delay(TimeSpan.FromMilliseconds(250 * attempt), ct);
            }
        }
    }

    async Task FetchOnceAsync(HttpClient http, Remote remote, string partial, long have, IProgress<DownloadProgress>? progress, Meter meter, CancellationToken ct)
    {
        var url = remote.Location;
        HttpResponseMessage? res = null;
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var req = Request(HttpMethod.Get, url, sameHost: url.Host == new Uri(_cache.Endpoint).Host);
                if (have > 0) req.Headers.Range = new RangeHeaderValue(have, null);
                res = await SendAsync(http, req, ct, HttpCompletionOption.ResponseHeadersRead);
                if ((int)res.StatusCode is >= 300 and < 400 && res.Headers.Location is { } location && hop < 8)
                {
                    url = location.IsAbsoluteUri ? location : new Uri(url, location);
                    res.Dispose();
                    continue;
                }
                break;
            }
            if (res.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
            {
                // the partial file does not fit what the hub has now: start over
                File.Delete(partial);
                throw new IOException("the partial file did not match");
            }
            if (!res.IsSuccessStatusCode) throw Refused(res.StatusCode, null);
            var append = have > 0 && res.StatusCode == HttpStatusCode.PartialContent;
            if (!append) have = 0;
            await using var body = await res.Content.ReadAsStreamAsync(ct);
            await using var file = new FileStream(partial, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            var buffer = new byte[1 << 16];
            meter.Report(progress, have, force: true);
            int n;
            while ((n = await body.ReadAsync(buffer, ct)) > 0)
            {
                try { await file.WriteAsync(buffer.AsMemory(0, n), ct); }
                catch (IOException e) when (IsDiskFull(e)) { throw new DiskFull(e); }
                have += n;
                meter.Report(progress, have);
            }
            meter.Report(progress, have, force: true);
        }
        catch (DiskFull e)
        {
            throw new DownloadException("disk_full", "The disk filled up during the download. Free some space and try again; the part downloaded is kept.", e.InnerException);
        }
        finally
        {
            res?.Dispose();
        }
    }

    sealed class DiskFull(Exception inner) : IOException(inner.Message, inner);

    static bool IsDiskFull(IOException e) => e.HResult is 0x70 or unchecked((int)0x80070070) or 28 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    HttpRequestMessage Request(HttpMethod method, Uri url, bool sameHost = true)
    {
        var req = new HttpRequestMessage(method, url);
        req.Headers.UserAgent.ParseAdd("vexa-server/1.0");
        // the hub's token goes to the hub only, never to the storage it redirects to
        if (_cache.Token is { } token && sameHost) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        req.Headers.AcceptEncoding.Clear();
        return req;
    }

    static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpRequestMessage req, CancellationToken ct,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        try
        {
            return await http.SendAsync(req, completion, ct);
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException("no_connection", $"The hub at {req.RequestUri!.GetLeftPart(UriPartial.Authority)} cannot be reached. Check the internet connection and try again.", e);
        }
    }

    static DownloadException Refused(HttpStatusCode status, ModelReference? model)
    {
        var what = model is null ? "the file" : $"{model.Repo}/{model.File}";
        return (int)status switch
        {
            401 or 403 => new DownloadException("hub_refused", $"The hub refused {what} ({(int)status}): it may be gated or private; set HF_TOKEN to a token that may read it."),
            404 => new DownloadException("hub_refused", $"The hub has no {what} (404). Check the repository, file and revision."),
            >= 500 => new DownloadException("no_connection", $"The hub failed to send {what} ({(int)status}). Try again later."),
            _ => new DownloadException("hub_refused", $"The hub refused {what} ({(int)status})."),
        };
    }

    static string? Header(HttpResponseMessage res, string name) =>
        res.Headers.TryGetValues(name, out var v) || res.Content.Headers.TryGetValues(name, out v) ? v.FirstOrDefault() : null;

    static string NormaliseEtag(string etag)
    {
        var e = etag.Trim();
        if (e.StartsWith("W/", StringComparison.Ordinal)) e = e[2..];
        return e.Trim('"');
    }

    static bool IsSha256(string s) => s.Length == 64 && s.All(Uri.IsHexDigit);

    static async Task<string> Sha256Async(string path, CancellationToken ct)
    {
        await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(f, ct));
    }

    /// <summary>snapshots/COMMIT/FILE → ../../blobs/ETAG, as the hub's tools link it; a copy where links are not allowed.</summary>
    static void Link(string snapshot, string blob)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(snapshot)!);
        if (File.Exists(snapshot)) return;
        try
        {
            File.CreateSymbolicLink(snapshot, Path.GetRelativePath(Path.GetDirectoryName(snapshot)!, blob));
        }
        catch (IOException)
        {
            File.Copy(blob, snapshot);
        }
        catch (UnauthorizedAccessException)
        {
            File.Copy(blob, snapshot);
        }
    }

    static string Mb(long bytes) => $"{Math.Max(0, bytes) / 1048576.0:0} MB";

    /// <summary>Progress at most a few times a second, with the speed over the last seconds.</summary>
    sealed class Meter(long before, long total)
    {
        readonly Queue<(long At, long Bytes)> _window = new();
        long _lastReport;

        public void Report(IProgress<DownloadProgress>? progress, long have, bool force = false)
        {
            if (progress is null) return;
            var now = Environment.TickCount64;
            if (!force && now - _lastReport < 200) return;
            _lastReport = now;
            _window.Enqueue((now, have));
            while (_window.Count > 2 && now - _window.Peek().At > 5000) _window.Dequeue();
            var (at, bytes) = _window.Peek();
            var speed = now > at ? Math.Max(0, have - bytes) * 1000.0 / (now - at) : 0;
            var received = before + have;
            double? left = speed > 0 ? Math.Max(0, total - received) / speed : null;
            progress.Report(new DownloadProgress(received, Math.Max(total, received), speed, left));
        }
    }
}
