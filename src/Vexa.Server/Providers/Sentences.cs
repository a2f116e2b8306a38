namespace Vexa.Server.Providers;

/// <summary>
/// Cuts text into sentences for speech, so the first one can be spoken while the rest is written.
/// </summary>
public sealed class Sentences
{
    readonly System.Text.StringBuilder _pending = new();

    /// <summary>Adds a piece of text; returns the sentences it completed.</summary>
    public IReadOnlyList<string> Add(string piece)
    {
        _pending.Append(piece);
        var done = new List<string>();
        var text = _pending.ToString();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (!IsEnd(text[i])) continue;
            if (text[i] == '\n')
            {
                // a line ends a sentence whatever follows it (list items, headings)
                var line = text[start..i].Trim();
                if (line.Length > 0) done.Add(line);
                start = i + 1;
                continue;
            }
            // The end mark counts once it is followed by a space: "3.5" and "e.g." mid-word stay whole.
            var j = i + 1;
            while (j < text.Length && (IsEnd(text[j]) || text[j] is '"' or '\'' or ')' or '”' or '’')) j++;
            if (j >= text.Length || !char.IsWhiteSpace(text[j])) { i = j - 1; continue; }
            var sentence = text[start..j].Trim();
            if (sentence.Length > 0) done.Add(sentence);
            start = j;
            i = j - 1;
        }
        _pending.Clear().Append(text[start..]);
        return done;
    }

    /// <summary>What is left when the text ends.</summary>
    public string? Flush()
    {
        var rest = _pending.ToString().Trim();
        _pending.Clear();
        return rest.Length > 0 ? rest : null;
    }

    public static IReadOnlyList<string> Split(string text)
    {
        var s = new Sentences();
        var all = new List<string>(s.Add(text));
        if (s.Flush() is { } last) all.Add(last);
        return all;
    }

    static bool IsEnd(char c) => c is '.' or '!' or '?' or '…' or '\n';
}
