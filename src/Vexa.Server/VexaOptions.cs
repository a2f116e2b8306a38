namespace Vexa.Server;

/// <summary>All settings of the service, bound from the "Vexa" section (appsettings.json,
/// environment variables such as Vexa__Database__ConnectionString, command line --Vexa:Key=value).</summary>
public sealed class VexaOptions
{
    /// <summary>Folder for the SQLite file, the mail outbox and generated assets. Relative paths are
    /// taken from the current directory; empty: the user's data folder (~/.local/share/vexa-server).</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Where the API listens: "http://127.0.0.1:5080". Port 0 picks a free port.</summary>
    public string ApiUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Where the files host (/files/...) and the picture service (/download/...) listen.</summary>
    public string FilesUrl { get; set; } = "http://127.0.0.1:5081";

    public DatabaseOptions Database { get; set; } = new();
    public AuthOptions Auth { get; set; } = new();
    public AllowanceOptions Allowance { get; set; } = new();
    public WheelOptions Wheel { get; set; } = new();
    public AdsOptions Ads { get; set; } = new();
    public LimitsOptions Limits { get; set; } = new();
    public ProvidersOptions Providers { get; set; } = new();
    public ConversationOptions Conversations { get; set; } = new();
    public LoggingOptions Logging { get; set; } = new();
    public ModelsOptions Models { get; set; } = new();

    /// <summary>Version records by bundle id.</summary>
    public Dictionary<string, AppVersionOptions> Apps { get; set; } = new(StringComparer.Ordinal);
}

public sealed class DatabaseOptions
{
    /// <summary>Empty: a SQLite file "vexa.db" in the data directory. "Data Source=..." is SQLite;
    /// a string with "Host=" (or Provider=PostgreSQL) is PostgreSQL.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>"sqlite", "postgresql" or "" to decide from the connection string.</summary>
    public string Provider { get; set; } = "";
}

public sealed class AuthOptions
{
    public bool RequireEmailConfirmation { get; set; } = true;
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromDays(7);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    /// <summary>How long an instance trusts a token it has read as valid; a revocation made by another
    /// instance is honoured after at most this long (on this instance at once). Zero: read every time.</summary>
    public TimeSpan TokenCacheLifetime { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan ResetCodeLifetime { get; set; } = TimeSpan.FromMinutes(15);
    public int ResetCodeMaxAttempts { get; set; } = 5;
    public TimeSpan ConfirmationLifetime { get; set; } = TimeSpan.FromDays(2);
    /// <summary>Public address of the API as users reach it, for the confirmation link in mails.
    /// Empty: the address the API listens on.</summary>
    public string PublicApiUrl { get; set; } = "";
    public string MailFrom { get; set; } = "Vexa <no-reply@vexa.local>";
}

public sealed class AllowanceOptions
{
    /// <summary>Questions a basic user gets at each refill.</summary>
    public int DailyQuestions { get; set; } = 10;
    public TimeSpan RefillPeriod { get; set; } = TimeSpan.FromHours(24);
    /// <summary>What "openAi/quotas" reports for premium and enterprise users, who are never metered.</summary>
    public int UnlimitedValue { get; set; } = 9999;
    /// <summary>Extra questions an account registered with a valid referral code starts with, once.
    /// The referrer gets nothing.</summary>
    public int ReferralBonusQuestions { get; set; } = 10;
    /// <summary>Most questions one rewarded advertisement may credit.</summary>
    public int MaxAdCreditPerCall { get; set; } = 5;
    /// <summary>Most questions rewarded advertisements may credit per user per UTC day.</summary>
    public int MaxAdCreditsPerDay { get; set; } = 20;
}

public sealed class WheelOptions
{
    public TimeSpan Cooldown { get; set; } = TimeSpan.FromHours(24);
    /// <summary>Prize → weight in percent; positions follow the wheel (5,10,20,25,30,35,40,50 → 0..7).</summary>
    public Dictionary<string, int> Probabilities { get; set; } = new()
    {
        ["5"] = 25, ["10"] = 25, ["20"] = 15, ["25"] = 12, ["30"] = 10, ["35"] = 6, ["40"] = 4, ["50"] = 3,
    };
}

public sealed partial class LimitsOptions
{
    /// <summary>Account operations (auth/*) per client address per minute.</summary>
    public int AccountRequestsPerMinute { get; set; } = 600;
    public long MaxBodyBytes { get; set; } = 64 * 1024;
    public long MaxTranscriptionBodyBytes { get; set; } = 4 * 1024 * 1024;
    public int MaxQuestionLength { get; set; } = 4000;
    public int MaxPromptLength { get; set; } = 1000;
}

public sealed class ModelsOptions
{
    /// <summary>Offers GET/POST /api/models (download, cancel, use a local server) to loopback callers.
    /// The desktop app's embedded service sets it; a shared service leaves models to its operator.</summary>
    public bool Management { get; set; }
    /// <summary>The hub cache folder; empty: HF_HUB_CACHE, else HF_HOME/hub, else ~/.cache/huggingface/hub.</summary>
    public string CacheDirectory { get; set; } = "";
    /// <summary>The hub's address; empty: HF_ENDPOINT, else https://huggingface.co.</summary>
    public string HubEndpoint { get; set; } = "";
    /// <summary>OpenAI-compatible servers looked for on this machine; empty: Ollama (127.0.0.1:11434) and llama.cpp's server (127.0.0.1:8080).</summary>
    public List<LocalServerOptions> LocalServers { get; set; } = [];
}

public sealed class LocalServerOptions
{
    public string Name { get; set; } = "";
    /// <summary>The API's base address, ending in /v1.</summary>
    public string Url { get; set; } = "";
}

public sealed class ConversationOptions
{
    /// <summary>How many earlier turns go to the answer provider with a question.</summary>
    public int HistoryTurns { get; set; } = 12;
    /// <summary>A streamed answer sends a comment after this long without an event, so proxies keep the connection.</summary>
    public TimeSpan StreamKeepAlive { get; set; } = TimeSpan.FromSeconds(10);
}

public sealed class ProvidersOptions
{
    public AnswersOptions Answers { get; set; } = new() { Kind = "builtin", Model = "gpt-4o-mini" };
    public SpeechOptions Speech { get; set; } = new() { Kind = "auto", Model = "tts-1", Voice = "alloy" };
    public TranscriptionOptions Transcription { get; set; } = new() { Kind = "auto", Model = "whisper-1" };
    public RemoteOptions Pictures { get; set; } = new() { Kind = "painter", Model = "dall-e-3" };
    public MailOptions Mail { get; set; } = new();
}

public class RemoteOptions
{
    /// <summary>Answers: "builtin" or "openai". Speech: "auto", "piper", "espeak", "silence" or "openai".
    /// Transcription: "auto", "whisper", "pocketsphinx", "none" or "openai". Pictures: "painter" or "openai".</summary>
    public string Kind { get; set; } = "";
    /// <summary>Base address of an OpenAI-compatible API, e.g. "https://api.openai.com/v1/" or
    /// "http://127.0.0.1:11434/v1/" for Ollama.</summary>
    public string BaseUrl { get; set; } = "https://api.openai.com/v1/";
    /// <summary>Name of the environment variable that holds the API key (the key itself is never a setting).</summary>
    public string ApiKeyVariable { get; set; } = "OPENAI_API_KEY";
    public string Model { get; set; } = "";
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);
}

