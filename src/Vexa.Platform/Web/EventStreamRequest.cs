using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;

namespace Vexa.Platform.Web;

/// <summary>One event of a text/event-stream reply: its name ("message" when none was given) and its data lines joined.</summary>
public sealed record ServerEvent(string Name, string Data);

/// <summary>
/// A JSON POST that asks for a stream of events and still takes an ordinary reply: a service that
/// answers with JSON (an older one, or a failure before the first event) is read whole, as a
/// <see cref="ServiceRequest"/> would; one that answers text/event-stream hands out its events as
/// they arrive. Events are read off the frame and queued; the routine takes them on the main thread.
/// Disposing it closes the connection, which is how a reset or a cancel stops the stream.
/// Two clocks, in frame time, fail it as a lost connection would: <see cref="Timeout"/> until the
/// reply begins (or, for an ordinary reply, until it is whole), and <see cref="IdleTimeout"/> between
/// two lines of a stream, events and keep-alive comments alike.
/// </summary>
public sealed class EventStreamRequest : IDisposable
{
    public const string EventStreamType = "text/event-stream";
    public const string AcceptBoth = "text/event-stream, application/json";

    private readonly Host _host;
    private readonly byte[] _body;
    private readonly string? _accessToken;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ConcurrentQueue<ServerEvent> _events = new();
    private readonly TaskCompletionSource _headersIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _task;
    private volatile bool _headers, _ended, _disposed;
    private volatile int _status;
    private string? _error;
    private int _lines, _linesSeen;
    private double _sentAt, _lastLineAt;
    private bool _streamSeen;
    private string _reason = "";
    private byte[] _text = [];

    private EventStreamRequest(Host host, Uri address, string? accessToken, byte[] body, TimeSpan timeout)
    {
        Timeout = timeout;
        _host = host;
        Address = address;
        _accessToken = accessToken;
        _body = body;
        host.Requests.Opened(this);
    }

    internal HttpRequestMessage? Message { get; private set; }

    /// <summary>The longest wait for the reply to begin (an ordinary reply: to be read whole). Set before sending.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The longest a stream may stay silent: the service sends a keep-alive comment well within it.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>Three of the service's keep-alive intervals (10 s).</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Completes when <see cref="HasHeaders"/> turns true (a test host waits on it between frames).</summary>
    internal Task HeadersIn => _headersIn.Task;

    public Uri Address { get; }

    /// <summary>An authorised JSON POST to an operation of the API, as <see cref="RequestKind.AuthorisedJsonPost"/> sends it.</summary>
    public static EventStreamRequest Post(Host host, string path, string? parameter, string? accessToken, byte[] body) =>
        new(host, ServiceRequest.BuildAddress(host.Settings.ApiBaseAddress, path, parameter), accessToken, body,
            ServiceRequest.TimeoutFor(RequestKind.AuthorisedJsonPost, path));

    /// <summary>The status and headers are in (or the exchange failed before them).</summary>
    public bool HasHeaders => _headers;

    /// <summary>The reply is a stream of events (known once <see cref="HasHeaders"/>).</summary>
    public bool IsStream { get; private set; }

    /// <summary>Nothing more will arrive: the ordinary reply is read, or the stream closed or broke.</summary>
    public bool Ended => _ended;

    public int StatusCode => _status;

    /// <summary>Completed without a connection error and with a status below 400 (for a stream: so far).</summary>
    public bool Succeeded => Volatile.Read(ref _error) is null && _status is > 0 and < 400;

    /// <summary>The one-line description of a failure: the status line, the connection error, or a stream cut short.</summary>
    public string? Error => Volatile.Read(ref _error) ?? (_status >= 400 ? $"HTTP/1.1 {_status} {_reason}".TrimEnd() : null);

    /// <summary>The ordinary reply's body (empty for a stream).</summary>
    public string Text => Encoding.UTF8.GetString(_text);

    public bool TryTake(out ServerEvent e) => _events.TryDequeue(out e!);

    /// <summary>An event is waiting to be taken.</summary>
    public bool HasEvents => !_events.IsEmpty;

