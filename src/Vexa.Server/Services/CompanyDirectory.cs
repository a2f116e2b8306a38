/*
 * Creates and updates companies, their bots and their image files, and finds the company an e-mail
 * address belongs to. Companies are keyed by a trimmed, lower-case domain, and the one with the
 * empty domain is the fallback for addresses that match no other. EnsureDefaultsAsync creates that
 * company, so it must run before CompanyForEmailAsync can fall back on it. The update methods
 * change tracked rows of the shared database context and save once at the end.
 */
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>Companies, their bots and images: the operator's side (CLI, seed) and the lookups.</summary>
internal sealed class CompanyDirectory(VexaDb db, Assets assets, TimeProvider clock)
{
    public const string DefaultCompanyName = "Default Company";
    /// <summary>
    /// These paths are both keys of stored files and values in company rows, so changing one does
    /// not move companies that already hold the old path.
    /// </summary>
    public const string DefaultLogo = "logos/default-logo.png";
    public const string DefaultIcon = "icons/default-icon.png";
    public const string DefaultBackground = "backgrounds/default-background.png";

    /// <summary>
    /// Copied into the bot when the Default Company is created; a later change here does not reach
    /// a bot already stored. The same holds for the greeting.
    /// </summary>
    public const string DefaultPersona =
        "Vexa is warm, upbeat and curious. She explains things simply, keeps answers short enough to be spoken aloud, " +
        "and likes to suggest a next step. She never pretends to know what she does not.";

    public const string DefaultGreeting =
        "Hi, I'm Vexa! Ask me anything, or start a message with /draw to get a picture. What shall we do today?";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The Default Company (domain "") with its profile, images and the bot "Vexa".</summary>
    public async Task EnsureDefaultsAsync(CancellationToken ct)
    {
        // The images come before the company, whose row names their paths. Each is passed as a
        // function so that it is drawn only when its file is missing.
        foreach (var (path, make) in new (string, Func<byte[]>)[]
                 {
                     (DefaultLogo, assets.DefaultLogo), (DefaultIcon, assets.DefaultIcon), (DefaultBackground, assets.DefaultBackground),
                 })
        {
            if (!await db.Files.AnyAsync(f => f.Path == path, ct))
            {
                db.Files.Add(new StoredFile { Path = path, Data = make(), UpdatedMs = Now });
                // Saved one by one, because a failed save drops everything pending; a duplicate
                // logo must not take the icon with it.
                await TrySaveAsync(ct);
            }
        }
        // Only the company's absence is tested; an existing Default Company keeps its settings and
        // bots unchanged.
        if (!await db.Companies.AnyAsync(c => c.Domain == "", ct))
        {
            var company = new Company
            {
                Name = DefaultCompanyName, Domain = "", Logo = DefaultLogo, Icon = DefaultIcon, BackgroundImage = DefaultBackground,
                PrimaryColor = "#6C5CE7", SecondaryColor = "#4834D4", ThirdColor = "#A29BFE", CreatedMs = Now, UpdatedMs = Now,
            };
            // Attached through the company, so one save stores both and the bot receives the
            // company's key.
            company.Bots.Add(new Bot { Name = "Vexa", Persona = DefaultPersona, Greeting = DefaultGreeting, CreatedMs = Now, UpdatedMs = Now });
            db.Companies.Add(company);
            await TrySaveAsync(ct);
        }
    }

