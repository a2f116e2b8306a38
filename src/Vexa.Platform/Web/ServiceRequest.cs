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

    private ServiceRequest(Host host, RequestKind kind, Uri address, string? accessToken, byte[]? body)
    {
        _host = host;
        Kind = kind;
        Address = address;
        AccessToken = accessToken;
        _body = body;
        host.Requests.Opened(this);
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
        return new ServiceRequest(host, kind, BuildAddress(host.Settings.ApiBaseAddress, path, parameter), accessToken, body);
    }

    /// <summary>A read at another service's address, to see that it answers before it is used.</summary>
    public static ServiceRequest Probe(Host host, Uri baseAddress, string path) =>
        new(host, RequestKind.AnonymousReadTyped, BuildAddress(baseAddress, path, null), null, null);

    /// <summary>An image download from one of the two image hosts.</summary>
    public static ServiceRequest Image(Host host, Uri baseAddress, string path, string? parameter = null) =>
        new(host, RequestKind.ImageFetch, BuildAddress(baseAddress, path, parameter), null, null);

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
        _task = Run(message, _cancel.Token);
        return Instruction;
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
        public override bool KeepWaiting => !r.IsDone;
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
