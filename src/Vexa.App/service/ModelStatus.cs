using System.Text.Json;

namespace Vexa.App.Service;

/// <summary>One part of Vexa's local models as the service lists it (the default model of the part).</summary>
/// <remarks>A part may have several defaults (a voice per language). <paramref name="Problem"/> says why a file
/// on this machine cannot be used (cut short, not a model); such a part counts as not present.</remarks>
public sealed record ModelPartInfo(string Part, string Id, string Name, long SizeBytes, string Licence, string Languages, bool Present, bool Active, string Problem = "");

public sealed record ModelProgress(long ReceivedBytes, long TotalBytes, double BytesPerSecond, double SecondsLeft)
{
    /// <summary>0..1; 0 while the total is not known.</summary>
    public double Fraction => TotalBytes <= 0 ? 0 : Math.Clamp((double)ReceivedBytes / TotalBytes, 0, 1);
}

public sealed record ModelError(string Code, string Message);

/// <summary>A language-model server found running on this machine (Ollama, llama.cpp's server).</summary>
public sealed record LocalModelServer(string Name, string Url);

/// <summary>
/// The reply of <c>GET api/models</c> (and of download, cancel and use-server). Read leniently:
/// unknown members are ignored, absent ones left empty; a reply that is not an object is refused.
/// </summary>
public sealed record ModelStatus(IReadOnlyList<ModelPartInfo> Parts, string State, ModelProgress? Progress, ModelError? Error,
    long FreeBytes, LocalModelServer? LocalServer)
{
    public const string Idle = "idle", Downloading = "downloading", Done = "done", Failed = "failed", Cancelled = "cancelled";

    /// <summary>Some part has no model on this machine.</summary>
    public bool Missing => Parts.Any(p => !p.Present);

    /// <summary>What a download of the missing parts fetches.</summary>
    public long MissingBytes => Parts.Where(p => !p.Present).Sum(p => Math.Max(0, p.SizeBytes));

    /// <exception cref="ServiceReplyException">The text is not JSON, or not an object.</exception>
    public static ModelStatus Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new ServiceReplyException("ModelStatus", "it is not JSON (" + e.Message + ")", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ServiceReplyException("ModelStatus", "it is not an object");
            var parts = new List<ModelPartInfo>();
            if (root.TryGetProperty("parts", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var p in list.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object) continue;
                    parts.Add(new ModelPartInfo(Str(p, "part"), Str(p, "id"), Str(p, "name"), Long(p, "sizeBytes"), Str(p, "licence"),
                        Str(p, "languages"), Bool(p, "present"), Bool(p, "active"), Str(p, "problem")));
                }
            ModelProgress? progress = root.TryGetProperty("progress", out var pr) && pr.ValueKind == JsonValueKind.Object
                ? new ModelProgress(Long(pr, "receivedBytes"), Long(pr, "totalBytes"), Num(pr, "bytesPerSecond"), Num(pr, "secondsLeft"))
                : null;
            ModelError? error = root.TryGetProperty("error", out var er) && er.ValueKind == JsonValueKind.Object
                ? new ModelError(Str(er, "code"), Str(er, "message"))
                : null;
            LocalModelServer? server = root.TryGetProperty("localServer", out var ls) && ls.ValueKind == JsonValueKind.Object && Str(ls, "url") != ""
                ? new LocalModelServer(Str(ls, "name"), Str(ls, "url"))
                : null;
            var state = Str(root, "state");
            return new ModelStatus(parts, state == "" ? Idle : state, progress, error, Long(root, "freeBytes"), server);
        }
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static long Long(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? (long)Math.Max(0, d) : 0;

    private static double Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? Math.Max(0, d) : 0;

    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
