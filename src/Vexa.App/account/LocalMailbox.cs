using System.Text;
using System.Text.RegularExpressions;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Storage;

namespace Vexa.App.Account;

/// <summary>A mail the built-in service wrote to this computer instead of sending it.</summary>
public sealed record LocalMail(string Subject, string Body, DateTime Written, string? Code);

/// <summary>
/// The outbox folder of the service the app runs inside itself. The desktop hands its location over
/// as a setting only in that mode, so with a separate service there is no folder and nothing to show.
/// </summary>
public static partial class LocalMailbox
{
    public const string FolderKey = "Mail:LocalOutbox";

    public static string? Folder(Host host) => AppLinks.Get(host, FolderKey, "") is { Length: > 0 } folder ? folder : null;

    /// <summary>The newest .eml file of the folder, read; null when there is none.</summary>
    public static LocalMail? Newest(string folder) =>
        Folders.ReadNewest(folder, "*.eml") is { } newest ? Parse(newest.Text, newest.Written) : null;

    /// <summary>Reads a single-part plain-text message: headers, then the body in its transfer encoding.</summary>
    public static LocalMail Parse(string eml, DateTime written)
    {
        var text = eml.Replace("\r\n", "\n");
        int split = text.IndexOf("\n\n", StringComparison.Ordinal);
        string head = split < 0 ? text : text[..split];
        string body = split < 0 ? "" : text[(split + 2)..];

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? last = null;
        foreach (var line in head.Split('\n'))
        {
            if (line.Length > 0 && (line[0] == ' ' || line[0] == '\t') && last is not null)
            {
                headers[last] += " " + line.Trim();
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            last = line[..colon].Trim();
            headers[last] = line[(colon + 1)..].Trim();
        }

        headers.TryGetValue("Content-Transfer-Encoding", out var encoding);
        body = (encoding ?? "").Trim().ToLowerInvariant() switch
        {
            "base64" => DecodeBase64(body),
            "quoted-printable" => DecodeQuotedPrintable(body),
            _ => body,
        };
        body = body.TrimEnd();
        string subject = headers.TryGetValue("Subject", out var s) ? DecodeWords(s) : "";
        var code = SixDigits().Match(body);
        return new LocalMail(subject, body, written, code.Success ? code.Groups[1].Value : null);
    }

    private static string DecodeBase64(string body)
    {
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(string.Concat(body.Where(c => !char.IsWhiteSpace(c))))); }
        catch (FormatException) { return body; }
    }

    private static string DecodeQuotedPrintable(string body)
    {
        var bytes = new List<byte>(body.Length);
        var raw = Encoding.UTF8.GetBytes(body);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] == '=' && i + 1 < raw.Length && raw[i + 1] == '\n') { i++; continue; }
            if (raw[i] == '=' && i + 2 < raw.Length && IsHex(raw[i + 1]) && IsHex(raw[i + 2]))
            {
                bytes.Add(Convert.ToByte(Encoding.ASCII.GetString(raw, i + 1, 2), 16));
                i += 2;
                continue;
            }
            bytes.Add(raw[i]);
        }
        return Encoding.UTF8.GetString(bytes.ToArray());

        static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'A' and <= (byte)'F' or >= (byte)'a' and <= (byte)'f';
    }

    /// <summary>Encoded words of a header (=?utf-8?B?…?= and =?utf-8?Q?…?=).</summary>
    private static string DecodeWords(string value) => EncodedWord().Replace(value, m =>
    {
        try
        {
            var payload = m.Groups[3].Value;
            return m.Groups[2].Value.Equals("B", StringComparison.OrdinalIgnoreCase)
                ? Encoding.UTF8.GetString(Convert.FromBase64String(payload))
                : DecodeQuotedPrintable(payload.Replace('_', ' '));
        }
        catch (FormatException)
        {
            return m.Value;
        }
    });

    [GeneratedRegex(@"=\?([^?]+)\?([BbQq])\?([^?]*)\?=")]
    private static partial Regex EncodedWord();

    // The code stands on a line of its own, so digits inside a link never pass for one.
    [GeneratedRegex(@"^[ \t]*(\d{6})[ \t]*$", RegexOptions.Multiline)]
    private static partial Regex SixDigits();
}
