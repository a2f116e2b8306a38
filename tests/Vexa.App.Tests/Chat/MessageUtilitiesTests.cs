using Vexa.App.Chat;
using Vexa.App.Scenes;
using TextWriter = Vexa.App.Chat.TextWriter;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Chat;

[Collection("Session")]
public sealed class MessageUtilitiesTests
{
    private static UIElement BubbleOf(MainSceneFixture f, int index) =>
        (UIElement)f.Chat.totalMessageGO[index].FindDeep("Bubble")!;

    [Theory]
    [InlineData(0.69, false)]
    [InlineData(0.7, true)]
    [InlineData(1.5, true)]
    public void A_press_of_0_7_seconds_opens_the_copy_panel_with_the_bubbles_text(double seconds, bool opens)
    {
        using var f = new MainSceneFixture().Started();
        var control = f.Scene.FindComponent<CopyPasteControl>()!;
        f.Host.LongPress(BubbleOf(f, 0), seconds);

        Assert.Equal(opens, control.CopyPanelStatus);
        Assert.Equal(opens, control.CopyCancelPanel!.ActiveInHierarchy);
        Assert.Equal(opens ? MainSceneFixture.Greeting : "", control.messages);
        Assert.Contains("Basladim", f.Host.LogLines);
    }

    [Fact]
    public void The_panel_opens_while_the_finger_is_still_down()
    {
        using var f = new MainSceneFixture().Started();
        var control = f.Scene.FindComponent<CopyPasteControl>()!;
        f.Host.Press(BubbleOf(f, 0));
        f.Host.RunFor(0.7);
        Assert.True(control.CopyPanelStatus);
        f.Host.Release();
    }

    [Fact]
    public void Copy_puts_the_whole_posted_text_on_the_clipboard_each_time()
    {
        using var f = new MainSceneFixture().Started();
        string longText = string.Join(" ", Enumerable.Repeat("a long answer that wraps over many lines", 12));
        f.Chat.VexaSendMessage(longText);
        f.Host.RunFrames(2);
        f.Host.LongPress(BubbleOf(f, 1), 0.8);

        // Copy copies and closes the panel; a second long press copies the same text again.
        var copy = (Button)f.Scene.Canvas.FindDeep("CopyButton")!;
        var control = f.Scene.FindComponent<CopyPasteControl>()!;
        f.Host.Tap(copy);
        Assert.False(control.CopyPanelStatus);
        Assert.False(copy.ActiveInHierarchy);
        f.Host.LongPress(BubbleOf(f, 1), 0.8);
        f.Host.Tap(copy);
        Assert.Equal([longText, longText], f.Host.MemoryClipboard.History);
        var toast = f.Scene.Canvas.FindDeep("CopiedToast")!;
        Assert.True(toast.ActiveInHierarchy);
        f.Host.RunFor(2);
        Assert.False(toast.ActiveInHierarchy);

        // Cancel closes the panel and forgets the text; copying then does nothing.
        f.Host.LongPress(BubbleOf(f, 1), 0.8);
        f.Host.Tap((Button)f.Scene.Canvas.FindDeep("CancelButton")!);
        Assert.False(control.CopyPanelStatus);
        control.CopyTextToClipboard();
        Assert.Equal(2, f.Host.MemoryClipboard.History.Count);
    }

    [Fact]
    public void A_long_press_on_another_bubble_while_open_closes_the_panel_and_keeps_that_text()
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.VexaSendMessage("second bubble");
        f.Host.RunFrames(2);
        var control = f.Scene.FindComponent<CopyPasteControl>()!;
        f.Host.LongPress(BubbleOf(f, 0), 0.8);
        f.Host.LongPress(BubbleOf(f, 1), 0.8);
        Assert.False(control.CopyPanelStatus);
        Assert.Equal("second bubble", control.messages);
    }

    [Theory]
    [InlineData("Visit <u>www.vexa.example/help</u> for more", "https://www.vexa.example/help")]
    [InlineData("Docs: <u>https://docs.vexa.example</u>.", "https://docs.vexa.example")]
    [InlineData("Read <u>vexa.example/no-marker</u> later", null)]
    [InlineData("An empty pair <> here", null)]
    // Plain addresses are links too, and an underline left open runs to the end of the text.
    [InlineData("no tags at all www.vexa.example", "https://www.vexa.example")]
    [InlineData("only <u>www.open", "https://www.open")]
    [InlineData("two links https://a.example and www.b.example", null)]
    public void A_tap_opens_the_bubbles_link(string text, string? opened)
    {
        using var f = new MainSceneFixture().Started();
        f.Chat.VexaSendMessage(text);
        f.Host.RunFrames(2);
        f.Host.Tap(BubbleOf(f, 1));

        Assert.Contains("Text for Link = " + text, f.Host.LogLines);
        if (opened is null) Assert.Empty(f.Host.Opener.Opened);
        else Assert.Equal([opened], f.Host.Opener.Opened);
    }

    [Theory]
    [InlineData("Visit <u>www.vexa.example</u> now", "www.vexa.example")]
    [InlineData("<u></u>", "")]
    [InlineData("<u>ab", null)]
    [InlineData("> reversed <", null)]
    public void The_link_is_cut_from_the_first_angle_bracket_to_the_last(string text, string? link) =>
        Assert.Equal(link, ClickableLink.ExtractLink(text));

    [Fact]
    public void The_typewriter_shows_one_character_per_0_045_seconds()
    {
        using var f = new MainSceneFixture().Started();
        var node = (UIElement)f.Scene.CreateController("Tutorial");
        var writer = node.AddComponent<TextWriter>();
        var box = new UIElement("message").Under(node);
        var text = new Text("messageText").Under(box);
        var assistant = node.AddComponent<UI_Assistant>();
        assistant.textwriter = writer;
        f.Host.RunFrames(1);

        assistant.DisplayText("0123456789");
        f.Host.RunFrames(1);
        Assert.Equal("0", text.Content);
        // Nine more steps of 0.045 s after the call: the tenth character shows at 0.405 s.
        f.Host.RunFor(0.37);
        Assert.Equal("012345678", text.Content);
        f.Host.RunFor(0.03);
        Assert.Equal("0123456789", text.Content);
        Assert.Null(writer.uiText);

        // A new text restarts from its first character.
        assistant.DisplayText("xyz");
        f.Host.RunFor(0.2);
        Assert.Equal("xyz", text.Content);
        assistant.DisplayText("");
        f.Host.RunFor(0.05);
        Assert.Equal("", text.Content);
        Assert.Null(writer.uiText);
    }

    [Fact]
    public void The_popup_shows_its_title_and_body_and_closes()
    {
        using var f = new MainSceneFixture().Started();
        var popup = f.Scene.FindComponent<Popupwindow>()!;
        popup.Node.SetActive(true);
        popup.TitleText("Out of questions");
        popup.BodyText("Your allowance refills soon.");
        Assert.Equal("Out of questions", popup.Title!.Content);
        f.Host.Tap(popup.Ok!);
        Assert.False(popup.Node.ActiveInHierarchy);
    }
}
