using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>Ending sessions: one (a sign-out) or all of a user's (a new password, a lost device).
/// Revoke through here: this instance's <see cref="TokenCache"/> forgets the tokens at once.</summary>
internal static class Sessions
{
    /// <summary>Revokes the access and refresh token of one session, the one <c>CurrentUser.TokenId</c> names.</summary>
    public static async Task<int> RevokeAsync(VexaDb db, long tokenId, CancellationToken ct)
    {
        // forgotten even when the update fails half-way: forgetting a valid token only costs one read
        try { return await db.Tokens.Where(t => t.Id == tokenId && !t.Revoked).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true), ct); }
        finally { TokenCache.Of(db)?.Revoked(e => e.TokenId == tokenId); }
    }

    /// <summary>Revokes every token descended, by refreshes, from the same sign-in as <paramref name="tokenId"/>.</summary>
    public static async Task<int> RevokeFamilyAsync(VexaDb db, long tokenId, CancellationToken ct)
    {
        var family = await db.TokenRotations.Where(r => r.TokenId == tokenId).Select(r => (long?)r.FamilyId).FirstOrDefaultAsync(ct) ?? tokenId;
        var ids = await db.TokenRotations.Where(r => r.FamilyId == family).Select(r => r.TokenId).ToListAsync(ct);
        ids.Add(family);
        try { return await db.Tokens.Where(t => ids.Contains(t.Id) && !t.Revoked).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true), ct); }
        finally { TokenCache.Of(db)?.Revoked(e => ids.Contains(e.TokenId)); }
    }

    /// <summary>Revokes every session of the user.</summary>
    public static async Task<int> RevokeAllAsync(VexaDb db, string userId, CancellationToken ct)
    {
        try { return await db.Tokens.Where(t => t.UserId == userId && !t.Revoked).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true), ct); }
        finally { TokenCache.Of(db)?.Revoked(e => e.UserId == userId); }
    }
}
