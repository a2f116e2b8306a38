using System.Numerics;
using Vexa.App.Chat;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Devices;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Chat;

/// <summary>The panel that slides over Vexa: its ends, its snap, its input bar and its reset.</summary>
[Collection("Session")]
public sealed class ChatPanelTests
{
    private const double Step = 0.02;

    private static Scrollbar Outer(MainSceneFixture f) => f.Chat.scroll!;
    private static UIElement Header(MainSceneFixture f) => (UIElement)f.Scene.Canvas.FindDeep("PanelHeader")!;
    private static bool Shown(UIElement? e) => e is { ActiveInHierarchy: true };

    [Theory]
    // value, recording under way: the chat shows unless a recording is under way, then its area does
    [InlineData(1f, false)]
    [InlineData(0.979f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.011f, false)]
    [InlineData(0f, false)]
    [InlineData(0.98f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.01f, true)]
    public void Exactly_one_panel_shows_wherever_the_panel_is_and_reset_stays_reachable(float value, bool recording)
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.activechat = !recording;
        Outer(f).Value = value;
        f.Host.RunFrames(2, Step);

        Assert.Equal(!recording, Shown(f.Chat.chat));
        Assert.Equal(recording, Shown(f.Chat.Audioeffects));
        Assert.True(Shown(f.ResetButton));
    }

    [Fact]
    public void While_the_panel_slides_its_messages_stay_drawn_and_clipped_to_it()
    {
        using var f = new MainSceneFixture().Started();
        var card = (UIElement)f.Scene.Canvas.FindDeep("ChatCard")!;
        var greeting = f.Chat.container!.ChildElements.First(r => r.Active);
        var seen = new List<(float Value, float Top)>();
        // Let go mid-way, down and then up: the snap walks the panel through every step between.
        foreach (float from in new[] { 0.45f, 0.55f })
        {
            Outer(f).Value = from;
            f.Chat.DragPosition();
            for (int i = 0; i < 60; i++)
            {
                f.Host.RunFrames(1, Step);
                var r = greeting.VisibleRect();
                var panel = card.Rect.World;
                seen.Add((Outer(f).Value, panel.Y));
                Assert.True(greeting.ActiveInHierarchy, $"at {Outer(f).Value}: the message is hidden mid-slide");
                if (r.Height > 0) Assert.True(r.Y >= panel.Y && r.Bottom <= panel.Bottom, $"at {Outer(f).Value}: drawn outside the panel");
            }
        }
        // It did pass through the values between the ends, and reached both.
        Assert.Contains(seen, s => s.Value is > 0.1f and < 0.9f);
        Assert.Contains(seen, s => s.Value == 0f);
        Assert.Equal(1f, seen[^1].Value);
        Assert.True(seen.Select(s => s.Top).Distinct().Count() > 6);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.49f, 0f)]
    [InlineData(0.95f, 1f)]
    [InlineData(0.05f, 0f)]
    public void A_release_snaps_to_the_end_on_its_side_of_the_middle(float released, float end)
    {
        using var f = new MainSceneFixture().Started();
        Outer(f).Value = released;
        f.Chat.DragPosition();
        f.Host.RunFor(1.2, Step);
        Assert.Equal(end, Outer(f).Value);
        Assert.False(f.Chat.dragging);
    }

    [Fact]
    public void The_snap_waits_0_3_seconds_then_steps_0_1_every_other_fixed_step()
    {
        using var f = new MainSceneFixture().Started();
        Outer(f).Value = 0.5f;
        f.Chat.DragPosition();
        f.Host.RunFor(0.28, Step);
        Assert.Equal(0.5f, Outer(f).Value);

        // At a 0.02 s step and a 0.025 s delay, a step lands on every second fixed step.
        var seen = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            f.Host.RunFrames(1, Step);
            seen.Add(MathF.Round(Outer(f).Value, 3));
        }
        var distinct = seen.Distinct().ToList();
        Assert.Equal([0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f], distinct);
        var firstAt = seen.IndexOf(0.6f);
        Assert.Equal(firstAt + 2, seen.IndexOf(0.7f));
        Assert.Equal(firstAt + 4, seen.IndexOf(0.8f));
    }

    [Fact]
    public void The_wheel_over_the_header_moves_the_panel_and_snaps_0_3_seconds_after_its_last_step()
    {
        using var f = new MainSceneFixture().Started();
        f.Host.Scroll(Header(f), -3);
        Assert.Equal(1 - 3 * PanelHandle.WheelStep, Outer(f).Value, 3);
        f.Host.RunFor(0.2, Step);
        f.Host.Scroll(Header(f), -3);
        Assert.Equal(1 - 6 * PanelHandle.WheelStep, Outer(f).Value, 3);
        f.Host.RunFor(0.25, Step);
        Assert.Equal(1 - 6 * PanelHandle.WheelStep, Outer(f).Value, 3);
        f.Host.RunFor(0.6, Step);
        Assert.Equal(0f, Outer(f).Value);
    }

    [Fact]
    public void Dragging_the_header_down_pushes_the_panel_down_and_the_stage_grows_with_it()
    {
        using var f = new MainSceneFixture().Started();
        var stage = (UIElement)f.Scene.Canvas.FindDeep(Vexa.App.Scenes.MainScene.StageName)!;
        var camera = f.Scene.World.SelfAndDescendants().OfType<Camera3D>().Single();
        float stageUp = stage.Rect.World.Height;

        f.Host.Drag(Header(f), new Vector2(0, 500));
        Assert.InRange(Outer(f).Value, 0.2f, 0.5f);
        f.Host.RunFor(1.5);

        Assert.Equal(0f, Outer(f).Value);
        var panel = (UIElement)f.Scene.Canvas.FindDeep("ChatCard")!;
        Assert.True(stage.Rect.World.Height > stageUp + 500);
        Assert.Equal(panel.Rect.World.Y, camera.Viewport!.Value.Bottom, 1);
        Assert.True(Shown(f.SendButton) || Shown(f.Scene.Canvas.FindDeep(Vexa.App.Scenes.MainScene.MicrophoneButtonName) as UIElement));

        // A tap on the header brings it back up.
        f.Host.Tap(Header(f));
        f.Host.RunFrames(2);
        Assert.Equal(1f, Outer(f).Value);
    }

    [Fact]
    public void The_up_down_control_sends_the_panel_to_its_other_end()
    {
        using var f = new MainSceneFixture().Started();
        var toggle = (Button)f.Scene.Canvas.FindDeep("PanelToggle")!;
        f.Host.Tap(toggle);
        f.Host.RunFor(0.6);
        Assert.Equal(0f, Outer(f).Value);
        Assert.Equal("chevron-up", toggle.Icon);
        f.Host.Tap(toggle);
        f.Host.RunFor(0.6);
        Assert.Equal(1f, Outer(f).Value);
    }

    [Theory]
    // focused, text, send, microphone, down
    [InlineData(false, "", false, true, false)]
    [InlineData(false, "   ", true, false, false)]
    [InlineData(false, "hi", true, false, false)]
    [InlineData(true, "", false, false, true)]
    [InlineData(true, "hi", true, false, true)]
    public void The_input_bar_swaps_its_controls_with_focus_and_text(bool focused, string text, bool send, bool mic, bool down)
    {
        using var f = new MainSceneFixture().Started();
        if (focused) f.Host.Tap(f.Field);
        f.Field.Text = text;
        f.Host.RunFrames(2, Step);

        Assert.Equal(send, Shown(f.Chat.SendButton));
        Assert.Equal(mic, Shown(f.Chat.MicrophoneSendButton));
        Assert.Equal(down, Shown(f.Chat.DownButton));
        Assert.Equal(focused, Shown(f.Chat.FakeUpSlider));
    }

    [Fact]
    public void Focus_holds_the_panel_up_even_against_a_drag_and_the_down_control_ends_typing()
    {
        using var f = new MainSceneFixture().Started();
        Outer(f).Value = 0;
        f.Host.RunFrames(2, Step);
        f.Host.Tap(f.Field);
        f.Host.RunFrames(1, Step);
        Assert.Equal(1f, Outer(f).Value);

        f.Chat.DragStarted();
        Outer(f).Value = 0.3f;
        f.Host.RunFrames(1, Step);
        Assert.Equal(1f, Outer(f).Value);

        f.Host.Tap((Button)f.Chat.DownButton!);
        Assert.False(f.Field.IsFocused);
        Assert.False(Shown(f.Chat.DownButton));
    }

    private sealed class FakeKeyboard(int covered, int screen) : IScreenKeyboard
    {
        public int Queries;
        public int CoveredHeight() { Queries++; return covered; }
        public int ScreenHeight => screen;
    }

    [Fact]
    public void The_keyboard_is_asked_quietly_a_quarter_second_behind_and_lifts_the_input_bar()
    {
        using var f = new MainSceneFixture().Started();
        var keyboard = new FakeKeyboard(480, 960);
        f.Chat.keyboard = keyboard;
        var bar = f.Chat.allchatbox!;
        float rest = bar.Rect.World.Y;
        int logged = f.Host.LogLines.Count;

        f.Host.Tap(f.Field);
        f.Host.RunFor(0.2, Step);
        Assert.Equal(0, f.Chat.allchatboxnewpos);
        f.Host.RunFor(1.0, Step);

        // 480 of 960 screen pixels is half the canvas.
        Assert.Equal(960, f.Chat.allchatboxnewpos);
        Assert.Equal(rest - 960, bar.Rect.World.Y, 1);
        Assert.InRange(keyboard.Queries, 3, 6);
        Assert.Equal(logged, f.Host.LogLines.Count);

        f.Host.Tap(f.Chat.ResetButton!);
        f.Host.RunFrames(2, Step);
        Assert.Equal(rest, bar.Rect.World.Y, 1);
    }

    [Fact]
    public void A_desktop_keyboard_covers_nothing_and_logs_nothing()
    {
        using var f = new MainSceneFixture().Started();
        int logged = f.Host.LogLines.Count;
        f.Host.Tap(f.Field);
        f.Host.RunFor(1);
        Assert.Same(NoScreenKeyboard.Instance, f.Chat.keyboard);
        Assert.Equal(0, f.Chat.allchatboxnewpos);
        Assert.Equal(logged, f.Host.LogLines.Count);
    }

    [Fact]
    public void Return_sends_the_question_once_per_press_and_keeps_the_field_focused()
    {
        using var f = new MainSceneFixture().Started();
        f.Host.Tap(f.Field);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(0, f.Requests("openAi/quotas") - 1);

        f.Host.Type("hello");
        f.Host.HoldKey(Key.Enter);
        f.Host.RunFrames(30);
        f.Host.ReleaseKey(Key.Enter);
        f.Host.RunFrames(3);

        var asked = f.Backend.RequestsTo("openAi/conversations/continue/conv-1").ToList();
        Assert.Single(asked);
        Assert.Contains("\"hello\"", asked[0].BodyText);
        Assert.Equal([MainSceneFixture.Greeting, "hello", "An answer."], f.Transcript);
        Assert.Equal("", f.Field.Text);
        Assert.True(f.Field.IsFocused);

        // The next question keeps its own indicator until its own answer.
        f.Backend.On(HttpMethod.Post, "openAi/conversations/continue/*", ScriptedReply.Json(MainSceneFixture.AnswerReply("conv-1", 2, "Second.", null)).Hold());
        f.Host.Type("again");
        f.Host.PressKey(Key.Enter);
        f.Host.RunFrames(3);
        Assert.Equal(1, f.Thinking);
        f.Backend.ReleaseAll();
        f.Host.RunFrames(3);
        Assert.Equal(0, f.Thinking);
    }

    [Fact]
    public void Reset_starts_over_at_once_for_a_short_chat_and_asks_first_for_a_longer_one()
    {
        using var f = new MainSceneFixture().Started();
        var confirm = f.Scene.FindComponent<ResetConfirm>()!;
        f.Host.Tap(f.ResetButton);
        f.Host.RunFrames(2);
        Assert.False(confirm.Asking);
        Assert.Equal(2, f.Requests("openAi/conversations/start/bot-7"));

        for (int i = 0; i < 2; i++) f.AskAndAnswer("question " + i);
        f.Host.RunFrames(2);
        Assert.Equal(5, f.Chat.totalMessageGO.Count);
        f.Host.Tap(f.ResetButton);
        Assert.True(confirm.Asking);
        Assert.Contains("5", confirm.body!.Content);
        f.Host.Tap((Button)confirm.dialog!.FindDeep("Cancel")!);
        Assert.False(confirm.Asking);
        Assert.Equal(5, f.Chat.totalMessageGO.Count);

        f.Host.Tap(f.ResetButton);
        f.Host.Tap((Button)confirm.dialog!.FindDeep("Confirm")!);
        f.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting], f.Transcript);
    }
}

