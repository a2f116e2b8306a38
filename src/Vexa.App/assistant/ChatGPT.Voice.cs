using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

/// <summary>
/// Voice questions: recording from the first microphone into a buffer a second longer than the
/// recording limit, the preview, and sending what was recorded as a WAV file for transcription.
/// A transcript then takes the road of a typed question; every other ending of the transcription
/// says why in the chat, with Try again.
/// </summary>
public partial class ChatGPT
{
    public const string TranscriptionFailedMessage = "Vexa could not hear that recording. Please try again.";
    public const int RecordingRate = 44100;
    public const int TranscribeSampleRate = 44100;
    public const float MicrophoneNoticeSeconds = 4;
    public static readonly string NoMicrophoneMessage = Texts.ChatNoMicrophone.English;
    public static readonly string MicrophoneRefusedMessage = Texts.ChatMicrophoneRefused.English;

    /// <summary>The bar strip's place in the recording panel while recording and at rest; the scene sets both for its layout.</summary>
    public Vector2 audiovisRecordingPosition = new(118, -98.99998f);
    public Vector2 audiovisRestingPosition = new(258, -98.99998f);

    /// <summary>Says in the recording panel why nothing is being recorded (scene).</summary>
    public UIElement? microphoneNotice;
    public Text? microphoneNoticeText;

    private int _noticeShown;

    /// <summary>
    /// The desktop has no permission dialog: the microphone may be used when there is one. The
    /// answer only goes to the log; every recording asks the devices again, so one plugged in later works.
    /// </summary>
    public bool PermissionCheck()
    {
        bool found = Host.Microphone.devices.Length > 0;
        if (!found) Host.Log.Info("No microphone found; voice questions wait until one is connected");
        return found;
    }

    public void MicrophoneRecorderStart()
    {
        // A second start would drop the recording under way without a preview.
        if (microphoneRecording) return;

        var devices = Host.Microphone.devices;
        if (devices.Length == 0)
        {
            ShowMicrophoneNotice(Texts.ChatNoMicrophone);
            return;
        }
        // The device is opened before anything else changes, so a refusal leaves the scene as it was.
        // The chosen microphone when it is connected; else the first, which the settings page names.
        string device = DeviceChoices.Microphone(Host, devices).Device!;
        AudioClip clip;
        try
        {
            // A second to spare: the recording is sent at the limit, before the buffer could go round.
            clip = Host.Microphone.Start(device, true, RecordingLimit + 1, RecordingRate);
        }
        catch (Exception e) when (e is InvalidOperationException or UnauthorizedAccessException or IOException)
        {
            Host.Log.Info("The microphone could not be opened: " + e.Message);
            ShowMicrophoneNotice(Texts.ChatMicrophoneRefused);
            return;
        }

        HideMicrophoneNotice();
        StopPreviewPlayback();
        SetVisualizerStrip(audiovisRecordingPosition);
        audioControl?.Silence(true);
        if (speechtotextSource is not null)
        {
            speechtotextSource.clip = BuiltinClips.Get(BuiltinClips.RecordStart);
            speechtotextSource.Play();
        }
        audioeffects?.SetActive(true);
        m_AnimationControl?.BoringAnimationControl2();

        microphoneRecording = true;
        // The recording panel takes the chat's place at the ends of the panel's scroll.
        if (chat is not null) chat.activechat = false;
        microphoneTimer = 0;
        microphoneTimerGO?.SetActive(true);
        if (microphoneTimerText is not null)
        {
            microphoneTimerText.Content = Timer();
            microphoneTimerText.SetActive(true);
        }

        deviceName = device;
        Host.Log.Info("Mic Device = " + deviceName);
        userVoiceClip = clip;
        Host.Log.Info(clip.length.ToString(CultureInfo.InvariantCulture));
    }

    public void MicrophoneRecorderStop()
    {
        if (!microphoneRecording) return;
        SetVisualizerStrip(audiovisRestingPosition);
        audioControl?.Silence(false);
        microphoneTimerText?.SetActive(false);
        EndRecording();
        // The recording effect belongs to the recording; the preview's play control takes its place.
        audioeffects?.SetActive(false);
        if (visualizer is not null) visualizer.startclip = true;

        sendtimer = microphoneTimer;
        microphoneTimer = 0;
        microphoneRecording = false;
        if (microphoneTimerText is not null) microphoneTimerText.Content = "";

        if (userVoiceClip is not null && visualizer is not null)
        {
            visualizer.audioclip = userVoiceClip;
            visualizer.AudioDecider();
        }
    }

