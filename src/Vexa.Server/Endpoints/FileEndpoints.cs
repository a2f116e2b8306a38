using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Endpoints;

/// <summary>The files host (company images) and the picture service (drawn pictures), served on the
/// second listener. Files are looked up by key in the database, never on the file system.</summary>
internal static class FileEndpoints
{
    public static IEndpointRouteBuilder MapFileEndpoints(this IEndpointRouteBuilder app)
    {
        var files = app.MapGroup("").WithTags("files");
        files.MapGet("/files/{**path}", FileAsync).Produces<byte[]>(StatusCodes.Status200OK, "image/png", "image/jpeg", "image/gif", "image/webp");
        files.MapGet("/download/{id}", PictureAsync).Produces<byte[]>(StatusCodes.Status200OK, "image/png");
        return app;
    }

    static async Task<Results<FileContentHttpResult, BadRequest<StatusReply>, NotFound<StatusReply>>> FileAsync(string? path, VexaDb db, CancellationToken ct)
    {
        var key = Normalize(path);
        if (key is null) return TypedResults.BadRequest(Errors.Body("path_invalid", "This file path is not allowed."));
        var file = await db.Files.AsNoTracking().FirstOrDefaultAsync(f => f.Path == key, ct);
        return file is null
            ? TypedResults.NotFound(Errors.Body("file_not_found", "There is no such file."))
            : TypedResults.Bytes(file.Data, file.ContentType, lastModified: DateTimeOffset.FromUnixTimeMilliseconds(file.UpdatedMs));
    }

    static async Task<Results<FileContentHttpResult, NotFound<StatusReply>>> PictureAsync(string id, VexaDb db, CancellationToken ct)
    {
        var picture = await db.Pictures.AsNoTracking().FirstOrDefaultAsync(p => p.Id == id, ct);
        return picture is null
            ? TypedResults.NotFound(Errors.Body("picture_not_found", "There is no such picture. It may have been deleted with its account."))
            : TypedResults.Bytes(picture.Data, picture.ContentType);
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