/// <summary>What other features find in the main scene by tag, and the copy panel beside its bubble.</summary>
[Collection("Session")]
public sealed class ChatPanelLookTests
{
    [Theory]
    [InlineData(SceneTags.BrandLogo, "Logo")]
    [InlineData(SceneTags.BrandGradient, "PanelBadge")]
    [InlineData(SceneTags.AllowancePill, "AllowancePill")]
    [InlineData(SceneTags.BrandPrimary, "SendButton")]
    [InlineData(SceneTags.BrandPrimary, "ResetButton")]
    [InlineData(SceneTags.BrandPrimary, Vexa.App.Scenes.MainScene.MicrophoneButtonName)]
    [InlineData(SceneTags.BrandThird, "Bubble")]
    public void The_panel_carries_the_tags_branding_and_the_tutorial_look_for(string tag, string name)
    {
        using var f = new MainSceneFixture().Started();
        Assert.Contains(f.Scene.FindWithTag(tag), n => n.Name == name);
    }

    [Theory]
    [InlineData(0, "CharacterStage")]
    [InlineData(1, "InputBar")]
    [InlineData(7, "ChatCard")]
    public void Each_tutorial_area_is_one_element(int page, string name)
    {
        using var f = new MainSceneFixture().Started();
        Assert.Equal(name, Assert.Single(f.Scene.FindWithTag(SceneTags.TutorialArea(page))).Name);
    }

