using System.Text.Json;
using Vexa.App.Shell;
using Vexa.Platform.Hosting;
using Vexa.Platform.Web;

namespace Vexa.App.Tests.Assistant;

/// <summary>An answer the service streams: words into one bubble as they come, sentences spoken in turn, the last event as the ordinary reply.</summary>
[Collection("Session")]
public sealed class StreamedAnswerTests
{
    private const string Answer = "Paris is the capital. It is on the Seine.";

    private sealed class Streamed : IDisposable
    {
        public readonly ScriptedStream Stream = new();
        public readonly MainSceneFixture F;

        public Streamed(Action<ScriptedBackend>? script = null)
        {
            F = new MainSceneFixture(b =>
            {
                b.On(HttpMethod.Post, "openAi/conversations/continue/*", ScriptedReply.EventStream(Stream));
                script?.Invoke(b);
            }).Started();
        }

        public void Text(string piece) => Send("text", JsonSerializer.Serialize(new { text = piece }));

        /// <summary>A sentence's audio: <paramref name="seconds"/> of 8 kHz mono.</summary>
        public void Audio(int index, string sentence, double seconds) =>
            Send("audio", JsonSerializer.Serialize(new { index, text = sentence, audioContent = MainSceneFixture.Wav(1, 8000, (int)(seconds * 8000)) }));

        public void Done(string answer, string? audio) => Send("done", MainSceneFixture.AnswerReply("conv-1", 1, answer, audio));

        public void Send(string name, string data)
        {
            Stream.Event(name, data);
            F.Host.RunFrames(2);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_words_appear_in_one_bubble_as_they_arrive_and_the_last_event_sets_the_answer()
    {
        using var s = new Streamed();
        s.F.Ask("What is the capital of France?");
        s.F.Host.RunFrames(2);
        var asked = Assert.Single(s.F.Backend.RequestsTo("openAi/conversations/continue/conv-1"));
        Assert.Equal(["text/event-stream", "application/json"], asked.Header("Accept")!.Split(',', StringSplitOptions.TrimEntries));
        Assert.Equal(1, s.F.Thinking);

        s.Stream.Comment();
        s.F.Host.RunFrames(2);
        Assert.Equal(1, s.F.Thinking);

        s.Text("Paris ");
        Assert.Equal([MainSceneFixture.Greeting, "What is the capital of France?", "Paris "], s.F.Transcript);
        s.Text("is the capital.");
        Assert.Equal([MainSceneFixture.Greeting, "What is the capital of France?", "Paris is the capital."], s.F.Transcript);

        s.Done(Answer, null);
        Assert.Equal([MainSceneFixture.Greeting, "What is the capital of France?", Answer], s.F.Transcript);
        Assert.Equal(Answer, s.F.Chat.messagelist[^1].text);
        // As after an ordinary reply: the allowance is asked again.
        Assert.True(s.F.Requests("openAi/quotas") >= 2);
    }

    [Fact]
    public void Sentences_are_spoken_one_after_another_and_the_whole_audio_is_not_played_again()
    {
        using var s = new Streamed();
        var voice = s.F.Controller.myAudioSource!;
        var animator = s.F.Controller.m_AnimationControl!.chatGptAnimator!;
        s.F.Ask("What is the capital of France?");
        s.F.Host.RunFrames(2);

        s.Text("Paris is the capital. ");
        s.Audio(0, "Paris is the capital.", 1.0);
        var first = voice.clip;
        Assert.True(voice.isPlaying);
        Assert.True(animator.GetBool("speaking"));

        // The second sentence arrives while the first plays: it waits its turn.
        s.Text("It is on the Seine.");
        s.Audio(1, "It is on the Seine.", 0.5);
        Assert.Same(first, voice.clip);
        Assert.Equal(1, s.F.Controller.QueuedSentences);

        s.Done(Answer, MainSceneFixture.Wav(1, 8000, 8000 * 3));
        Assert.Same(first, voice.clip);

        s.F.Host.RunFor(1.0);
        Assert.NotSame(first, voice.clip);
        Assert.Equal(0.5f, voice.clip!.length, 2);
        Assert.True(voice.isPlaying);
        Assert.True(animator.GetBool("speaking"));

        s.F.Host.RunFor(0.6);
        Assert.False(voice.isPlaying);
        Assert.False(animator.GetBool("speaking"));
        // The three seconds of the whole answer's audio never played.
        Assert.Equal(0.5f, voice.clip!.length, 2);
    }

    [Fact]
    public void Without_sentence_audio_the_whole_answer_is_spoken_at_the_end()
    {
        using var s = new Streamed();
        s.F.Ask("Hello?");
        s.F.Host.RunFrames(2);
        s.Text("Hello!");
        s.Done("Hello!", MainSceneFixture.Wav(1, 8000, 8000 * 2));

        var voice = s.F.Controller.myAudioSource!;
        Assert.True(voice.isPlaying);
        Assert.Equal(2f, voice.clip!.length, 2);
    }

    private static double Silence => EventStreamRequest.DefaultIdleTimeout.TotalSeconds + 0.5;

    public static TheoryData<string, Action<ScriptedStream, HeadlessHost>, string> Breaks => new()
    {
        { "error event", (st, _) => st.Event("error", """{"status":"error","message":"The model stopped.","errorCode":"answer_failed"}"""), Texts.ChatFailedServer.English },
        { "cut connection", (st, _) => st.Cut(), Texts.ChatFailedOffline.English },
        { "closed without done", (st, _) => st.End(), Texts.ChatFailedUnreadable.English },
        { "unreadable done", (st, _) => st.Event("done", "<html>"), Texts.ChatFailedUnreadable.English },
        { "empty done", (st, _) => st.Event("done", MainSceneFixture.AnswerReply("conv-1", 1, " ", null)), Texts.ChatEmptyAnswer.English },
        // no event and no keep-alive: the connection is as good as lost
        { "silent stream", (_, host) => host.RunFor(Silence), Texts.ChatFailedOffline.English },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_stream_that_breaks_takes_its_words_away_and_says_why_with_try_again(string what, Action<ScriptedStream, HeadlessHost> breakIt, string told)
    {
        using var s = new Streamed();
        s.F.Ask("What is the capital of France?");
        s.F.Host.RunFrames(2);
        s.Text("Paris is");
        s.Audio(0, "Paris is", 2.0);

        breakIt(s.Stream, s.F.Host);
        s.F.Host.RunFrames(3);

        Assert.Equal([MainSceneFixture.Greeting, "What is the capital of France?", told], s.F.Transcript);
        Assert.Equal(0, s.F.Thinking);
        Assert.False(s.F.Controller.myAudioSource!.isPlaying, what);

        // Try again asks the same question (here the service answers in one piece).
        s.F.Backend.OnPost("openAi/conversations/continue/*", MainSceneFixture.AnswerReply("conv-1", 1, Answer, null));
        var retry = (Vexa.Platform.UI.Button)s.F.Chat.notelist[^1].FindDeep(Vexa.App.Chat.Chat.RetryName)!;
        s.F.Host.Tap(retry);
        s.F.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, "What is the capital of France?", Answer], s.F.Transcript);
        Assert.Equal(2, s.F.Backend.RequestsTo("openAi/conversations/continue/conv-1").Count());
    }

