using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.Platform.UI;

/// <summary>How a stretch of rich text looks, and where it leads when it is a link.</summary>
public readonly record struct RichStyle(bool Bold = false, bool Italic = false, bool Underline = false, Color? Color = null, string? Link = null)
{
    public FontStyle FontOver(FontStyle baseStyle)
    {
        bool bold = Bold || baseStyle is FontStyle.Bold or FontStyle.BoldItalic;
        bool italic = Italic || baseStyle is FontStyle.Italic or FontStyle.BoldItalic;
        return bold ? italic ? FontStyle.BoldItalic : FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
    }
}

/// <summary>A stretch of text in one style.</summary>
public readonly record struct RichRun(string Text, RichStyle Style);

/// <summary>A run placed on a line: its left edge and width in canvas units from the line's start.</summary>
public readonly record struct RichSegment(string Text, RichStyle Style, float X, float Width);

public sealed class RichLine
{
    public List<RichSegment> Segments { get; } = [];
    public float Width { get; internal set; }
}

/// <summary>
/// The markup answers arrive in: &lt;b&gt;, &lt;i&gt;, &lt;u&gt; and &lt;color=…&gt; (a name or #RRGGBB[AA]), each
/// closed by its end tag. Anything else that looks like a tag is text. Web addresses become links:
/// an underlined address, and a plain "https://", "http://" or "www." address anywhere in the text.
/// </summary>
public static partial class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.FromRgb(220, 38, 38), ["green"] = Color.FromRgb(22, 163, 74), ["blue"] = Color.FromRgb(37, 99, 235),
        ["yellow"] = Color.FromRgb(202, 138, 4), ["orange"] = Color.FromRgb(234, 88, 12), ["purple"] = Color.FromRgb(126, 34, 206),
        ["black"] = Color.Black, ["white"] = Color.White, ["grey"] = Color.FromRgb(107, 114, 128), ["gray"] = Color.FromRgb(107, 114, 128),
    };

    [GeneratedRegex(@"(?:https?://|www\.)[^\s<>""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AddressPattern();

    /// <summary>True when the text holds a tag this markup knows, so a plain label can skip the work.</summary>
    public static bool HasMarkup(string text) => text.Contains('<') || text.Contains("www.", StringComparison.OrdinalIgnoreCase) || text.Contains("://", StringComparison.Ordinal);

    public static IReadOnlyList<RichRun> Parse(string text, bool detectLinks = true)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        int bold = 0, italic = 0, underline = 0;
        var colors = new Stack<Color>();
        var pending = new StringBuilder();
        RichStyle Current() => new(bold > 0, italic > 0, underline > 0, colors.Count > 0 ? colors.Peek() : null);

        void Flush()
        {
            if (pending.Length == 0) return;
            var style = Current();
            var chunk = pending.ToString();
            pending.Clear();
            if (runs.Count > 0 && runs[^1].Style == style) runs[^1] = runs[^1] with { Text = runs[^1].Text + chunk };
            else runs.Add(new RichRun(chunk, style));
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var name, out var closing, out var value))
                {
                    bool known = true;
                    switch (name)
                    {
                        case "b" or "strong": Flush(); if (closing) bold = Math.Max(0, bold - 1); else bold++; break;
                        case "i" or "em": Flush(); if (closing) italic = Math.Max(0, italic - 1); else italic++; break;
                        case "u": Flush(); if (closing) underline = Math.Max(0, underline - 1); else underline++; break;
                        case "color" when closing: Flush(); if (colors.Count > 0) colors.Pop(); break;
                        case "color" when TryColor(value, out var c): Flush(); colors.Push(c); break;
                        default: known = false; break;
                    }
                    if (known)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return detectLinks ? MarkLinks(runs) : runs;
    }

    /// <summary>The text a reader sees: the markup's tags taken out.</summary>
    public static string Strip(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text, detectLinks: false)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Every link target in the text, in reading order, once each.</summary>
    public static IReadOnlyList<string> Links(string text)
    {
        var found = new List<string>();
        foreach (var r in Parse(text))
            if (r.Style.Link is { } l && !found.Contains(l)) found.Add(l);
        return found;
    }

    /// <summary>What an address opens: "www." addresses are web pages.</summary>
    public static string LinkTarget(string address) =>
        address.StartsWith("www.", StringComparison.OrdinalIgnoreCase) ? "https://" + address : address;

    private static bool TryTag(ReadOnlySpan<char> inner, out string name, out bool closing, out string value)
    {
        name = value = "";
        closing = inner.Length > 0 && inner[0] == '/';
        if (closing) inner = inner[1..];
        int eq = inner.IndexOf('=');
        var n = (eq >= 0 ? inner[..eq] : inner).Trim();
        if (n.Length == 0 || n.Length > 8) return false;
        foreach (var ch in n) if (!char.IsAsciiLetter(ch)) return false;
        name = n.ToString().ToLowerInvariant();
        if (eq >= 0)
        {
            if (closing) return false;
            value = inner[(eq + 1)..].Trim().Trim('"').ToString();
        }
        return true;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (Named.TryGetValue(value, out color)) return true;
        return Color.TryParseHtml(value, out color);
    }

    private static List<RichRun> MarkLinks(List<RichRun> runs)
    {
        var result = new List<RichRun>(runs.Count);
        foreach (var run in runs)
        {
            if (run.Style.Underline && LooksLikeAddress(run.Text.Trim()))
            {
                // The service underlines the whole address; spaces around it stay plain.
                var trimmed = run.Text.Trim();
                int at = run.Text.IndexOf(trimmed, StringComparison.Ordinal);
                if (at > 0) result.Add(run with { Text = run.Text[..at] });
                result.Add(new RichRun(trimmed, run.Style with { Link = LinkTarget(trimmed) }));
                if (at + trimmed.Length < run.Text.Length) result.Add(run with { Text = run.Text[(at + trimmed.Length)..] });
                continue;
            }
            int last = 0;
            foreach (Match m in AddressPattern().Matches(run.Text))
            {
                string address = m.Value.TrimEnd('.', ',', ';', ':', '!', '?', ')', ']', '}');
                if (address.Length < 5) continue;
                if (m.Index > last) result.Add(run with { Text = run.Text[last..m.Index] });
                result.Add(new RichRun(address, run.Style with { Link = LinkTarget(address) }));
                last = m.Index + address.Length;
            }
            if (last == 0) result.Add(run);
            else if (last < run.Text.Length) result.Add(run with { Text = run.Text[last..] });
        }
        return result;
    }

    private static bool LooksLikeAddress(string s) =>
        s.Length > 0 && !s.Contains(' ') &&
        (s.Contains("www.", StringComparison.OrdinalIgnoreCase) || s.Contains("https://", StringComparison.OrdinalIgnoreCase) || s.Contains("http://", StringComparison.OrdinalIgnoreCase));

    /// <summary>Breaks the runs into lines that fit a width, each run measured in its own style.</summary>
    public static List<RichLine> Layout(IReadOnlyList<RichRun> runs, float width, float fontSize, FontStyle baseStyle, ITextMeasurer m, bool wrap = true)
    {
        var lines = new List<RichLine>();
        var line = new RichLine();
        lines.Add(line);
        float x = 0;
        bool wrapped = false;

        void NewLine(bool wrapping = false)
        {
            TrimEnd(line, fontSize, baseStyle, m);
            line = new RichLine();
            lines.Add(line);
            x = 0;
            wrapped = wrapping;
        }

        void Put(string text, RichStyle style, float w)
        {
            var segs = line.Segments;
            if (segs.Count > 0 && segs[^1].Style == style)
                segs[^1] = segs[^1] with { Text = segs[^1].Text + text, Width = segs[^1].Width + w };
            else segs.Add(new RichSegment(text, style, x, w));
            x += w;
            line.Width = x;
        }

        foreach (var run in runs)
        {
            var font = run.Style.FontOver(baseStyle);
            var paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) NewLine();
                foreach (var word in Words(paragraphs[p]))
                {
                    float w = m.MeasureWidth(word, fontSize, font);
                    float visible = m.MeasureWidth(word.TrimEnd(), fontSize, font);
                    if (wrap && width > 0 && x > 0 && x + visible > width) NewLine(wrapping: true);
                    // Spaces that fall at a break belong to neither line.
                    if (x == 0 && wrapped && word.Trim().Length == 0) continue;
                    if (wrap && width > 0 && x == 0 && visible > width)
                    {
                        // A word wider than the line is broken by characters.
                        foreach (var ch in EnumerateElements(word))
                        {
                            float cw = m.MeasureWidth(ch, fontSize, font);
                            if (x > 0 && x + cw > width && ch != " ") NewLine(wrapping: true);
                            Put(ch, run.Style, cw);
                        }
                        continue;
                    }
                    Put(word, run.Style, w);
                }
            }
        }
        TrimEnd(line, fontSize, baseStyle, m);
        return lines;
    }

    public static Vector2 Measure(List<RichLine> lines, float fontSize, ITextMeasurer m)
    {
        float w = 0;
        for (int i = 0; i < lines.Count; i++) w = Math.Max(w, lines[i].Width);
        return new Vector2(w, lines.Count * m.LineHeight(fontSize));
    }

    private static void TrimEnd(RichLine line, float fontSize, FontStyle baseStyle, ITextMeasurer m)
    {
        var segs = line.Segments;
        while (segs.Count > 0)
        {
            var last = segs[^1];
            var t = last.Text.TrimEnd();
            if (t.Length == last.Text.Length) break;
            if (t.Length == 0) { segs.RemoveAt(segs.Count - 1); continue; }
            segs[^1] = last with { Text = t, Width = m.MeasureWidth(t, fontSize, last.Style.FontOver(baseStyle)) };
            break;
        }
        line.Width = segs.Count == 0 ? 0 : segs[^1].X + segs[^1].Width;
    }

    private static IEnumerable<string> Words(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            yield return s[start..(i + 1)];
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }

    private static IEnumerable<string> EnumerateElements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }
}

