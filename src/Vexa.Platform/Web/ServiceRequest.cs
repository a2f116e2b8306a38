using System.Net.Http.Headers;
using Vexa.Platform.UI;

namespace Vexa.Platform.Web;

/// <summary>The seven kinds of exchange with the service: which method and which headers each sends.</summary>
public enum RequestKind
{
    AuthorisedRead,
    AuthorisedReadTyped,
    AnonymousReadTyped,
    AuthorisedJsonPost,
    AnonymousJsonPost,
    AuthorisedDelete,
    ImageFetch,
}

/// <summary>
/// One request to the service, built, sent and read by one routine:
/// <code>using var r = ServiceRequest.Create(...); yield return r.Send(); if (r.Succeeded) ...</code>
/// Disposing it releases it; disposing it while in flight abandons the reply.
/// </summary>
public sealed class ServiceRequest : IDisposable, IRequestAwaitable
{
    private readonly Host _host;
    private readonly byte[]? _body;
    private readonly CancellationTokenSource _cancel = new();
    private Task<Outcome>? _task;
    private Outcome? _outcome;
    private bool _disposed;
    private double _sentAt;

    private ServiceRequest(Host host, RequestKind kind, Uri address, string? accessToken, byte[]? body, TimeSpan timeout)
    {
        _host = host;
        Kind = kind;
        Address = address;
        AccessToken = accessToken;
        _body = body;
        Timeout = timeout;
        host.Requests.Opened(this);
    }

    /// <summary>How long the whole exchange may take, counted in frame time from <see cref="Send"/>;
    /// past it the request fails as a lost connection would (status 0). Set before sending.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The usual time of an operation: short for reads, longer for a sign-in, longest for an
    /// answer or a drawing (made and spoken by the service) and for a recording's upload and transcription.</summary>
    public static TimeSpan TimeoutFor(RequestKind kind, string path)
    {
        if (path.StartsWith("openAi/conversations/continue/", StringComparison.Ordinal) || path.StartsWith("openAi/conversations/draw/", StringComparison.Ordinal))
            return TimeSpan.FromSeconds(180);
        if (path.StartsWith("openAi/transcribe", StringComparison.Ordinal)) return TimeSpan.FromSeconds(120);
        return kind switch
        {
            RequestKind.ImageFetch => TimeSpan.FromSeconds(60),
            RequestKind.AuthorisedJsonPost or RequestKind.AnonymousJsonPost => TimeSpan.FromSeconds(30),
            _ => TimeSpan.FromSeconds(15),
        };
    }

    public RequestKind Kind { get; }
    public Uri Address { get; }
    private string? AccessToken { get; }

    public HttpMethod Method => Kind switch
    {
        RequestKind.AuthorisedJsonPost or RequestKind.AnonymousJsonPost => HttpMethod.Post,
        RequestKind.AuthorisedDelete => HttpMethod.Delete,
        _ => HttpMethod.Get,
    };

    public bool IsDone => _outcome is not null || (_task?.IsCompleted ?? false);

    /// <summary>Completed without a connection error and with a status below 400.</summary>
    public bool Succeeded => Result.Error is null && Result.Status is > 0 and < 400;

    public int StatusCode => Result.Status;

    /// <summary>The one-line description of a failure: the status line or the connection error.</summary>
    public string? Error => Result.Error ?? (Result.Status >= 400 ? $"HTTP/1.1 {Result.Status} {Result.Reason}".TrimEnd() : null);

    public string Text => Result.Text;
    public byte[] Bytes => Result.Body;
    public Texture2D? Texture => Result.Texture;
    public bool Disposed => _disposed;

    internal HttpRequestMessage? Message { get; private set; }
    internal Task? InFlight => _task is { IsCompleted: false } t ? t : null;

    /// <summary>Builds an operation's request: the path is relative to the API base address.</summary>
    public static ServiceRequest Create(Host host, RequestKind kind, string path, string? parameter = null, string? accessToken = null, byte[]? body = null)
    {
        if (kind == RequestKind.ImageFetch) throw new ArgumentException("Use Image() for an image fetch", nameof(kind));
        return new ServiceRequest(host, kind, BuildAddress(host.Settings.ApiBaseAddress, path, parameter), accessToken, body, TimeoutFor(kind, path));
    }

    /// <summary>A read at another service's address, to see that it answers before it is used.</summary>
    public static ServiceRequest Probe(Host host, Uri baseAddress, string path) =>
        new(host, RequestKind.AnonymousReadTyped, BuildAddress(baseAddress, path, null), null, null, TimeoutFor(RequestKind.AnonymousReadTyped, path));

    /// <summary>An image download from one of the two image hosts.</summary>
    public static ServiceRequest Image(Host host, Uri baseAddress, string path, string? parameter = null) =>
        new(host, RequestKind.ImageFetch, BuildAddress(baseAddress, path, parameter), null, null, TimeoutFor(RequestKind.ImageFetch, path));

