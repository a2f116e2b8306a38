using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vexa.Server.Storage;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Services;

/// <summary>Questions left, refills, rewarded advertisements and the wheel. Every change is one
/// conditional UPDATE, so parallel requests never overspend or double-win.</summary>
internal sealed class AllowanceService(VexaDb db, TimeProvider clock, IOptions<VexaOptions> options)
{
    public static readonly int[] Prizes = [5, 10, 20, 25, 30, 35, 40, 50];
    private VexaOptions O => options.Value;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public sealed record Quota(int Left, long RefillMs, bool Unlimited);

    public async Task<bool> IsUnlimitedAsync(string userId, CancellationToken ct) =>
        await db.Users.Where(u => u.Id == userId)
            .Select(u => u.Membership == "premium" || db.Companies.Any(c => c.Id == u.CompanyId && c.Enterprise))
            .FirstOrDefaultAsync(ct);

    private async Task RefillIfDueAsync(string userId, long now, CancellationToken ct)
    {
        var daily = O.Allowance.DailyQuestions;
        var next = now + (long)O.Allowance.RefillPeriod.TotalMilliseconds;
        await db.Users.Where(u => u.Id == userId && u.RefillMs <= now)
            .ExecuteUpdateAsync(s => s
                .SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft < daily ? daily : u.QuestionsLeft)
                .SetProperty(u => u.RefillMs, next), ct);
    }

    public async Task<Quota> GetAsync(string userId, CancellationToken ct)
    {
        var now = Now;
        var refunded = false;
        var refilled = false;
        while (true)
        {
            // one read: unlimited, left, refill time; the refill UPDATE runs only when it is due
            var row = await db.Users.AsNoTracking().Where(u => u.Id == userId)
                          .Select(u => new
                          {
                              u.QuestionsLeft, u.RefillMs,
                              Unlimited = u.Membership == "premium" || db.Companies.Any(c => c.Id == u.CompanyId && c.Enterprise),
                              Unanswered = db.PendingCharges.Any(c => c.UserId == u.Id && c.ExpiresMs <= now),
                          }).FirstOrDefaultAsync(ct)
                      ?? throw new ApiException(401, "unauthorized", "Your account no longer exists.");
            if (row.Unanswered && !refunded)
            {
                refunded = true;
                await RefundExpiredAsync(userId, ct);
                continue;
            }
            if (row.Unlimited) return new Quota(O.Allowance.UnlimitedValue, now, true);
            if (row.RefillMs > now || refilled) return new Quota(row.QuestionsLeft, row.RefillMs, false);
            refilled = true;
            await RefillIfDueAsync(userId, now, ct);
        }
    }

    public ApiException Exhausted(long refillMs) =>
        new(429, "quota_exhausted", $"You have no questions left. They refill at {Json.Time(refillMs)}; the prize wheel and rewarded ads give more.")
        {
            RetryAfter = TimeSpan.FromMilliseconds(Math.Max(1000, refillMs - Now)),
        };

    /// <summary>Charges one question for an answer still to come: the spend and a pending charge in one
    /// transaction. Null when none is left; 0 for unlimited users, who are not charged.</summary>
    public async Task<long?> ReserveAsync(string userId, CancellationToken ct)
    {
        await RefundExpiredAsync(userId, ct);
        if (await IsUnlimitedAsync(userId, ct)) return 0;
        var now = Now;
        await RefillIfDueAsync(userId, now, ct);
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var n = await db.Users.Where(u => u.Id == userId && u.QuestionsLeft > 0)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft - 1), ct);
        if (n != 1) return null;
        var charge = new PendingCharge { UserId = userId, CreatedMs = now, ExpiresMs = now + 2 * (long)O.Limits.AnswerTimeout.TotalMilliseconds };
        db.PendingCharges.Add(charge);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(CancellationToken.None);
        db.ChangeTracker.Clear();
        return charge.Id;
    }

    /// <summary>Called inside the transaction that stores the answer: the pending charge becomes a spent
    /// question. When it was refunded meanwhile (the answer came after it expired) one more question is
    /// taken instead; false when none is left.</summary>
    public async Task<bool> SettleAsync(string userId, long chargeId, CancellationToken ct)
    {
        if (chargeId == 0) return true;
        if (await db.PendingCharges.Where(c => c.Id == chargeId).ExecuteDeleteAsync(ct) == 1) return true;
        return await db.Users.Where(u => u.Id == userId && u.QuestionsLeft > 0)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft - 1), ct) == 1;
    }

    /// <summary>Gives a pending charge back (no answer was delivered). Only the request that deletes the
    /// pending charge refunds, so a charge is never refunded twice.</summary>
    public async Task ReleaseAsync(string userId, long chargeId)
    {
        if (chargeId == 0) return;
        await using var tx = await db.Database.BeginTransactionAsync(CancellationToken.None);
        if (await db.PendingCharges.Where(c => c.Id == chargeId).ExecuteDeleteAsync(CancellationToken.None) == 1)
            await db.Users.Where(u => u.Id == userId)
                .ExecuteUpdateAsync(s => s.SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft + 1), CancellationToken.None);
        await tx.CommitAsync(CancellationToken.None);
    }

    /// <summary>Refunds the expired pending charges of one user (or of everyone when null): questions
    /// whose answer never came, also from an instance that died while answering.</summary>
    public async Task<int> RefundExpiredAsync(string? userId, CancellationToken ct)
    {
        var now = Now;
        var refunded = 0;
        while (true)
        {
            var batch = await db.PendingCharges.AsNoTracking()
                .Where(c => c.ExpiresMs <= now && (userId == null || c.UserId == userId))
                .OrderBy(c => c.Id).Select(c => new { c.Id, c.UserId }).Take(200).ToListAsync(ct);
            foreach (var c in batch) { await ReleaseAsync(c.UserId, c.Id); refunded++; }
            if (batch.Count < 200) return refunded;
        }
    }

    /// <summary>Credits a rewarded advertisement: the client's amount capped per call and per UTC day.</summary>
    public async Task<(int Credited, Quota Quota)> CreditAdAsync(string userId, int amount, CancellationToken ct)
    {
        if (amount < 0) throw new ApiException(400, "amount_invalid", "The reward amount cannot be negative.");
        if (await IsUnlimitedAsync(userId, ct)) return (0, await GetAsync(userId, ct));
        var want = Math.Min(amount, O.Allowance.MaxAdCreditPerCall);
        var cap = O.Allowance.MaxAdCreditsPerDay;
        var day = Now / 86_400_000;
        await db.Users.Where(u => u.Id == userId && u.AdCreditDay != day)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.AdCreditDay, day).SetProperty(u => u.AdCreditsToday, 0), ct);
        var credited = 0;
        for (var attempt = 0; attempt < 20 && want > 0; attempt++)
        {
            var current = await db.Users.AsNoTracking().Where(u => u.Id == userId).Select(u => u.AdCreditsToday).FirstAsync(ct);
            var grant = Math.Min(want, cap - current);
            if (grant <= 0) break;
            var n = await db.Users.Where(u => u.Id == userId && u.AdCreditDay == day && u.AdCreditsToday == current)
                .ExecuteUpdateAsync(s => s
                    .SetProperty(u => u.AdCreditsToday, u => u.AdCreditsToday + grant)
                    .SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft + grant), ct);
            if (n == 1) { credited = grant; break; }
        }
        return (credited, await GetAsync(userId, ct));
    }

    public async Task<long> LastWheelTurnAsync(string userId, CancellationToken ct) =>
        await db.Users.AsNoTracking().Where(u => u.Id == userId).Select(u => u.LastWheelTurnMs).FirstAsync(ct);

    /// <summary>One turn per cool-down: only the request whose UPDATE moves the turn time wins.</summary>
    public async Task<Price> TurnWheelAsync(string userId, CancellationToken ct)
    {
        var now = Now;
        var since = now - (long)O.Wheel.Cooldown.TotalMilliseconds;
        // the turn and its prize together: a failure between them must not use up the turn
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var n = await db.Users.Where(u => u.Id == userId && u.LastWheelTurnMs <= since)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.LastWheelTurnMs, now), ct);
        if (n != 1)
        {
            await tx.RollbackAsync(CancellationToken.None);
            var last = await LastWheelTurnAsync(userId, ct);
            throw new ApiException(409, "wheel_used",
                $"You have already turned the wheel today. Come back at {Json.Time(last + (long)O.Wheel.Cooldown.TotalMilliseconds)}.");
        }
        var (prize, probability, position) = Draw();
        await db.Users.Where(u => u.Id == userId)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft + prize), CancellationToken.None);
        await tx.CommitAsync(CancellationToken.None);
        return new Price(prize, probability, position);
    }

    private (int Prize, int Probability, int Position) Draw()
    {
        var weights = Prizes.Select(p => Math.Max(0, O.Wheel.Probabilities.TryGetValue(p.ToString(), out var w) ? w : 0)).ToArray();
        var total = weights.Sum();
        if (total <= 0) return (Prizes[0], 100, 0);
        var roll = RandomNumberGenerator.GetInt32(total);
        for (var i = 0; i < Prizes.Length; i++)
        {
            if (roll < weights[i]) return (Prizes[i], (int)Math.Round(weights[i] * 100.0 / total), i);
            roll -= weights[i];
        }
        return (Prizes[^1], weights[^1], Prizes.Length - 1);
    }
}
