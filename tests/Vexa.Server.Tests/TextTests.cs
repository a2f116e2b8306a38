using Vexa.Server.Providers;

namespace Vexa.Server.Tests;

/// <summary>Text on its way from a model to the bubble and the voice: sentences, Markdown, the language.</summary>
public sealed class TextTests
{
    public static TheoryData<string[], string[]> SentenceCases => new()
    {
        // pieces as a model writes them → the sentences they complete, in order (the rest comes at the end)
        { ["Hello there. How", " are you?"], ["Hello there.", "How are you?"] },
        { ["Pi is 3.14 and ", "e is 2.71. Done"], ["Pi is 3.14 and e is 2.71.", "Done"] },
        { ["Really?! Yes… ", "\"Quoted.\" Next"], ["Really?!", "Yes…", "\"Quoted.\"", "Next"] },
        { ["One line\nTwo lines"], ["One line", "Two lines"] },
        { ["Merhaba! Bugün ", "hava güzel."], ["Merhaba!", "Bugün hava güzel."] },
        { ["   "], [] },
        { ["e.g.", " this"], ["e.g.", "this"] },
    };

    [Theory]
    [MemberData(nameof(SentenceCases))]
    public void Sentences_are_cut_where_speech_can_pause(string[] pieces, string[] expected)
    {
        var s = new Sentences();
        var got = pieces.SelectMany(s.Add).ToList();
        if (s.Flush() is { } rest) got.Add(rest);
        Assert.Equal(expected, got);
        Assert.Equal(expected, Sentences.Split(string.Concat(pieces)));
    }

    public static TheoryData<string, string> MarkdownCases => new()
    {
        { "**Paris** is the *capital*.", "<b>Paris</b> is the <i>capital</i>." },
        { "__bold__ and _italic_ words", "<b>bold</b> and <i>italic</i> words" },
        { "12 * (3 + 4) = 84 and 2*3*4 = 24", "12 * (3 + 4) = 84 and 2*3*4 = 24" },
        { "snake_case_name stays", "snake_case_name stays" },
        { "See [the docs](https://example.com/a) now.", "See the docs (<u>https://example.com/a</u>) now." },
        { "# Title\n- one\n* two\n1. three", "<b>Title</b>\n• one\n• two\n1. three" },
        { "Use `dotnet run` here", "Use dotnet run here" },
    };

    [Theory]
    [MemberData(nameof(MarkdownCases))]
    public void Markdown_becomes_the_apps_rich_text_whole_and_in_pieces(string markdown, string rich)
    {
        Assert.Equal(rich, Markdown.ToRichText(markdown));
        // the same text cut anywhere, given piece by piece, adds up to the same
        for (var size = 1; size <= 5; size++)
        {
            var stream = new Markdown.Stream();
            var output = string.Concat(Enumerable.Range(0, (markdown.Length + size - 1) / size)
                .Select(i => stream.Add(markdown.Substring(i * size, Math.Min(size, markdown.Length - i * size))))) + stream.Flush();
            Assert.Equal(rich, output);
        }
        Assert.DoesNotContain("<", Markdown.Plain(rich));
    }

    public static TheoryData<string?, string, string[], string?> LanguageCases => new()
    {
        { "tur-TR", "What is the capital of France?", [], "tr" },
        { "eng-US", "Fransa'nın başkenti neresi?", [], "tr" },
        { "eng-US", "Bu nedir", [], "tr" },
        { "eng-US", "What is the capital of France?", [], "en" },
        { "", "ve İtalya?", [], "tr" },
        { "", "peki ya Roma", ["Fransa'nın başkenti neresi?"], "tr" },
        { "", "Bonjour", [], null },
        { "de-DE", "Wie spät ist es?", [], "de" },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void The_conversations_language_comes_from_the_user_and_the_words(string? userLanguage, string question, string[] earlier, string? expected) =>
        Assert.Equal(expected, Languages.OfConversation(userLanguage, question, earlier));
}
