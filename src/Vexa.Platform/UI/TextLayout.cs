using System.Numerics;
using System.Text;

namespace Vexa.Platform.UI;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>Measures text in canvas units: the real font on the desktop, a fixed rule headless.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of text.</summary>
    float MeasureWidth(string text, float fontSize, FontStyle style);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);

    /// <summary>Changes whenever earlier measurements stop holding (the window's scale changed).</summary>
    int Generation => 0;
}

/// <summary>A measurer that needs no font: every character is half the font size wide.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, FontStyle style) =>
        new StringInfoCounter(text).Count * fontSize * (style is FontStyle.Bold or FontStyle.BoldItalic ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    private readonly struct StringInfoCounter(string s)
    {
        public int Count => System.Globalization.StringInfo.ParseCombiningCharacters(s).Length;
    }
}

/// <summary>Breaks text into lines that fit a width; the window draws exactly these lines.</summary>
public static class TextLayout
{
    public static IReadOnlyList<string> Wrap(string text, float width, float fontSize, FontStyle style, ITextMeasurer m, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, width, fontSize, style, m, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string p, float width, float fontSize, FontStyle style, ITextMeasurer m, List<string> lines)
    {
        if (p.Length == 0) { lines.Add(""); return; }
        var line = new StringBuilder();
        foreach (var word in SplitKeepingSpaces(p))
        {
            string candidate = line.ToString() + word;
            if (line.Length == 0 || m.MeasureWidth(candidate.TrimEnd(), fontSize, style) <= width)
            {
                line.Append(word);
                // A single word wider than the line is broken by characters.
                if (line.Length == word.Length && m.MeasureWidth(word.TrimEnd(), fontSize, style) > width)
                {
                    line.Clear();
                    BreakLongWord(word, width, fontSize, style, m, lines, line);
                }
                continue;
            }
            lines.Add(line.ToString().TrimEnd());
            line.Clear();
            if (m.MeasureWidth(word.TrimEnd(), fontSize, style) > width)
                BreakLongWord(word, width, fontSize, style, m, lines, line);
            else
                line.Append(word);
        }
        lines.Add(line.ToString().TrimEnd());
    }

    private static void BreakLongWord(string word, float width, float fontSize, FontStyle style, ITextMeasurer m, List<string> lines, StringBuilder rest)
    {
        var part = new StringBuilder();
        foreach (var ch in word)
        {
            if (part.Length > 0 && m.MeasureWidth(part.ToString() + ch, fontSize, style) > width)
            {
                lines.Add(part.ToString());
                part.Clear();
            }
            part.Append(ch);
        }
        rest.Append(part);
    }

    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == ' ')
            {
                yield return s[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < s.Length) yield return s[start..];
    }

    public static Vector2 Measure(string text, float width, float fontSize, FontStyle style, ITextMeasurer m, bool wrap = true)
    {
        var lines = Wrap(text, width, fontSize, style, m, wrap);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, m.MeasureWidth(l, fontSize, style));
        return new Vector2(w, lines.Count * m.LineHeight(fontSize));
    }
}
