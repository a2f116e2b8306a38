using System.Collections;
using System.Text;
using Vexa.Platform.Hosting;
using Vexa.Platform.Tests.Core;
using Vexa.Platform.Web;

namespace Vexa.Platform.Tests.Web;

public class ServiceRequestTests
{
    private sealed record Seen(bool Succeeded, int Status, string? Error, string Text);

    /// <summary>One request routine as the app's components write them, recording what it saw.</summary>
    private static IEnumerator Exchange(Probe p, RequestKind kind, string path, string? parameter, string? token, string? body, List<Seen> seen, List<string>? trace = null)
    {
        using var r = ServiceRequest.Create(p.Host, kind, path, parameter, token, body is null ? null : Encoding.UTF8.GetBytes(body));
        trace?.Add("sent");
        yield return r.Send();
        seen.Add(new Seen(r.Succeeded, r.StatusCode, r.Error, r.Text));
    }

    private static (HeadlessHost, Probe, List<Seen>) Run(ScriptedBackend backend, RequestKind kind, string path, string? parameter = null, string? token = "tok", string? body = null)
    {
        var seen = new List<Seen>();
        var (host, probe) = TestHosts.WithProbe(p => Exchange(p, kind, path, parameter, token, body, seen), backend);
        host.RunFrames(3);
        return (host, probe, seen);
    }

