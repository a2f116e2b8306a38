using Vexa.App.Rewards;
using Vexa.App.Scenes;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Rewards;

[Collection("Session")]
public sealed class OutOfQuestionsTests
{
    private static RewardsFixture OutOfQuestions(out DateTime comeBack, Action<Vexa.Platform.Hosting.ScriptedBackend>? script = null)
    {
        var f = new RewardsFixture(script).Started();
        comeBack = f.Host.ManualClock.Now + new TimeSpan(2, 30, 0);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Main.Ask("what is a black hole?");
        f.Host.RunFrames(2);
        return f;
    }

    private static Text Label(UIElement card, string name) => (Text)card.FindDeep(name)!;
    private static Button Control(UIElement card, string name) => (Button)card.FindDeep(name)!;

    [Fact]
    public void A_question_at_0_gets_a_card_under_it_with_the_refill_countdown_and_two_ways_to_more()
    {
        using var f = OutOfQuestions(out _);
        var card = f.OutOfQuestions.Card!;
        Assert.Equal(["what is a black hole?", "You're out of questions"], f.Main.Transcript.Skip(1));
        Assert.StartsWith("New questions in 02:29:5", Label(card, "Refill").Content);
        Assert.Equal("Watch ad +3", ((Text)Control(card, "WatchAd").Find("Label")!).Content);
        Assert.Equal("Spin the wheel", ((Text)Control(card, "SpinWheel").Find("Label")!).Content);
        Assert.True(f.Find<Button>(MainScene.WatchPillName).Active);

        f.Host.Tap(Control(card, "SpinWheel"));
        Assert.True(f.Panel.IsOpen);
    }

    [Fact]
    public void Every_line_of_the_card_follows_a_language_switch_while_it_waits_and_after_it_is_resolved()
    {
        using var f = OutOfQuestions(out _);
        var card = f.OutOfQuestions.Card!;
        f.Host.Preferences.SetString(Vexa.App.Shell.Texts.LanguageKey, Vexa.App.Shell.Texts.TurkishTag);
        f.Host.RunFrames(3);
        Assert.Equal(Vexa.App.Shell.Texts.OutTitle.Turkish, Label(card, "Title").Content);
        Assert.Equal(Vexa.App.Shell.Texts.OutWaiting.Turkish, Label(card, "Footer").Content);
        Assert.StartsWith("Yeni soru hakları 02:29:5", Label(card, "Refill").Content);
        Assert.Equal("Çarkı çevir", ((Text)Control(card, "SpinWheel").Find("Label")!).Content);

        // Questions come back; the folded card still follows the language.
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(3));
        f.Host.Tap(f.Find<Button>(MainScene.WatchPillName));
        f.Host.RunFor(10.5);
        f.Host.RunFrames(3);
        Assert.Null(f.OutOfQuestions.Card);
        string turkish = Label(card, "Footer").Content;
        f.Host.Preferences.SetString(Vexa.App.Shell.Texts.LanguageKey, Vexa.App.Shell.Texts.EnglishTag);
        f.Host.RunFrames(3);
        Assert.NotEqual(turkish, Label(card, "Footer").Content);
        Assert.Contains(Label(card, "Footer").Content, new[] { Vexa.App.Shell.Texts.OutBack.English, Vexa.App.Shell.Texts.OutBackNoQuestion.English });
    }

    [Fact]
    public void The_card_says_when_the_wheel_is_next_available()
    {
        var start = new Vexa.Platform.Hosting.HeadlessOptions().StartTime;
        using var f = new RewardsFixture(lastTurn: start.AddHours(-23)).Started();
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromHours(2);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Main.Ask("hi");
        f.Host.RunFrames(2);
        Assert.StartsWith("Wheel in 00:59:5", ((Text)Control(f.OutOfQuestions.Card!, "SpinWheel").Find("Label")!).Content);
    }

    [Fact]
    public void An_advertisement_watched_from_the_card_brings_questions_and_sends_the_waiting_question()
    {
        using var f = OutOfQuestions(out _);
        var card = f.OutOfQuestions.Card!;
        f.Host.Tap(Control(card, "WatchAd"));
        f.Host.RunFrames(3);
        Assert.True(f.AdCard.IsShowing);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(3));
        f.Host.RunFor(10.5);
        Assert.Equal(1, f.Backend.CountOf("openAi/addwatch/3"));
        f.Host.Tap(f.AdCard.close!);
        f.Host.RunFrames(3);
        Assert.Equal(1, f.Main.Requests("openAi/conversations/continue/conv-1"));
        Assert.Contains("what is a black hole?", f.Backend.RequestsTo("openAi/conversations/continue/conv-1").Single().BodyText);
        Assert.Equal("Questions are back, so your question was sent.", Label(card, "Footer").Content);
        Assert.False(Control(card, "WatchAd").Active);
        Assert.Equal("An answer.", f.Main.Transcript[^1]);
        Assert.Null(f.OutOfQuestions.Card);
        Assert.False(f.Main.Controller.dateTimer);
    }

    [Fact]
    public void A_new_question_replaces_the_card_and_a_chat_reset_removes_it()
    {
        using var f = OutOfQuestions(out _);
        f.Main.Ask("and a neutron star?");
        f.Host.RunFrames(2);
        Assert.Single(f.Main.Transcript, t => t == "You're out of questions");
        Assert.Equal("and a neutron star?", f.OutOfQuestions.Waiting);
        f.Host.Tap(f.Main.ResetButton);
        f.Host.RunFrames(2);
        // A chat this long asks before it is cleared.
        f.Host.Tap((Button)f.Main.Scene.FindComponent<Vexa.App.Chat.ResetConfirm>()!.dialog!.FindDeep("Confirm")!);
        f.Host.RunFrames(3);
        Assert.DoesNotContain("You're out of questions", f.Main.Transcript);
        Assert.Null(f.OutOfQuestions.Card);
    }

    [Fact]
    public void A_question_that_goes_out_itself_leaves_no_second_copy()
    {
        using var f = OutOfQuestions(out _);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(5));
        f.Main.Ask("something else");
        f.Host.RunFrames(3);
        var sent = f.Backend.RequestsTo("openAi/conversations/continue/conv-1").ToList();
        Assert.Single(sent);
        Assert.Contains("something else", sent[0].BodyText);
        Assert.Null(f.OutOfQuestions.Waiting);
    }

    [Fact]
    public void The_card_is_in_turkish_when_the_display_language_is()
    {
        using var f = new RewardsFixture().Started();
        f.Host.Preferences.SetString("Language", "tr-Tr");
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromHours(1);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Main.Ask("merhaba");
        f.Host.RunFrames(2);
        var card = f.OutOfQuestions.Card!;
        Assert.StartsWith("Yeni soru hakları 00:59:5", Label(card, "Refill").Content);
        Assert.Equal("Reklam izle +3", ((Text)Control(card, "WatchAd").Find("Label")!).Content);
        Assert.Equal("Çarkı çevir", ((Text)Control(card, "SpinWheel").Find("Label")!).Content);
    }
}
