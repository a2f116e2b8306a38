using Vexa.App.Scenes;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Chat;

[Collection("Session")]
public sealed class MessageListTests
{
    [Fact]
    public void User_bubbles_sit_right_answers_left_and_pictures_in_the_middle()
    {
        using var f = new MainSceneFixture().Started();
        f.Ask("/draw a kite");
        f.Host.RunFrames(3);
        f.Chat.SendMessages("ok", true);
        f.Host.RunFrames(2);

        var list = f.Chat.container!.Rect.World;
        float left = list.X + Theme.ListPadding, right = list.Right - Theme.ListPadding, inner = right - left;
        var greeting = f.Chat.totalMessageGO[0].FindDeep("Bubble")!;
        var question = f.Chat.totalMessageGO[1].FindDeep("Bubble")!;
        var picture = f.Chat.totalMessageGO[2];
        var shortOne = (UIElement)f.Chat.totalMessageGO[3].FindDeep("Bubble")!;

        Assert.Equal(right, ((UIElement)question).Rect.World.Right, 1);
        Assert.True(((UIElement)greeting).Rect.World.X > left && ((UIElement)greeting).Rect.World.X < left + 200);
        Assert.Equal(list.Center.X, picture.Rect.World.Center.X, 1);
        // Short text shrinks its bubble; nothing is wider than three quarters of the list.
        Assert.True(shortOne.Rect.World.Width < 200);
        Assert.All(f.Chat.totalMessageGO.Take(2), m => Assert.True(((UIElement)m.FindDeep("Bubble")!).Rect.World.Width <= inner * Theme.BubbleWidthShare + 1));
    }

    [Fact]
    public void A_long_text_wraps_inside_its_bubble()
    {
        using var f = new MainSceneFixture().Started();
        string longText = string.Join(" ", Enumerable.Repeat("wrapping words", 30));
        f.Chat.VexaSendMessage(longText);
        f.Host.RunFrames(2);
        var bubble = (UIElement)f.Chat.totalMessageGO[1].FindDeep("Bubble")!;
        var text = f.Chat.messagelist[1].textobject!;
        Assert.True(bubble.Rect.World.Height > 4 * Theme.MessageTextSize);
        Assert.True(text.Rect.World.Bottom <= bubble.Rect.World.Bottom);
        Assert.True(text.Rect.World.Right <= bubble.Rect.World.Right);
    }

    [Fact]
    public void Each_user_message_gets_an_indicator_under_it_and_destroying_clears_all()
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.SendMessages("  ", true);
        f.Chat.SendMessages("two", true);
        Assert.Equal([MainSceneFixture.Greeting, "  ", "…", "two", "…"], f.Transcript);
        Assert.Same(f.Chat.thinkinglist[1], f.Chat.thinking);

        f.Chat.VexaSendMessage("");
        f.Chat.VexaSendMessage(null);
        f.Chat.VexaSendImage("", "id", 1);
        Assert.Equal(2, f.Chat.thinkinglist.Count);

        f.Chat.DestroyMessages();
        Assert.Empty(f.Transcript);
        Assert.Equal(3, f.Chat.messagelist.Count);
        f.Chat.DestroyMessages();
        f.Chat.SendMessages("after", true);
        Assert.Equal(["after", "…"], f.Transcript);
        Assert.Single(f.Chat.thinkinglist);
    }

    [Fact]
    public void An_answer_with_no_indicator_waiting_is_still_posted()
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.VexaSendMessage("unprompted");
        Assert.Equal([MainSceneFixture.Greeting, "unprompted"], f.Transcript);
    }

    [Fact]
    public void Thinking_dots_bounce_one_after_another()
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.SendMessages("q", true);
        f.Host.RunFrames(1);
        var dots = f.Chat.thinking!.SelfAndDescendants().OfType<Image>().Where(i => i.Name.StartsWith("Dot", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, dots.Length);
        var seen = new HashSet<int>();
        for (int i = 0; i < 72; i++)
        {
            f.Host.RunFrames(1);
            float lowest = dots.Min(d => d.Rect.AnchoredPosition.Y);
            if (lowest < -1) seen.Add(Array.FindIndex(dots, d => d.Rect.AnchoredPosition.Y == lowest));
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }
}
