using Microsoft.EntityFrameworkCore;

namespace Vexa.Server.Storage;

// Times are Unix milliseconds (UTC) so that comparisons translate the same on SQLite and PostgreSQL.

public sealed class Company
{
    public string Id { get; set; } = NewId();
    public string Name { get; set; } = "";
    /// <summary>Lower-case e-mail domain; "" for the Default Company.</summary>
    public string Domain { get; set; } = "";
    public bool Enterprise { get; set; }
    public string Logo { get; set; } = "";
    public string Icon { get; set; } = "";
    public string BackgroundImage { get; set; } = "";
    public string PrimaryColor { get; set; } = "#6C5CE7";
    public string SecondaryColor { get; set; } = "#4834D4";
    public string ThirdColor { get; set; } = "#A29BFE";
    public long CreatedMs { get; set; }
    public long UpdatedMs { get; set; }
    public List<Bot> Bots { get; set; } = [];

    public static string NewId() => Guid.NewGuid().ToString("N");
}

public sealed class Bot
{
    public string Id { get; set; } = Company.NewId();
    public string CompanyId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Persona { get; set; } = "";
    public string Greeting { get; set; } = "";
    /// <summary>Order within the company; the first bot is the one the app talks to.</summary>
    public int Position { get; set; }
    public long CreatedMs { get; set; }
    public long UpdatedMs { get; set; }
}

public sealed class User
{
    public string Id { get; set; } = Company.NewId();
    public string Name { get; set; } = "";
    /// <summary>Lower-case, the unique sign-in name.</summary>
    public string Email { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string Lang { get; set; } = "";
    public string? ReferrerId { get; set; }
    public string CompanyId { get; set; } = "";
    /// <summary>"basic" or "premium".</summary>
    public string Membership { get; set; } = "basic";
    public bool EmailConfirmed { get; set; }
    public int QuestionsLeft { get; set; }
    public long RefillMs { get; set; }
    public long LastWheelTurnMs { get; set; }
    public long AdCreditDay { get; set; }
    public int AdCreditsToday { get; set; }
    public long CreatedMs { get; set; }
}

public sealed class AuthToken
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    /// <summary>SHA-256 of the access token, hex.</summary>
    public string AccessHash { get; set; } = "";
    public string RefreshHash { get; set; } = "";
    public long AccessExpiresMs { get; set; }
    public long RefreshExpiresMs { get; set; }
    public bool Revoked { get; set; }
    public long CreatedMs { get; set; }
}

/// <summary>A token issued by a refresh, with the first token of its sign-in (its family). A token
/// without a row is the first of its own family.</summary>
public sealed class TokenRotation
{
    public long TokenId { get; set; }
    public long FamilyId { get; set; }
}

public sealed class OneTimeCode
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    /// <summary>"reset" (6-digit password-update code) or "confirm" (e-mail confirmation token).</summary>
    public string Purpose { get; set; } = "";
    public string CodeHash { get; set; } = "";
    public long ExpiresMs { get; set; }
    public long? UsedMs { get; set; }
    public int Attempts { get; set; }
    public long CreatedMs { get; set; }
}

public sealed class Conversation
{
    public string Id { get; set; } = Company.NewId();
    public string UserId { get; set; } = "";
    public string BotId { get; set; } = "";
    public int QuestionCount { get; set; }
    public long CreatedMs { get; set; }
}

public sealed class Turn
{
    public long Id { get; set; }
    public string ConversationId { get; set; } = "";
    /// <summary>"user" or "assistant".</summary>
    public string Role { get; set; } = "";
    public string Text { get; set; } = "";
    public long CreatedMs { get; set; }
}

public sealed class Picture
{
    public string Id { get; set; } = Company.NewId();
    public string UserId { get; set; } = "";
    public string Prompt { get; set; } = "";
    public string ContentType { get; set; } = "image/png";
    public byte[] Data { get; set; } = [];
    public long CreatedMs { get; set; }
}

/// <summary>Files served by the files host (company images), kept in the database so that every
/// instance on one database serves the same files.</summary>
public sealed class StoredFile
{
    public string Path { get; set; } = "";
    public string ContentType { get; set; } = "image/png";
    public byte[] Data { get; set; } = [];
    public long UpdatedMs { get; set; }
}

/// <summary>Wrong passwords of one account, so that every instance on the database pauses its sign-in alike.</summary>
public sealed class SignInGuard
{
    public string UserId { get; set; } = "";
    /// <summary>Tries taken since the last success (a try is counted before its password is checked).</summary>
    public int Failures { get; set; }
    public long LastFailureMs { get; set; }
    public long BlockedUntilMs { get; set; }
}

/// <summary>A question or picture charged and not yet answered. Answering deletes it in the transaction
/// that stores the answer; one left behind (a failure, a dead process) is refunded after it expires.</summary>
public sealed class PendingCharge
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    public long CreatedMs { get; set; }
    public long ExpiresMs { get; set; }
}

public sealed class VexaDb(DbContextOptions<VexaDb> options) : DbContext(options)
{
    public DbSet<Company> Companies => Set<Company>();
    public DbSet<Bot> Bots => Set<Bot>();
    public DbSet<User> Users => Set<User>();
    public DbSet<AuthToken> Tokens => Set<AuthToken>();
    public DbSet<OneTimeCode> Codes => Set<OneTimeCode>();
    public DbSet<TokenRotation> TokenRotations => Set<TokenRotation>();
    public DbSet<Conversation> Conversations => Set<Conversation>();
    public DbSet<Turn> Turns => Set<Turn>();
    public DbSet<Picture> Pictures => Set<Picture>();
    public DbSet<StoredFile> Files => Set<StoredFile>();
    public DbSet<SignInGuard> SignInGuards => Set<SignInGuard>();
    public DbSet<PendingCharge> PendingCharges => Set<PendingCharge>();
    public DbSet<AdCreative> AdCreatives => Set<AdCreative>();
    public DbSet<AdShowing> AdShowings => Set<AdShowing>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<Company>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.Domain).IsUnique();
            e.HasMany(x => x.Bots).WithOne().HasForeignKey(x => x.CompanyId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<Bot>().HasKey(x => x.Id);
        b.Entity<User>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.Email).IsUnique();
        });
        b.Entity<AuthToken>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.AccessHash).IsUnique();
            e.HasIndex(x => x.RefreshHash).IsUnique();
            e.HasIndex(x => x.UserId);
        });
        b.Entity<TokenRotation>(e =>
        {
            e.HasKey(x => x.TokenId);
            e.Property(x => x.TokenId).ValueGeneratedNever();
            e.HasIndex(x => x.FamilyId);
        });
        b.Entity<OneTimeCode>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => new { x.UserId, x.Purpose });
        });
        b.Entity<Conversation>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.UserId);
        });
        b.Entity<Turn>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.ConversationId);
        });
        b.Entity<Picture>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.UserId);
        });
        b.Entity<StoredFile>().HasKey(x => x.Path);
        b.Entity<SignInGuard>().HasKey(x => x.UserId);
        b.Entity<PendingCharge>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.UserId);
            e.HasIndex(x => x.ExpiresMs);
        });
        AdTables.Configure(b);
    }
}
