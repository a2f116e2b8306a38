using System.Buffers.Binary;
using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using ChatView = Vexa.App.Chat.Chat;

namespace Vexa.App.Tests.Assistant;

/// <summary>The main scene on a scripted service that answers every operation of a happy session.</summary>
internal sealed class MainSceneFixture : IDisposable
{
    public const string Email = "ada@vexa.test";
    public const string Password = "s3cret-pass";
    public const string Token = "tok-main-42";
    public const string BotId = "bot-7";
    public const string Greeting = "Hi, I am Vexa. Ask me anything!";

    public MainSceneFixture(Action<ScriptedBackend>? script = null, Action<HeadlessHost>? beforeStart = null, Action<HeadlessOptions>? options = null)
    {
        Login.ResetSessionRecord();
        Login.static_email = Email;
        Login.static_password = Password;
        Login.static_botID = BotId;

        Backend = new ScriptedBackend();
        Backend.OnPost("auth/login", LoginReply(Token));
        Backend.OnGet("openAi/conversations/start/*", StartReply("conv-1", Greeting));
        Backend.OnGet("openAi/quotas", Quota(12));
        Backend.OnPost("openAi/conversations/continue/*", AnswerReply("conv-1", 1, "An answer.", Wav(1, 8000, 800)));
        Backend.OnPost("openAi/conversations/draw/*", DrawReply("Here is your picture.", "pic-1", 3.5f, Wav(1, 8000, 800)));
        Backend.On(HttpMethod.Get, "download/*", ScriptedReply.Bytes(RawTextureDecoder.Encode(Texture2D.Solid(4, 3, Color.White))));
        script?.Invoke(Backend);

        Host = HeadlessHost.Create(Backend, o =>
        {
            o.Scene(0, "SignIn", _ => { }).Scene(1, "Main", MainScene.Build);
            options?.Invoke(o);
        });
        beforeStart?.Invoke(Host);
        Host.Start(1);
    }

    public ScriptedBackend Backend { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.ActiveScene!;
    public ChatGPT Controller => Scene.FindComponent<ChatGPT>()!;
    public ChatView Chat => Scene.FindComponent<ChatView>()!;
    public InputField Field => Chat.chatbox!;
    public Button SendButton => (Button)Scene.Canvas.FindDeep("SendButton")!;
    public Button ResetButton => (Button)Scene.Canvas.FindDeep("ResetButton")!;
    public Text Label1 => Controller.totalQuestionNumber!;

    /// <summary>Texts of the bubbles in the list, in order, with "…" for a thinking indicator.</summary>
    public IReadOnlyList<string> Transcript => [.. Chat.container!.ChildElements.Select(e =>
        e.Name == "Thinking" ? "…" : ChatView.FirstTextField(e)?.Content ?? "?")];

    public int Thinking => Chat.container!.ChildElements.Count(e => e.Name == "Thinking");

    /// <summary>Runs until the greeting and its allowance refresh are in.</summary>
    public MainSceneFixture Started()
    {
        Host.RunFrames(3);
        return this;
    }

    /// <summary>Types a question and taps send, as the user does.</summary>
    public void Ask(string question)
    {
        Host.Tap(Field);
        Host.Type(question);
        Host.Tap(SendButton);
    }

    /// <summary>Asks and runs the frame in which a prompt answer is handled (the turn starts after the gate's reply).</summary>
    public void AskAndAnswer(string question)
    {
        Ask(question);
        Host.RunFrames(1);
    }

    public int Requests(string path) => Backend.CountOf(path);

    public void Dispose()
    {
        Host.Dispose();
        Login.ResetSessionRecord();
    }

    // ---- replies ----

    public static string LoginReply(string token) => Obj(new { status = "success", access_token = token, refresh_token = "r-1" });

    public static string StartReply(string conversationId, string greeting) =>
        Obj(new { status = "success", data = new { conversationId, aiResponse = Choices(greeting) } });

    public static string Quota(int allowance, string? comeBack = null) =>
        Obj(new { status = "success", data = new { userOpenAiLimit = allowance, questionComeBack = comeBack } });

    public static string AnswerReply(string conversationId, int number, string answer, string? audio) =>
        Obj(new { status = "success", data = new { conversationId, conversationQuestionNumber = number, aiResponse = Choices(answer), audioContent = new { audioContent = audio } } });

    public static string DrawReply(string caption, string? downloadId, float time, string? audio) => downloadId is null
        ? Obj(new { status = "success", data = new { aiResponse = Choices(caption), audioContent = new { audioContent = audio } } })
        : Obj(new { status = "success", data = new { aiResponse = Choices(caption), drawing = new { time, download_id = downloadId }, audioContent = new { audioContent = audio } } });

    private static object Choices(string text) => new { choices = new[] { new { text, index = 0, logprobs = (object?)null } } };

    private static string Obj(object o) => System.Text.Json.JsonSerializer.Serialize(o);

    /// <summary>A canonical 44-byte-header WAV of 16-bit PCM, Base64.</summary>
    public static string Wav(int channels, int rate, int samples, short value = 1000) => Convert.ToBase64String(WavBytes(channels, rate, samples, value));

    public static byte[] WavBytes(int channels, int rate, int samples, short value = 1000)
    {
        var b = new byte[44 + 2 * samples];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 2 * samples);
        for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), value);
        return b;
    }
}
