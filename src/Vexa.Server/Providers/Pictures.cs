using Vexa.Server.Infrastructure;

namespace Vexa.Server.Providers;

/// <summary>Paints a PNG for a prompt.</summary>
public interface IPictureProvider
{
    Task<byte[]> PaintAsync(string prompt, CancellationToken ct);

    /// <summary>What the answer says under the picture.</summary>
    string Caption(string prompt) => $"Here is your picture: {prompt}.";
}

/// <summary>An OpenAI-compatible /images/generations endpoint asked for b64_json.</summary>
internal sealed class RemotePictures(IHttpClientFactory factory, RemoteOptions o) : IPictureProvider
{
    public async Task<byte[]> PaintAsync(string prompt, CancellationToken ct)
    {
        var node = await Tools.PostJsonAsync(Tools.RemoteClient(factory, o), "images/generations",
            new { model = o.Model, prompt, n = 1, size = "1024x1024", response_format = "b64_json" }, ct);
        var b64 = node["data"]?[0]?["b64_json"]?.GetValue<string>()
                  ?? throw new ApiException(502, "provider_failed", "The picture provider sent no picture.");
        return Convert.FromBase64String(b64);
    }
}
