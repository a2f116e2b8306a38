using System.Globalization;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Assistant;

/// <summary>
/// How a recording is made and ended: press and hold the microphone (or Space) and let go to
/// send, or tap to start and tap again to send. The recording has a limit: the timer counts down
/// as it nears, and at the limit the recording is sent as it is.
/// </summary>
public partial class ChatGPT
{
    /// <summary>The app setting that sets the recording limit, in seconds.</summary>
    public const string RecordingLimitKey = "Voice:RecordingSeconds";

    /// <summary>
    /// The default limit. The service hears up to a minute, but takes a body of at most 4 MiB:
    /// at 44.1 kHz, 16-bit mono and Base64 that is about 35 seconds, so 30 leaves room.
    /// </summary>
    public const int DefaultRecordingLimit = 30;
    public const int MinRecordingLimit = 3, MaxRecordingLimit = 35;

    /// <summary>A press held at least this long is a hold: letting go sends. A shorter one is a tap.</summary>
    public const double HoldSeconds = InputRouter.LongPressSeconds;

    /// <summary>The part of the limit that counts down (the last 2 s of 10), and never less than this many seconds.</summary>
    public const float CountdownShare = 0.2f;
    public const float MinCountdown = 2f;

    private int? _recordingLimit;
    private bool _pressStarted;
    private double _pressTime;

    /// <summary>Seconds a recording may last: the setting, within what the service takes.</summary>
    public int RecordingLimit => _recordingLimit ??= ReadRecordingLimit();

    /// <summary>From how many seconds in the timer shows the time left instead of the time recorded.</summary>
    public float CountdownFrom => RecordingLimit - MathF.Max(MinCountdown, CountdownShare * RecordingLimit);

    /// <summary>The timer is counting down to the limit.</summary>
    public bool CountingDown => microphoneRecording && microphoneTimer >= CountdownFrom;

    private int ReadRecordingLimit()
    {
        if (!Host.Services.AppSettings.TryGetValue(RecordingLimitKey, out var text) || string.IsNullOrWhiteSpace(text)) return DefaultRecordingLimit;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds)
            && seconds is >= MinRecordingLimit and <= MaxRecordingLimit)
            return seconds;
        Host.Log.Info($"The setting {RecordingLimitKey} must be a whole number of seconds from {MinRecordingLimit} to {MaxRecordingLimit}, not \"{text}\"; recordings stop at {DefaultRecordingLimit} seconds.");
        return DefaultRecordingLimit;
    }

    /// <summary>Each frame of a recording: the timer, and the send at the limit.</summary>
    private void RecordingFrame()
    {
        microphoneTimer += Time.DeltaTime;
        if (microphoneTimer >= RecordingLimit - 1e-4f)
        {
            // Never round the buffer: what was said up to the limit is sent as it is.
            Host.Log.Info($"The recording reached its limit of {RecordingLimit} seconds and is sent.");
            microphoneTimer = RecordingLimit;
            MicrophoneSendMessage();
            return;
        }
        if (microphoneTimerText is not null) microphoneTimerText.Content = CountingDown ? TimeLeftText() : Timer();
    }

    /// <summary>"2 s left", rounded up, so the text reaches 1 and the send comes as it runs out.</summary>
    public string TimeLeftText()
    {
        int left = Math.Max(1, (int)MathF.Ceiling(RecordingLimit - microphoneTimer - 1e-4f));
        return Texts.VoiceTimeLeft.Format(Host, left);
    }

    /// <summary>The microphone (or Space) went down: a recording starts, or the one under way waits for the release to be sent.</summary>
    public void MicrophonePressed()
    {
        if (microphoneRecording)
        {
            _pressStarted = false;
            return;
        }
        MicrophoneRecorderStart();
        _pressStarted = microphoneRecording;
        _pressTime = Time.SinceStart;
    }

    /// <summary>The microphone (or Space) came up: a hold sends; the tap that started a recording leaves it running; a second tap sends.</summary>
    public void MicrophoneReleased()
    {
        if (!microphoneRecording) return;
        bool startedNow = _pressStarted;
        _pressStarted = false;
        if (startedNow && Time.SinceStart - _pressTime + 1e-9 < HoldSeconds) return;
        MicrophoneSendMessage();
    }

    /// <summary>The frames recorded so far (or when the recording ended), at most the buffer.</summary>
    private AudioClip RecordedPart(AudioClip clip)
    {
        int frames = Math.Clamp((int)Math.Round((double)Math.Min(microphoneTimer == 0 ? sendtimer : microphoneTimer, clip.length) * clip.frequency), 0, clip.samples);
        if (microphoneRecording && Host.Microphone.IsRecording(deviceName) && !HasWrapped(microphoneTimer, clip))
            frames = Math.Clamp(Host.Microphone.GetPosition(deviceName), 0, clip.samples);
        if (frames <= 0 || frames >= clip.samples) return clip;
        var samples = new float[(long)frames * clip.channels];
        clip.GetData(samples, 0);
        var part = AudioClip.Create(clip.name, frames, clip.channels, clip.frequency);
        part.SetData(samples, 0);
        return part;
    }
}