public sealed class TranscriptionOptions : RemoteOptions
{
    // Model: the remote model's name for "openai"; for "whisper" and "auto" a ggml file's path or
    // ORG/REPO/FILE on the Hugging Face hub (anything else means the catalogue's default).
    /// <summary>Threads whisper.cpp uses for one recording; 0 for up to 8.</summary>
    public int Threads { get; set; }
    /// <summary>Most tokens whisper.cpp writes for one 30-second window; 0 for the model's own limit.</summary>
    public int MaxTokens { get; set; }
    /// <summary>Fits whisper.cpp's encoder to a short recording instead of a full 30-second window:
    /// about three times faster for 10 s, at some cost in accuracy.</summary>
    public bool FitContext { get; set; }
    /// <summary>Decodes a window again at higher temperatures when it reads badly (whisper.cpp's default).</summary>
    public bool TemperatureFallback { get; set; } = true;
}

/// <summary>Answers: "builtin", "openai" (Model is the remote model's name) or "local" (Model is a GGUF file's
/// path or a Hugging Face reference ORG/REPO/FILE; empty: the catalogue's default).</summary>
public sealed class AnswersOptions : RemoteOptions
{
    /// <summary>Branch, tag or commit of a Hugging Face reference.</summary>
    public string Revision { get; set; } = "main";
    /// <summary>CPU threads for generation; 0: half the logical processors (the physical cores), 1 to 4.</summary>
    public int Threads { get; set; }
    /// <summary>Tokens the model keeps in view: system prompt, earlier turns, question and answer.</summary>
    public int ContextSize { get; set; } = 4096;
    /// <summary>Longest answer in tokens (a token is about three quarters of a word).</summary>
    public int MaxAnswerTokens { get; set; } = 320;
    /// <summary>Questions waiting for the model beyond the one it is answering; more are refused with 503.</summary>
    public int QueueLength { get; set; } = 8;
    /// <summary>Load the model when the service starts rather than at the first question.</summary>
    public bool LoadAtStart { get; set; }
    public float Temperature { get; set; } = 0.6f;
}

public sealed class SpeechOptions : RemoteOptions
{
    /// <summary>The remote voice's name for "openai"; for "piper" and "auto" the default Piper voice,
    /// a path or ORG/REPO/FILE of its .onnx (the .onnx.json beside it).</summary>
    public string Voice { get; set; } = "";
    /// <summary>A Piper voice per language ("en", "tr"), as <see cref="Voice"/>; the catalogue's voices otherwise.</summary>
    public Dictionary<string, string> Voices { get; set; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>espeak-ng voice.</summary>
    public string EspeakVoice { get; set; } = "en-us";
    public string EspeakPath { get; set; } = "espeak-ng";
}

public sealed class MailOptions
{
    /// <summary>"outbox" (.eml files) or "smtp".</summary>
    public string Kind { get; set; } = "outbox";
    /// <summary>Outbox folder; relative to the data directory.</summary>
    public string OutboxDirectory { get; set; } = "outbox";
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    public bool SmtpStartTls { get; set; } = true;
    public string SmtpUser { get; set; } = "";
    /// <summary>Environment variable that holds the SMTP password.</summary>
    public string SmtpPasswordVariable { get; set; } = "VEXA_SMTP_PASSWORD";
}

public sealed class AppVersionOptions
{
    public string Name { get; set; } = "Vexa";
    public string Platform { get; set; } = "android";
    public string MinimumVersion { get; set; } = "1.0.0";
    public string TargetVersion { get; set; } = "1.0.9";
}
