using Microsoft.EntityFrameworkCore;

namespace Vexa.Server.Storage;

/// <summary>A house advertisement: a promotional card the operator shows to a company's users.</summary>
public sealed class AdCreative
{
    public string Id { get; set; } = Company.NewId();
    /// <summary>The company whose users see it; the Default Company's cards stand in for a company without its own.</summary>
    public string CompanyId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    /// <summary>A path on the files host.</summary>
    public string Image { get; set; } = "";
    /// <summary>An http or https address the card opens; "" for none.</summary>
    public string Target { get; set; } = "";
    public int Position { get; set; }
    public long CreatedMs { get; set; }
    public long UpdatedMs { get; set; }
}

/// <summary>One rewarded showing of a card to a user; a credit claims it once.</summary>
public sealed class AdShowing
{
    public string Id { get; set; } = Company.NewId();
    public string UserId { get; set; } = "";
    public string CreativeId { get; set; } = "";
    public long StartedMs { get; set; }
    public long? RewardedMs { get; set; }
    public int Credited { get; set; }
}

internal static class AdTables
{
    public static void Configure(ModelBuilder b)
    {
        b.Entity<AdCreative>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.CompanyId);
        });
        b.Entity<AdShowing>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => new { x.UserId, x.StartedMs });
        });
    }
}