    public static TheoryData<RequestKind, string, bool, bool> Kinds => new()
    {
        // kind, method, sends Authorization, sends Content-Type
        { RequestKind.AuthorisedRead, "GET", true, false },
        { RequestKind.AuthorisedReadTyped, "GET", true, true },
        { RequestKind.AnonymousReadTyped, "GET", false, true },
        { RequestKind.AuthorisedJsonPost, "POST", true, true },
        { RequestKind.AnonymousJsonPost, "POST", false, true },
        { RequestKind.AuthorisedDelete, "DELETE", true, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_sends_its_method_and_only_its_headers(RequestKind kind, string method, bool auth, bool typed)
    {
        var backend = new ScriptedBackend().On(new HttpMethod(method), "op", ScriptedReply.Json("{}"));
        var (host, _, seen) = Run(backend, kind, "op", body: method == "POST" ? "{\"a\":1}" : null);
        using var _h = host;

        var req = Assert.Single(backend.Requests);
        Assert.Equal(method, req.Method.Method);
        Assert.Equal(auth ? "bearer tok" : null, req.Header("Authorization"));
        Assert.Equal(typed ? "application/json" : null, req.Header("Content-Type"));
        Assert.Equal(method == "POST" ? "{\"a\":1}" : "", req.BodyText);
        Assert.True(Assert.Single(seen).Succeeded);
    }

    [Fact]
    public void An_empty_token_still_sends_the_word_bearer()
    {
        var backend = new ScriptedBackend().OnGet("openAi/quotas", "{}", 401);
        var (host, _, seen) = Run(backend, RequestKind.AuthorisedRead, "openAi/quotas", token: null);
        using var _h = host;

        Assert.StartsWith("bearer", Assert.Single(backend.Requests).Header("Authorization"));
        Assert.False(Assert.Single(seen).Succeeded);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(399, true)]
    [InlineData(400, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Status_400_and_above_is_a_failure_with_a_one_line_description(int status, bool ok)
    {
        var backend = new ScriptedBackend().OnGet("op", "{\"message\":\"secret body\"}", status);
        var (host, _, seen) = Run(backend, RequestKind.AuthorisedRead, "op");
        using var _h = host;

        var s = Assert.Single(seen);
        Assert.Equal(ok, s.Succeeded);
        Assert.Equal(status, s.Status);
        if (ok) Assert.Null(s.Error);
        else
        {
            Assert.Contains(status.ToString(), s.Error);
            Assert.DoesNotContain("secret", s.Error);
        }
        Assert.Equal(0, host.Requests.Open);
    }

    [Fact]
    public void A_connection_error_is_a_failure_with_the_clients_description()
    {
        var backend = new ScriptedBackend().On(HttpMethod.Get, "op", ScriptedReply.Unreachable("Cannot connect to destination host"));
        var (host, _, seen) = Run(backend, RequestKind.AuthorisedRead, "op");
        using var _h = host;

        var s = Assert.Single(seen);
        Assert.False(s.Succeeded);
        Assert.Equal(0, s.Status);
        Assert.Contains("Cannot connect", s.Error);
    }

    [Theory]
    [InlineData("users/membership/", "u1", "/api/users/membership/u1")]
    [InlineData("users/membership/", "../../auth/login", "/api/users/membership/..%2F..%2Fauth%2Flogin")]
    [InlineData("companies/membership/", "a/b", "/api/companies/membership/a%2Fb")]
    [InlineData("openAi/conversations/continue/", null, "/api/openAi/conversations/continue/")]
    [InlineData("openAi/addwatch/", "0", "/api/openAi/addwatch/0")]
    public void A_path_parameter_is_sent_as_one_escaped_segment(string path, string? parameter, string wire)
    {
        var backend = new ScriptedBackend().On(HttpMethod.Get, "*", ScriptedReply.Json("{}"));
        var (host, _, _) = Run(backend, RequestKind.AuthorisedRead, path, parameter);
        using var _h = host;

        Assert.Equal(wire, Assert.Single(backend.Requests).RawPath);
    }

    [Fact]
    public void Two_requests_of_one_operation_are_handled_in_completion_order()
    {
        var order = new List<string>();
        var backend = new ScriptedBackend().On(HttpMethod.Get, "op*", r => ScriptedReply.Json($"{{\"n\":\"{r.Path}\"}}").Hold());
        var (host, _) = TestHosts.WithProbe(p => Both(p), backend);
        using var _h = host;
        IEnumerator Both(Probe p)
        {
            p.StartRoutine(One(p, "1"));
            p.StartRoutine(One(p, "2"));
            yield break;
        }
        IEnumerator One(Probe p, string id)
        {
            using var r = ServiceRequest.Create(p.Host, RequestKind.AuthorisedRead, "op", id, "t");
            yield return r.Send();
            order.Add(r.Text);
        }

        host.RunFrames(2);
        Assert.Equal(2, backend.Held.Count);
        backend.Held[1].Release();
        host.RunFrames(1);
        Assert.Equal(1, host.Requests.Open);
        backend.Held[0].Release();
        host.RunFrames(1);

        Assert.Equal(["{\"n\":\"op2\"}", "{\"n\":\"op1\"}"], order);
        Assert.Equal(0, host.Requests.Open);
    }

    [Fact]
    public void A_routine_of_a_scene_that_was_left_never_handles_its_reply_and_its_request_is_released()
    {
        var seen = new List<Seen>();
        var backend = new ScriptedBackend().On(HttpMethod.Get, "op", ScriptedReply.Json("{}").Hold());
        var (host, _) = TestHosts.WithProbe(p => Exchange(p, RequestKind.AuthorisedRead, "op", null, "t", null, seen), backend);
        using var _h = host;

        host.RunFrames(1);
        Assert.Equal(1, host.Requests.Open);
        host.Scenes.LoadSceneAsync(1);
        host.RunFrames(1);
        Assert.Equal(0, host.Requests.Open);
        Assert.Empty(backend.Held); // the abandoned exchange was cancelled, nothing is left to release

        host.RunFrames(3);
        Assert.Empty(seen);
    }

    public static TheoryData<RequestKind, string, double> Deadlines => new()
    {
        { RequestKind.AuthorisedRead, "openAi/quotas", 15 },
        { RequestKind.AnonymousReadTyped, "appVersion/x", 15 },
        { RequestKind.AuthorisedDelete, "users/me", 15 },
        { RequestKind.AnonymousJsonPost, "auth/login", 30 },
        { RequestKind.AuthorisedJsonPost, "openAi/conversations/continue/", 180 },
        { RequestKind.AuthorisedJsonPost, "openAi/conversations/draw/", 180 },
        { RequestKind.AnonymousJsonPost, "openAi/transcribe", 120 },
    };

    /// <summary>A service that takes the connection and never answers: the request fails as a lost
    /// connection would once its time is up, short for reads, longer for answers, drawings and uploads.</summary>
    [Theory]
    [MemberData(nameof(Deadlines))]
    public void A_request_that_never_completes_fails_like_a_lost_connection_when_its_time_is_up(RequestKind kind, string path, double seconds)
    {
        var seen = new List<Seen>();
        var backend = new ScriptedBackend().On(kind is RequestKind.AuthorisedJsonPost or RequestKind.AnonymousJsonPost ? HttpMethod.Post
            : kind == RequestKind.AuthorisedDelete ? HttpMethod.Delete : HttpMethod.Get, path, ScriptedReply.Json("{}").Hold());
        var (host, _) = TestHosts.WithProbe(p => Exchange(p, kind, path, null, "t", kind is RequestKind.AuthorisedJsonPost or RequestKind.AnonymousJsonPost ? "{}" : null, seen), backend);
        using var _h = host;

        host.RunFor(seconds - 0.5);
        Assert.Empty(seen);
        Assert.Equal(1, host.Requests.Open);
        host.RunFor(1);
        var failed = Assert.Single(seen);
        Assert.False(failed.Succeeded);
        Assert.Equal(0, failed.Status);
        Assert.Contains("did not answer", failed.Error);
        Assert.Equal(0, host.Requests.Open);
        Assert.Empty(backend.Held); // the exchange was cancelled
    }

    [Fact]
    public void A_request_may_be_given_its_own_time()
    {
        var seen = new List<Seen>();
        var backend = new ScriptedBackend().On(HttpMethod.Get, "op", ScriptedReply.Json("{}").Hold());
        var (host, _) = TestHosts.WithProbe(p => Own(p), backend);
        using var _h = host;
        IEnumerator Own(Probe p)
        {
            using var r = ServiceRequest.Create(p.Host, RequestKind.AuthorisedRead, "op", null, "t");
            r.Timeout = TimeSpan.FromSeconds(2);
            yield return r.Send();
            seen.Add(new Seen(r.Succeeded, r.StatusCode, r.Error, r.Text));
        }

        host.RunFor(1.9);
        Assert.Empty(seen);
        host.RunFor(0.2);
        Assert.Equal(0, Assert.Single(seen).Status);
    }
}
