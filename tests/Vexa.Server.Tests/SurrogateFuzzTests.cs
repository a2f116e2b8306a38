using System.Net;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Vexa.Server.Tests;

/// <summary>A JSON string may escape half of a surrogate pair (\ud800 alone), which no .NET string
/// can hold as valid text: every operation that reads a body refuses it as a bad body, never a 500.</summary>
public sealed class SurrogateFuzzTests : IAsyncLifetime
{
    private Harness H = null!;

    // the models operations exist only where the app embeds the service
    public async Task InitializeAsync() => H = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Models:Management"] = "true" });
    public async Task DisposeAsync() => await H.DisposeAsync();

    /// <summary>Each operation that reads a body, whether it needs a token, and a valid body's fields.</summary>
    private static readonly (string Path, bool Token, (string Name, string Value)[] Fields)[] Readers =
    [
        ("auth/login", false, [("email", "\"a@example.com\""), ("password", "\"Secret123!\"")]),
        ("auth/register", false, [("name", "\"A\""), ("email", "\"a@example.com\""), ("password", "\"Secret123!\""),
            ("passwordConfirm", "\"Secret123!\""), ("lang", "\"eng-US\""), ("refererId", "\"\"")]),
        ("auth/refresh", false, [("refresh_token", "\"x\"")]),
        ("auth/forgotpass", false, [("email", "\"a@example.com\"")]),
        ("auth/emailresend", false, [("email", "\"a@example.com\"")]),
        ("auth/updatepassword", false, [("email", "\"a@example.com\""), ("passwordUpdateCode", "\"123456\""),
            ("password", "\"Secret123!\""), ("passwordConfirm", "\"Secret123!\"")]),
        ("openAi/conversations/continue/", true, [("question", "\"hi\"")]),
        ("openAi/conversations/draw/", true, [("prompt", "\"a cat\"")]),
        ("openAi/transcribe", false, [("languageCode", "\"en-US\""), ("audioContent", "\"UklGRg==\"")]),
        ("models/use-server", true, [("url", "\"http://127.0.0.1:11434/v1\"")]),
    ];

    /// <summary>POST operations that take no body.</summary>
    private static readonly string[] Bodiless = ["auth/logout", "ads/showings/{creativeId}", "models/download", "models/cancel"];

    private static readonly string[] Lone = ["\\ud800", "\\udc00", "a\\udbffb", "\\udc00\\ud800", "UklG\\udc00Rg=="];

    private List<string> Posts() => H.Services.GetServices<EndpointDataSource>().SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods.Contains("POST") == true)
            .Select(e => e.RoutePattern.RawText!.TrimStart('/'))
            .Select(p => p.StartsWith("api/", StringComparison.Ordinal) ? p[4..] : p)
            .ToList();

    [Fact]
    public void Every_POST_operation_is_in_the_fuzz_table()
    {
        var posts = Posts();
        Assert.NotEmpty(posts);
        var known = Readers.Select(r => r.Path.TrimEnd('/')).Concat(Bodiless).ToList();
        foreach (var route in posts)
            Assert.True(known.Any(k => route.StartsWith(k, StringComparison.Ordinal)), $"{route} is not fuzzed");
    }

    [Fact]
    public async Task A_lone_surrogate_in_any_field_of_any_body_is_a_400()
    {
        var token = await H.NewUserTokenAsync();
        var failures = new List<string>();
        var posts = Posts();
        foreach (var (path, needsToken, fields) in Readers.Where(r => posts.Any(p => p.StartsWith(r.Path.TrimEnd('/'), StringComparison.Ordinal))))
            for (var f = 0; f < fields.Length + 1; f++)
                foreach (var lone in Lone)
                {
                    // every field in turn, then an unknown field the operation skips
                    var parts = fields.Select((x, i) => $"\"{x.Name}\":{(i == f ? $"\"{lone}\"" : x.Value)}").ToList();
                    if (f == fields.Length) parts.Add($"\"extra{lone}\":\"{lone}\"");
                    var raw = "{" + string.Join(",", parts) + "}";
                    var r = await H.CallAsync(HttpMethod.Post, path, token: needsToken ? token : null, raw: raw);
                    if (f == fields.Length)
                    {
                        if ((int)r.Status >= 500) failures.Add($"{path} {raw}: {(int)r.Status} {r.Text}");
                    }
                    else if (r.Status != HttpStatusCode.BadRequest || r.Code != "body_invalid")
                        failures.Add($"{path} {raw}: {(int)r.Status} {r.Text}");
                }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