    /// <summary>Starts the preview's countdown with the last recording's length.</summary>
    public void VideoClipTimeSend()
    {
        if (visualizer is not null) visualizer.ClipEndTimer = sendtimer;
    }

    public void MicrophoneSendMessage()
    {
        if (userVoiceClip is not null) FromAudioToBytes(userVoiceClip);
        TrashtheClip();
    }

    public void TrashtheClip()
    {
        EndRecording();
        SetVisualizerStrip(audiovisRestingPosition);
        microphoneTimerText?.SetActive(false);
        audioControl?.Silence(false);
        audioeffects?.SetActive(false);

        visualizer?.m_audiosource?.Stop();
        if (visualizer is not null) visualizer.audioclip = null;

        microphoneTimer = 0;
        microphoneRecording = false;
        if (microphoneTimerText is not null) microphoneTimerText.Content = "";

        if (visualizer is not null)
        {
            visualizer.ClipEndTimer = 0;
            if (visualizer.ClipTimerText is not null) visualizer.ClipTimerText.Content = "";
            visualizer.startclip = false;
        }

        if (SendButton is not null) SendButton.Interactable = true;
        if (TrashButton is not null) TrashButton.Interactable = true;
        HideMicrophoneNotice();
        microphoneTimerGO?.SetActive(false);
        if (chat is not null) chat.activechat = true;
    }

    /// <summary>Encodes the recording and sends it for transcription. The audio itself never goes to the log.</summary>
    public void FromAudioToBytes(AudioClip? myaudioclip)
    {
        if (myaudioclip is null) return;
        int start = 0;
        // A buffer still being filled past its end starts, in spoken order, where the next sample goes.
        if (ReferenceEquals(myaudioclip, userVoiceClip) && microphoneRecording && HasWrapped(microphoneTimer, myaudioclip)
            && Host.Microphone.IsRecording(deviceName))
            start = Host.Microphone.GetPosition(deviceName);
        // Only what was said goes out, not the silence after it to the end of the buffer.
        else if (ReferenceEquals(myaudioclip, userVoiceClip)) myaudioclip = RecordedPart(myaudioclip);
        var body = TranscribeBody(TranscribeLanguage, TranscribeSampleRate, myaudioclip, start);
        Host.Log.Info("Sending Voice with " + TranscribeLanguage + " language");
        StartRoutine(Transcribe(body));
    }

    /// <summary>The whole buffer as a 16-bit PCM WAV, read from <paramref name="startFrame"/> round to the frame before it.</summary>
    public static byte[] RecordingToWav(AudioClip clip, int startFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = new float[(long)clip.samples * clip.channels];
        clip.GetData(samples, startFrame);
        return WavCodec.WritePcm16(samples, clip.channels, clip.frequency);
    }

    /// <param name="body">The request's body, from <see cref="TranscribeBody"/>.</param>
    public IEnumerator Transcribe(byte[] body)
    {
        // Until the transcript or a failure is in, the chat says the recording is being transcribed.
        var transcribing = chat?.ShowTranscribing();
        try
        {
            yield return TranscribeRequest(body);
        }
        finally
        {
            chat?.RemoveNote(transcribing);
        }
    }