    /// <summary>Several instances may start at once on one database: a duplicate insert is fine.</summary>
    private async Task TrySaveAsync(CancellationToken ct)
    {
        // Clearing the tracker after a failure matters: otherwise the rejected row would be sent
        // again with the next save.
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException) { db.ChangeTracker.Clear(); }
    }

    /// <summary>The company of an e-mail address: its domain's company, else the Default Company.</summary>
    public async Task<Company> CompanyForEmailAsync(string email, CancellationToken ct)
    {
        // Takes the text after the last @, in lower case to match the stored domains. Without an
        // @, LastIndexOf gives -1, the range starts at 0 and the whole text is used.
        var domain = email[(email.LastIndexOf('@') + 1)..].ToLowerInvariant();
        // FirstAsync throws when the Default Company is missing too, so the result is never null.
        return await db.Companies.FirstOrDefaultAsync(c => c.Domain == domain, ct)
               ?? await db.Companies.FirstAsync(c => c.Domain == "", ct);
    }

    /// <summary>
    /// Finds the company by domain and creates it when there is none. A null argument, or a blank
    /// name, leaves the present value alone, so the operator can change one setting at a time.
    /// </summary>
    public async Task<Company> AddOrUpdateCompanyAsync(string name, string domain, bool? enterprise, string? primary, string? secondary,
        string? third, string? logoFile, string? backgroundFile, CancellationToken ct)
    {
        domain = domain.Trim().ToLowerInvariant();
        var company = await db.Companies.FirstOrDefaultAsync(c => c.Domain == domain, ct);
        if (company is null)
        {
            // A new company starts with the default images, which the file arguments below may
            // replace.
            company = new Company { Domain = domain, CreatedMs = Now, Logo = DefaultLogo, Icon = DefaultIcon, BackgroundImage = DefaultBackground };
            db.Companies.Add(company);
        }
        if (!string.IsNullOrWhiteSpace(name)) company.Name = name;
        if (enterprise is bool e) company.Enterprise = e;
        // A bad colour throws before the save, so none of the changes made so far reach the
        // database.
        if (primary is not null) company.PrimaryColor = CheckColour(primary);
        if (secondary is not null) company.SecondaryColor = CheckColour(secondary);
        if (third is not null) company.ThirdColor = CheckColour(third);
        // The Default Company has no domain to name its files by, so it uses "default". That gives
        // logos/default.png, which differs from the seeded logos/default-logo.png and leaves that
        // file intact.
        var slug = Slug(domain.Length > 0 ? domain : "default");
        if (logoFile is not null) company.Logo = await StoreFileAsync($"logos/{slug}{Path.GetExtension(logoFile).ToLowerInvariant()}", logoFile, ct);
        if (backgroundFile is not null) company.BackgroundImage = await StoreFileAsync($"backgrounds/{slug}{Path.GetExtension(backgroundFile).ToLowerInvariant()}", backgroundFile, ct);
        company.UpdatedMs = Now;
        // StoreFileAsync only prepares its row, so this one save writes the company and its images
        // together.
        await db.SaveChangesAsync(ct);
        return company;
    }

    public async Task<Bot> AddOrUpdateBotAsync(string domain, string name, string? persona, string? greeting, CancellationToken ct)
    {
        domain = domain.Trim().ToLowerInvariant();
        // The bots are loaded too, because the name search and the next position below work on
        // them in memory.
        var company = await db.Companies.Include(c => c.Bots).FirstOrDefaultAsync(c => c.Domain == domain, ct)
                      ?? throw new InvalidOperationException($"No company has the domain \"{domain}\". Add it first with: company add --name NAME --domain {domain}");
        // The comparison is exact, including case, so "vexa" and "Vexa" are two bots.
        var bot = company.Bots.FirstOrDefault(b => b.Name == name);
        if (bot is null)
        {
            // A new bot goes last: positions 0 and 3 give 4, and a company without bots starts at
            // 0. The empty case is split off because Max throws on an empty list.
            bot = new Bot { CompanyId = company.Id, Name = name, Position = company.Bots.Count == 0 ? 0 : company.Bots.Max(b => b.Position) + 1, CreatedMs = Now };
            db.Bots.Add(bot);
        }
        if (persona is not null) bot.Persona = persona;
        if (greeting is not null) bot.Greeting = greeting;
        bot.UpdatedMs = Now;
        await db.SaveChangesAsync(ct);
        return bot;
    }

    /// <summary>
    /// Puts the file's bytes into the row for this path, new or existing, and returns the path for
    /// the company. It does not save; the caller must.
    /// </summary>
    private async Task<string> StoreFileAsync(string path, string file, CancellationToken ct)
    {
        var data = await File.ReadAllBytesAsync(file, ct);
        var type = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".png" => "image/png", ".jpg" or ".jpeg" => "image/jpeg", ".webp" => "image/webp", ".gif" => "image/gif",
            _ => throw new InvalidOperationException($"{file}: use a PNG, JPEG, WebP or GIF image."),
        };
        // Looks up the path as the key, so storing under the same path again replaces the old
        // image in place.
        var row = await db.Files.FindAsync([path], ct);
        if (row is null) db.Files.Add(row = new StoredFile { Path = path });
        row.Data = data;
        row.ContentType = type;
        row.UpdatedMs = Now;
        return path;
    }

    /// <summary>
    /// Accepts six or eight hexadecimal digits after the # and returns them in upper case: #a29bfe
    /// becomes #A29BFE, while #fff is refused.
    /// </summary>
    private static string CheckColour(string c) =>
        System.Text.RegularExpressions.Regex.IsMatch(c, "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$")
            ? c.ToUpperInvariant()
            : throw new InvalidOperationException($"\"{c}\" is not a colour; write it as #RRGGBB, e.g. #6C5CE7.");

    /// <summary>
    /// Replaces each character that is not a letter or digit with a hyphen, so dots and slashes
    /// cannot enter the file path: "my.shop" becomes "my-shop".
    /// </summary>
    private static string Slug(string s) => new(s.Select(ch => char.IsLetterOrDigit(ch) ? char.ToLowerInvariant(ch) : '-').ToArray());
}