/// <summary>
/// A label that shows the markup of <see cref="RichText"/>: bold, italic, underlined and coloured
/// stretches, and links in the link colour, underlined. Its size follows the laid-out lines.
/// </summary>
public class RichLabel(string name, string text = "") : Text(name, text)
{
    public Color LinkColor { get; set; } = Color.FromRgb(9, 105, 218);

    private readonly record struct LayoutKey(string Text, float Width, float Size, FontStyle Style, bool Wrap, ITextMeasurer M, int Gen);

    // Layout asks at the width offered and then at the width taken, every frame: keep both.
    private (LayoutKey Key, List<RichLine>? Lines, Vector2 Size) _recent, _older;
    private IReadOnlyList<RichRun>? _runs;
    private string? _runsOf;

    public IReadOnlyList<RichRun> Runs
    {
        get
        {
            if (_runs is null || _runsOf != Content)
            {
                _runs = RichText.Parse(Content);
                _runsOf = Content;
            }
            return _runs;
        }
    }

    /// <summary>The lines as the window draws them at a width; kept while nothing changes.</summary>
    public List<RichLine> Lines(ITextMeasurer m, float width) => Entry(m, width).Lines!;

    private ref (LayoutKey Key, List<RichLine>? Lines, Vector2 Size) Entry(ITextMeasurer m, float width)
    {
        if (_recent.Lines is not null && Same(_recent.Key, m, width)) return ref _recent;
        if (_older.Lines is not null && Same(_older.Key, m, width))
        {
            (_recent, _older) = (_older, _recent);
            return ref _recent;
        }
        var lines = RichText.Layout(Runs, width, FontSize, Style, m, Wrap);
        _older = _recent;
        _recent = (new LayoutKey(Content, width, FontSize, Style, Wrap, m, m.Generation), lines, RichText.Measure(lines, FontSize, m));
        return ref _recent;
    }

