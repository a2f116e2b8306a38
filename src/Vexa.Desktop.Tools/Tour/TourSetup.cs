using Vexa.Platform.Audio;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;

namespace Vexa.Desktop.Tools.Tour;

/// <summary>
/// What a tour needs before the app starts: a data folder of its own (so it never meets a real
/// account, remembered sign-in or preferences, and never leaves a demo account behind), a voice
/// for the microphone, and a gate on the app's requests so a picture can be taken while one waits.
/// </summary>
internal static class TourSetup
{
    public static string? Home { get; private set; }

    /// <summary>What the tour's wheel gives.</summary>
    public const int WheelPrize = 20;

    /// <summary>How long the tour's service wants an advertisement watched.</summary>
    public static readonly TimeSpan AdSeconds = TimeSpan.FromSeconds(2);

    public static ReplyGate? Gate { get; private set; }

    /// <summary>Names the language the tour starts in ("tr-Tr" for Turkish); English without it.</summary>
    public const string LanguageVariable = "VEXA_TOUR_LANGUAGE";

    /// <summary>
    /// Sets VEXA_HOME to a fresh folder for the tour; it is removed when the app exits. Returns the
    /// microphone file to use: the tour's voice when none was given.
    /// </summary>
    public static string? Prepare(string? tourDirectory, string? microphoneFile, bool noMicrophone)
    {
        if (tourDirectory is null) return microphoneFile;
        var home = Directory.CreateTempSubdirectory("vexa-tour-").FullName;
        Home = home;
        Environment.SetEnvironmentVariable(AppPaths.HomeVariable, home);
        if (Environment.GetEnvironmentVariable(LanguageVariable) is { Length: > 0 } language)
        {
            // As if the user had chosen it in the menu on an earlier run.
            var config = Path.Combine(home, "config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, Preferences.FileName),
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [Vexa.App.Shell.Texts.LanguageKey] = language }));
        }
        // The tour's sign-in is not remembered in this user's desktop keyring: the file vault in the tour's folder holds it.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "disabled:");
        if (microphoneFile is null && !noMicrophone)
        {
            var wav = Path.Combine(home, "voice.wav");
            File.WriteAllBytes(wav, VoiceLikeSound());
            microphoneFile = wav;
        }
        // The tour's own service: three questions a day, so the out-of-questions card comes soon, and
        // a wheel that always stops on 20, so the reward is the same picture on every run.
        Environment.SetEnvironmentVariable("Vexa__Allowance__DailyQuestions", "3");
        foreach (var prize in new[] { 5, 10, 20, 25, 30, 35, 40, 50 })
            Environment.SetEnvironmentVariable($"Vexa__Wheel__Probabilities__{prize}", prize == WheelPrize ? "100" : "0");
        // Advertisements run two seconds, not ten, so the tour need not wait for one.
        Environment.SetEnvironmentVariable("Vexa__Ads__Countdown", AdSeconds.ToString("hh\\:mm\\:ss"));
        Environment.SetEnvironmentVariable("VEXA_Ads__CountdownSeconds", ((int)AdSeconds.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Gate = new ReplyGate();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(home, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return microphoneFile;
    }

    /// <summary>Three seconds of a rising and falling voice-like tone, the same bytes on every run.</summary>
    private static byte[] VoiceLikeSound()
    {
        const int rate = 16000;
        var samples = new float[rate * 3];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)rate;
            double syllable = Math.Max(0, Math.Sin(t * Math.PI * 3.2));
            double pitch = 140 + 40 * Math.Sin(t * 2.1);
            double phase = 2 * Math.PI * pitch * t;
            double voice = 0.6 * Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.15 * Math.Sin(3 * phase);
            samples[i] = (float)(0.5 * syllable * voice);
        }
        return WavCodec.WritePcm16(samples, 1, rate);
    }
}

/// <summary>
/// Passes the app's requests on to the service, or holds their replies back while closed, so the
/// tour can show what the app looks like while it waits (the thinking indicator) for exactly as
/// long as it likes.
/// </summary>
internal sealed class ReplyGate() : DelegatingHandler(new SocketsHttpHandler())
{
    private TaskCompletionSource _open = Opened();

    public bool Closed => !_open.Task.IsCompleted;

    public void Close()
    {
        if (!Closed) _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Open() => _open.TrySetResult();

    private static TaskCompletionSource Opened()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>While set, requests to the first address go to the second (another service, for one screen).</summary>
    public (Uri From, Uri To)? Redirect { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Redirect is var (from, to) && request.RequestUri is { } uri && from.IsBaseOf(uri))
            request.RequestUri = new Uri(to, from.MakeRelativeUri(uri));
        var reply = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        await _open.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return reply;
    }
}
