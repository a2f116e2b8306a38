using System.Collections;
using System.Text;
using Vexa.Platform.Hosting;
using Vexa.Platform.Tests.Core;
using Vexa.Platform.Web;

namespace Vexa.Platform.Tests.Web;

public class EventStreamRequestTests
{
    private sealed class Seen
    {
        public bool? IsStream;
        public int Status;
        public string Text = "";
        public string? Error;
        public readonly List<ServerEvent> Events = [];
        public bool Ended;
    }

    private static IEnumerator Read(Probe p, Seen seen, string path)
    {
        using var r = EventStreamRequest.Post(p.Host, path, "c 1", "tok", Encoding.UTF8.GetBytes("{}"));
        yield return r.Send();
        seen.IsStream = r.IsStream;
        seen.Status = r.StatusCode;
        seen.Text = r.Text;
        while (true)
        {
            while (r.TryTake(out var e)) seen.Events.Add(e);
            if (r.Ended) break;
            yield return r.Next();
        }
        seen.Error = r.Error;
        seen.Ended = true;
    }

    private static (HeadlessHost Host, Seen Seen) Start(ScriptedBackend backend, string path = "ask/")
    {
        var seen = new Seen();
        var (host, _) = TestHosts.WithProbe(p => Read(p, seen, path), backend);
        host.RunFrames(2);
        return (host, seen);
    }

    [Fact]
    public void Events_are_read_as_the_format_has_them()
    {
        var stream = new ScriptedStream();
        var backend = new ScriptedBackend().On(HttpMethod.Post, "ask/*", ScriptedReply.EventStream(stream));
        var (host, seen) = Start(backend);
        using var _ = host;
        Assert.True(seen.IsStream);
        var asked = Assert.Single(backend.Requests);
        Assert.Equal("/api/ask/c%201", asked.RawPath);
        Assert.Equal("bearer tok", asked.Header("Authorization"));

        stream.Comment();
        stream.Write("event: text\ndata: {\"text\":\"Hel\"}\n\n");
        // Several data lines make one, joined by a line break; a line may come in pieces; CRLF ends lines too.
        stream.Write("data: first\r\ndata: sec");
        stream.Write("ond\r\n\r\n");
        stream.Write("event: done\ndata:{\"ok\":true}");
        stream.End();
        host.RunFrames(2);

        Assert.True(seen.Ended);
        Assert.Null(seen.Error);
        Assert.Equal(
            [new ServerEvent("text", "{\"text\":\"Hel\"}"), new ServerEvent("message", "first\nsecond"), new ServerEvent("done", "{\"ok\":true}")],
            seen.Events);
    }

    [Theory]
    [InlineData(200, "")] // an older service answers with JSON
    [InlineData(409, "")]
    [InlineData(500, "text/event-stream")] // a failure is read whole whatever it claims to be
    public void A_reply_that_is_not_a_stream_is_read_whole(int status, string type)
    {
        var reply = new ScriptedReply { Status = status, Body = Encoding.UTF8.GetBytes("{\"status\":\"x\"}"), ContentType = type == "" ? null : type };
        var (host, seen) = Start(new ScriptedBackend().On(HttpMethod.Post, "ask/*", reply));
        using var _ = host;

        Assert.False(seen.IsStream);
        Assert.Equal(status, seen.Status);
        Assert.Equal("{\"status\":\"x\"}", seen.Text);
        Assert.True(seen.Ended);
        Assert.Empty(seen.Events);
    }

    [Fact]
    public void A_cut_stream_ends_with_an_error_after_the_events_that_came()
    {
        var stream = new ScriptedStream();
        var (host, seen) = Start(new ScriptedBackend().On(HttpMethod.Post, "ask/*", ScriptedReply.EventStream(stream)));
        using var _ = host;
        stream.Event("text", "{}");
        stream.Cut();
        host.RunFrames(2);

        Assert.Single(seen.Events);
        Assert.True(seen.Ended);
        Assert.Contains("cut", seen.Error);
    }

    [Fact]
    public void No_connection_is_status_0_with_the_reason()
    {
        var (host, seen) = Start(new ScriptedBackend().On(HttpMethod.Post, "ask/*", ScriptedReply.Unreachable("refused")));
        using var _ = host;
        Assert.Equal(0, seen.Status);
        Assert.True(seen.Ended);
        Assert.Contains("refused", seen.Error);
    }

    [Fact]
    public void A_reply_that_never_begins_fails_as_no_connection_when_its_time_is_up()
    {
        var backend = new ScriptedBackend().On(HttpMethod.Post, "ask/*", ScriptedReply.Json("{}").Hold());
        var (host, seen) = Start(backend);
        using var _ = host;
        double limit = ServiceRequest.TimeoutFor(RequestKind.AuthorisedJsonPost, "ask/").TotalSeconds;

        host.RunFor(limit - 1);
        Assert.False(seen.Ended);
        host.RunFor(1.5);
        Assert.True(seen.Ended);
        Assert.Equal(0, seen.Status);
        Assert.Contains("did not answer", seen.Error);
    }

    [Fact]
    public void A_stream_that_begins_late_is_given_its_whole_idle_time_from_its_start()
    {
        var stream = new ScriptedStream();
        // an answer's path: its reply may take longer to begin than a stream may stay silent
        const string answer = "openAi/conversations/continue/";
        var backend = new ScriptedBackend().On(HttpMethod.Post, answer + "*", ScriptedReply.EventStream(stream).Hold());
        var (host, seen) = Start(backend, answer);
        using var _ = host;
        double idle = EventStreamRequest.DefaultIdleTimeout.TotalSeconds;
        Assert.True(ServiceRequest.TimeoutFor(RequestKind.AuthorisedJsonPost, answer).TotalSeconds > idle + 10);

        // the service keeps the question waiting longer than the idle time, then begins the stream
        host.RunFor(idle + 10);
        Assert.False(seen.Ended);
        backend.Held.Single().Release();
        host.RunFor(idle - 5);
        Assert.True(seen.IsStream);
        Assert.False(seen.Ended);
        host.RunFor(5.5);
        Assert.True(seen.Ended);
        Assert.Contains("sent nothing", seen.Error);
    }

    [Fact]
    public void A_stream_fails_after_its_idle_time_without_a_line_and_keep_alives_hold_it_open()
    {
        var stream = new ScriptedStream();
        var (host, seen) = Start(new ScriptedBackend().On(HttpMethod.Post, "ask/*", ScriptedReply.EventStream(stream)));
        using var _ = host;
        double idle = EventStreamRequest.DefaultIdleTimeout.TotalSeconds;

        // well past the idle time in all, but never silent for that long
        for (int i = 0; i < 3; i++)
        {
            host.RunFor(idle - 5);
            if (i == 1) stream.Event("text", "{}");
            else stream.Comment();
        }
        host.RunFor(idle - 5);
        Assert.False(seen.Ended);

        host.RunFor(5.5);
        Assert.True(seen.Ended);
        Assert.Single(seen.Events);
        Assert.Contains("sent nothing", seen.Error);
        // the read is cancelled, so the connection is let go
        Assert.True(SpinWait.SpinUntil(() => stream.Closed, TimeSpan.FromSeconds(5)));
    }
}
