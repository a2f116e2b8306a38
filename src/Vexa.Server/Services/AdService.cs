/*
 * Shows advertisement cards to users and turns a finished showing into extra questions.
 * CardsForAsync picks the cards, StartShowingAsync stores a row with the server's start time, and
 * CreditAsync later marks such a row as rewarded before it asks AllowanceService to add the
 * questions. EnsureDefaultsAsync fills in the cards drawn by AdAssets; it does nothing until a
 * company with an empty domain exists, so CompanyDirectory.EnsureDefaultsAsync has to run first.
 * AddAsync and RemoveAsync keep a card and its stored image together. Times are Unix milliseconds
 * from the injected clock.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using SkiaSharp;
using Vexa.Server.Infrastructure;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>
/// House advertisements: the cards a company shows, the showings the app reports as they start,
/// and the credit of a rewarded advertisement, which must claim one such showing that has run its
/// countdown. Claiming is one conditional UPDATE, so parallel credits cannot share a showing.
/// </summary>
internal sealed class AdService(VexaDb db, TimeProvider clock, IOptions<VexaOptions> options, AllowanceService allowance)
{
    private VexaOptions O => options.Value;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Its member names are the JSON keys of "ads/house".
    public sealed record Card(string id, string title, string text, string image, string target);
    /// <summary>
    /// CountdownSeconds is rounded up to whole seconds and MaxCredit is the cap per call, so the
    /// app can show both before it asks for the credit.
    /// </summary>
    public sealed record Showing(string Id, long StartedMs, int CountdownSeconds, int MaxCredit);
    /// <summary>
    /// Reason is null only when the full requested amount was credited; otherwise it holds the text
    /// for the user.
    /// </summary>
    public sealed record Credit(int Credited, AllowanceService.Quota Quota, string? Reason);

    /// <summary>The Default Company's promotional cards, once (the schema upgrade at start made the tables).</summary>
    public async Task EnsureDefaultsAsync(CancellationToken ct)
    {
        // An empty domain marks the Default Company; the result is null when that company is not
        // stored yet.
        var company = await db.Companies.AsNoTracking().Where(c => c.Domain == "").Select(c => c.Id).FirstOrDefaultAsync(ct);
        // One remaining card is enough to stop the seeding, so a default card the operator removed
        // stays away as long as the company still has another.
        if (company is null || await db.AdCreatives.AnyAsync(a => a.CompanyId == company, ct)) return;
        var now = Now;
        var cards = AdAssets.DefaultCards();
        for (var i = 0; i < cards.Count; i++)
        {
            var (title, text, path, image) = cards[i];
            // The file is tested apart from the card because it can outlive it, and the path is
            // its key. The picture is drawn only when image() is called here, so an existing file
            // costs no drawing.
            if (!await db.Files.AnyAsync(f => f.Path == path, ct))
                db.Files.Add(new StoredFile { Path = path, Data = image(), UpdatedMs = now });
            // The ids are fixed (house-1, house-2, house-3), so a second instance seeding at the
            // same time collides on them instead of adding the cards twice.
            db.AdCreatives.Add(new AdCreative
            {
                Id = "house-" + (i + 1), CompanyId = company, Title = title, Text = text, Image = path,
                Target = AdAssets.DefaultTarget, Position = i, CreatedMs = now, UpdatedMs = now,
            });
        }
        // Several instances may start at once on one database: a duplicate insert is fine.
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException) { db.ChangeTracker.Clear(); }
    }

    /// <summary>The user's company's cards; the Default Company's when it has none of its own.</summary>
    public async Task<List<Card>> CardsForAsync(string userId, CancellationToken ct)
    {
        // The query yields null when no user row matches, which becomes a 401 instead of an empty
        // list.
        var companyId = await db.Users.AsNoTracking().Where(u => u.Id == userId).Select(u => u.CompanyId).FirstOrDefaultAsync(ct)
                        ?? throw new ApiException(401, "unauthorized", "Your account no longer exists.");
        var own = await CardsOfAsync(companyId, ct);
        // A company's own cards replace the default ones completely; the two sets are never mixed.
        if (own.Count > 0) return own;
        var fallback = await db.Companies.AsNoTracking().Where(c => c.Domain == "").Select(c => c.Id).FirstOrDefaultAsync(ct);
        return fallback is null ? [] : await CardsOfAsync(fallback, ct);
    }

    /// <summary>
    /// CreatedMs settles the order when two cards share a Position, which can happen when two are
    /// added at the same moment.
    /// </summary>
    private Task<List<Card>> CardsOfAsync(string companyId, CancellationToken ct) =>
        db.AdCreatives.AsNoTracking().Where(a => a.CompanyId == companyId).OrderBy(a => a.Position).ThenBy(a => a.CreatedMs)
            .Select(a => new Card(a.Id, a.Title, a.Text, a.Image, a.Target)).ToListAsync(ct);

    /// <summary>Records that a rewarded showing of one of the user's cards has started.</summary>
    public async Task<Showing> StartShowingAsync(string userId, string creativeId, CancellationToken ct)
    {
        // The check uses the same list the user is shown, so a default card is refused as soon as
        // the user's company has a card of its own.
        var cards = await CardsForAsync(userId, ct);
        if (!cards.Any(c => c.id == creativeId))
            throw new ApiException(404, "ad_not_found", "There is no such advertisement for your account.");
        // The start is taken from the server's clock, so the countdown does not depend on a time
        // sent by the app.
        var showing = new AdShowing { UserId = userId, CreativeId = creativeId, StartedMs = Now };
        db.AdShowings.Add(showing);
        await db.SaveChangesAsync(ct);
        // Rounding up keeps an app that waits the stated seconds from asking too early: a
        // countdown of 4.2 s is reported as 5, while CreditAsync compares exact milliseconds.
        return new Showing(showing.Id, showing.StartedMs, (int)Math.Ceiling(O.Ads.Countdown.TotalSeconds), O.Allowance.MaxAdCreditPerCall);
    }

    /// <summary>
    /// Credits a rewarded advertisement against the oldest showing of the user that has run its
    /// countdown and was not yet rewarded; without one, nothing is credited and the reason says why.
    /// </summary>
    public async Task<Credit> CreditAsync(string userId, int amount, CancellationToken ct)
    {
        // This and the next two checks come before the claim, so a negative amount, an unlimited
        // account or a zero amount leaves the user's showings unclaimed.
        if (amount < 0) throw new ApiException(400, "amount_invalid", "The reward amount cannot be negative.");
        if (await allowance.IsUnlimitedAsync(userId, ct))
            return new Credit(0, await allowance.GetAsync(userId, ct), "Your account has unlimited questions; advertisements credit nothing.");
        if (amount == 0)
            return new Credit(0, await allowance.GetAsync(userId, ct), "A reward of 0 questions credits nothing.");

        var now = Now;
        // Latest start that has completed the countdown. With a countdown of 30 s, a lifetime of
        // 10 min and now = 1,000,000, ripe is 970,000 and oldest is 400,000; a start from 400,000
        // to 970,000, both included, qualifies.
        var ripe = now - (long)O.Ads.Countdown.TotalMilliseconds;
        // Earliest start that still counts; a showing older than its lifetime can no longer be
        // claimed.
        var oldest = now - (long)O.Ads.ShowingLifetime.TotalMilliseconds;
        string? claimed = null;
        // Parallel credits may take all the candidates between the read and the updates, so the
        // list is read again, at most 20 times. An empty list ends the loop at once.
        for (var attempt = 0; attempt < 20 && claimed is null; attempt++)
        {
            // Four candidates are read so that losing the first to another request leads straight
            // to the next, without a new query.
            var candidates = await db.AdShowings.AsNoTracking()
                .Where(s => s.UserId == userId && s.RewardedMs == null && s.StartedMs <= ripe && s.StartedMs >= oldest)
                .OrderBy(s => s.StartedMs).Select(s => s.Id).Take(4).ToListAsync(ct);
            if (candidates.Count == 0) break;
            foreach (var id in candidates)
            {
                // The UPDATE repeats the RewardedMs test because the read above may be stale. One
                // changed row means this request owns the showing; zero means another took it
                // first.
                var n = await db.AdShowings.Where(s => s.Id == id && s.RewardedMs == null)
                    .ExecuteUpdateAsync(s => s.SetProperty(x => x.RewardedMs, now), ct);
                if (n == 1) { claimed = id; break; }
            }
        }
        if (claimed is null)
            return new Credit(0, await allowance.GetAsync(userId, ct), await WhyNothingAsync(userId, ripe, oldest, ct));

        // The showing is already claimed here, so it is used up even when the daily cap leaves
        // nothing to credit. CreditAdAsync applies both caps: amount 10, at most 5 per call and 18
        // of 20 already earned today gives min(5, 20 - 18) = 2.
        var (credited, quota) = await allowance.CreditAdAsync(userId, amount, ct);
        // The questions have already been added, so a caller who disconnects must not stop the
        // amount from being recorded on the showing.
        await db.AdShowings.Where(s => s.Id == claimed).ExecuteUpdateAsync(s => s.SetProperty(x => x.Credited, credited), CancellationToken.None);
        string? reason = null;
        if (credited == 0)
            reason = $"You have already earned today's {O.Allowance.MaxAdCreditsPerDay} questions from advertisements. Come back tomorrow.";
        else if (credited < amount)
            reason = $"An advertisement credits at most {O.Allowance.MaxAdCreditPerCall} questions, and at most {O.Allowance.MaxAdCreditsPerDay} a day.";
        return new Credit(credited, quota, reason);
    }

    /// <summary>
    /// Takes the bounds computed by CreditAsync so that both judge the same moment. The order of
    /// the tests decides the message: a user with one rewarded showing and one still running hears
    /// about the countdown. Showings older than their lifetime count as not shown.
    /// </summary>
    private async Task<string> WhyNothingAsync(string userId, long ripe, long oldest, CancellationToken ct)
    {
        // This only builds the query; it runs with the AnyAsync below.
        var open = db.AdShowings.AsNoTracking().Where(s => s.UserId == userId && s.RewardedMs == null && s.StartedMs >= oldest);
        // The exact opposite of the claim's StartedMs <= ripe, so a showing is either claimable or
        // still running, never both.
        if (await open.AnyAsync(s => s.StartedMs > ripe, ct))
            return $"The advertisement has not run its {(int)Math.Ceiling(O.Ads.Countdown.TotalSeconds)} seconds yet; nothing was credited.";
        if (await db.AdShowings.AsNoTracking().AnyAsync(s => s.UserId == userId && s.RewardedMs != null && s.StartedMs >= oldest, ct))
            return "This advertisement's reward has already been credited.";
        return "No advertisement was shown to you, so nothing was credited.";
    }

    // ---- the operator's commands ----

    public async Task<AdCreative> AddAsync(string domain, string title, string text, string imageFile, string? target, CancellationToken ct)
    {
        // CompanyDirectory stores domains trimmed and in lower case, so the lookup must do the
        // same. An empty domain selects the Default Company.
        domain = domain.Trim().ToLowerInvariant();
        var company = await db.Companies.FirstOrDefaultAsync(c => c.Domain == domain, ct)
                      ?? throw new InvalidOperationException($"No company has the domain \"{domain}\". Add it first with: company add --name NAME --domain {domain}");
        if (string.IsNullOrWhiteSpace(title)) throw new ArgumentException("--title must not be empty");
        // Checked before the image is read or anything is stored, so a bad address leaves no
        // trace.
        var checkedTarget = CheckTarget(target);
        var data = await File.ReadAllBytesAsync(imageFile, ct);
        // Lower case lets PHOTO.JPG match the cases below, and the same extension ends the stored
        // path.
        var ext = Path.GetExtension(imageFile).ToLowerInvariant();
        var type = ext switch
        {
            ".png" => "image/png", ".jpg" or ".jpeg" => "image/jpeg",
            _ => throw new InvalidOperationException($"{imageFile}: use a PNG or JPEG image."),
        };
        var now = Now;
        // The cast to int? makes the maximum of no rows null instead of an error; null + 1 stays
        // null and becomes 0. With positions 0, 1 and 2 the new card gets 3, so it is shown last.
        var ad = new AdCreative
        {
            CompanyId = company.Id, Title = title.Trim(), Text = text.Trim(), Target = checkedTarget, CreatedMs = now, UpdatedMs = now,
            Position = await db.AdCreatives.Where(a => a.CompanyId == company.Id).Select(a => (int?)a.Position).MaxAsync(ct) + 1 ?? 0,
        };
        // The path is built from the Id before the save, so the Id must already be set when the
        // object is constructed.
        ad.Image = $"ads/{ad.Id}{ext}";
        // Image and card go into one SaveChanges and so one transaction; neither is stored without
        // the other.
        db.Files.Add(new StoredFile { Path = ad.Image, Data = data, ContentType = type, UpdatedMs = now });
        db.AdCreatives.Add(ad);
        await db.SaveChangesAsync(ct);
        return ad;
    }

    /// <summary>
    /// Returns false when no card has this id, and then changes nothing.
    /// </summary>
    public async Task<bool> RemoveAsync(string id, CancellationToken ct)
    {
        var ad = await db.AdCreatives.FirstOrDefaultAsync(a => a.Id == id, ct);
        if (ad is null) return false;
        db.AdCreatives.Remove(ad);
        // This delete runs at once, while the card's own removal waits for SaveChanges. The prefix
        // test keeps a card whose image lies elsewhere, such as a company logo, from deleting that
        // file.
        await db.Files.Where(f => f.Path == ad.Image && f.Path.StartsWith("ads/")).ExecuteDeleteAsync(ct);
        await db.SaveChangesAsync(ct);
        return true;
    }

    /// <summary>The app opens this address for the user, so only a plain web address is taken.</summary>
    internal static string CheckTarget(string? target)
    {
        // A card may have no target; a missing or blank one is stored as an empty string.
        if (string.IsNullOrWhiteSpace(target)) return "";
        if (!Uri.TryCreate(target.Trim(), UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            throw new ArgumentException($"--target must be an http or https address, not \"{target}\"");
        // Returns the normalized form, with scheme and host in lower case and special characters
        // escaped, which can differ from what was typed.
        return u.AbsoluteUri;
    }
}

/// <summary>The Default Company's own promotional cards, drawn with SkiaSharp at first start.</summary>
internal static class AdAssets
{
    /// <summary>
    /// Stored on the default cards without passing through CheckTarget, so it must itself be an
    /// absolute web address.
    /// </summary>
    public const string DefaultTarget = "https://play.google.com/store/apps/details?id=com.CorvantaTech.VexaAi";

    /// <summary>
    /// The order matters: EnsureDefaultsAsync derives both the position and the house-N id from the
    /// index. The images are functions so that only missing ones are drawn.
    /// </summary>
    public static IReadOnlyList<(string Title, string Text, string Path, Func<byte[]> Image)> DefaultCards() =>
    [
        ("Draw anything with /draw", "Type /draw and a few words, and Vexa paints the picture for you in seconds.",
            "ads/house-draw.png", () => Card("#6C5CE7", "#A29BFE", DrawBrush)),
        ("Spin the daily wheel", "Once a day the prize wheel wins you up to 50 extra questions. Find it in the menu.",
            "ads/house-wheel.png", () => Card("#E17055", "#FDCB6E", DrawWheel)),
        ("Just say it", "Hold the microphone, ask out loud, and Vexa answers in her own voice.",
            "ads/house-voice.png", () => Card("#00B894", "#74B9FF", DrawWaves)),
    ];

    /// <summary>
    /// Paints in layers, each over the last: gradient, dots, glow, the card's own art, sparkles.
    /// The art callback gets the centre of the canvas and draws relative to it.
    /// </summary>
    private static byte[] Card(string from, string to, Action<SKCanvas, float, float> art)
    {
        const int w = 960, h = 540;
        return Assets.Draw(w, h, c =>
        {
            using var bg = new SKPaint { IsAntialias = true };
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [SKColor.Parse(from), SKColor.Parse(to)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, bg);
            // The mask keeps the seed between 0 and 65535. .NET varies string hashes from process
            // to process, so the dots differ between runs; the stored file keeps the pattern it
            // was first drawn with.
            var rnd = new Random(from.GetHashCode(StringComparison.Ordinal) & 0xffff);
            using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(60) };
            // Radii run from 1 to just under 6 pixels.
            for (var i = 0; i < 40; i++) c.DrawCircle(rnd.Next(w), rnd.Next(h), (float)(rnd.NextDouble() * 5 + 1), dot);
            using var glow = new SKPaint { IsAntialias = true };
            // Fades from the centre to fully clear at 297 pixels (540 * 0.55), so the circle drawn
            // with the same radius shows no edge.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), h * 0.55f, [SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(w / 2f, h / 2f, h * 0.55f, glow);
            art(c, w / 2f, h / 2f);
            using var spark = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(Assets.Sparkle(w * 0.80f, h * 0.22f, 34), spark);
            c.DrawPath(Assets.Sparkle(w * 0.18f, h * 0.75f, 22), spark);
        });
    }

    /// <summary>
    /// Round caps and joins give all line art the same soft ends. Each call makes a new paint,
    /// which the caller disposes.
    /// </summary>
    private static SKPaint Stroke(float width, byte alpha = 255) => new()
    {
        IsAntialias = true, Color = SKColors.White.WithAlpha(alpha), Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    private static void DrawBrush(SKCanvas c, float x, float y)
    {
        using var frame = Stroke(14);
        c.DrawRoundRect(new SKRect(x - 170, y - 120, x + 170, y + 120), 28, 28, frame);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(220) };
        using var hill = new SKPath();
        // Two peaks with a valley between them; the base lies 20 pixels above the centre line of
        // the frame's lower edge.
        hill.MoveTo(x - 150, y + 100);
        hill.LineTo(x - 50, y - 10);
        hill.LineTo(x + 20, y + 60);
        hill.LineTo(x + 80, y + 10);
        hill.LineTo(x + 150, y + 100);
        hill.Close();
        c.DrawPath(hill, fill);
        c.DrawCircle(x + 90, y - 60, 30, fill);
    }

    private static void DrawWheel(SKCanvas c, float x, float y)
    {
        const float r = 170;
        using var fill = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 8; i++)
        {
            // Strong and faint slices alternate; with an even number of slices no two neighbours
            // look alike.
            fill.Color = SKColors.White.WithAlpha((byte)(i % 2 == 0 ? 230 : 120));
            using var slice = new SKPath();
            slice.MoveTo(x, y);
            // Skia measures angles clockwise from the right, so -90 is the top. Slice 0 runs from
            // -112.5 to -67.5 and is centred under the pointer; eight slices of 45 degrees close
            // the circle. Passing false joins the arc to the centre, which makes a wedge.
            slice.ArcTo(new SKRect(x - r, y - r, x + r, y + r), i * 45 - 112.5f, 45, false);
            slice.Close();
            c.DrawPath(slice, fill);
        }
        using var rim = Stroke(12);
        c.DrawCircle(x, y, r, rim);
        // The last slice left the shared paint at alpha 120, so it is set back to opaque for the
        // hub and pointer.
        fill.Color = SKColors.White;
        c.DrawCircle(x, y, 34, fill);
        using var pointer = new SKPath();
        // The pointer's base lies 36 pixels above the rim and its tip reaches 16 pixels inside it.
        pointer.MoveTo(x - 26, y - r - 36);
        pointer.LineTo(x + 26, y - r - 36);
        pointer.LineTo(x, y - r + 16);
        pointer.Close();
        c.DrawPath(pointer, fill);
    }

    private static void DrawWaves(SKCanvas c, float x, float y)
    {
        using var mic = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // The corner radius is half the width of 90, which turns the rectangle into a capsule.
        c.DrawRoundRect(new SKRect(x - 45, y - 130, x + 45, y + 30), 45, 45, mic);
        using var arc = Stroke(14);
        // Sweeping 180 degrees from the right passes through the bottom and forms the holder; its
        // lowest point, y + 75, is where the stem starts.
        c.DrawArc(new SKRect(x - 85, y - 90, x + 85, y + 75), 0, 180, false, arc);
        c.DrawLine(x, y + 75, x, y + 120, arc);
        for (var i = 1; i <= 3; i++)
        {
            // The waves fade outwards, with alpha 170, 120 and 70.
            using var wave = Stroke(10, (byte)(220 - i * 50));
            // Spans -40 to 40 degrees, the right side; the next call spans 140 to 220 on the same
            // oval and mirrors it on the left.
            c.DrawArc(new SKRect(x - 120 - i * 50, y - 140 - i * 30, x + 120 + i * 50, y + 80 + i * 30), -40, 80, false, wave);
            c.DrawArc(new SKRect(x - 120 - i * 50, y - 140 - i * 30, x + 120 + i * 50, y + 80 + i * 30), 140, 80, false, wave);
        }
    }
}
