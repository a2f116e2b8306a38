using Microsoft.EntityFrameworkCore;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server;

internal static partial class Cli
{
    private static async Task<int> RunAdCommandAsync(AdService ads, VexaDb db, List<string> words, CancellationToken ct)
    {
        switch (words.ElementAtOrDefault(1))
        {
            case "add":
            {
                var o = Options(words.Skip(2));
                var company = Need(o, "company", allowEmpty: true);
                if (company == "default") company = "";
                var ad = await ads.AddAsync(company, Need(o, "title"), o.GetValueOrDefault("text") ?? "", Need(o, "image"), o.GetValueOrDefault("target"), ct);
                Console.WriteLine($"advertisement \"{ad.Title}\" ({ad.Id}) saved; its image is files/{ad.Image}");
                return 0;
            }
            case "list":
            {
                var companies = await db.Companies.AsNoTracking().ToDictionaryAsync(c => c.Id, c => c.Domain.Length == 0 ? "default" : c.Domain, ct);
                foreach (var a in await db.AdCreatives.AsNoTracking().OrderBy(a => a.CompanyId).ThenBy(a => a.Position).ToListAsync(ct))
                    Console.WriteLine($"{a.Id}\t{companies.GetValueOrDefault(a.CompanyId, "?")}\t\"{a.Title}\"\t{a.Image}\t{(a.Target.Length > 0 ? a.Target : "-")}");
                return 0;
            }
            case "remove":
            {
                var o = Options(words.Skip(2));
                var id = Need(o, "id");
                if (!await ads.RemoveAsync(id, ct)) throw new InvalidOperationException($"No advertisement has the id {id}.");
                Console.WriteLine($"advertisement {id} removed");
                return 0;
            }
            default:
                Console.Error.WriteLine($"Unknown command: {string.Join(' ', words)}\n");
                Console.Error.WriteLine(Help);
                return 2;
        }
    }
}
