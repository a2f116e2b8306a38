namespace Vexa.Server.Models;

/// <summary>What a model is for: Vexa's mind, ears or voice.</summary>
public enum ModelPart { Answers, Transcription, Speech }

/// <summary>One offered model. SizeBytes is the download's size, shown before it starts.</summary>
public sealed record CatalogueEntry(
    string Id, ModelPart Part, string Name, string Reference, long SizeBytes, string Licence,
    string Languages, string Needs, bool IsDefault, string? Language = null);

/// <summary>The models the service offers, one table.</summary>
public static class ModelCatalogue
{
    public static readonly IReadOnlyList<CatalogueEntry> Entries =
    [
        // answers: rows added with the local language model
        // transcription and speech: rows added with the local recogniser and voices
    ];

    public static CatalogueEntry? ById(string id) => Entries.FirstOrDefault(e => e.Id == id);

    public static IEnumerable<CatalogueEntry> Defaults(ModelPart part) => Entries.Where(e => e.Part == part && e.IsDefault);
}
