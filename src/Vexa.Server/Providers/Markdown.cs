using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.Server.Providers;

/// <summary>
/// Turns the Markdown language models write into the app's rich text: **bold** and __bold__ into
/// &lt;b&gt;, *italics* and _italics_ into &lt;i&gt;, [label](address) into "label (address)" with the address
/// underlined (the app makes it a link), list bullets into "•", headings into bold lines, code marks
/// dropped. A "*" between digits or spaces ("12 * 3") stays as it is.
/// </summary>
public static partial class Markdown
{
    public static string ToRichText(string markdown) => Convert(markdown, atLineStart: true);

    /// <summary>The rich text without its tags, for speech.</summary>
    public static string Plain(string rich) => Tag().Replace(rich, "").Replace("•", "", StringComparison.Ordinal);

    static string Convert(string text, bool atLineStart)
    {
        var sb = new StringBuilder(text.Length + 16);
        var lineStart = atLineStart;
        var i = 0;
        while (i < text.Length)
        {
            if (lineStart)
            {
                var end = text.IndexOf('\n', i);
                var line = end < 0 ? text[i..] : text[i..end];
                sb.Append(Line(line));
                if (end < 0) break;
                sb.Append('\n');
                i = end + 1;
                continue;
            }
            var nl = text.IndexOf('\n', i);
            var rest = nl < 0 ? text[i..] : text[i..nl];
            sb.Append(Inline(rest));
            if (nl < 0) break;
            sb.Append('\n');
            i = nl + 1;
            lineStart = true;
        }
        return sb.ToString();
    }

    static string Line(string line)
    {
        var h = Heading().Match(line);
        if (h.Success) return "<b>" + Inline(h.Groups[1].Value.TrimEnd('#', ' ')) + "</b>";
        var b = Bullet().Match(line);
        if (b.Success) return b.Groups[1].Value + "• " + Inline(b.Groups[2].Value);
        return Inline(line);
    }

    static string Inline(string s)
    {
        s = s.Replace("`", "", StringComparison.Ordinal);
        s = Link().Replace(s, m => $"{m.Groups[1].Value} (<u>{m.Groups[2].Value}</u>)");
        s = Bold().Replace(s, "<b>$2</b>");
        s = Italic().Replace(s, "<i>$2</i>");
        return s;
    }

    /// <summary>
    /// Converts a stream of pieces. A piece is held back while it may open a mark that a later piece
    /// closes (an unmatched "*", "_", "[" or a line that could still become a heading or a bullet), so
    /// the pieces given out add up to <see cref="ToRichText"/> of the whole.
    /// </summary>
    public sealed class Stream
    {
        readonly StringBuilder _pending = new();
        bool _lineStart = true;

        public string Add(string piece)
        {
            _pending.Append(piece);
            var text = _pending.ToString();
            var safe = SafeEnd(text);
            if (safe == 0) return "";
            var ready = text[..safe];
            _pending.Remove(0, safe);
            var output = Convert(ready, _lineStart);
            _lineStart = ready.EndsWith('\n');
            return output;
        }

        public string Flush()
        {
            var text = _pending.ToString();
            _pending.Clear();
            var output = Convert(text, _lineStart);
            _lineStart = true;
            return output;
        }

        /// <summary>The longest prefix after which no mark is open, cut at a space or a line end.</summary>
        int SafeEnd(string text)
        {
            var safe = 0;
            var lineStart = _lineStart;
            var lineBegin = 0;
            var stars = 0; var unders = 0; var bracket = false; var paren = false;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '\n')
                {
                    // a line is whole: marks do not cross lines
                    safe = i + 1; lineStart = true; lineBegin = i + 1;
                    stars = unders = 0; bracket = paren = false;
                    continue;
                }
                if (c == '*') stars++;
                else if (c == '_') unders++;
                else if (c == '[') bracket = true;
                else if (c == ']' && bracket && i + 1 < text.Length && text[i + 1] == '(') paren = true;
                else if (c == ']' && bracket && i + 1 >= text.Length) { }
                else if (c == ']' && bracket) bracket = false;
                else if (c == ')' && paren) { bracket = paren = false; }
                if (c == ' ' && stars % 2 == 0 && unders % 2 == 0 && !bracket)
                {
                    // the start of a line decides heading and bullet: wait until it holds a word
                    if (lineStart && text[lineBegin..i].Trim().TrimStart('#', '-', '*', '+', ' ').Length == 0) continue;
                    safe = i + 1;
                    lineStart = false;
                }
            }
            return safe;
        }
    }

    [GeneratedRegex(@"</?(b|i|u)>|</?color(=[^>]*)?>")]
    private static partial Regex Tag();
    [GeneratedRegex(@"^\s{0,3}#{1,6}\s+(.*)$")]
    private static partial Regex Heading();
    [GeneratedRegex(@"^(\s*)[-*+]\s+(.*)$")]
    private static partial Regex Bullet();
    [GeneratedRegex(@"\[([^\]\n]+)\]\((https?://[^)\s]+)\)")]
    private static partial Regex Link();
    [GeneratedRegex(@"(\*\*|__)(?=\S)(.+?)(?<=\S)\1")]
    private static partial Regex Bold();
    [GeneratedRegex(@"(?<![\w*])(\*|_)(?=[^\s*_])(.+?)(?<=[^\s*_])\1(?![\w*])")]
    private static partial Regex Italic();
}
