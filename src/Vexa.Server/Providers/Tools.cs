using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Providers;

internal static class Tools
{
    /// <summary>Finds an executable on PATH (or an absolute path); null when absent.</summary>
    public static string? Find(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static async Task<(int Exit, byte[] Stdout, string Stderr)> RunAsync(string exe, IEnumerable<string> args, byte[]? stdin, TimeSpan timeout, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        try
        {
            var stdoutTask = Task.Run(async () => { using var ms = new MemoryStream(); await p.StandardOutput.BaseStream.CopyToAsync(ms, cts.Token); return ms.ToArray(); }, cts.Token);
            var stderrTask = p.StandardError.ReadToEndAsync(cts.Token);
            try
            {
                if (stdin is not null) await p.StandardInput.BaseStream.WriteAsync(stdin, cts.Token);
                p.StandardInput.Close();
            }
            catch (IOException)
            {
                // The tool closed its input early (it failed, or needed no more): its exit code and output say how it went.
            }
            await p.WaitForExitAsync(cts.Token);
            return (p.ExitCode, await stdoutTask, await stderrTask);
        }
        catch (OperationCanceledException)
        {
            try { p.Kill(true); } catch { /* already gone */ }
            throw;
        }
    }

    public static HttpClient RemoteClient(IHttpClientFactory factory, RemoteOptions o)
    {
        var http = factory.CreateClient("remote");
        http.BaseAddress = new Uri(o.BaseUrl.EndsWith('/') ? o.BaseUrl : o.BaseUrl + "/");
        http.Timeout = o.Timeout;
        var key = Environment.GetEnvironmentVariable(o.ApiKeyVariable);
        if (!string.IsNullOrEmpty(key)) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return http;
    }

    public static async Task<JsonNode> PostJsonAsync(HttpClient http, string path, object body, CancellationToken ct)
    {
        using var res = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"), ct);
        var text = await res.Content.ReadAsStringAsync(ct);
        if (!res.IsSuccessStatusCode)
            throw new ApiException(502, "provider_failed", $"The remote provider answered {(int)res.StatusCode}. Try again later.");
        return JsonNode.Parse(text) ?? throw new ApiException(502, "provider_failed", "The remote provider sent an empty reply.");
    }
}
