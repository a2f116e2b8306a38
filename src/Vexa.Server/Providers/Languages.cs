namespace Vexa.Server.Providers;

/// <summary>The language a conversation is held in, as a two-letter code for the answer and the voice.</summary>
public static class Languages
{
    /// <summary>Turkish when the user's language is Turkish or the question (or an earlier one) is written in
    /// Turkish letters; English when the user's language is English; otherwise null (the model follows the user).</summary>
    public static string? OfConversation(string? userLanguage, string question, IEnumerable<string> earlierQuestions)
    {
        var code = Code(userLanguage);
        if (code == "tr" || LooksTurkish(question)) return "tr";
        if (code is not null && code != "en") return code;
        if (earlierQuestions.TakeLast(2).Any(LooksTurkish) && !LooksEnglish(question)) return "tr";
        return code ?? (LooksEnglish(question) ? "en" : null);
    }

    /// <summary>A language tag worth following ("en-US", "tr-TR", "tur"): letters, digits and hyphens, 2 to 16 long.</summary>
    public static bool IsTag([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? tag) =>
        tag is { Length: >= 2 and <= 16 } && char.IsAsciiLetter(tag[0]) && tag.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>"tr-TR", "tur", "Turkish" → "tr"; "eng-US", "en" → "en"; null when empty.</summary>
    public static string? Code(string? language)
    {
        var l = (language ?? "").Trim().ToLowerInvariant();
        if (l.Length < 2) return null;
        if (l.StartsWith("tur", StringComparison.Ordinal) || l.StartsWith("tr", StringComparison.Ordinal)) return "tr";
        if (l.StartsWith("en", StringComparison.Ordinal)) return "en";
        return l[..2];
    }

    // ğ, ş and dotless ı are Turkish's own letters; a few everyday words catch questions typed without them
    static readonly string[] TurkishWords = ["nedir", "nasıl", "nasil", "neden", "merhaba", "selam", "teşekkür", "lütfen", "mısın", "misin", "bana", "hangi", "kaç"];

    static bool LooksTurkish(string text)
    {
        if (text.AsSpan().IndexOfAny("ğĞşŞıİ") >= 0) return true;
        var words = text.ToLowerInvariant().Split([' ', '?', '!', '.', ','], StringSplitOptions.RemoveEmptyEntries);
        return words.Any(w => TurkishWords.Contains(w));
    }

    static readonly string[] EnglishWords = ["the", "what", "how", "is", "are", "you", "why", "who", "can", "please", "tell", "me"];

    static bool LooksEnglish(string text)
    {
        var words = text.ToLowerInvariant().Split([' ', '?', '!', '.', ','], StringSplitOptions.RemoveEmptyEntries);
        return words.Any(w => EnglishWords.Contains(w));
    }
}
