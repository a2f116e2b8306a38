using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.Server.Models;

namespace Vexa.Server.Tests;

/// <summary>/api/models against a loopback hub: offer, download with progress, cancel and resume, failure,
/// the switch to the local model, and a language-model server found on this machine.</summary>
public sealed class ModelEndpointTests : IAsyncLifetime
{
    readonly string _cache = Directory.CreateTempSubdirectory("vexa-hub-").FullName;
    FakeHub _hub = null!;

    public async Task InitializeAsync()
    {
        _hub = await FakeHub.StartAsync();
        var tiny = await File.ReadAllBytesAsync(TinyGguf.Write(Path.Combine(_cache, "..", $"tiny-{Guid.NewGuid():N}.gguf")));
        // every default model the service offers, the answers model being a tiny working GGUF
        foreach (var e in ModelService.DefaultEntries)
            foreach (var f in ModelService.Files(e))
                if (e.Part == ModelPart.Answers) _hub.Add(f.Repo!, f.File!, tiny);
                else if (e.Part == ModelPart.Transcription) _hub.Add(f.Repo!, f.File!, Local.TinyModels.WhisperHeaderOnly());
                else _hub.Add(f.Repo!, f.File!, 20_000);
    }

    public async Task DisposeAsync()
    {
        await _hub.DisposeAsync();
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    Task<Harness> StartAsync(Dictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Vexa:Models:CacheDirectory"] = _cache,
            ["Vexa:Models:HubEndpoint"] = _hub.Endpoint,
            // nothing answers here: no local server is found
            ["Vexa:Models:LocalServers:0:Name"] = "Ollama",
            ["Vexa:Models:LocalServers:0:Url"] = "http://127.0.0.1:9/v1",
            ["Vexa:Providers:Answers:ContextSize"] = "1024",
            ["Vexa:Providers:Answers:MaxAnswerTokens"] = "8",
        };
        if (more is not null) foreach (var (k, v) in more) settings[k] = v;
        return Harness.StartAsync(settings);
    }

    static async Task<JsonNode> UntilAsync(Harness h, string token, Func<JsonNode, bool> done)
    {
        for (var i = 0; i < 400; i++)
        {
            var r = await h.CallAsync(HttpMethod.Get, "models", token: token);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            if (done(r.Json!)) return r.Json!;
            await Task.Delay(50);
        }
        throw new TimeoutException("the models' state did not change");
    }

    static JsonNode Answers(JsonNode state) => state["parts"]!.AsArray().First(p => p!["part"]!.GetValue<string>() == "answers")!;

