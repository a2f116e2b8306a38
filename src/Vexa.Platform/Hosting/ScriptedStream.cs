using System.IO.Pipelines;
using System.Text;

namespace Vexa.Platform.Hosting;

/// <summary>
/// The body of a streamed scripted reply: what the test writes reaches the client as it is written,
/// so a test can send an event, run frames, and send the next. <see cref="Closed"/> tells whether
/// the client let go of the reply (a reset, a cancel).
/// </summary>
public sealed class ScriptedStream
{
    // No back-pressure: the test thread must never wait for a reader that has gone.
    private readonly Pipe _pipe = new(new PipeOptions(pauseWriterThreshold: 0, resumeWriterThreshold: 0));
    private Watched? _reader;
    private bool _completed;

    /// <summary>The client disposed the reply's body.</summary>
    public bool Closed => _reader?.Disposed ?? false;

    /// <summary>One event: its name and its data on one line.</summary>
    public void Event(string name, string data) => Write($"event: {name}\ndata: {data}\n\n");

    public void Comment(string text = "keep-alive") => Write($": {text}\n\n");

    /// <summary>Writes raw text; once the client reads the reply, returns when it has taken all of it and asks for more.</summary>
    public void Write(string raw)
    {
        if (_completed || Closed) return;
        var bytes = Encoding.UTF8.GetBytes(raw);
        long written = Interlocked.Add(ref _written, bytes.Length);
        _pipe.Writer.WriteAsync(bytes).AsTask().GetAwaiter().GetResult();
        if (_reader is { } reader) reader.WaitForReadsTo(written);
    }

    private long _written;

    /// <summary>The service closes the stream.</summary>
    public void End()
    {
        if (_completed) return;
        _completed = true;
        _pipe.Writer.Complete();
        _reader?.WaitForRelease();
    }

    /// <summary>The connection breaks in the middle of the stream.</summary>
    public void Cut()
    {
        if (_completed) return;
        _completed = true;
        _pipe.Writer.Complete(new IOException("The connection was cut"));
        _reader?.WaitForRelease();
    }

    internal Stream OpenReader() => _reader = new Watched(_pipe.Reader.AsStream());

    private sealed class Watched(Stream inner) : Stream
    {
        public volatile bool Disposed;
        private long _consumed;
        private volatile bool _asking;

        /// <summary>Everything written was read, the reader handled it and is waiting for more (or let go).</summary>
        /// <summary>The client saw the end and let go of the body.</summary>
        public void WaitForRelease()
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!Disposed)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("The client did not let go of the streamed reply.");
                Thread.Sleep(1);
            }
        }

        public void WaitForReadsTo(long written)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!Disposed && !(_asking && Interlocked.Read(ref _consumed) >= written))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("The client did not read the streamed reply.");
                Thread.Sleep(1);
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            _asking = true;
            int n = await inner.ReadAsync(buffer, ct).ConfigureAwait(false);
            _asking = false;
            Interlocked.Add(ref _consumed, n);
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