    private IEnumerator TranscribeRequest(byte[] body)
    {
        using var request = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "openAi/transcribe", null, null, body);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            // No bubble was posted for the recording, so the oldest indicator is another question's:
            // it stays, and the user is told the recording did not get through, or why it cannot be.
            Host.Log.Info(TranscriptionFailedMessage);
            var reason = ServiceReason(request.Text) ?? (request.StatusCode == 0 ? Texts.ChatFailedOffline : Texts.VoiceTranscriptionFailed).In(Host);
            chat?.ShowFailure(reason, () => StartRoutine(Transcribe(body)));
            yield break;
        }
        var data = ReadData(request.Text, "transcription");
        if (data is null)
        {
            Host.Log.Info(TranscriptionFailedMessage);
            chat?.ShowFailure(Texts.VoiceTranscriptionFailed.In(Host), () => StartRoutine(Transcribe(body)));
            yield break;
        }
        var results = data.transcription?.results;
        var alternatives = results is { Count: > 0 } ? results[0]?.alternatives : null;
        var transcript = alternatives is { Count: > 0 } ? alternatives[0]?.transcript : null;
        if (string.IsNullOrWhiteSpace(transcript))
        {
            // Silence, or nothing the recogniser could make words of: asking again means speaking again.
            Host.Log.Info(transcript is null ? "The transcription reply carries no transcript." : "The transcript is empty.");
            chat?.ShowFailure(Texts.VoiceHeardNothing.In(Host), MicrophonePressedFromNote);
            yield break;
        }
        userInput = transcript;
        _pendingWithoutIndicator = false;
        chat?.SendMessages(transcript, true);
        StartRoutine(GetQuota(false, transcript, chat?.LastUserBubble));
        Host.Log.Info(transcript);
    }

    /// <summary>Try again after nothing was heard: a new recording starts, ended as a tap-started one is.</summary>
    private void MicrophonePressedFromNote()
    {
        MicrophonePressed();
        _pressStarted = false;
    }

    /// <summary>Whole minutes and seconds recorded so far, as 01:15.</summary>
    public string Timer()
    {
        int minutes = (int)Math.Floor(microphoneTimer / 60);
        int seconds = (int)Math.Floor(microphoneTimer - 60 * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>Hides the notice before its time is up (its close control).</summary>
    public void DismissMicrophoneNotice()
    {
        HideMicrophoneNotice();
        if (!microphoneRecording && visualizer?.audioclip is null) microphoneTimerGO?.SetActive(false);
    }

    private static bool HasWrapped(float recordedSeconds, AudioClip clip) => recordedSeconds > clip.length;

    /// <summary>
    /// Stops the microphone. A buffer that went round is put back in spoken order, so the preview
    /// and every later send hear the question as it was asked.
    /// </summary>
    private void EndRecording()
    {
        var mic = Host.Microphone;
        if (!mic.IsRecording(deviceName)) return;
        int position = mic.GetPosition(deviceName);
        mic.End(deviceName);
        if (userVoiceClip is { } clip && microphoneRecording && HasWrapped(microphoneTimer, clip))
        {
            var ordered = new float[(long)clip.samples * clip.channels];
            clip.GetData(ordered, position);
            clip.SetData(ordered, 0);
        }
    }

    private void StopPreviewPlayback()
    {
        if (visualizer?.m_audiosource is not { } preview || !(preview.isPlaying || preview.isPaused)) return;
        visualizer.ClipUI("stop");
        preview.Stop();
        visualizer.ClipEndTimer = 0;
    }

    private void SetVisualizerStrip(Vector2 position)
    {
        if (audiovis is not null) audiovis.Rect.AnchoredPosition = position;
    }

    /// <summary>The service's own words for why it could not transcribe (a language it does not know, a recording too long, busy).</summary>
    private static string? ServiceReason(string text)
    {
        try
        {
            var reply = ServiceJson.ReadFields<RegisterRoot>(text);
            return string.IsNullOrWhiteSpace(reply.message) ? null : reply.message;
        }
        catch (ServiceReplyException)
        {
            return null;
        }
    }

    public const string LanguageNotSupported = "language_not_supported";

    /// <summary>The log keeps the English wording; the notice speaks the display language.</summary>
    private void ShowMicrophoneNotice(Phrase message)
    {
        Host.Log.Info(message.English);
        ShowNoticeText(message.In(Host));
    }

    private void ShowMicrophoneNotice(string message)
    {
        Host.Log.Info(message);
        ShowNoticeText(message);
    }

    private void ShowNoticeText(string message)
    {
        if (microphoneNoticeText is not null) microphoneNoticeText.Content = message;
        microphoneNotice?.SetActive(true);
        microphoneTimerGO?.SetActive(true);
        StartRoutine(HideNoticeLater(++_noticeShown));
    }

    private IEnumerator HideNoticeLater(int shown)
    {
        yield return Wait.Seconds(MicrophoneNoticeSeconds);
        // A newer notice keeps its own full time.
        if (shown != _noticeShown || microphoneNotice is null || !microphoneNotice.Active) yield break;
        DismissMicrophoneNotice();
    }

    private void HideMicrophoneNotice()
    {
        microphoneNotice?.SetActive(false);
        if (microphoneNoticeText is not null) microphoneNoticeText.Content = "";
    }
}
