using System.Numerics;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Chat;

/// <summary>The main scene laid out for the window it is in, and again when the window changes shape.</summary>
[Collection("Session")]
public sealed class WindowLayoutTests
{
    private static Rect World(MainSceneFixture f, string name) => ((UIElement)f.Scene.Canvas.FindDeep(name)!).Rect.World;

    public static TheoryData<string, float, float> Windows => new()
    {
        { "the reference phone shape", 1080, 1920 },
        { "a taller phone (390 x 844)", 1080, 2337 },
        { "a squarish window", 1920, 1920 },
        { "a 4:3 window (800 x 600)", 2560, 1920 },
        { "a nearly square wide window (1100 x 1000)", 2112, 1920 },
        { "a 16:9 desktop window", 3413, 1920 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_stage_and_the_chat_fill_the_window_and_follow_it_when_it_changes(string why, float width, float height)
    {
        using var f = new MainSceneFixture().Started();
        // Live: the scene started in the reference shape and the window changes under it.
        f.Host.CanvasSize = new Vector2(width, height);
        f.Host.RunFor(1);

        var card = World(f, "ChatCard");
        var stage = World(f, MainScene.StageName);
        var header = World(f, "Header");
        var camera = f.Scene.World.SelfAndDescendants().OfType<Camera3D>().First();
        bool landscape = width >= Canvas.LandscapeWidth;
        Assert.True(Math.Abs(header.Width - width) < 1, $"{why}: the header spans {header.Width} of {width}");
        Assert.True(Math.Abs(card.Bottom - (height - Theme.ChatCardInset)) < 1, $"{why}: the chat ends at {card.Bottom} in {height}");
        Assert.Equal(stage, camera.Viewport);
        // However narrow the stage, the lens shows her with room on both sides: at her distance the
        // view is at least as wide as a 4:3 window's (about 0.9 m) and never narrower than it is tall by far.
        float distance = Vector3.Distance(camera.WorldPosition, camera.Target);
        float across = 2 * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * stage.Width / stage.Height;
        Assert.True(across >= 0.88f, $"{why}: the stage shows {across:0.00} m across");
        if (landscape)
        {
            // Side by side: the stage on the left down to the window's foot, the chat a column on the right.
            Assert.True(stage.Right <= card.X && stage.X == 0, $"{why}: stage {stage}, chat {card}");
            Assert.True(Math.Abs(card.Right - (width - Theme.ChatCardInset)) < 1, $"{why}: chat {card}");
            Assert.Equal(height, stage.Bottom, 1);
            Assert.InRange(card.Height, height - Theme.HeaderHeight - Theme.ChatCardInset - 1, height);
            var bubble = World(f, MainScene.SpeechBubbleName);
            Assert.True(bubble.Right < stage.Center.X && bubble.X >= 0, $"{why}: the speech bubble {bubble} is not left of her");
            // Her head is drawn about 0.4 of the stage's height across (less through a widened lens): the
            // bubble stays left of it, never below its portrait size; where that leaves no room it keeps
            // to the stage's left edge, touching her hair as it does in portrait.
            float lens = MathF.Tan(Theme.StageFieldOfView * MathF.PI / 360f) / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            float head = stage.Center.X - stage.Height * 0.2f * lens;
            Assert.InRange(bubble.Width, Theme.SpeechBubbleWidth, Theme.SpeechBubbleWideWidth);
            if (head >= Theme.SpeechBubbleLeft + Theme.SpeechBubbleWidth)
                Assert.True(bubble.Right <= head, $"{why}: the speech bubble {bubble} covers her head (from {head})");
            else
                Assert.Equal(Theme.SpeechBubbleLeft, bubble.X, 1);
        }
        else
        {
            // Stacked: the stage keeps its height and the chat takes whatever the window adds.
            Assert.Equal(Theme.ChatCardTop - Theme.HeaderHeight, stage.Height, 1);
            Assert.Equal(width, stage.Width, 1);
            Assert.Equal(Theme.ChatCardTop, card.Y, 1);
            Assert.Equal(width / 2, card.Center.X, 1);
            Assert.InRange(card.Width, 0, Theme.ChatPanelMaxWidth);
        }
        // The input bar stays inside the card whatever its width: send/microphone at its right end.
        var mic = World(f, MainScene.MicrophoneButtonName);
        var field = World(f, "ChatInput");
        Assert.True(mic.Right <= card.Right && mic.Right > card.Right - 200, $"{why}: microphone {mic} in {card}");
        Assert.True(field.Right < mic.X && field.X > card.X, $"{why}: field {field}");

        // With the panel down, a stage beside it takes the whole width; a stage above it the whole height.
        f.Chat.scroll!.Value = 0;
        f.Host.RunFor(1);
        stage = World(f, MainScene.StageName);
        card = World(f, "ChatCard");
        Assert.Equal(stage, camera.Viewport);
        Assert.Equal(width, stage.Width, 1);
        Assert.True(card.Height < Theme.InputBarHeight + Theme.ChatPanelHeaderHeight + 10, $"{why}: the panel down is {card}");
        if (!landscape) Assert.Equal(card.Y, stage.Bottom, 1);
    }

    [Fact]
    public void Narrowing_a_wide_window_brings_the_stacked_layout_back()
    {
        using var f = new MainSceneFixture().Started();
        f.Host.CanvasSize = new Vector2(3413, 1920);
        f.Host.RunFor(0.5);
        f.Host.CanvasSize = new Vector2(1080, 1920);
        f.Host.RunFor(1);
        Assert.Equal(new Rect(Theme.ChatCardInset, Theme.ChatCardTop, 1080 - 2 * Theme.ChatCardInset, Theme.ChatPanelBottom - Theme.ChatCardTop), World(f, "ChatCard"));
        Assert.Equal(new Rect(0, Theme.HeaderHeight, 1080, Theme.ChatCardTop - Theme.HeaderHeight), World(f, MainScene.StageName));
    }

    public static TheoryData<string, float, float> TutorialWindows => new()
    {
        { "the reference phone shape", 1080, 1920 },
        { "a taller phone (390 x 844)", 1080, 2337 },
        { "a 4:3 window (800 x 600)", 2560, 1920 },
        { "the narrowest side-by-side window", Canvas.LandscapeWidth, 1920 },
        { "a 16:9 desktop window", 3413, 1920 },
    };

    [Theory]
    [MemberData(nameof(TutorialWindows))]
    public void The_tutorial_card_stays_on_screen_and_off_the_area_each_page_shows(string why, float width, float height)
    {
        using var f = new MainSceneFixture(beforeStart: h =>
        {
            h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1);
            h.CanvasSize = new Vector2(width, height);
        }).Started();
        var templates = f.Scene.FindComponent<CompanyTemplates>()!;
        var card = (UIElement)f.Scene.Canvas.FindDeep(MainScene.TutorialCardName)!;
        var next = (Button)f.Scene.Canvas.FindDeep(MainScene.TutorialNextName)!;
        for (int page = 0; page < CompanyTemplates.Pages; page++)
        {
            f.Host.RunFor(1);
            Assert.Equal(page, templates.CurrentPage);
            var c = card.Rect.World;
            Assert.True(c.X >= 0 && c.Y >= 0 && c.Right <= width && c.Bottom <= height, $"{why}, page {page + 1}: card {c} off the screen");
            var ring = templates.TutorialTopPart[page];
            if (ring.ActiveInHierarchy)
            {
                var hole = ring.Rect.World;
                Assert.False(c.Intersect(hole) is { Width: > 1, Height: > 1 }, $"{why}, page {page + 1}: card {c} over the area {hole}");
            }
            // A narrowed card still keeps its progress clear of its buttons.
            var progressEnd = ((UIElement)card.FindDeep("Segment" + (CompanyTemplates.Pages - 1))!).Rect.World.Right;
            var buttons = page < CompanyTemplates.Pages - 1 ? (UIElement)card.FindDeep(MainScene.TutorialSkipName)! : next;
            Assert.True(buttons.Rect.World.X > progressEnd, $"{why}, page {page + 1}: buttons at {buttons.Rect.World.X}, progress to {progressEnd}");
            if (page < CompanyTemplates.Pages - 1) f.Host.Tap(next);
        }
    }
}
