using Vexa.Platform;
using Vexa.Platform.Storage;

namespace Vexa.App.Shell;

/// <summary>
/// One text a user reads, in English and Turkish, keyed by what it means. The English wording of a
/// text the service or a log line relies on stays letter for letter.
/// </summary>
public sealed class Phrase
{
    public Phrase(string key, string english, string turkish)
    {
        Key = key;
        English = english;
        Turkish = turkish;
        Texts.Register(this);
    }

    public string Key { get; }
    public string English { get; }
    public string Turkish { get; }

    /// <summary>The wording for the display language the preferences hold now.</summary>
    public string In(Preferences preferences) => Texts.IsTurkish(preferences) ? Turkish : English;

    public string In(Host host) => In(host.Preferences);

    /// <summary>The wording with its {0}, {1}… placeholders filled.</summary>
    public string Format(Host host, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, In(host), args);

    public override string ToString() => English;
}
