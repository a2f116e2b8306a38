using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>Ending sessions: one (a sign-out) or all of a user's (a new password, a lost device).</summary>
internal static class Sessions
{
    /// <summary>Revokes the access and refresh token of one session, the one <c>CurrentUser.TokenId</c> names.</summary>
    public static Task<int> RevokeAsync(VexaDb db, long tokenId, CancellationToken ct) =>
        db.Tokens.Where(t => t.Id == tokenId && !t.Revoked).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true), ct);

    /// <summary>Revokes every session of the user.</summary>
    public static Task<int> RevokeAllAsync(VexaDb db, string userId, CancellationToken ct) =>
        db.Tokens.Where(t => t.UserId == userId && !t.Revoked).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true), ct);
}