    /// <summary>
    /// Base + path + parameter. The parameter comes from outside (ids, domains), so it is escaped
    /// as a single path segment: a "/" or ".." inside it cannot reach another operation.
    /// </summary>
    public static Uri BuildAddress(Uri baseAddress, string path, string? parameter)
    {
        string tail = string.IsNullOrEmpty(parameter) ? "" : Uri.EscapeDataString(parameter);
        var text = baseAddress.AbsoluteUri + path + tail;
        return new Uri(text, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
    }

    /// <summary>Starts the exchange; yield the result to suspend until the reply is complete.</summary>
    public YieldInstruction Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_task is not null) throw new InvalidOperationException("A request is sent once");
        var message = BuildMessage();
        Message = message;
        _sentAt = _host.Time.SinceStart;
        _task = Run(message, _cancel.Token);
        return Instruction;
    }

    /// <summary>Ends the exchange as failed once its time is up; the routine that waits on it sees that in the same frame.</summary>
    private void CheckDeadline()
    {
        if (_outcome is not null || _task is null || _task.IsCompleted) return;
        if (_host.Time.SinceStart - _sentAt < Timeout.TotalSeconds - 1e-9) return;
        _outcome = new Outcome(0, "", $"The service did not answer within {Timeout.TotalSeconds:0.#} s", [], null);
        _cancel.Cancel();
    }

    public YieldInstruction Instruction => new WaitForRequest(this);

    private HttpRequestMessage BuildMessage()
    {
        var m = new HttpRequestMessage(Method, Address);
        bool authorised = Kind is RequestKind.AuthorisedRead or RequestKind.AuthorisedReadTyped or RequestKind.AuthorisedJsonPost or RequestKind.AuthorisedDelete;
        bool typed = Kind is RequestKind.AuthorisedReadTyped or RequestKind.AnonymousReadTyped or RequestKind.AuthorisedJsonPost or RequestKind.AnonymousJsonPost;
        // An empty token still sends the word, so the service answers with a refusal.
        if (authorised) m.Headers.TryAddWithoutValidation("Authorization", "bearer " + (AccessToken ?? ""));
        if (typed)
        {
            m.Content = new ByteArrayContent(_body ?? []);
            m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        return m;
    }

    private async Task<Outcome> Run(HttpRequestMessage message, CancellationToken ct)
    {
        using (message)
        {
            try
            {
                using var response = await _host.Http.SendAsync(message, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                Texture2D? texture = null;
                string? error = null;
                if (Kind == RequestKind.ImageFetch && status < 400)
                {
                    // Decoding happens here, off the frame, so a large picture never stalls drawing.
                    try { texture = _host.TextureDecoder.Decode(body, Address.Segments[^1]); }
                    catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException)
                    {
                        error = "The reply is not an image: " + ex.Message;
                    }
                }
                return new Outcome(status, response.ReasonPhrase ?? "", error, body, texture);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return new Outcome(0, "", "Request aborted", [], null);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
            {
                return new Outcome(0, "", OneLine(ex), [], null);
            }
        }
    }

    private static string OneLine(Exception ex)
    {
        var msg = ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message;
        return msg.Replace('\n', ' ').Replace('\r', ' ');
    }

    private Outcome Result
    {
        get
        {
            if (_outcome is not null) return _outcome;
            if (_task is null || !_task.IsCompleted) throw new InvalidOperationException("The request has not completed");
            _outcome = _task.Result;
            return _outcome;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_task is { IsCompleted: false } running)
        {
            // The exchange may still be looking at its token; let it finish with it before it goes.
            _cancel.Cancel();
            running.ContinueWith(static (t, cts) =>
            {
                if (t.IsCompletedSuccessfully && t.Result.Texture is { } orphan) orphan.Dispose();
                ((CancellationTokenSource)cts!).Dispose();
            }, _cancel, TaskScheduler.Default);
        }
        else
        {
            if (_task is not null && _outcome is null) _outcome = _task.Result;
            // a reply that came after its time was up is dropped with its picture
            if (_task is { IsCompletedSuccessfully: true } late && !ReferenceEquals(late.Result, _outcome)) late.Result.Texture?.Dispose();
            // A texture nobody took is freed with the request.
            if (_outcome?.Texture is { } t && !TextureTaken) t.Dispose();
            _cancel.Dispose();
        }
        _host.Requests.Closed(this);
    }

    /// <summary>Call when the routine keeps the decoded texture, so disposing the request does not free it.</summary>
    public Texture2D? TakeTexture()
    {
        TextureTaken = true;
        return Texture;
    }

    private bool TextureTaken { get; set; }

    private sealed record Outcome(int Status, string Reason, string? Error, byte[] Body, Texture2D? Texture)
    {
        private string? _text;
        public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Body);
    }

    private sealed class WaitForRequest(ServiceRequest r) : YieldInstruction
    {
        public override bool KeepWaiting
        {
            get
            {
                r.CheckDeadline();
                return !r.IsDone;
            }
        }
    }
}

/// <summary>Counts the requests that were created and not yet released, so leaks show up in tests.</summary>
public sealed class RequestTracker
{
    private readonly HashSet<ServiceRequest> _open = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EventStreamRequest> _streams = new(ReferenceEqualityComparer.Instance);

    public int Open
    {
        get { lock (_open) return _open.Count + _streams.Count; }
    }

    internal EventStreamRequest[] Streams()
    {
        lock (_open) return [.. _streams];
    }

    internal void Opened(EventStreamRequest r)
    {
        lock (_open) _streams.Add(r);
    }

    internal void Closed(EventStreamRequest r)
    {
        lock (_open) _streams.Remove(r);
    }

    internal ServiceRequest[] Snapshot()
    {
        lock (_open) return [.. _open];
    }

    internal void Opened(ServiceRequest r)
    {
        lock (_open) _open.Add(r);
    }

    internal void Closed(ServiceRequest r)
    {
        lock (_open) _open.Remove(r);
    }
}
