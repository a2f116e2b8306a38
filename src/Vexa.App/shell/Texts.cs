using Vexa.Platform.Storage;

namespace Vexa.App.Shell;

/// <summary>
/// The app's string table. Each subsystem keeps its phrases in its own partial file under
/// shell/texts/ (Texts.Account.cs, Texts.Chat.cs, …) as static fields; every phrase registers
/// itself here by key so a label can be translated by key and tests can check the whole table.
/// </summary>
public static partial class Texts
{
    /// <summary>The preference that holds the display language.</summary>
    public const string LanguageKey = "Language";
    public const string EnglishTag = "en-US";
    /// <summary>Turkish as the preference holds it (the microphone picker's "tr-TR" never goes there).</summary>
    public const string TurkishTag = "tr-Tr";

    private static readonly Dictionary<string, Phrase> ByKey = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Every phrase of the table, once each static field of the partial files has been read.</summary>
    public static IReadOnlyCollection<Phrase> All
    {
        get
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Texts).TypeHandle);
            lock (Gate) return ByKey.Values.ToArray();
        }
    }

    public static bool TryGet(string key, out Phrase phrase)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Texts).TypeHandle);
        lock (Gate) return ByKey.TryGetValue(key, out phrase!);
    }

    /// <summary>Turkish only for exactly "tr-Tr"; absent or anything else reads as English.</summary>
    public static bool IsTurkish(Preferences preferences) =>
        preferences.TryGetString(LanguageKey, out var lang) && lang == TurkishTag;

    internal static void Register(Phrase phrase)
    {
        lock (Gate)
        {
            if (!ByKey.TryAdd(phrase.Key, phrase))
                throw new InvalidOperationException($"Two phrases share the key \"{phrase.Key}\"");
        }
    }
}
