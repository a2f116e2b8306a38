using Vexa.App.Rewards;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;

namespace Vexa.App.Tests.Rewards;

[Collection("Session")]
public sealed class WheelTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 0)]
    [InlineData(22.5f, 0)]
    [InlineData(22.6f, 1)]
    [InlineData(67.5f, 1)]
    [InlineData(67.6f, 2)]
    [InlineData(202.5f, 4)]
    [InlineData(337.5f, 7)]
    [InlineData(337.6f, 0)]
    [InlineData(350f, 0)]
    [InlineData(-10f, 0)]
    [InlineData(405f, 1)]
    public void Sectors_take_their_upper_bound_and_sector_0_wraps(float angle, int sector) =>
        Assert.Equal(sector, PrizeTable.SectorOf(angle));

    [Fact]
    public void The_table_pairs_prizes_with_rest_angles()
    {
        Assert.Equal([10, 20, 25, 30, 35, 40, 50, 5], PrizeTable.Prizes);
        Assert.Equal(315f, PrizeTable.RestAngle(PrizeTable.SectorOfPrize(5)));
        Assert.Equal(-1, PrizeTable.SectorOfPrize(15));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(25)]
    [InlineData(30)]
    [InlineData(35)]
    [InlineData(40)]
    [InlineData(50)]
    public void Every_prize_comes_to_rest_well_inside_its_own_sector_through_the_physics(int prize)
    {
        using var f = new RewardsFixture(b => b.OnGet("wheel/turn", RewardsFixture.TurnReply(prize, 10, 40))).Started();
        f.Spin();

        float rest = PrizeTable.RestAngle(PrizeTable.SectorOfPrize(prize));
        float stopped = f.StoppedAt();
        float off = Math.Abs((stopped - rest + 540) % 360 - 180);
        Assert.True(off < 10, $"prize {prize} stopped at {stopped}°, {off:0.0}° from its sector's centre {rest}°");
        Assert.DoesNotContain(f.Host.LogLines, l => l.Contains("but the prize is"));
        Assert.Equal(rest, f.Wheel.rbody!.Rotation, 3);
        Assert.Equal(0f, f.Wheel.rbody.AngularVelocity, 3);
        Assert.Equal($"You Won {prize} Questions!", f.Wheel.reward!.Content);
        Assert.True(f.Wheel.Reward!.Active);
        // The wheel turned many times: every peg that passed the pointer restarted the tick.
        Assert.True(f.Trigger.Ticks > 30, $"{f.Trigger.Ticks} ticks");
        Assert.Contains($"Going to win Prize = {prize} with (%10)", f.Host.LogLines);
    }

    [Fact]
    public void One_strong_push_then_a_long_slow_down_and_the_counter_waits_for_the_prize()
    {
        using var f = new RewardsFixture(b => b.OnGet("wheel/turn", RewardsFixture.TurnReply(25, 12, 40))).Started();
        f.OpenWheel();
        int quotas = f.Main.Requests("openAi/quotas");
        f.Host.Tap(f.Wheel.spinButton!);
        var speeds = new List<float>();
        while (f.Wheel.Busy && speeds.Count < 400)
        {
            f.Host.RunFrames(1, 0.02);
            speeds.Add(f.Wheel.rbody!.AngularVelocity);
            if (f.Wheel.Busy) Assert.Equal(quotas, f.Main.Requests("openAi/quotas")); // no early total
        }
        float seconds = speeds.Count * 0.02f;
        int peak = speeds.IndexOf(speeds.Max());
        Assert.InRange(seconds, 3f, 4f);
        Assert.True(peak * 0.02f <= 0.3f, $"top speed after {peak * 0.02f:0.00} s");
        Assert.True(speeds.Max() > 1000, $"top speed {speeds.Max():0} °/s");
        // From the top it only slows down, and gently at the end (no hard brake).
        for (int k = peak + 1; k < speeds.Count - 1; k++) Assert.True(speeds[k] <= speeds[k - 1] + 0.5f, $"faster again at step {k}");
        float lastSecond = speeds[^51] / speeds.Max();
        Assert.True(lastSecond < 0.15f, $"still at {lastSecond:P0} of top speed a second before the end");
        Assert.Equal(quotas + 1, f.Main.Requests("openAi/quotas"));
        Assert.True(f.Wheel.close!.Interactable);
    }

    [Fact]
    public void After_a_win_close_works_and_the_panel_says_when_the_next_turn_is()
    {
        using var f = new RewardsFixture().Started();
        f.Spin();
        Assert.True(f.Wheel.close!.Interactable);
        Assert.False(f.Wheel.spinButton!.Active);
        f.Host.RunFrames(1);
        Assert.StartsWith("You have no spin left. Come back after: 23:59:5", f.Wheel.spinTimer!.Content);
        f.Host.Tap(f.Wheel.close);
        Assert.False(f.Panel.IsOpen);
        Assert.False(f.Wheel.Reward!.Active);
    }

    /// <summary>The service's prize is what is credited and shown; the wheel rests on the sector nearest
    /// in value (the lower of two as near), and the mismatch is logged once.</summary>
    [Theory]
    [InlineData(15, 10)]
    [InlineData(45, 40)]
    [InlineData(22, 20)]
    [InlineData(100, 50)]
    [InlineData(1, 5)]
    public void A_prize_outside_the_table_is_credited_as_said_and_shown_on_the_nearest_sector(int prize, int shownOn)
    {
        using var f = new RewardsFixture(b => b.OnGet("wheel/turn", RewardsFixture.TurnReply(prize, 5, 40))).Started();
        f.Spin();
        Assert.Equal($"You Won {prize} Questions!", f.Wheel.reward!.Content);
        Assert.Equal(PrizeTable.RestAngle(PrizeTable.SectorOfPrize(shownOn)), f.Wheel.rbody!.Rotation, 3);
        // The turn was planned onto that sector, so it stops there instead of jumping at the end.
        Assert.Equal(PrizeTable.SectorOfPrize(shownOn), PrizeTable.SectorOf(f.StoppedAt()));
        var logged = Assert.Single(f.Host.LogLines, l => l.Contains($"prize {prize} is not on the wheel"));
        Assert.Contains($"nearest sector, {shownOn}", logged);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Contains("but the prize is"));
    }

    [Fact]
    public void When_the_physics_and_the_prize_disagree_the_wheel_rests_on_the_prize_and_says_so()
    {
        using var f = new RewardsFixture(b => b.OnGet("wheel/turn", RewardsFixture.TurnReply(25, 15, 40))).Started();
        f.OpenWheel();
        f.Host.Tap(f.Wheel.spinButton!);
        f.Host.RunFrames(5);
        // The turn was planned for 25; the prize changes under it.
        f.Wheel.prize = 20;
        f.Host.RunUntil(() => !f.Wheel.Busy, 8);
        Assert.NotEqual(1, PrizeTable.SectorOf(f.StoppedAt()));
        Assert.Contains(f.Host.LogLines, l => l.EndsWith("but the prize is 20"));
        Assert.Equal(45f, f.Wheel.rbody!.Rotation, 3);
        Assert.Equal("You Won 20 Questions!", f.Wheel.reward!.Content);
    }

    [Fact]
    public void A_refused_turn_says_no_spin_is_left_and_still_refreshes_the_allowance()
    {
        using var f = new RewardsFixture(b => b.OnGet("wheel/turn",
            """{"status":"error","message":"You have already turned the wheel today.","errorCode":"wheel_used"}""", 409)).Started();
        int quotas = f.Main.Requests("openAi/quotas");
        f.Spin();
        Assert.True(f.Wheel.NoSpinLeft!.Active);
        Assert.False(f.Wheel.spinButton!.Active);
        Assert.True(f.Wheel.close!.Interactable);
        Assert.False(f.Wheel.Reward!.Active);
        Assert.Equal(quotas + 1, f.Main.Requests("openAi/quotas"));
        Assert.Equal(0f, f.Wheel.rbody!.AngularVelocity, 3);
    }

    public static TheoryData<string, Func<ScriptedReply>> Failures => new()
    {
        { "unreachable", () => ScriptedReply.Unreachable() },
        { "server error", () => ScriptedReply.WithStatus(500, "oops") },
        { "signed out", () => ScriptedReply.WithStatus(401, """{"status":"error"}""") },
        { "no prize", () => ScriptedReply.Json("""{"status":"success","data":{}}""") },
        { "not json", () => ScriptedReply.Json("<html>") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Other_failures_say_the_service_could_not_be_reached_and_keep_the_button(string what, Func<ScriptedReply> reply)
    {
        using var f = new RewardsFixture(b => b.On(HttpMethod.Get, "wheel/turn", reply())).Started();
        f.Spin();
        Assert.False(f.Wheel.NoSpinLeft!.Active, what);
        Assert.True(f.Wheel.spinButton!.Active);
        Assert.True(f.Wheel.spinButton.Interactable);
        Assert.True(f.Wheel.close!.Interactable);
        Assert.Contains("could not reach", f.Wheel.notice!.Content);
        Assert.True(f.Wheel.animator!.GetBool(SpinWheel.SpinButtonParameter));
    }

    [Fact]
    public void The_wheels_quota_refresh_goes_through_the_controller_and_ends_a_running_countdown()
    {
        using var f = new RewardsFixture().Started();
        var comeBack = f.Host.ManualClock.Now + TimeSpan.FromHours(3);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(0, comeBack.ToString("yyyy-MM-ddTHH:mm:ss.fff")));
        f.Main.Ask("hello?");
        f.Host.RunFrames(2);
        Assert.True(f.Main.Controller.dateTimer);
        f.Backend.OnGet("openAi/quotas", MainSceneFixture.Quota(20));
        f.Spin();
        f.Host.RunFrames(2);
        Assert.False(f.Main.Controller.dateTimer);
        Assert.Equal("20", f.Main.Label1.Content);
    }

    [Theory]
    [InlineData("en-US", -20, "You have no spin left. Come back after: 03:59:59")]
    [InlineData("tr-Tr", -20, "Çevirme hakkınız kalmadı. 03:59:59 sonra geri geliniz.")]
    [InlineData(null, -20, "You have no spin left. Come back after: 03:59:59")]
    [InlineData("en-US", 10, "You have no spin left. Come back after: 33:59:59")]
    public void The_countdown_counts_total_hours_in_the_display_language(string? language, int lastTurnHours, string expected)
    {
        // The scene has run a few frames, a tenth of a second, by the time the text is read.
        var start = new HeadlessOptions().StartTime;
        using var f = new RewardsFixture(lastTurn: start.AddHours(lastTurnHours)).Started();
        if (language is null) f.Host.Preferences.DeleteKey("Language");
        else f.Host.Preferences.SetString("Language", language);
        f.Host.RunFrames(1, 0);
        Assert.True(f.Wheel.dateTimer);
        Assert.False(f.Wheel.CanSpinNow);
        Assert.Equal(expected, f.Wheel.spinTimer!.Content);
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("Last Wheel turn Date = "));
        Assert.Contains(f.Host.LogLines, l => l.StartsWith("Can Spin Date = "));
    }

    [Fact]
    public void Opening_the_wheel_asks_the_service_and_a_turn_already_used_shows_SPIN_disabled_with_one_message()
    {
        var start = new HeadlessOptions().StartTime;
        using var f = new RewardsFixture(lastTurn: start.AddDays(-2)).Started();
        f.OpenWheel();
        Assert.True(f.Wheel.spinButton!.Interactable);

        // Meanwhile the day's turn was taken (another device, or before a restart).
        f.Backend.OnGet("wheel/", RewardsFixture.WheelReply(start.AddHours(-1)));
        f.Host.PressKey(Vexa.Platform.Input.Key.Escape);
        int asked = f.Main.Requests("wheel/");
        f.OpenWheel();
        Assert.Equal(asked + 1, f.Main.Requests("wheel/"));
        f.Host.RunFrames(2);
        Assert.True(f.Wheel.spinButton.Active);
        Assert.False(f.Wheel.spinButton.Interactable);
        Assert.StartsWith("You have no spin left.", f.Wheel.spinTimer!.Content);

        f.Host.Tap(f.Wheel.spinButton);
        f.Host.PressKey(Vexa.Platform.Input.Key.Enter);
        f.Host.RunFrames(2);
        Assert.Equal(0, f.Backend.CountOf("wheel/turn"));
        Assert.False(f.Wheel.NoSpinLeft!.Active); // the countdown is the one message
    }

    [Fact]
    public void When_the_countdown_ends_the_spin_is_offered_again()
    {
        var start = new HeadlessOptions().StartTime;
        using var f = new RewardsFixture(lastTurn: start.AddHours(-24).AddSeconds(2)).Started();
        Assert.True(f.Wheel.dateTimer);
        f.Host.ManualClock.Advance(TimeSpan.FromSeconds(3));
        f.Host.RunFrames(1);
        Assert.False(f.Wheel.dateTimer);
        Assert.True(f.Wheel.CanSpinNow);
        Assert.True(f.Wheel.spinButton!.Active);
    }

    [Fact]
    public void The_prize_text_follows_turkish()
    {
        using var f = new RewardsFixture(b => b.OnGet("wheel/turn", RewardsFixture.TurnReply(50, 3, 60))).Started();
        f.Host.Preferences.SetString("Language", "tr-Tr");
        f.Spin();
        Assert.Equal("50 Soru hakkı kazandınız!", f.Wheel.reward!.Content);
    }

    [Fact]
    public void The_small_wheel_turns_for_a_moment_then_waits_half_a_minute()
    {
        using var f = new RewardsFixture();
        var icon = f.Main.Scene.FindComponent<WheelCustomization>()!;
        float peak = 0;
        double turning = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Host.RunFrames(1);
            peak = Math.Max(peak, icon.miniWheelrbody!.AngularVelocity);
            if (icon.miniWheelrbody.AngularVelocity > 0) turning += HeadlessHost.DefaultFrame;
        }
        // About 540°/s after 1.5 s, then from 360 to rest within a second; the first turn starts at once.
        Assert.InRange(peak, 520, 550);
        Assert.InRange(turning, 2.3, 2.7);
        Assert.Equal(0f, icon.miniWheelrbody!.AngularVelocity);
        Assert.InRange(icon.timer, 28, 29);
        float rest = icon.miniWheelrbody.Rotation;
        f.Host.RunFor(27);
        Assert.Equal(rest, icon.miniWheelrbody.Rotation);
        f.Host.RunFor(2);
        Assert.True(icon.miniWheelrbody.AngularVelocity > 0);
    }
}

[Collection("Session")]
public sealed class WheelEntryTests
{
    [Fact]
    public void The_menus_wheel_entry_found_by_its_tag_opens_the_wheel()
    {
        Vexa.Platform.UI.Button? entry = null;
        using var host = HeadlessHost.Create(configure: o => o.Scene(1, "Main", scene =>
        {
            Vexa.App.Scenes.MainScene.Build(scene);
            // Built after the wheel, as another feature's element would be.
            var holder = new Vexa.Platform.UI.UIElement("MenuRow") { Tag = Vexa.App.Shell.SceneTags.WheelEntry };
            scene.Canvas.Add(holder);
            holder.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(40, 1700), new System.Numerics.Vector2(200, 120));
            entry = new Vexa.Platform.UI.Button("MenuWheel") { RaycastTarget = true };
            holder.Add(entry);
            entry.Rect.StretchToParent();
        }));
        host.Start(1);
        host.RunFrames(2);
        var panel = host.ActiveScene!.FindComponent<WheelPanel>()!;
        Assert.False(panel.IsOpen);
        host.Tap(entry!);
        Assert.True(panel.IsOpen);
        Assert.Contains(entry!, panel.entries);
    }
}
