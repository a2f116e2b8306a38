using Vexa.App.Assistant;
using Vexa.Platform.Hosting;

namespace Vexa.App.Tests.Assistant;

[Collection("Session")]
public sealed class AllowanceGateTests
{
    [Theory]
    [InlineData(7, 5, 9.9, "07:05:09")]
    [InlineData(0, 0, 0.4, "00:00:00")]
    [InlineData(23, 59, 59.999, "23:59:59")]
    [InlineData(24, 0, 0, "24:00:00")]
    [InlineData(31, 5, 9, "31:05:09")]
    [InlineData(0, 0, -3, "00:00:00")]
    public void Countdown_text_is_hours_minutes_seconds_with_two_digits(int h, int m, double s, string expected) =>
        Assert.Equal(expected, ChatGPT.CountdownText(new TimeSpan(h, m, 0) + TimeSpan.FromSeconds(s)));

    [Theory]
    [InlineData(7, 5, 9.5, "07:05:09")]
    [InlineData(31, 5, 9.5, "31:05:09")]
    public void An_allowance_of_0_counts_down_from_the_next_frame_and_ends_the_question(int h, int m, double s, string expected)
    {
        using var f = new MainSceneFixture().Started();
        var comeBack = f.Host.ManualClock.Now + new TimeSpan(h, m, 0) + TimeSpan.FromSeconds(s);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));

        // The gate's reply is handled in the frame of the tap, after that frame's countdown step.
        f.Ask("what time is it?");
        Assert.Equal("12", f.Label1.Content);
        Assert.True(f.Controller.dateTimer);
        Assert.False(f.Controller.dateTimerPremium);
        Assert.Equal(["what time is it?", "You're out of questions"], f.Transcript.Skip(1));
        Assert.Equal(0, f.Thinking);
        f.Host.RunFrames(1);
        Assert.Equal(expected, f.Label1.Content);
        Assert.Equal(0, f.Requests("openAi/conversations/continue/conv-1"));
        Assert.Equal("what time is it?", f.Controller.userInput);
        Assert.Equal(0, f.Host.Requests.Open);
    }

    [Fact]
    public void A_refill_time_with_a_zone_designator_is_read_as_local_time()
    {
        using var f = new MainSceneFixture().Started();
        var utc = (f.Host.ManualClock.Now + TimeSpan.FromHours(2)).ToUniversalTime();
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ")));
        f.Ask("hi");
        f.Host.RunFrames(1);
        Assert.Equal("01:59:59", f.Label1.Content);
    }

    [Theory]
    [InlineData("soon")]
    [InlineData(null)]
    public void An_unreadable_refill_time_changes_no_flag(string? comeBack)
    {
        using var f = new MainSceneFixture().Started();
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack));
        f.Ask("hi");
        f.Host.RunFrames(2);

        Assert.False(f.Controller.dateTimer);
        Assert.True(f.Controller.dateTimerPremium);
        Assert.Equal("12", f.Label1.Content);
        Assert.Equal(0, f.Thinking);
        Assert.Contains(f.Host.LogLines, l => l.Contains("refill time could not be read"));
        Assert.Equal(0, f.Host.Requests.Open);
    }

    [Fact]
    public void When_the_refill_is_due_the_allowance_is_asked_once_at_a_time_and_at_most_once_a_second()
    {
        using var f = new MainSceneFixture().Started();
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromSeconds(2);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Ask("hi");
        int asked = f.Requests("openAi/quotas");
        f.Host.RunFor(1.5);
        Assert.Equal(asked, f.Requests("openAi/quotas"));
        var lastCountdown = f.Label1.Content;
        Assert.StartsWith("00:00:0", lastCountdown);

        // The service is down when the refill falls due: one ask in flight, never a second beside it.
        f.Backend.On(HttpMethod.Get, "openAi/quotas", ScriptedReply.Unreachable().Hold());
        f.Host.RunFor(1.0);
        Assert.False(f.Controller.dateTimer);
        Assert.False(f.Controller.dateTimerPremium);
        Assert.Equal(asked + 1, f.Requests("openAi/quotas"));
        f.Host.RunFor(3);
        Assert.Equal(asked + 1, f.Requests("openAi/quotas"));

        // Failures change nothing, and the asking goes on, no faster than once a second.
        f.Backend.On(HttpMethod.Get, "openAi/quotas", ScriptedReply.Unreachable());
        f.Backend.ReleaseAll();
        f.Host.RunFor(5);
        int during = f.Requests("openAi/quotas") - asked - 1;
        Assert.InRange(during, 4, 6);
        Assert.Equal(lastCountdown, f.Label1.Content);
        Assert.False(f.Controller.dateTimerPremium);

        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(5));
        f.Host.RunFor(1.1);
        int total = f.Requests("openAi/quotas");
        Assert.Equal("5", f.Label1.Content);
        Assert.True(f.Controller.dateTimerPremium);
        f.Host.RunFor(3);
        Assert.Equal(total, f.Requests("openAi/quotas"));
        Assert.Equal(0, f.Host.Requests.Open);
    }

    [Theory]
    [InlineData(12, "12")]
    [InlineData(1, "1")]
    [InlineData(-1, "-1")]
    public void An_allowance_other_than_0_is_shown_and_the_question_goes_out(int allowance, string shown)
    {
        using var f = new MainSceneFixture().Started();
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(allowance));
        f.Ask("  ");
        Assert.Equal(shown, f.Label1.Content);
        var turn = f.Backend.RequestsTo("openAi/conversations/continue/conv-1").Single();
        Assert.Equal("""{"question":"  ","languageCode":"en-US"}""", turn.BodyText);
        Assert.Equal("", f.Field.Text);
    }

    [Fact]
    public void An_empty_field_sends_nothing()
    {
        using var f = new MainSceneFixture().Started();
        int before = f.Backend.Requests.Count;
        // An empty field offers the microphone, not the send control.
        Assert.False(f.SendButton.ActiveInHierarchy);
        f.SendButton.Click();
        f.Controller.SendReply();
        f.Host.RunFrames(2);
        Assert.Equal(before, f.Backend.Requests.Count);
        Assert.Equal([MainSceneFixture.Greeting], f.Transcript);
        Assert.Null(f.Controller.userInput);
    }

    [Theory]
    [InlineData("/draw a red balloon", "a red balloon", null)]
    [InlineData("/drawa cat", " cat", null)]
    [InlineData("/draw  two spaces", " two spaces", null)]
    [InlineData("/DRAW a red balloon", null, "/DRAW a red balloon")]
    [InlineData("please /draw a cat", null, "please /draw a cat")]
    [InlineData("/draw", null, null)]
    [InlineData("/draw ", null, null)]
    public void The_draw_prefix_decides_between_a_drawing_and_a_turn(string typed, string? prompt, string? question)
    {
        using var f = new MainSceneFixture().Started();
        f.Ask(typed);

        var draws = f.Backend.Requests.Where(r => r.Path.StartsWith("openAi/conversations/draw/", StringComparison.Ordinal)).ToArray();
        var turns = f.Backend.Requests.Where(r => r.Path.StartsWith("openAi/conversations/continue/", StringComparison.Ordinal)).ToArray();
        if (prompt is null) Assert.Empty(draws);
        else
        {
            Assert.Equal("openAi/conversations/draw/conv-1", Assert.Single(draws).Path);
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(new { prompt }), draws[0].BodyText);
            Assert.Contains("Requesting Image = " + prompt, f.Host.LogLines);
        }
        if (question is null) Assert.Empty(turns);
        else Assert.Equal(System.Text.Json.JsonSerializer.Serialize(new { question, languageCode = "en-US" }), Assert.Single(turns).BodyText);

        f.Host.RunFrames(3);
        // Whatever became of the question, its indicator is gone once it is over.
        Assert.Equal(0, f.Thinking);
        Assert.Equal(0, f.Host.Requests.Open);
    }

    [Theory]
    [InlineData("/draw", false)]
    [InlineData("/draw  ", false)]
    [InlineData("/draw", true)]
    public void A_draw_with_nothing_to_draw_stays_in_the_field_with_a_hint_and_posts_nothing(string typed, bool byReturn)
    {
        using var f = new MainSceneFixture().Started();
        int before = f.Backend.Requests.Count;
        f.Host.Tap(f.Field);
        f.Host.Type(typed);
        if (byReturn) f.Host.PressKey(Vexa.Platform.Input.Key.Enter);
        else f.Host.Tap(f.SendButton);
        f.Host.RunFrames(2);

        Assert.Equal([MainSceneFixture.Greeting], f.Transcript);
        Assert.Equal(before, f.Backend.Requests.Count);
        Assert.Equal("/draw ", f.Field.Text);
        Assert.True(f.Field.IsFocused);
        Assert.Equal("Add a few words: /draw a red house", Vexa.App.Chat.Chat.FirstTextField(f.Chat.toast!)!.Content);
        Assert.True(f.Chat.toast!.Active);

        // The words come after it, and then it is a drawing.
        f.Host.Type("a red house");
        f.Host.Tap(f.SendButton);
        Assert.Single(f.Backend.Requests, r => r.Path.StartsWith("openAi/conversations/draw/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drawing_asked_at_0_is_sent_by_the_first_refresh_that_finds_questions_again()
    {
        using var f = new MainSceneFixture().Started();
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromSeconds(1);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Ask("/draw a lighthouse");
        Assert.Equal(0, f.Thinking);

        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(3));
        f.Backend.On(HttpMethod.Post, "openAi/conversations/draw/*",
            ScriptedReply.Json(MainSceneFixture.DrawReply("A lighthouse.", "pic-9", 1, MainSceneFixture.Wav(1, 8000, 80))).Hold());
        f.Host.RunFor(1.2);

        var draw = f.Backend.RequestsTo("openAi/conversations/draw/conv-1").Single();
        Assert.Contains("a lighthouse", draw.BodyText);
        // It waits under an indicator of its own again, which its picture then takes away.
        Assert.Equal(1, f.Thinking);
        f.Backend.ReleaseAll();
        f.Host.RunUntil(() => f.Thinking == 0);
        Assert.Equal("A lighthouse.", f.Transcript[^1]);
    }

    [Fact]
    public void An_ordinary_question_asked_at_0_is_sent_once_when_questions_come_back()
    {
        using var f = new MainSceneFixture().Started();
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromSeconds(1);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Ask("tell me a joke");
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(3));
        f.Host.RunFor(2);
        Assert.Equal("3", f.Label1.Content);
        Assert.Equal(1, f.Requests("openAi/conversations/continue/conv-1"));
        Assert.Contains("tell me a joke", f.Backend.RequestsTo("openAi/conversations/continue/conv-1").Single().BodyText);
        Assert.Equal("An answer.", f.Transcript[^1]);
        Assert.Equal(0, f.Thinking);
    }
}