    [Fact]
    public async Task The_default_models_are_offered_downloaded_with_progress_and_then_answer()
    {
        await using var h = await StartAsync();
        var token = await h.NewUserTokenAsync();
        var offered = await h.CallAsync(HttpMethod.Get, "models", token: token);
        Assert.Equal(HttpStatusCode.OK, offered.Status);
        var answers = Answers(offered.Json!);
        Assert.Equal(("qwen2.5-1.5b-instruct", "Apache-2.0", false, false),
            (answers["id"]!.GetValue<string>(), answers["licence"]!.GetValue<string>(), answers["present"]!.GetValue<bool>(), answers["active"]!.GetValue<bool>()));
        Assert.Equal("idle", offered.Json!["state"]!.GetValue<string>());
        Assert.Null(offered.Json["progress"]);
        Assert.Null(offered.Json["localServer"]);
        Assert.True(offered.Json["freeBytes"]!.GetValue<long>() > 0);

        var start = await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        Assert.Equal(HttpStatusCode.Accepted, start.Status);
        var done = await UntilAsync(h, token, s => s["state"]!.GetValue<string>() != "downloading");
        Assert.Equal("done", done["state"]!.GetValue<string>());
        Assert.All(done["parts"]!.AsArray(), p => Assert.True(p!["present"]!.GetValue<bool>()));
        Assert.True(Answers(done)["active"]!.GetValue<bool>());
        Assert.Equal(done["progress"]!["totalBytes"]!.GetValue<long>(), done["progress"]!["receivedBytes"]!.GetValue<long>());

        // the next question is answered by the downloaded model, without a restart
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "What is the capital of France?" }, token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("qwen2.5-1.5b-instruct-q4_k_m", reply.Json!["data"]!["aiResponse"]!["model"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_cancelled_download_resumes_and_a_failed_one_says_why()
    {
        _hub.BytesPerSecond = 400_000;
        await using var h = await StartAsync();
        var token = await h.NewUserTokenAsync();
        await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        var going = await UntilAsync(h, token, s => s["progress"]?["receivedBytes"]?.GetValue<long>() > 0);
        Assert.Equal("downloading", going["state"]!.GetValue<string>());
        Assert.True(going["progress"]!["totalBytes"]!.GetValue<long>() > going["progress"]!["receivedBytes"]!.GetValue<long>());
        var cancelled = await h.CallAsync(HttpMethod.Post, "models/cancel", token: token);
        Assert.Equal("cancelled", cancelled.Json!["state"]!.GetValue<string>());
        Assert.NotEmpty(Directory.GetFiles(_cache, "*.incomplete", SearchOption.AllDirectories));

        _hub.BytesPerSecond = 0;
        await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        var done = await UntilAsync(h, token, s => s["state"]!.GetValue<string>() is "done" or "failed");
        Assert.Equal("done", done["state"]!.GetValue<string>());
        Assert.NotEmpty(_hub.Ranges);

        // the hub gone: the next download of a missing file fails in words
        foreach (var f in Directory.GetDirectories(_cache, "models--*")) Directory.Delete(f, true);
        await _hub.DisposeAsync();
        await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        var failed = await UntilAsync(h, token, s => s["state"]!.GetValue<string>() != "downloading");
        Assert.Equal("failed", failed["state"]!.GetValue<string>());
        Assert.Equal("no_connection", failed["error"]!["code"]!.GetValue<string>());
        _hub = await FakeHub.StartAsync();
    }

    [Fact]
    public async Task A_damaged_recognition_model_is_named_and_offered_again()
    {
        var entry = ModelService.DefaultEntries.First(e => e.Part == ModelPart.Transcription);
        var reference = ModelReference.Parse(entry.Reference);
        var cache = new HubCache(_cache);
        var snapshot = cache.SnapshotPath(reference.Repo!, FakeHub.Commit, reference.File!);
        Directory.CreateDirectory(Path.GetDirectoryName(snapshot)!);
        await File.WriteAllBytesAsync(snapshot, new byte[100_000]); // not a ggml file
        Directory.CreateDirectory(Path.Combine(cache.RepoFolder(reference.Repo!), "refs"));
        await File.WriteAllTextAsync(Path.Combine(cache.RepoFolder(reference.Repo!), "refs", "main"), FakeHub.Commit);

        await using var h = await StartAsync();
        var token = await h.NewUserTokenAsync();
        JsonNode Ears(JsonNode state) => state["parts"]!.AsArray().First(p => p!["part"]!.GetValue<string>() == "transcription")!;
        var offered = Ears((await h.CallAsync(HttpMethod.Get, "models", token: token)).Json!);
        Assert.False(offered["present"]!.GetValue<bool>());
        Assert.Contains("ggml", offered["problem"]!.GetValue<string>());

        // the download replaces it, and then it counts
        await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        var done = await UntilAsync(h, token, s => s["state"]!.GetValue<string>() != "downloading");
        Assert.Equal("done", done["state"]!.GetValue<string>());
        Assert.True(Ears(done)["present"]!.GetValue<bool>());
        Assert.Null(Ears(done)["problem"]);
    }

    [Fact]
    public async Task A_damaged_model_in_the_cache_is_named_offered_again_and_replaced_by_the_download()
    {
        // a cut copy where the default model belongs, its blob named as the whole file's checksum
        var entry = ModelService.DefaultEntries.First(e => e.Part == ModelPart.Answers);
        var reference = ModelReference.Parse(entry.Reference);
        var whole = await File.ReadAllBytesAsync(TinyGguf.Write(Path.Combine(_cache, "..", $"tiny-{Guid.NewGuid():N}.gguf")));
        var cache = new HubCache(_cache);
        var blob = Path.Combine(cache.RepoFolder(reference.Repo!), "blobs", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(whole)));
        Directory.CreateDirectory(Path.GetDirectoryName(blob)!);
        await File.WriteAllBytesAsync(blob, whole[..(whole.Length / 2)]);
        var snapshot = cache.SnapshotPath(reference.Repo!, FakeHub.Commit, reference.File!);
        Directory.CreateDirectory(Path.GetDirectoryName(snapshot)!);
        File.CreateSymbolicLink(snapshot, Path.GetRelativePath(Path.GetDirectoryName(snapshot)!, blob));
        Directory.CreateDirectory(Path.Combine(cache.RepoFolder(reference.Repo!), "refs"));
        await File.WriteAllTextAsync(Path.Combine(cache.RepoFolder(reference.Repo!), "refs", "main"), FakeHub.Commit);

        await using var h = await StartAsync(new() { ["Vexa:Providers:Answers:Kind"] = "local" });
        var token = await h.NewUserTokenAsync();
        var offered = Answers((await h.CallAsync(HttpMethod.Get, "models", token: token)).Json!);
        Assert.False(offered["present"]!.GetValue<bool>());
        Assert.Contains("is incomplete", offered["problem"]!.GetValue<string>());
        var refused = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "What is the capital of France?" }, token);
        Wire.AssertRefused(refused, HttpStatusCode.ServiceUnavailable, "model_unusable");
        Assert.Equal(10, await h.QuestionsLeftAsync(token));

        await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        var done = await UntilAsync(h, token, s => s["state"]!.GetValue<string>() != "downloading");
        Assert.Equal("done", done["state"]!.GetValue<string>());
        Assert.Equal((true, true), (Answers(done)["present"]!.GetValue<bool>(), Answers(done)["active"]!.GetValue<bool>()));
        Assert.Null(Answers(done)["problem"]);
        Assert.Equal(whole, await File.ReadAllBytesAsync(snapshot));

