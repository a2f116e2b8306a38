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
        // answers (sizes as the hub lists them; the download itself goes by the hub's own figure)
        new("qwen2.5-1.5b-instruct", ModelPart.Answers, "Qwen2.5 1.5B Instruct (Q4_K_M)",
            "Qwen/Qwen2.5-1.5B-Instruct-GGUF/qwen2.5-1.5b-instruct-q4_k_m.gguf", 1_120_000_000, "Apache-2.0",
            "English, Turkish and 27 more", "about 1.5 GB of memory, 4 CPU cores", IsDefault: true),
        new("qwen2.5-0.5b-instruct", ModelPart.Answers, "Qwen2.5 0.5B Instruct (Q4_K_M)",
            "Qwen/Qwen2.5-0.5B-Instruct-GGUF/qwen2.5-0.5b-instruct-q4_k_m.gguf", 491_000_000, "Apache-2.0",
            "English, Turkish and 27 more (weaker in Turkish)", "about 700 MB of memory, 2 CPU cores", IsDefault: false),
        // transcription and speech: rows added with the local recogniser and voices
    ];

    public static CatalogueEntry? ById(string id) => Entries.FirstOrDefault(e => e.Id == id);

    public static IEnumerable<CatalogueEntry> Defaults(ModelPart part) => Entries.Where(e => e.Part == part && e.IsDefault);
}
