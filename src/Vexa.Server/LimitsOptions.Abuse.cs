namespace Vexa.Server;

/// <summary>Limits that keep one client, one account or one burst from wearing the service down.</summary>
public sealed partial class LimitsOptions
{
    /// <summary>auth/login and auth/refresh per client address per minute.</summary>
    public int SignInRequestsPerMinute { get; set; } = 60;
    /// <summary>auth/register per client address per minute.</summary>
    public int RegistrationRequestsPerMinute { get; set; } = 20;
    /// <summary>auth/forgotpass, auth/emailresend, auth/updatepassword and auth/confirm per client address per minute.</summary>
    public int RecoveryRequestsPerMinute { get; set; } = 20;
    /// <summary>openAi/transcribe per client address per minute.</summary>
    public int TranscriptionRequestsPerMinute { get; set; } = 60;
    /// <summary>conversations start, continue and draw per session (bearer token) per minute.</summary>
    public int ConversationRequestsPerMinute { get; set; } = 30;

    /// <summary>Addresses of the reverse proxies in front of the service. Only requests from them have
    /// their X-Forwarded-For believed; without it every client behind a proxy shares one address.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Wrong passwords an account takes before its sign-in pauses.</summary>
    public int SignInFreeTries { get; set; } = 5;
    /// <summary>The first pause; each further wrong password doubles it, up to <see cref="SignInMaxPause"/>.</summary>
    public TimeSpan SignInFirstPause { get; set; } = TimeSpan.FromMinutes(1);
    public TimeSpan SignInMaxPause { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>Wrong passwords older than this are forgotten.</summary>
    public TimeSpan SignInFailureMemory { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Transcriptions one instance runs at once; more wait up to <see cref="TranscriptionWait"/>, then get 503.</summary>
    public int TranscriptionsAtOnce { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    public TimeSpan TranscriptionWait { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Longest a recording may take to arrive (408 after it). It is read before a slot is
    /// taken, so a slow or stalled sender holds only its own request.</summary>
    public TimeSpan TranscriptionUploadTime { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Longest one transcription holds its slot (504 after it).</summary>
    public TimeSpan TranscriptionTimeout { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Longest recording transcribed.</summary>
    public double MaxRecordingSeconds { get; set; } = 60;
    /// <summary>Shortest recording transcribed: anything shorter is a tap, not a question.</summary>
    public double MinRecordingSeconds { get; set; } = 0.3;

    /// <summary>Longest an answer or a picture (with its speech) may take. A question charged but still
    /// unanswered after twice this is refunded, also when the instance that took it died.</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromMinutes(2);
}