        var reply = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "What is the capital of France?" }, token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("qwen2.5-1.5b-instruct-q4_k_m", reply.Json!["data"]!["aiResponse"]!["model"]!.GetValue<string>());
    }

    /// <summary>An OpenAI-compatible server with one model, as Ollama or llama.cpp's server answer.</summary>
    static async Task<WebApplication> LanguageModelServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var server = builder.Build();
        server.MapGet("/v1/models", () => Results.Json(new { data = new[] { new { id = "llama3.2" } } }));
        server.MapPost("/v1/chat/completions", () => Results.Json(new { choices = new[] { new { message = new { content = "**Paris** is the capital of France." } } } }));
        await server.StartAsync();
        return server;
    }

    [Fact]
    public async Task Answers_go_to_a_server_and_back_to_the_same_local_model_without_loading_it_again()
    {
        await using var server = await LanguageModelServerAsync();
        await using var h = await StartAsync(new() { ["Vexa:Providers:Answers:Kind"] = "local" });
        var token = await h.NewUserTokenAsync();
        var answers = h.Services.GetRequiredService<Vexa.Server.Providers.AnswerSwitch>();
        var local = Assert.IsType<Vexa.Server.Providers.LocalAnswers>(answers.Current);
        await h.CallAsync(HttpMethod.Post, "models/download", token: token);
        Assert.Equal("done", (await UntilAsync(h, token, s => s["state"]!.GetValue<string>() != "downloading"))["state"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "Hello there, who are you?" }, token)).Status);
        var model = await local.ModelAsync(CancellationToken.None);
        Assert.NotNull(model);

        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "models/use-server", new { url = server.Urls.First() + "/v1" }, token)).Status);
        var remote = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "What is the capital of France?" }, token);
        Assert.Equal("llama3.2", remote.Json!["data"]!["aiResponse"]!["model"]!.GetValue<string>());

        // everything is on disk: "download" only switches back
        Assert.Equal("done", (await h.CallAsync(HttpMethod.Post, "models/download", token: token)).Json!["state"]!.GetValue<string>());
        Assert.Same(local, answers.Current);
        Assert.Same(model, await local.ModelAsync(CancellationToken.None));
        var back = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "And of Italy?" }, token);
        Assert.Equal("qwen2.5-1.5b-instruct-q4_k_m", back.Json!["data"]!["aiResponse"]!["model"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_language_model_server_on_this_machine_is_found_and_can_answer()
    {
        await using var server = await LanguageModelServerAsync();
        var url = server.Urls.First() + "/v1";

        await using var h = await StartAsync(new() { ["Vexa:Models:LocalServers:0:Name"] = "llama.cpp", ["Vexa:Models:LocalServers:0:Url"] = url });
        var token = await h.NewUserTokenAsync();
        var state = await h.CallAsync(HttpMethod.Get, "models", token: token);
        Assert.Equal(("llama.cpp", url), (state.Json!["localServer"]!["name"]!.GetValue<string>(), state.Json["localServer"]!["url"]!.GetValue<string>()));

        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "models/use-server", new { url }, token)).Status);
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "What is the capital of France?" }, token);
        Assert.Equal("<b>Paris</b> is the capital of France.", reply.Json!["data"]!["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());
        Assert.Equal("llama3.2", reply.Json["data"]!["aiResponse"]!["model"]!.GetValue<string>());

        var nowhere = await h.CallAsync(HttpMethod.Post, "models/use-server", new { url = "http://127.0.0.1:9/v1" }, token);
        Wire.AssertRefused(nowhere, HttpStatusCode.BadGateway, "server_unreachable");

        // the choice holds at the next start of a service on the same data
        var dir = Path.Combine(h.DataDirectory, "answers-server.json");
        Assert.True(File.Exists(dir));
        var choice = Directory.CreateTempSubdirectory("vexa-data-").FullName;
        File.Copy(dir, Path.Combine(choice, "answers-server.json"));
        await using var again = await EmbeddedServer.StartAsync(choice, new Dictionary<string, string?> { ["Vexa:Models:CacheDirectory"] = _cache });
        Assert.Equal("llama3.2", again.Services.GetRequiredService<Vexa.Server.Providers.IAnswerProvider>().Model);
    }

    [Fact]
    public async Task The_endpoints_need_the_setting_and_a_signed_in_user()
    {
        await using (var h = await StartAsync())
            Assert.Equal(HttpStatusCode.Unauthorized, (await h.CallAsync(HttpMethod.Get, "models")).Status);
        await using (var h = await StartAsync(new() { ["Vexa:Models:Management"] = "false" }))
            Assert.Equal(HttpStatusCode.NotFound, (await h.CallAsync(HttpMethod.Get, "models", token: await h.NewUserTokenAsync())).Status);
    }
}
