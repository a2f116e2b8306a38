using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;
using Vexa.Server.Services;

namespace Vexa.Server;

/// <summary>The operator's commands: set up companies, bots and memberships without SQL.</summary>
internal static partial class Cli
{
    public const string Help = """
        vexa-server — the Vexa backend service

        Run the service:
          dotnet run --project src/Vexa.Server [-- --urls URL[;FILES-URL]] [-- --Vexa:Key=value ...]
              The API listens on --urls (or ASPNETCORE_URLS), default http://127.0.0.1:5080; the files
              host on the second address given, else Vexa:FilesUrl (default http://127.0.0.1:5081).
              Data (database, mail outbox): Vexa:DataDirectory, default ~/.local/share/vexa-server.

        Operator commands (they use the same settings and database as the service):
          company add --name NAME --domain DOMAIN [--enterprise true|false]
                      [--primary #RRGGBB] [--secondary #RRGGBB] [--third #RRGGBB]
                      [--logo FILE.png] [--background FILE.png]
              Adds a company, or updates the one with that domain. Users whose e-mail ends in
              @DOMAIN join it when they register. Use --domain "" for the Default Company.
          company list
              Lists companies, their domains, membership and bots.
          bot add --company DOMAIN --name NAME [--persona TEXT] [--greeting TEXT]
              Adds a bot to the company, or updates the bot with that name. The first bot of a
              company is the one its users talk to.
          user set-membership --email EMAIL --membership basic|premium
              Sets a user's membership. Premium users have unlimited questions.
          ad add --company DOMAIN --title TEXT --text TEXT --image FILE.png [--target URL]
              Adds a house advertisement (a card shown full screen with a countdown, after which
              the user earns questions). Use --company default for the Default Company's cards.
          ad list
              Lists the house advertisements by company.
          ad remove --id ID
              Removes a house advertisement.
          seed FILE.json
              Applies a file of companies, bots and memberships:
              {"companies":[{"name":"Acme","domain":"acme.com","enterprise":true,
                 "primaryColor":"#0984E3","secondaryColor":"#74B9FF","thirdColor":"#DFE6E9",
                 "logo":"acme-logo.png","backgroundImage":"acme-bg.png",
                 "bots":[{"name":"Ace","persona":"...","greeting":"..."}]}],
               "users":[{"email":"boss@acme.com","membership":"premium"}]}
              Image paths are relative to the seed file.

        Settings are read from appsettings.json, environment variables (Vexa__Database__ConnectionString)
        and --Vexa:Key=value arguments; see src/Vexa.Server/README.md.
        """;

    private static bool IsCommand(string a) => a is "company" or "bot" or "user" or "ad" or "seed" or "models" or "help" or "--help" or "-h" or "-?";