    public YieldInstruction Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_task is not null) throw new InvalidOperationException("A request is sent once");
        _sentAt = _host.Time.SinceStart;
        _task = Run(_cancel.Token);
        return new WaitFor(this, () => _headers);
    }

    /// <summary>Suspends until an event is waiting or nothing more will come (or <paramref name="orWhen"/> holds).</summary>
    public YieldInstruction Next(Func<bool>? orWhen = null) => new WaitFor(this, () => !_events.IsEmpty || _ended || orWhen?.Invoke() == true);

    /// <summary>Fails the exchange once one of its clocks has run out; the routine waiting on it sees that in the same frame.</summary>
    private void CheckDeadlines()
    {
        if (_ended || _disposed || _task is null) return;
        double now = _host.Time.SinceStart;
        if (!_headers)
        {
            if (now - _sentAt >= Timeout.TotalSeconds - 1e-9) GiveUp($"The service did not answer within {Timeout.TotalSeconds:0.#} s");
            return;
        }
        if (!IsStream) return;
        int lines = Volatile.Read(ref _lines);
        // the silence is counted from the stream's start, not from the send: a queued question may wait long for it
        if (!_streamSeen || lines != _linesSeen)
        {
            _streamSeen = true;
            _linesSeen = lines;
            _lastLineAt = now;
        }
        else if (now - _lastLineAt >= IdleTimeout.TotalSeconds - 1e-9)
            GiveUp($"The answer stream sent nothing for {IdleTimeout.TotalSeconds:0.#} s");
    }

    private void GiveUp(string why)
    {
        Interlocked.CompareExchange(ref _error, why, null);
        _ended = true;
        HeadersArrived();
        _cancel.Cancel();
    }

    private void Fail(string why) => Interlocked.CompareExchange(ref _error, why, null);

    private async Task Run(CancellationToken ct)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Address);
        Message = message;
        message.Headers.TryAddWithoutValidation("Authorization", "bearer " + (_accessToken ?? ""));
        message.Headers.TryAddWithoutValidation("Accept", AcceptBoth);
        message.Content = new ByteArrayContent(_body);
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var response = await _host.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            _reason = response.ReasonPhrase ?? "";
            int status = (int)response.StatusCode;
            bool stream = status < 400 && string.Equals(response.Content.Headers.ContentType?.MediaType, EventStreamType, StringComparison.OrdinalIgnoreCase);
            if (!stream)
            {
                _text = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                _status = status;
                HeadersArrived();
                return;
            }
            IsStream = true;
            _status = status;
            HeadersArrived();
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            // The end is told before the body is let go, so whoever watches the body sees it told.
            try
            {
                await ReadEvents(body, ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (!ct.IsCancellationRequested && ex is HttpRequestException or IOException or InvalidOperationException)
            {
                Fail(OneLine(ex));
            }
            finally
            {
                _ended = true;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            Fail("Request aborted");
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            Fail(OneLine(ex));
        }
        finally
        {
            _ended = true;
            HeadersArrived();
        }
    }

    private static string OneLine(Exception ex) =>
        (ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message).Replace('\n', ' ').Replace('\r', ' ');

    private void HeadersArrived()
    {
        _headers = true;
        _headersIn.TrySetResult();
    }

    /// <summary>The event-stream format: "event:" and "data:" lines, a blank line ends an event, ":" starts a comment.</summary>
    private async Task ReadEvents(Stream body, CancellationToken ct)
    {
        using var reader = new StreamReader(body, Encoding.UTF8);
        string name = "";
        var data = new StringBuilder();
        bool hasData = false;
        while (await reader.ReadLineAsync(ct).ConfigureAwait(false) is { } line)
        {
            Interlocked.Increment(ref _lines);
            if (line.Length == 0)
            {
                if (hasData) _events.Enqueue(new ServerEvent(name == "" ? "message" : name, data.ToString()));
                name = "";
                data.Clear();
                hasData = false;
                continue;
            }
            if (line[0] == ':') continue;
            int colon = line.IndexOf(':');
            string field = colon < 0 ? line : line[..colon];
            string value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            if (field == "event") name = value;
            else if (field == "data")
            {
                if (hasData) data.Append('\n');
                data.Append(value);
                hasData = true;
            }
        }
        // A last event without its blank line still counts: the stream's end closes it.
        if (hasData) _events.Enqueue(new ServerEvent(name == "" ? "message" : name, data.ToString()));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.Requests.Closed(this);
        if (_task is { IsCompleted: false } running)
        {
            _cancel.Cancel();
            running.ContinueWith(static (_, cts) => ((CancellationTokenSource)cts!).Dispose(), _cancel, TaskScheduler.Default);
        }
        else _cancel.Dispose();
    }

    private sealed class WaitFor(EventStreamRequest r, Func<bool> done) : YieldInstruction
    {
        public override bool KeepWaiting
        {
            get
            {
                r.CheckDeadlines();
                return !done();
            }
        }
    }
}
