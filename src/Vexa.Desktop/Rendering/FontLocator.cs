using System.Diagnostics;

namespace Vexa.Desktop.Rendering;

/// <summary>The regular and bold face files the window draws text with.</summary>
public sealed record FontFiles(string Regular, string Bold);

/// <summary>
/// Finds a sans-serif TTF with Latin Extended coverage: a named file, else fontconfig on Linux,
/// else the usual font folders. Throws with a clear message when there is none.
/// </summary>
public static class FontLocator
{
    private static readonly string[] Preferred = ["DejaVuSans", "NotoSans-Regular", "Inter-Regular", "segoeui", "arial", "Arial", "Helvetica"];

    public static FontFiles Locate(string? regular, string? bold)
    {
        if (regular is not null)
        {
            if (!File.Exists(regular)) throw new FontNotFoundException($"The font file \"{regular}\" does not exist.");
            if (bold is not null && !File.Exists(bold)) throw new FontNotFoundException($"The font file \"{bold}\" does not exist.");
            return new FontFiles(regular, bold ?? GuessBold(regular) ?? regular);
        }

        var fcRegular = FontConfig("sans-serif:weight=regular:charset=11e 11f 130 131 15e 15f");
        if (fcRegular is not null)
            return new FontFiles(fcRegular, FontConfig("sans-serif:weight=bold:charset=11e 11f 130 131 15e 15f") ?? GuessBold(fcRegular) ?? fcRegular);

        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var name in Preferred)
            {
                var hit = SafeFind(dir, name + ".ttf");
                if (hit is not null) return new FontFiles(hit, GuessBold(hit) ?? hit);
            }
        }
        throw new FontNotFoundException(
            "No usable font was found (looked for DejaVu Sans, Noto Sans or Inter through fontconfig and in the system font folders). " +
            "Install one (on Debian: apt-get install fonts-dejavu-core) or name a TTF file with --font FILE.");
    }

    private static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf", // Debian's fonts-symbola
        "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols-Regular.ttf",
    ];

    /// <summary>
    /// The faces tried for characters the main face lacks: a symbol and emoji face first. The
    /// renderer draws one-colour outlines, so colour emoji files (bitmap tables) are not used.
    /// </summary>
    public static IReadOnlyList<string> Fallbacks()
    {
        var found = FallbackFiles.Where(File.Exists).ToList();
        if (found.Count == 0 && FontConfig("Symbola") is { } symbola && symbola.Contains("Symbola", StringComparison.OrdinalIgnoreCase)) found.Add(symbola);
        if (found.Count == 0)
            foreach (var dir in FontFolders())
                if (Directory.Exists(dir) && (SafeFind(dir, "Symbola*.ttf") ?? SafeFind(dir, "seguisym.ttf")) is { } hit) { found.Add(hit); break; }
        return found;
    }

    /// <summary>A face file that fontconfig says has the character, or null (no fontconfig, no such face).</summary>
    public static string? Covering(int codepoint) => FontConfig($"sans-serif:charset={codepoint:x}");

    private static string? GuessBold(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? ".";
        var stem = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        string[] candidates = stem.Contains("Regular", StringComparison.Ordinal)
            ? [stem.Replace("Regular", "Bold", StringComparison.Ordinal)]
            : [stem + "-Bold", stem + "bd", stem + "b", stem + " Bold"];
        foreach (var c in candidates)
        {
            var p = Path.Combine(dir, c + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string? FontConfig(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            // fontconfig answers with its best match even when it is a bitmap or a symbol font.
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static IEnumerable<string> FontFolders()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/Library/Fonts";
            yield return "/System/Library/Fonts/Supplemental";
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts");
        }
    }

    private static string? SafeFind(string dir, string file)
    {
        try
        {
            return Directory.EnumerateFiles(dir, file, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive })
                .FirstOrDefault();
        }
        catch (Exception)
        {
            return null;
        }
    }
}

public sealed class FontNotFoundException(string message) : Exception(message);
