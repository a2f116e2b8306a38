using Vexa.App.Chat;
using Vexa.App.Shell;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Assistant;

/// <summary>What becomes of each question: its own text to the service, a note and a retry when it fails, its picture.</summary>
[Collection("Session")]
public sealed class QuestionFateTests
{
    private static Button RetryOf(MainSceneFixture f) =>
        (Button)f.Chat.notelist.Single(n => n.Name == "FailureNote").FindDeep(Vexa.App.Chat.Chat.RetryName)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_questions_waiting_on_their_allowance_each_send_their_own_text_once(bool newerFirst)
    {
        using var f = new MainSceneFixture().Started();
        f.Backend.On(HttpMethod.Get, "openAi/quotas", ScriptedReply.Json(MainSceneFixture.Quota(12)).Hold());
        f.Ask("first question");
        f.Ask("second question");
        var held = f.Backend.Held.Where(h => h.Request.Path.EndsWith("openAi/quotas", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, held.Count);

        (newerFirst ? held[1] : held[0]).Release();
        f.Host.RunFrames(3);
        (newerFirst ? held[0] : held[1]).Release();
        f.Host.RunFrames(3);

        var asked = f.Backend.RequestsTo("openAi/conversations/continue/conv-1").Select(r => r.BodyText).ToList();
        Assert.Equal(2, asked.Count);
        Assert.Single(asked, b => b.Contains("\"first question\""));
        Assert.Single(asked, b => b.Contains("\"second question\""));
        Assert.Equal(0, f.Thinking);
        f.Backend.ReleaseAll();
    }

    [Fact]
    public void A_failed_answer_is_told_under_its_question_and_the_retry_asks_the_same_text_again()
    {
        int calls = 0;
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Post, "openAi/conversations/continue/*", _ =>
            calls++ == 0 ? ScriptedReply.WithStatus(503) : ScriptedReply.Json(MainSceneFixture.AnswerReply("conv-1", 1, "Now it works.", null)))).Started();
        f.Ask("are you there?");
        f.Ask("second");
        f.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, "are you there?", Texts.ChatFailedServer.English, "second", "Now it works."], f.Transcript);

        f.Host.Tap(RetryOf(f));
        Assert.Equal([MainSceneFixture.Greeting, "are you there?", "…", "second", "Now it works."], f.Transcript);
        f.Host.RunFrames(3);

        Assert.Equal([MainSceneFixture.Greeting, "are you there?", "second", "Now it works.", "Now it works."], f.Transcript);
        var asked = f.Backend.RequestsTo("openAi/conversations/continue/conv-1").Select(r => r.BodyText).ToList();
        Assert.Equal(2, asked.Count(b => b.Contains("\"are you there?\"")));
        Assert.Empty(f.Chat.notelist);
    }

    [Fact]
    public void A_failed_sign_in_is_told_and_its_retry_signs_in_and_greets()
    {
        int calls = 0;
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Post, "auth/login", _ =>
            calls++ == 0 ? ScriptedReply.Unreachable() : ScriptedReply.Json(MainSceneFixture.LoginReply(MainSceneFixture.Token)))).Started();
        Assert.Equal([Texts.ChatFailedSignIn.English], f.Transcript);

        f.Host.Tap(RetryOf(f));
        f.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting], f.Transcript);
        Assert.Equal(MainSceneFixture.Token, f.Controller.m_Access_Token);
    }

    [Fact]
    public void A_question_retried_after_a_failed_start_opens_the_conversation_first()
    {
        int starts = 0;
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Get, "openAi/conversations/start/*", _ =>
            starts++ == 0 ? ScriptedReply.WithStatus(500) : ScriptedReply.Json(MainSceneFixture.StartReply("conv-1", MainSceneFixture.Greeting)))).Started();
        f.Backend.On(HttpMethod.Post, "openAi/conversations/continue/", ScriptedReply.WithStatus(404));
        f.Ask("hello");
        f.Host.RunFrames(3);
        var hello = f.Chat.notelist.Last();
        ((Button)hello.FindDeep(Vexa.App.Chat.Chat.RetryName)!).Click();
        f.Host.RunFrames(4);

        Assert.Equal("conv-1", f.Controller.continurConversationId);
        Assert.Contains(f.Backend.RequestsTo("openAi/conversations/continue/conv-1"), r => r.BodyText.Contains("\"hello\""));
        Assert.Contains("An answer.", f.Transcript);
    }

    [Fact]
    public void A_picture_without_a_caption_is_posted_and_takes_its_indicator()
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/draw/*",
            MainSceneFixture.DrawReply("", "pic-9", 1, MainSceneFixture.Wav(1, 8000, 800)))).Started();
        f.Ask("/draw silence");
        f.Host.RunFrames(3);

        Assert.Equal(0, f.Thinking);
        var picture = f.Chat.totalMessageGO[^1];
        Assert.Equal("PictureMessage", picture.Name);
        Assert.NotNull(picture.SelfAndDescendants().OfType<RawImage>().Single().Texture);
        Assert.False(((UIElement)picture.FindDeep("Caption")!).Active);
    }

    [Fact]
    public void A_picture_that_fails_to_load_says_so_and_its_retry_fetches_it()
    {
        int downloads = 0;
        using var f = new MainSceneFixture(b => b.On(HttpMethod.Get, "download/*", _ => downloads++ == 0
            ? ScriptedReply.WithStatus(502)
            : ScriptedReply.Bytes(RawTextureDecoder.Encode(Texture2D.Solid(4, 3, Color.White))))).Started();
        f.Ask("/draw a cat");
        f.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, "/draw a cat", "Here is your picture.", Texts.ChatPictureFailed.English], f.Transcript);
        Assert.Equal(0, f.Thinking);

        f.Host.Tap(RetryOf(f));
        f.Host.RunFrames(3);
        Assert.Equal(2, downloads);
        Assert.Empty(f.Chat.notelist);
        Assert.Equal(0, f.Thinking);
        Assert.Equal("PictureMessage", f.Chat.totalMessageGO[^1].Name);
    }

    [Fact]
    public void Answers_show_their_markup_as_styles_and_copy_without_it()
    {
        using var f = new MainSceneFixture(b => b.OnPost("openAi/conversations/continue/*",
            MainSceneFixture.AnswerReply("conv-1", 1, "See <u>www.vexa.example</u> for <b>more</b>.", null))).Started();
        f.AskAndAnswer("help?");
        f.Host.RunFrames(2);

        var bubble = f.Chat.totalMessageGO[^1];
        var label = Assert.IsType<RichLabel>(Vexa.App.Chat.Chat.FirstTextField(bubble));
        Assert.Contains(label.Runs, r => r.Style.Link == "https://www.vexa.example" && r.Text == "www.vexa.example");
        Assert.Contains(label.Runs, r => r.Style.Bold && r.Text == "more");
        Assert.Equal("See www.vexa.example for more.", bubble.GetComponent<CopyPasteTrigger>()!.messagesInGO);
    }

    [Fact]
    public void A_link_the_system_cannot_open_is_said_so()
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.VexaSendMessage("Try https://[broken");
        f.Host.RunFrames(2);
        f.Host.Tap((UIElement)f.Chat.totalMessageGO[^1].FindDeep("Bubble")!);

        Assert.Empty(f.Host.Opener.Opened);
        var toast = f.Chat.toast!;
        Assert.True(toast.ActiveInHierarchy);
        Assert.Equal(Texts.ChatLinkFailed.English, Vexa.App.Chat.Chat.FirstTextField(toast)!.Content);
    }
}