    private static async Task<int> RunCommandAsync(string[] args)
    {
        if (args[0] is "help" or "--help" or "-h" or "-?" || args.Contains("--help"))
        {
            Console.WriteLine(Help);
            Console.WriteLine(ModelsHelp);
            return 0;
        }
        var settingArgs = args.Where(a => a.StartsWith("--Vexa:", StringComparison.OrdinalIgnoreCase) || a.StartsWith("--Logging:", StringComparison.OrdinalIgnoreCase)).ToArray();
        var words = args.Except(settingArgs).ToList();
        var app = ServerApp.CreateBuilder(new ServerHostOptions
        {
            Args = settingArgs,
            Settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning", ["Logging:LogLevel:Microsoft"] = "Warning" },
        }).Build();
        try
        {
            // the models live in the hub cache, not in the database
            if (words[0] == "models") return await RunModelCommandAsync(app.Services, words);
            await ServerApp.InitializeAsync(app.Services, CancellationToken.None);
            using var scope = app.Services.CreateScope();
            var dir = scope.ServiceProvider.GetRequiredService<CompanyDirectory>();
            var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
            var ct = CancellationToken.None;
            switch (words[0], words.ElementAtOrDefault(1))
            {
                case ("company", "add"):
                {
                    var o = Options(words.Skip(2));
                    var c = await dir.AddOrUpdateCompanyAsync(Need(o, "name"), Need(o, "domain", allowEmpty: true),
                        o.TryGetValue("enterprise", out var e) ? bool.Parse(e) : null,
                        o.GetValueOrDefault("primary"), o.GetValueOrDefault("secondary"), o.GetValueOrDefault("third"),
                        o.GetValueOrDefault("logo"), o.GetValueOrDefault("background"), ct);
                    Console.WriteLine($"company \"{c.Name}\" (domain \"{c.Domain}\", {(c.Enterprise ? "enterprise" : "no enterprise membership")}) saved");
                    return 0;
                }
                case ("company", "list"):
                    foreach (var c in await db.Companies.AsNoTracking().Include(x => x.Bots).OrderBy(x => x.Domain).ToListAsync(ct))
                        Console.WriteLine($"{c.Name}\tdomain=\"{c.Domain}\"\t{(c.Enterprise ? "enterprise" : "-")}\t{c.PrimaryColor} {c.SecondaryColor} {c.ThirdColor}\tbots: {string.Join(", ", c.Bots.OrderBy(b => b.Position).Select(b => b.Name))}");
                    return 0;
                case ("bot", "add"):
                {
                    var o = Options(words.Skip(2));
                    var company = Need(o, "company", allowEmpty: true);
                    if (company == "default") company = "";
                    var b = await dir.AddOrUpdateBotAsync(company, Need(o, "name"), o.GetValueOrDefault("persona"), o.GetValueOrDefault("greeting"), ct);
                    Console.WriteLine($"bot \"{b.Name}\" ({b.Id}) saved");
                    return 0;
                }
                case ("user", "set-membership"):
                {
                    var o = Options(words.Skip(2));
                    await SetMembershipAsync(db, Need(o, "email"), Need(o, "membership"), ct);
                    return 0;
                }
                case ("ad", _):
                    return await RunAdCommandAsync(scope.ServiceProvider.GetRequiredService<AdService>(), db, words, ct);
                case ("seed", { } file):
                    await SeedAsync(dir, db, file, ct);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown command: {string.Join(' ', words)}\n");
                    Console.Error.WriteLine(Help);
                    return 2;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or FileNotFoundException or JsonException or IOException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    private static async Task SetMembershipAsync(VexaDb db, string email, string membership, CancellationToken ct)
    {
        if (membership is not ("basic" or "premium"))
            throw new ArgumentException("membership must be \"basic\" or \"premium\"");
        var e = email.ToLowerInvariant();
        var n = await db.Users.Where(u => u.Email == e).ExecuteUpdateAsync(s => s.SetProperty(u => u.Membership, membership), ct);
        if (n == 0) throw new InvalidOperationException($"No user has the e-mail address {email}.");
        Console.WriteLine($"{email} is now {membership}");
    }

    private sealed record SeedFile(List<SeedCompany>? companies, List<SeedUser>? users);
    private sealed record SeedCompany(string? name, string? domain, bool? enterprise, string? primaryColor, string? secondaryColor,
        string? thirdColor, string? logo, string? backgroundImage, List<SeedBot>? bots);
    private sealed record SeedBot(string? name, string? persona, string? greeting);
    private sealed record SeedUser(string? email, string? membership);

    private static async Task SeedAsync(CompanyDirectory dir, VexaDb db, string file, CancellationToken ct)
    {
        var baseDir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var seed = JsonSerializer.Deserialize<SeedFile>(await File.ReadAllTextAsync(file, ct), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                   ?? throw new FormatException("the seed file is empty");
        string? Rel(string? p) => string.IsNullOrEmpty(p) ? null : Path.Combine(baseDir, p);
        foreach (var c in seed.companies ?? [])
        {
            var company = await dir.AddOrUpdateCompanyAsync(c.name ?? "", c.domain ?? throw new FormatException("a company needs a domain"),
                c.enterprise, c.primaryColor, c.secondaryColor, c.thirdColor, Rel(c.logo), Rel(c.backgroundImage), ct);
            Console.WriteLine($"company \"{company.Name}\" saved");
            foreach (var b in c.bots ?? [])
            {
                await dir.AddOrUpdateBotAsync(company.Domain, b.name ?? throw new FormatException("a bot needs a name"), b.persona, b.greeting, ct);
                Console.WriteLine($"  bot \"{b.name}\" saved");
            }
        }
        foreach (var u in seed.users ?? [])
            await SetMembershipAsync(db, u.email ?? "", u.membership ?? "basic", ct);
    }

    private static Dictionary<string, string> Options(IEnumerable<string> words)
    {
        var list = words.ToList();
        var o = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].StartsWith("--")) throw new ArgumentException($"unexpected \"{list[i]}\"; options look like --name VALUE");
            var key = list[i][2..];
            var eq = key.IndexOf('=');
            if (eq >= 0) { o[key[..eq]] = key[(eq + 1)..]; continue; }
            if (i + 1 >= list.Count) throw new ArgumentException($"--{key} needs a value");
            o[key] = list[++i];
        }
        return o;
    }

    private static string Need(Dictionary<string, string> o, string key, bool allowEmpty = false) =>
        o.TryGetValue(key, out var v) && (allowEmpty || v.Length > 0) ? v : throw new ArgumentException($"--{key} is required (see --help)");
}