    // Field by field, without the record's general equality: layout asks this for every bubble twice a frame.
    private bool Same(in LayoutKey k, ITextMeasurer m, float width) =>
        k.Width == width && ReferenceEquals(k.Text, Content) && k.Size == FontSize && k.Style == Style && k.Wrap == Wrap
        && ReferenceEquals(k.M, m) && k.Gen == m.Generation;

    public override float PreferredHeight(ITextMeasurer measurer, float width) => Entry(measurer, width).Size.Y;

    public override float PreferredWidth(ITextMeasurer measurer, float available) =>
        Math.Min(available, Entry(measurer, available).Size.X + 1);

    /// <summary>The link under a point of the canvas, as last laid out, or null.</summary>
    public string? LinkAt(Vector2 p, ITextMeasurer m)
    {
        var r = Rect.World;
        var lines = Lines(m, r.Width);
        float lh = m.LineHeight(FontSize);
        int row = (int)MathF.Floor((p.Y - r.Y) / lh);
        if (row < 0 || row >= lines.Count) return null;
        var line = lines[row];
        float left = Alignment switch
        {
            TextAlign.TopCenter or TextAlign.MiddleCenter or TextAlign.BottomCenter => r.X + (r.Width - line.Width) / 2,
            TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => r.X + r.Width - line.Width,
            _ => r.X,
        };
        foreach (var s in line.Segments)
            if (s.Style.Link is { } link && p.X >= left + s.X && p.X < left + s.X + s.Width) return link;
        return null;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _recent = _older = default;
        _runs = null;
        _runsOf = null;
    }
}
