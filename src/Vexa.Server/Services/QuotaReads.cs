using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>The allowance as "openAi/quotas" reports it, in one raw read when nothing is due. A refill
/// that is due or a charge whose answer never came is left to <see cref="AllowanceService.GetAsync"/>
/// (null), which changes the row with its conditional UPDATEs; the answer is the same either way.</summary>
internal sealed class QuotaReads(HotReads reads, TimeProvider clock, IOptions<VexaOptions> options)
{
    public async Task<AllowanceService.Quota?> TryReadAsync(string userId, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var row = await reads.QuotaAsync(userId, now, ct)
                  ?? throw new ApiException(401, "unauthorized", "Your account no longer exists.");
        if (row.Unanswered) return null;
        if (row.Unlimited) return new AllowanceService.Quota(options.Value.Allowance.UnlimitedValue, now, true);
        return row.RefillMs > now ? new AllowanceService.Quota(row.QuestionsLeft, row.RefillMs, false) : null;
    }
}
