using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexa.Server;

// The JSON records the app exchanges with the service. Member names
// are the JSON keys letter for letter; absent members are left out of replies.

public sealed record LoginRequest(string? email, string? password);
public sealed record RegisterRequest(string? name, string? email, string? password, string? passwordConfirm, string? lang, string? refererId);
public sealed record ForgotRequest(string? email, string? passwordUpdateCode, string? password, string? passwordConfirm);
public sealed record RefreshRequest(string? refresh_token);
/// <summary>languageCode: the chat's language ("en-US", "tr-TR"), which the answer and its voice follow; optional.</summary>
public sealed record ConversationRequest(string? question, string? languageCode = null);
public sealed record DrawRequest(string? prompt);
public sealed record TranscribeRequest(string? languageCode, int sampleRateHertz, string? audioContent);

/// <summary>The account reply record (RegisterRoot / ForgotPassRoot) and the shape of every failure.</summary>
public sealed record StatusReply(string status, string? message, string? errorCode = null);

public sealed record LoginReply(string status, string access_token, string refresh_token, int expires_in);

public sealed record Root(string status, Data data);

public sealed class Data
{
    public string? conversationId { get; set; }
    public int? conversationQuestionNumber { get; set; }
    public AiResponse? aiResponse { get; set; }
    public Drawing? drawing { get; set; }
    public AudioContent? audioContent { get; set; }
    public Transcription? transcription { get; set; }
    public int? userOpenAiLimit { get; set; }
    public string? questionComeBack { get; set; }
    public string? lastWheelTurn { get; set; }
    public Price? price { get; set; }
    /// <summary>addwatch: how many questions this call credited (the client's amount is capped).</summary>
    public int? credited { get; set; }
    /// <summary>addwatch: why nothing (or less than asked) was credited.</summary>
    public string? reason { get; set; }
}

public sealed record AiResponse(string id, [property: JsonPropertyName("object")] string @object, long created, string model, List<Choice> choices, Usage usage);
public sealed record Choice(string text, int index, [property: JsonIgnore(Condition = JsonIgnoreCondition.Never)] object? logprobs, string finish_reason);
public sealed record Usage(int prompt_tokens, int completion_tokens, int total_tokens);
public sealed record Drawing(float time, string download_id);
public sealed record AudioContent(string audioContent);
public sealed record Transcription(List<TranscriptionResult> results, string totalBilledTime, string requestId);
public sealed record TranscriptionResult(List<Alternative> alternatives, string resultEndTime, string languageCode);
public sealed record Alternative(string transcript, double confidence);
public sealed record Price(int price, int probability, int position);

public sealed record UserInfo(string status, UserInfoData data);

public sealed class UserInfoData
{
    public UserInfoUser? user { get; set; }
    public string? membership { get; set; }
    public string? domain { get; set; }
    public CompanyInfoUser? company { get; set; }
}

public sealed record UserInfoUser(string id, string name, string email, string membership, string created_at);
public sealed record CompanyInfoUser(string name, string domain, CompanyInfoProfile profile, List<AiBots> aibots);
public sealed record CompanyInfoProfile(string logo, string icon, string primaryColor, string secondaryColor, string thirdColor, string backgroundImage);
public sealed record AiBots(string id, string name, string story, string created_at, string updated_at);

public sealed record VersionReply(string status, VersionData data);
public sealed record VersionData(App app);
public sealed record App(string id, string created_at, string updated_at, string appBundleId, string name, string platform, string minimumVersion, string targetVersion);

internal static class Json
{
    public static readonly JsonSerializerOptions Options = Configure(new(JsonSerializerDefaults.Web));

    /// <summary>The service's JSON: the records' names as written, nulls left out, text unescaped. The
    /// typed results are written with the host's options, which this sets the same.</summary>
    public static JsonSerializerOptions Configure(JsonSerializerOptions o)
    {
        o.PropertyNamingPolicy = null;
        o.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        o.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        o.PropertyNameCaseInsensitive = false;
        o.ReadCommentHandling = JsonCommentHandling.Disallow;
        return o;
    }

    public static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture);
}
