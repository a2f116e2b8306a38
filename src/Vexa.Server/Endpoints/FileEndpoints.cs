using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Endpoints;

/// <summary>The files host (company images) and the picture service (drawn pictures), served on the
/// second listener. Files are looked up by key in the database, never on the file system.</summary>
internal static class FileEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/files/{**path}", async (string? path, VexaDb db, CancellationToken ct) =>
        {
            var key = Normalize(path);
            if (key is null) return Errors.Reply(400, "path_invalid", "This file path is not allowed.");
            var file = await db.Files.AsNoTracking().FirstOrDefaultAsync(f => f.Path == key, ct);
            return file is null
                ? Errors.Reply(404, "file_not_found", "There is no such file.")
                : Results.Bytes(file.Data, file.ContentType, lastModified: DateTimeOffset.FromUnixTimeMilliseconds(file.UpdatedMs));
        }).WithTags("files");

        app.MapGet("/download/{id}", async (string id, VexaDb db, CancellationToken ct) =>
        {
            var picture = await db.Pictures.AsNoTracking().FirstOrDefaultAsync(p => p.Id == id, ct);
            return picture is null
                ? Errors.Reply(404, "picture_not_found", "There is no such picture. It may have been deleted with its account.")
                : Results.Bytes(picture.Data, picture.ContentType);
        }).WithTags("files");
    }

    /// <summary>"logos/a.png" stays; anything with "..", ".", empty segments, backslashes, colons
    /// or control characters is refused.</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 300) return null;
        if (path.Contains('\\') || path.Contains(':') || path.Any(char.IsControl)) return null;
        var segments = path.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == "..")) return null;
        return string.Join('/', segments);
    }
}
