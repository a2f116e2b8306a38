using Vexa.App.Shell;
using Vexa.App.Chat;
using Vexa.Platform.Animation;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Assistant;

[Collection("Session")]
public sealed class ConversationTests
{
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void A_question_goes_out_in_the_chats_language(string language)
    {
        using var f = new MainSceneFixture().Started();
        // the language the stage's picker and the menu set for recordings
        f.Controller.TranscribeLanguage = language;
        f.Ask("Fransa'nın başkenti neresi?");
        var turn = f.Backend.RequestsTo("openAi/conversations/continue/conv-1").Single();
        Assert.Equal($$"""{"question":"Fransa'nın başkenti neresi?","languageCode":"{{language}}"}""", turn.BodyText);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(7, 0)]
    public void The_sixth_question_opens_a_fresh_conversation_without_a_greeting(int number, int freshStarts)
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", number, "Answer " + number, MainSceneFixture.Wav(1, 8000, 80)))).Started();
        f.Backend.OnGet("openAi/conversations/start/*", MainSceneFixture.StartReply("conv-2", "A second greeting"));
        f.Ask("question");
        f.Host.RunFrames(2);

        Assert.Equal(1 + freshStarts, f.Requests("openAi/conversations/start/bot-7"));
        Assert.Equal([MainSceneFixture.Greeting, "question", "Answer " + number], f.Transcript);
        string expected = freshStarts == 1 ? "conv-2" : "conv-1";
        Assert.Equal(expected, f.Controller.continurConversationId);
        f.Ask("next");
        var last = f.Backend.Requests.Last(r => r.Path.StartsWith("openAi/conversations/continue/", StringComparison.Ordinal));
        Assert.Equal("openAi/conversations/continue/" + expected, last.Path);
    }

    [Fact]
    public void Answers_take_away_the_oldest_indicator_whichever_question_they_answer()
    {
        using var f = new MainSceneFixture().Started();
        f.Backend.On(HttpMethod.Post, "openAi/conversations/continue/*", r => ScriptedReply.Json(
            MainSceneFixture.AnswerReply("conv-1", 1, "re: " + r.BodyText, null)).Hold());
        f.Ask("first");
        f.Ask("second");
        var older = f.Chat.thinkinglist[0];
        var newer = f.Chat.thinkinglist[1];
        Assert.Equal([MainSceneFixture.Greeting, "first", "…", "second", "…"], f.Transcript);

        f.Backend.Held[1].Release();
        f.Host.RunUntil(() => f.Chat.thinkinglist.Count == 1);
        Assert.True(older.Destroyed);
        Assert.Same(newer, f.Chat.thinkinglist[0]);
        Assert.Equal([MainSceneFixture.Greeting, "first", "second", "…", """re: {"question":"second","languageCode":"en-US"}"""], f.Transcript);

        f.Backend.ReleaseAll();
        f.Host.RunUntil(() => f.Chat.thinkinglist.Count == 0);
        Assert.Equal(0, f.Thinking);
        f.Host.RunFrames(1);
        Assert.Equal(0, f.Host.Requests.Open);
    }

    private static readonly string Offline = Texts.ChatFailedOffline.English;
    private static readonly string Server = Texts.ChatFailedServer.English;
    private static readonly string Unreadable = Texts.ChatFailedUnreadable.English;

    public static TheoryData<string, string, ScriptedReply, string[]> Failures => new()
    {
        // route, question, reply, what the chat shows under the question
        { "openAi/quotas", "hello", ScriptedReply.WithStatus(500), [Server] },
        { "openAi/quotas", "hello", ScriptedReply.Unreachable(), [Offline] },
        { "openAi/quotas", "hello", ScriptedReply.Json("not json"), [Unreadable] },
        { "openAi/conversations/continue/*", "hello", ScriptedReply.WithStatus(404), [Server] },
        { "openAi/conversations/continue/*", "hello", ScriptedReply.Unreachable(), [Offline] },
        { "openAi/conversations/continue/*", "hello", ScriptedReply.Json("{\"data\":{\"conversationId\":\"conv-1\",\"aiResponse\":{\"choices\":[]}}}"), [Unreadable] },
        { "openAi/conversations/continue/*", "hello", ScriptedReply.Json("[1,2]"), [Unreadable] },
        { "openAi/conversations/draw/*", "/draw a cat", ScriptedReply.WithStatus(500), [Server] },
        { "openAi/conversations/draw/*", "/draw a cat", ScriptedReply.Unreachable(), [Offline] },
        { "openAi/conversations/draw/*", "/draw a cat", ScriptedReply.Json("{\"status\":"), [Unreadable] },
        // A picture that cannot be fetched keeps its caption and says the picture could not be loaded.
        { "download/*", "/draw a cat", ScriptedReply.WithStatus(404), ["Here is your picture.", Texts.ChatPictureFailed.English] },
        { "download/*", "/draw a cat", ScriptedReply.Bytes([1, 2, 3]), ["Here is your picture.", Texts.ChatPictureFailed.English] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_is_logged_told_under_its_question_and_releases_its_request(string route, string question, ScriptedReply reply, string[] told)
    {
        using var f = new MainSceneFixture().Started();
        int logged = f.Host.LogLines.Count;
        var method = route.StartsWith("openAi/quotas", StringComparison.Ordinal) || route.StartsWith("download", StringComparison.Ordinal) ? HttpMethod.Get : HttpMethod.Post;
        f.Backend.On(method, route, reply);
        f.Ask(question);
        f.Host.RunFrames(3);

        Assert.Equal(0, f.Thinking);
        Assert.Equal([MainSceneFixture.Greeting, question, .. told], f.Transcript);
        Assert.True(f.Host.LogLines.Count > logged + 1);
        if (route == "download/*") Assert.Contains(f.Host.LogLines, l => l.StartsWith("AI Draw Download Error = ", StringComparison.Ordinal));
        Assert.Equal(0, f.Host.Requests.Open);
    }

    [Fact]
    public void A_drawing_arrives_as_a_picture_message_that_opens_its_address()
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/draw/*",
            MainSceneFixture.DrawReply("A cat in a hat.", "pic/1 2", 2.5f, MainSceneFixture.Wav(1, 8000, 800)))).Started();
        f.Ask("/draw a cat");
        f.Host.RunFrames(3);

        Assert.Equal([MainSceneFixture.Greeting, "/draw a cat", "A cat in a hat."], f.Transcript);
        var picture = f.Chat.totalMessageGO[^1];
        var raw = picture.SelfAndDescendants().OfType<RawImage>().Single();
        Assert.Equal(4, raw.Texture!.Width);
        var download = f.Backend.Requests.Single(r => r.Path.StartsWith("download/", StringComparison.Ordinal));
        Assert.Equal("/download/pic%2F1%202", download.RawPath);
        Assert.Null(download.Header("Authorization"));
        Assert.Equal(3, f.Requests("openAi/quotas"));
        Assert.Contains("Sending Image Values", f.Host.LogLines);
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("URL = http://pictures.vexa.test/download/pic%2F1%202", StringComparison.Ordinal));

        f.Host.Tap(raw);
        Assert.Equal(["http://pictures.vexa.test/download/pic%2F1%202"], f.Host.Opener.Opened);
        // Pictures carry no copy text and no text record.
        Assert.Equal(2, f.Chat.messagelist.Count);
        Assert.Equal(0, f.Host.Requests.Open);
    }

    /// <summary>A caption such as "Here is your picture." would describe a picture that is not there:
    /// the question ends with a note saying so, and Try again draws it again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drawing_reply_without_a_picture_says_no_picture_could_be_made_with_a_retry(bool emptyId)
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/draw/*",
            MainSceneFixture.DrawReply("Here is your picture.", emptyId ? "" : null, 0, MainSceneFixture.Wav(1, 8000, 800)))).Started();
        f.Ask("/draw a cat");
        f.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting, "/draw a cat", Texts.ChatNoPicture.English], f.Transcript);
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("Send Image Error = ", StringComparison.Ordinal));
        Assert.Equal(0, f.Requests("download/"));
        Assert.Null(f.Controller.myAudioSource!.clip); // the caption is not spoken either

        f.Backend.OnPost("openAi/conversations/draw/*", MainSceneFixture.DrawReply("Here is your picture.", "pic-1", 3.5f, null));
        var note = Assert.Single(f.Chat.notelist);
        f.Host.Tap((Button)note.FindDeep(Vexa.App.Chat.Chat.RetryName)!);
        f.Host.RunFrames(4);
        Assert.Equal(2, f.Requests("openAi/conversations/draw/conv-1"));
        Assert.Empty(f.Chat.notelist);
        Assert.Equal(0, f.Thinking);
        Assert.Equal(1, f.Requests("download/pic-1"));
    }

    /// <summary>An empty answer used to leave its indicator under every later question.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_answer_ends_its_indicator_with_a_note_and_a_retry(string empty)
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", 1, empty, null))).Started();
        f.Ask("hello");
        f.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting, "hello", Texts.ChatEmptyAnswer.English], f.Transcript);
        Assert.Equal(0, f.Thinking);

        f.Backend.OnPost("openAi/conversations/continue/*", MainSceneFixture.AnswerReply("conv-1", 2, "Now an answer.", null));
        f.Host.Tap((Button)Assert.Single(f.Chat.notelist).FindDeep(Vexa.App.Chat.Chat.RetryName)!);
        f.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, "hello", "Now an answer."], f.Transcript);
        Assert.Equal(0, f.Thinking);
    }

    public static TheoryData<string, ScriptedReply> OwedReplies => new()
    {
        { "an answer", ScriptedReply.Json(MainSceneFixture.AnswerReply("conv-1", 2, "The old answer.", MainSceneFixture.Wav(1, 8000, 800))) },
        { "a failure", ScriptedReply.WithStatus(500) },
        { "no connection", ScriptedReply.Unreachable() },
        { "an unreadable reply", ScriptedReply.Json("{}") },
        { "a drawing", ScriptedReply.Json(MainSceneFixture.DrawReply("Old picture.", "pic-1", 1, null)) },
    };

    /// <summary>A reset forgets every reply still owed to the old conversation: none is posted,
    /// none says it failed, none switches the conversation back.</summary>
    [Theory]
    [MemberData(nameof(OwedReplies))]
    public void Reset_empties_the_chat_greets_again_and_forgets_the_replies_on_their_way(string what, ScriptedReply owed)
    {
        using var f = new MainSceneFixture().Started();
        f.Backend.On(HttpMethod.Post, "openAi/conversations/continue/*", owed.Hold());
        f.Backend.On(HttpMethod.Post, "openAi/conversations/draw/*", owed.Hold());
        f.Ask(what == "a drawing" ? "/draw a cat" : "one");
        f.Host.RunFrames(2);
        Assert.Single(f.Backend.Held);
        f.Backend.OnGet("openAi/conversations/start/*", MainSceneFixture.StartReply("conv-9", "Fresh start."));
        f.Host.Tap(f.ResetButton);
        f.Host.RunFrames(2);

        Assert.Equal(["Fresh start."], f.Transcript);
        Assert.Empty(f.Chat.thinkinglist);
        Assert.Equal("conv-9", f.Controller.continurConversationId);
        Assert.Equal(2, f.Requests("openAi/conversations/start/bot-7"));

        f.Backend.ReleaseAll();
        f.Host.RunFrames(4);
        Assert.Equal(["Fresh start."], f.Transcript);
        Assert.Empty(f.Chat.notelist);
        Assert.Equal("conv-9", f.Controller.continurConversationId);
        Assert.Null(f.Controller.myAudioSource!.clip);
        Assert.Equal(0, f.Requests("download/"));

        f.Backend.OnPost("openAi/conversations/continue/*", MainSceneFixture.AnswerReply("conv-9", 1, "A new answer.", null));
        f.Ask("two");
        f.Host.RunFrames(3);
        Assert.Equal("openAi/conversations/continue/conv-9", f.Backend.Requests.Last(r => r.Path.StartsWith("openAi/conversations/continue/", StringComparison.Ordinal)).Path);
        Assert.Equal(["Fresh start.", "two", "A new answer."], f.Transcript);
    }

    [Fact]
    public void A_new_message_scrolls_the_list_to_the_bottom()
    {
        using var f = new MainSceneFixture().Started();
        var scroll = (ScrollView)f.Scene.Canvas.FindDeep("Messages")!;
        for (int i = 0; i < 12; i++) f.Ask("question number " + i + " with enough words to wrap onto a second line of the bubble");
        f.Host.RunFrames(2);
        Assert.True(scroll.ScrollRange > 0);
        Assert.Equal(0, f.Chat.scrollinside!.Value);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 1;
        f.Chat.VexaSendMessage("one more");
        f.Host.RunFrames(2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }
}

[Collection("Session")]
public sealed class SpokenReplyTests
{
    [Fact]
    public void A_reply_plays_from_0_05_seconds_and_holds_the_speaking_pose_for_the_clip()
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", 1, "Spoken.", MainSceneFixture.Wav(1, 8000, 8000)))).Started();
        var controller = new AnimatorController();
        controller.AddBool("speaking");
        var animator = new Animator(controller);
        f.Controller.m_AnimationControl!.chatGptAnimator = animator;
        f.AskAndAnswer("say something");

        var source = f.Controller.myAudioSource!;
        Assert.Equal("TTS_Clip", source.clip!.name);
        Assert.Equal(8000, source.clip.samples);
        Assert.Equal(1f, source.clip.length);
        Assert.True(source.isPlaying);
        Assert.True(animator.GetBool("speaking"));
        Assert.Equal(["say something", "Spoken."], f.Transcript.Skip(1));

        f.Host.RunFor(0.9);
        Assert.True(animator.GetBool("speaking"));
        f.Host.RunFor(0.15);
        Assert.False(animator.GetBool("speaking"));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_speaking_pose_follows_the_clip_that_is_playing_not_an_earlier_ones_timer()
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", 1, "Two seconds.", MainSceneFixture.Wav(1, 8000, 16000)))).Started();
        var controller = new AnimatorController();
        controller.AddBool("speaking");
        var animator = new Animator(controller);
        f.Controller.m_AnimationControl!.chatGptAnimator = animator;
        f.AskAndAnswer("one");
        f.Host.RunFor(1);
        f.Backend.OnPost("openAi/conversations/continue/*", MainSceneFixture.AnswerReply("conv-1", 2, "Three seconds.", MainSceneFixture.Wav(1, 8000, 24000)));
        f.AskAndAnswer("two");
        var source = f.Controller.myAudioSource!;
        Assert.Equal(3f, source.clip!.length);

        f.Host.RunFor(1.2); // past the end of the first clip
        Assert.True(source.isPlaying);
        Assert.True(animator.GetBool("speaking"));
        f.Host.RunFor(2);
        Assert.False(source.isPlaying);
        Assert.False(animator.GetBool("speaking"));
    }

    [Fact]
    public void A_second_reply_cuts_the_first_off()
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", 1, "Spoken.", MainSceneFixture.Wav(1, 8000, 16000)))).Started();
        f.AskAndAnswer("one");
        var first = f.Controller.myAudioSource!.clip;
        f.Host.RunFor(0.5);
        f.AskAndAnswer("two");
        var source = f.Controller.myAudioSource!;
        Assert.NotSame(first, source.clip);
        Assert.InRange(source.time, 0.05f, 0.05f + 0.02f);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData(null)]
    [InlineData(45)]
    [InlineData(44)]
    [InlineData("channels0")]
    [InlineData("rate0")]
    public void Audio_that_makes_no_clip_is_logged_and_the_answer_still_posted(object? audio)
    {
        string? base64 = audio switch
        {
            int bytes => Convert.ToBase64String(MainSceneFixture.WavBytes(1, 8000, 1)[..bytes]),
            "channels0" => MainSceneFixture.Wav(0, 8000, 100),
            "rate0" => MainSceneFixture.Wav(1, 0, 100),
            _ => (string?)audio,
        };
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", 1, "Silent answer.", base64))).Started();
        var controller = new AnimatorController();
        controller.AddBool("speaking");
        var animator = new Animator(controller);
        f.Controller.m_AnimationControl!.chatGptAnimator = animator;
        f.AskAndAnswer("hello");

        Assert.Equal(["hello", "Silent answer."], f.Transcript.Skip(1));
        Assert.Null(f.Controller.myAudioSource!.clip);
        Assert.False(animator.GetBool("speaking"));
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("The spoken reply could not be played: ", StringComparison.Ordinal));
        f.Host.RunFrames(1);
        Assert.Equal(0, f.Host.Requests.Open);
    }

    [Theory]
    [InlineData(46, 1)]
    [InlineData(47, 1)]
    [InlineData(48, 2)]
    [InlineData(1044, 500)]
    public void Every_whole_16_bit_value_after_the_header_is_one_sample(int bytes, int samples) =>
        Assert.Equal(samples, Vexa.App.Assistant.ChatGPT.ConvertByteToFloat(new byte[bytes]).Length);

    [Theory]
    [InlineData(short.MinValue, -1.0f)]
    [InlineData(short.MaxValue, 0.999969482421875f)]
    [InlineData((short)0, 0f)]
    [InlineData((short)16384, 0.5f)]
    public void Samples_are_scaled_by_one_over_32768(short pcm, float expected)
    {
        var wav = MainSceneFixture.WavBytes(1, 8000, 1, pcm);
        Assert.Equal(expected, Vexa.App.Assistant.ChatGPT.ConvertByteToFloat(wav)[0]);
    }
}
