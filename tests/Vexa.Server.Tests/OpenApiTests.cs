using System.Net;
using System.Text.Json.Nodes;

namespace Vexa.Server.Tests;

/// <summary>The OpenAPI document describes what the operations really take and give: each one's reply,
/// and a request body exactly where the operation reads one (found by sending it none).</summary>
public sealed class OpenApiTests : IAsyncLifetime
{
    private Harness H = null!;

    public async Task InitializeAsync() => H = await Harness.StartAsync(new Dictionary<string, string?>
    {
        // the models operations exist only where the app embeds the service; a download started here goes nowhere
        ["Vexa:Models:Management"] = "true",
        ["Vexa:Models:HubEndpoint"] = "http://127.0.0.1:9",
    });

    public async Task DisposeAsync() => await H.DisposeAsync();

    private async Task<List<(string Method, string Path, JsonObject Operation)>> OperationsAsync()
    {
        var r = await H.GetAsync("openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var ops = new List<(string, string, JsonObject)>();
        foreach (var (path, item) in r.Json!["paths"]!.AsObject())
            foreach (var (method, op) in item!.AsObject())
                ops.Add((method.ToUpperInvariant(), path, op!.AsObject()));
        return ops;
    }

    [Fact]
    public async Task Every_operation_declares_its_reply()
    {
        var ops = await OperationsAsync();
        Assert.NotEmpty(ops);
        var missing = ops.Where(o => !(o.Operation["responses"]?.AsObject() ?? []).Any(r =>
                r.Key.StartsWith('2') && (r.Value?["content"]?.AsObject() ?? []).Any(c => c.Value?["schema"] is JsonObject)))
            .Select(o => $"{o.Method} {o.Path}").ToList();
        Assert.True(missing.Count == 0, "no reply schema: " + string.Join(", ", missing));
    }

    [Fact]
    public async Task An_operation_declares_a_request_body_exactly_when_it_reads_one()
    {
        var wrong = new List<string>();
        foreach (var (method, path, op) in await OperationsAsync())
        {
            var declared = op["requestBody"]?["content"]?["application/json"]?["schema"] is JsonObject;
            if (method != "POST")
            {
                if (declared) wrong.Add($"{method} {path} declares a body");
                continue;
            }
            // a fresh user each time: some of these sign out or start work
            var token = await H.NewUserTokenAsync();
            var url = System.Text.RegularExpressions.Regex.Replace(path, @"\{[^}]*\}", "x").TrimStart('/');
            var r = await H.SendAsync(HttpMethod.Post, url.StartsWith("api/", StringComparison.Ordinal) ? url[4..] : "../" + url, token: token);
            var reads = r.Json?["errorCode"]?.GetValue<string>() == "body_missing";
            if (reads != declared) wrong.Add($"{method} {path}: {(reads ? "reads a body it does not declare" : "declares a body it does not read")} ({(int)r.Status} {r.Text})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
