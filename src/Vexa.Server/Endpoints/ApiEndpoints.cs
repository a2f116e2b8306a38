using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Endpoints;

/// <summary>The service's operations, and what several areas share.</summary>
internal static class ApiEndpoints
{
    /// <summary>Every operation, by area: the API on its listener, files and pictures on the other.</summary>
    public static WebApplication MapVexaEndpoints(this WebApplication app)
    {
        app.MapGroup("/api")
            .MapServiceEndpoints()
            .MapAccountEndpoints()
            .MapUserEndpoints()
            .MapAllowanceEndpoints()
            .MapConversationEndpoints()
            .MapAdEndpoints()
            .MapModelEndpoints();
        app.MapFileEndpoints();
        return app;
    }

    internal static async Task<User> LoadUserAsync(HttpContext ctx, VexaDb db, CancellationToken ct)
    {
        var id = ctx.CurrentUser().Id;
        return await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == id, ct)
               ?? throw new ApiException(401, "unauthorized", "Your account no longer exists. Register again to continue.");
    }
}
