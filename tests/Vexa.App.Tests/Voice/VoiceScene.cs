using System.Text.Json;
using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Character;
using Vexa.App.Scenes;
using Vexa.App.Tests.Assistant;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using ChatView = Vexa.App.Chat.Chat;

namespace Vexa.App.Tests.Voice;

/// <summary>
/// The main scene of <see cref="MainSceneFixture"/>'s happy session, with a microphone the test
/// feeds and a transcription service that hears <see cref="Question"/>.
/// </summary>
internal sealed class VoiceScene : IDisposable
{
    public const string Question = "what is the time";
    public const int Rate = ChatGPT.RecordingRate;
    public const double Frame = HeadlessHost.DefaultFrame;

    public VoiceScene(IMicrophone? microphone = null, Action<ScriptedBackend>? script = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        Login.ResetSessionRecord();
        Login.static_email = MainSceneFixture.Email;
        Login.static_password = MainSceneFixture.Password;
        Login.static_botID = MainSceneFixture.BotId;

        Backend = new ScriptedBackend();
        Backend.OnPost("auth/login", MainSceneFixture.LoginReply(MainSceneFixture.Token));
        Backend.OnGet("openAi/conversations/start/*", MainSceneFixture.StartReply("conv-1", MainSceneFixture.Greeting));
        Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(12));
        Backend.OnPost("openAi/conversations/continue/*", MainSceneFixture.AnswerReply("conv-1", 1, "It is noon.", MainSceneFixture.Wav(1, 8000, 800)));
        Backend.OnPost("openAi/transcribe", TranscriptReply(Question));
        script?.Invoke(Backend);

        Microphone = microphone ?? new ScriptedMicrophone(1, "Test mic");
        Host = HeadlessHost.Create(Backend, o =>
        {
            o.Microphone = Microphone;
            foreach (var (k, val) in settings ?? new Dictionary<string, string>()) o.AppSettings[k] = val;
            o.Scene(0, "SignIn", _ => { }).Scene(1, "Main", MainScene.Build);
        });
        Host.Start(1);
        Host.RunFrames(3);
    }

    public ScriptedBackend Backend { get; }
    public HeadlessHost Host { get; }
    public IMicrophone Microphone { get; }
    public ScriptedMicrophone Scripted => (ScriptedMicrophone)Microphone;
    public Scene Scene => Host.ActiveScene!;
    public ChatGPT Controller => Scene.FindComponent<ChatGPT>()!;
    public ChatView Chat => Scene.FindComponent<ChatView>()!;
    public AudioSpeakControl Speaker => Controller.audioControl!;
    public AudioSource Voice => Controller.myAudioSource!;
    public Visualizer Preview => Controller.visualizer!;
    public T Find<T>(string name) where T : Node => (T)Scene.Canvas.FindDeep(name)!;
    public Button Mic => Find<Button>(MainScene.MicrophoneButtonName);

    /// <summary>The panel's stop control: ends a recording for a preview, without sending it.</summary>
    public Button Stop => Find<Button>(MainScene.RecordingStopName);
    public Image Panel => Find<Image>("RecordingPanel");
    public Button Play => Find<Button>("Play");
    public Button Send => Find<Button>("Send");
    public Button Trash => Find<Button>("Trash");
    /// <summary>The Try again of the newest note in the chat.</summary>
    public Button Retry => Chat.notelist.Select(n => n.FindDeep(ChatView.RetryName)).OfType<Button>().Last(b => b.ActiveInHierarchy);
    public Text TimerText => Find<Text>(MainScene.MicrophoneTimerName);
    public UIElement Notice => Find<UIElement>(MainScene.MicrophoneNoticeName);

    public int Thinking => Chat.container!.ChildElements.Count(e => e.Name == "Thinking");

    public IReadOnlyList<string> Transcript => [.. Chat.container!.ChildElements.Select(e =>
        e.Name == "Thinking" ? "…" : ChatView.FirstTextField(e)?.Content ?? "?")];

    public IReadOnlyList<RecordedRequest> Transcriptions => [.. Backend.RequestsTo("openAi/transcribe")];

    /// <summary>What the microphone hears: second k of the speech holds the level (k + 1) / 20.</summary>
    public static float Level(int second) => (second + 1) / 20f;

    public void Speak(double seconds)
    {
        var samples = new float[(int)Math.Round(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Level(i / Rate);
        Scripted.Enqueue(samples);
    }

    /// <summary>Taps the microphone button and records for the time (the tap's own frame included).</summary>
    public void RecordFor(double seconds)
    {
        Host.Tap(Mic);
        Host.RunFor(seconds - Frame);
    }

    /// <summary>Records for the time, then taps the panel's stop control (the recording waits in the preview).</summary>
    public void Record(double seconds)
    {
        RecordFor(seconds);
        Host.Tap(Stop);
    }

    /// <summary>Taps the panel's send button and runs the frame in which the transcription is handled.</summary>
    public void SendRecording()
    {
        Host.Tap(Send);
        Host.RunFrames(1);
    }

    /// <summary>The request's audioContent, decoded from Base64.</summary>
    public static byte[] SentWav(RecordedRequest request)
    {
        using var body = JsonDocument.Parse(request.BodyText);
        return Convert.FromBase64String(body.RootElement.GetProperty("audioContent").GetString()!);
    }

    public static string TranscriptReply(string transcript) => JsonSerializer.Serialize(new
    {
        status = "success",
        data = new { transcription = new { results = new[] { new { alternatives = new[] { new { transcript, confidence = 0.9 } } } } } },
    });

    public void Dispose()
    {
        Host.Dispose();
        Login.ResetSessionRecord();
    }
}
