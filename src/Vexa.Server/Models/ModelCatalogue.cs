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
        // transcription: whisper.cpp ggml files (the multilingual base model; tiny for small machines)
        new("whisper-base", ModelPart.Transcription, "Whisper base (multilingual)", "ggerganov/whisper.cpp/ggml-base.bin",
            147_951_465, "MIT", "99 languages, English and Turkish among them", "about 300 MB of memory", IsDefault: true),
        new("whisper-tiny", ModelPart.Transcription, "Whisper tiny (multilingual)", "ggerganov/whisper.cpp/ggml-tiny.bin",
            77_691_713, "MIT", "99 languages, weaker in Turkish", "about 200 MB of memory", IsDefault: false),
        // speech: Piper voices, one per language; each size counts the .onnx and its .onnx.json
        new("piper-en_US-amy-medium", ModelPart.Speech, "Amy (English, US)", "rhasspy/piper-voices/en/en_US/amy/medium/en_US-amy-medium.onnx",
            63_201_294 + 4_882, "MIT; its recordings' terms in the MODEL_CARD", "English", "about 150 MB of memory", IsDefault: true, Language: "en"),
        new("piper-tr_TR-dfki-medium", ModelPart.Speech, "DFKI (Turkish)", "rhasspy/piper-voices/tr/tr_TR/dfki/medium/tr_TR-dfki-medium.onnx",
            63_201_294 + 4_960, "MIT; DFKI recordings CC BY-NC-SA 4.0, non-commercial", "Turkish", "about 150 MB of memory", IsDefault: true, Language: "tr"),
    ];

    public static CatalogueEntry? ById(string id) => Entries.FirstOrDefault(e => e.Id == id);

    public static IEnumerable<CatalogueEntry> Defaults(ModelPart part) => Entries.Where(e => e.Part == part && e.IsDefault);
}
