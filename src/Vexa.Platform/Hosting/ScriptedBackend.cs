using System.Net;
using System.Text;

namespace Vexa.Platform.Hosting;

/// <summary>A request as the scripted backend saw it.</summary>
/// <remarks>Path is unescaped and relative to the API base; RawPath is the path as it went on the wire.</remarks>
public sealed record RecordedRequest(HttpMethod Method, Uri Uri, string Path, string RawPath, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>What the scripted backend answers: a status and a body, a connection error, or a held reply.</summary>
public sealed class ScriptedReply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    public string? ConnectionError { get; init; }
    public bool Held { get; init; }

    /// <summary>The reply's Content-Type, when it has one.</summary>
    public string? ContentType { get; init; }

    /// <summary>A body the test writes while the client reads it (an event stream).</summary>
    public ScriptedStream? Stream { get; init; }

    public static ScriptedReply Json(string json, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(json) };
    public static ScriptedReply Bytes(byte[] body, int status = 200) => new() { Status = status, Body = body };
    public static ScriptedReply WithStatus(int status, string body = "") => new() { Status = status, Body = Encoding.UTF8.GetBytes(body) };
    public static ScriptedReply Unreachable(string message = "Cannot connect to destination host") => new() { ConnectionError = message };

    /// <summary>A text/event-stream reply whose events the test sends through <paramref name="stream"/>.</summary>
    public static ScriptedReply EventStream(ScriptedStream stream) => new() { Stream = stream, ContentType = "text/event-stream" };

    /// <summary>The same reply, but kept back until the test releases it.</summary>
    public ScriptedReply Hold() => new() { Status = Status, Body = Body, ConnectionError = ConnectionError, ContentType = ContentType, Stream = Stream, Held = true };
}

/// <summary>
/// The service as tests see it: canned replies by method and path, a record of every request,
/// and replies that can be held back and released in any order. Paths are matched without the
/// API base ("openAi/quotas"); a route ending in "*" matches every path that starts with it.
/// </summary>
public sealed class ScriptedBackend : HttpMessageHandler
{
    private readonly List<(HttpMethod Method, string Pattern, Func<RecordedRequest, ScriptedReply> Reply)> _routes = [];
    private readonly List<HeldReply> _held = [];
    private readonly List<RecordedRequest> _requests = [];

    public ScriptedBackend(string apiBasePath = "/api/") => ApiBasePath = apiBasePath;

    public string ApiBasePath { get; }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Replies waiting for release, oldest first.</summary>
    public IReadOnlyList<HeldReply> Held
    {
        get { lock (_held) return _held.ToArray(); }
    }

    public ScriptedBackend On(HttpMethod method, string pattern, Func<RecordedRequest, ScriptedReply> reply)
    {
        // Later routes win, so a test can override what a fixture set up.
        _routes.Insert(0, (method, pattern, reply));
        return this;
    }

    public ScriptedBackend On(HttpMethod method, string pattern, ScriptedReply reply) => On(method, pattern, _ => reply);

    public ScriptedBackend OnGet(string pattern, string json, int status = 200) => On(HttpMethod.Get, pattern, ScriptedReply.Json(json, status));
    public ScriptedBackend OnPost(string pattern, string json, int status = 200) => On(HttpMethod.Post, pattern, ScriptedReply.Json(json, status));
    public ScriptedBackend OnDelete(string pattern, string json, int status = 200) => On(HttpMethod.Delete, pattern, ScriptedReply.Json(json, status));

    public IEnumerable<RecordedRequest> RequestsTo(string path, HttpMethod? method = null) =>
        Requests.Where(r => r.Path == path && (method is null || r.Method == method));

    public int CountOf(string path) => RequestsTo(path).Count();

    internal bool IsHeld(HttpRequestMessage m)
    {
        lock (_held) return _held.Any(h => ReferenceEquals(h.Message, m));
    }

    public void ReleaseAll()
    {
        foreach (var h in Held) h.Release();
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var body = request.Content is null ? [] : request.Content.ReadAsByteArrayAsync(ct).GetAwaiter().GetResult();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers) headers[h.Key] = string.Join(",", h.Value);
        if (request.Content is not null)
            foreach (var h in request.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
        var uri = request.RequestUri!;
        string path = Uri.UnescapeDataString(uri.AbsolutePath);
        path = path.StartsWith(ApiBasePath, StringComparison.Ordinal) ? path[ApiBasePath.Length..] : path.TrimStart('/');
        var recorded = new RecordedRequest(request.Method, uri, path, uri.AbsolutePath, headers, body);
        lock (_requests) _requests.Add(recorded);

        var route = _routes.FirstOrDefault(r => r.Method == request.Method && Matches(r.Pattern, path));
        var reply = route.Reply is null
            ? ScriptedReply.Json($"{{\"status\":\"error\",\"message\":\"No scripted reply for {request.Method} {path}\"}}", 404)
            : route.Reply(recorded);
        if (!reply.Held) return Task.FromResult(Answer(reply, request));

        var held = new HeldReply(this, recorded, reply, request);
        ct.Register(() => held.Abandon());
        lock (_held) _held.Add(held);
        return held.Task;
    }

    private static bool Matches(string pattern, string path) =>
        pattern.EndsWith('*') ? path.StartsWith(pattern[..^1], StringComparison.Ordinal) : pattern == path;

    internal static HttpResponseMessage Answer(ScriptedReply reply, HttpRequestMessage request)
    {
        if (reply.ConnectionError is not null) throw new HttpRequestException(reply.ConnectionError);
        HttpContent content = reply.Stream is { } stream ? new StreamContent(stream.OpenReader()) : new ByteArrayContent(reply.Body);
        if (reply.ContentType is not null) content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(reply.ContentType);
        return new HttpResponseMessage((HttpStatusCode)reply.Status)
        {
            Content = content,
            RequestMessage = request,
        };
    }

    internal void Forget(HeldReply h)
    {
        lock (_held) _held.Remove(h);
    }

    public sealed class HeldReply
    {
        private readonly ScriptedBackend _owner;
        private readonly ScriptedReply _reply;
        private readonly HttpRequestMessage _message;
        private readonly TaskCompletionSource<HttpResponseMessage> _tcs = new();

        internal HeldReply(ScriptedBackend owner, RecordedRequest request, ScriptedReply reply, HttpRequestMessage message)
        {
            _owner = owner;
            Request = request;
            _reply = reply;
            _message = message;
        }

        public RecordedRequest Request { get; }
        internal HttpRequestMessage Message => _message;
        internal Task<HttpResponseMessage> Task => _tcs.Task;
        public bool Abandoned { get; private set; }

        public void Release()
        {
            _owner.Forget(this);
            try { _tcs.TrySetResult(Answer(_reply, _message)); }
            catch (HttpRequestException ex) { _tcs.TrySetException(ex); }
        }

        internal void Abandon()
        {
            Abandoned = true;
            _owner.Forget(this);
            _tcs.TrySetCanceled();
        }
    }
}