    [Fact]
    public void The_copy_panel_opens_under_the_pressed_bubble_covers_no_message_points_at_it_and_closes_after_copy()
    {
        using var f = new MainSceneFixture().Started();
        f.Ask("What is 12*7?");
        f.Host.RunFor(1);
        var control = f.Scene.FindComponent<CopyPasteControl>()!;
        var rows = f.Chat.totalMessageGO.ToList();
        Assert.True(rows.Count >= 2);
        var bubble = (Image)rows[0].FindDeep("Bubble")!;
        var before = rows[1].Rect.World;
        f.Host.LongPress(bubble, 0.8);
        f.Host.RunFrames(2);

        var panel = control.CopyCancelPanel!.Rect.World;
        var b = bubble.Rect.World;
        Assert.True(panel.Y >= b.Bottom && panel.Y - b.Bottom < 60, $"panel {panel} is not under bubble {b}");
        // The list made room: the next message moved down and the panel covers none.
        Assert.True(rows[1].Rect.World.Y >= before.Y + panel.Height, "the list made no room for the panel");
        foreach (var other in rows.Skip(1))
            Assert.True(other.Rect.World.Intersect(panel).Height <= 0, $"panel {panel} covers {other.Name} at {other.Rect.World}");
        var pointer = control.pointer!.Rect.World;
        Assert.InRange(pointer.Center.X, b.X, b.Right);
        Assert.InRange(pointer.Center.Y, panel.Y - 1, panel.Y + 1);
        Assert.Equal(control.highlight, bubble.OutlineColor);
        // The outline goes round the bubble alone: its square corner steps aside while it is on.
        var tail = rows[0].Find<UIElement>("Tail")!;
        Assert.False(tail.Active);
        // The panel keeps the list's margin on both sides; its edge runs on into the pointer's.
        var list = rows[0].ParentElement!.VisibleRect();
        Assert.True(panel.X >= list.X + control.gap - 0.5f && panel.Right <= list.Right - control.gap + 0.5f, $"panel {panel} in list {list}");
        var join = control.pointerJoin!;
        Assert.True(join.ActiveInHierarchy);
        Assert.Equal(pointer.Center.X, join.Rect.World.Center.X, 1);
        Assert.InRange(join.Rect.World.Y, panel.Y - 0.5f, panel.Y + 0.5f);
        Assert.True(join.Rect.World.Width < pointer.Width * 1.41f, "the join shows past the pointer's base");

        f.Host.Tap((Button)f.Scene.Canvas.FindDeep("CopyButton")!);
        f.Host.RunFrames(1);
        Assert.False(control.CopyPanelStatus);
        Assert.NotEqual(control.highlight, bubble.OutlineColor);
        Assert.True(tail.Active);
        Assert.False(join.ActiveInHierarchy || control.pointer!.ActiveInHierarchy);
        Assert.Equal(before.Y, rows[1].Rect.World.Y, 1);
    }
}