    [Fact]
    public void Keep_alive_comments_hold_a_slow_stream_open()
    {
        using var s = new Streamed();
        s.F.Ask("Hello?");
        for (int i = 0; i < 4; i++)
        {
            s.F.Host.RunFor(Silence - 10);
            s.Stream.Comment();
        }
        s.F.Host.RunFrames(2);
        Assert.Equal(1, s.F.Thinking);
        s.Text("Hello!");
        s.Done("Hello!", null);
        Assert.Equal([MainSceneFixture.Greeting, "Hello?", "Hello!"], s.F.Transcript);
    }

    [Fact]
    public void A_service_that_never_begins_its_reply_ends_as_a_lost_connection()
    {
        using var s = new Streamed(b => b.On(HttpMethod.Post, "openAi/conversations/continue/*", ScriptedReply.Json(MainSceneFixture.AnswerReply("conv-1", 1, Answer, null)).Hold()));
        s.F.Ask("Hello?");
        s.F.Host.RunFor(ServiceRequest.TimeoutFor(RequestKind.AuthorisedJsonPost, "openAi/conversations/continue/").TotalSeconds + 0.5);
        Assert.Equal([MainSceneFixture.Greeting, "Hello?", Texts.ChatFailedOffline.English], s.F.Transcript);
        Assert.Equal(0, s.F.Thinking);
    }

    [Fact]
    public void A_failure_before_the_first_event_is_the_ordinary_failure()
    {
        using var s = new Streamed(b => b.OnPost("openAi/conversations/continue/*", """{"status":"error","message":"busy"}""", 503));
        s.F.Ask("Hello?");
        s.F.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, "Hello?", Texts.ChatFailedServer.English], s.F.Transcript);
    }

    [Fact]
    public void Reset_during_a_stream_stops_it_closes_the_connection_and_silences_her()
    {
        using var s = new Streamed();
        s.F.Ask("What is the capital of France?");
        s.F.Host.RunFrames(2);
        s.Text("Paris is");
        s.Audio(0, "Paris is", 2.0);
        Assert.True(s.F.Controller.myAudioSource!.isPlaying);

        s.F.Controller.ResetChatBox();
        s.F.Host.RunFrames(3);

        // The connection closes off the frame, as the cancelled read unwinds.
        Assert.True(SpinWait.SpinUntil(() => s.Stream.Closed, TimeSpan.FromSeconds(5)));
        Assert.False(s.F.Controller.myAudioSource.isPlaying);
        Assert.False(s.F.Controller.m_AnimationControl!.chatGptAnimator!.GetBool("speaking"));
        // What the stream sends afterwards goes nowhere.
        s.Text(" the capital.");
        Assert.DoesNotContain(s.F.Transcript, t => t.Contains("Paris", StringComparison.Ordinal));
        Assert.Equal(0, s.F.Host.Requests.Open);
    }
}
