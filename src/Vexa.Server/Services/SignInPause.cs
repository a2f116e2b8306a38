using Microsoft.EntityFrameworkCore;
using Vexa.Server.Infrastructure;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>The per-account limit on wrong passwords, kept in the database so that it holds across
/// instances and client addresses. A try is taken atomically before the password is hashed: parallel
/// guesses beyond the free tries are refused without being checked. After the free tries sign-in pauses,
/// and each further wrong password doubles the pause up to the longest.</summary>
internal sealed class SignInPause(VexaDb db, TimeProvider clock, LimitsOptions limits)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Takes one try for the account, or throws 429 "signin_paused" while its sign-in is paused.
    /// The try counts as wrong until <see cref="SucceededAsync"/> clears it.</summary>
    public async Task<(int Failures, long PausedUntilMs)> TakeTryAsync(string userId, CancellationToken ct)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var now = Now;
            var row = await db.SignInGuards.AsNoTracking().FirstOrDefaultAsync(g => g.UserId == userId, ct);
            if (row is null)
            {
                // a parallel first try may add it too
                await db.Database.ExecuteSqlAsync(
                    $"INSERT INTO \"SignInGuards\" (\"UserId\", \"Failures\", \"LastFailureMs\", \"BlockedUntilMs\") VALUES ({userId}, 0, 0, 0) ON CONFLICT DO NOTHING", ct);
                continue;
            }
            if (row.BlockedUntilMs > now) throw Paused(row.BlockedUntilMs - now);
            var forgotten = now - row.LastFailureMs > (long)limits.SignInFailureMemory.TotalMilliseconds;
            var failures = (forgotten ? 0 : row.Failures) + 1;
            var until = failures >= limits.SignInFreeTries ? now + (long)PauseAfter(failures).TotalMilliseconds : 0;
            // only the try that finds the row as it was read may take it
            var taken = await db.SignInGuards
                .Where(g => g.UserId == userId && g.Failures == row.Failures && g.LastFailureMs == row.LastFailureMs && g.BlockedUntilMs == row.BlockedUntilMs)
                .ExecuteUpdateAsync(s => s.SetProperty(g => g.Failures, failures).SetProperty(g => g.LastFailureMs, now).SetProperty(g => g.BlockedUntilMs, until), ct);
            if (taken == 1) return (failures, until);
        }
        // so many parallel tries that this one never got its turn: refused unchecked
        throw Paused(1000);
    }

    public Task SucceededAsync(string userId, CancellationToken ct) => ClearAsync(db, userId, ct);

    /// <summary>Forgets the wrong passwords (a correct one, or a new password set with a mailed code).</summary>
    public static Task ClearAsync(VexaDb db, string userId, CancellationToken ct) =>
        db.SignInGuards.Where(g => g.UserId == userId)
            .ExecuteUpdateAsync(s => s.SetProperty(g => g.Failures, 0).SetProperty(g => g.BlockedUntilMs, 0L), ct);

    public TimeSpan PauseAfter(int failures)
    {
        var doublings = Math.Clamp(failures - limits.SignInFreeTries, 0, 30);
        var pause = limits.SignInFirstPause * Math.Pow(2, doublings);
        return pause > limits.SignInMaxPause ? limits.SignInMaxPause : pause;
    }

    public static string Describe(TimeSpan wait)
    {
        var minutes = (int)Math.Ceiling(wait.TotalMinutes);
        return wait.TotalSeconds < 60
            ? $"{Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} seconds"
            : minutes == 1 ? "1 minute" : $"{minutes} minutes";
    }

    private static ApiException Paused(long waitMs)
    {
        var wait = TimeSpan.FromMilliseconds(Math.Max(1000, waitMs));
        return new ApiException(429, "signin_paused",
            $"Too many wrong passwords for this account. For its safety, sign-in is paused for {Describe(wait)}. Try again then, or set a new password with \"Forgot password\".")
        {
            RetryAfter = wait,
        };
    }
}
