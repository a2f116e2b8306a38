using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Platform.Logging;

namespace Vexa.Platform.Storage;

/// <summary>
/// Writes one setting into the user's settings file and leaves the rest as it was. A file that
/// cannot be read is not replaced: the user may have written it by hand, and it is theirs to mend.
/// </summary>
public static class UserSettingsFile
{
    public const string Section = "Service", ApiKey = "ApiBaseAddress";

    /// <summary>The service the app talks to from the next start; null removes the address, so the built-in service starts.</summary>
    public static bool KeepApiAddress(string path, Uri? address, AppLog log)
    {
        JsonObject root;
        try
        {
            root = File.Exists(path)
                ? JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                    ?? throw new InvalidDataException("it does not hold a JSON object")
                : [];
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Info($"Settings: {path} could not be read ({ex.GetType().Name}); the service address was not kept");
            return false;
        }

        if (root[Section] is not JsonObject service)
        {
            service = [];
            root[Section] = service;
        }
        if (address is null) service.Remove(ApiKey);
        else service[ApiKey] = address.AbsoluteUri;
        if (service.Count == 0) root.Remove(Section);

        try
        {
            var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: {path} could not be written ({ex.GetType().Name}); the service address was not kept");
            return false;
        }
        log.Info(address is null
            ? "Settings: the built-in service is used from the next start"
            : $"Settings: the service at {address.GetLeftPart(UriPartial.Authority)} is used from the next start");
        return true;
    }
}
