using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.UI;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>Tab walks each account page's controls, toggles and buttons included, in the order they are read.</summary>
[Collection("Session")]
public sealed class TabOrderTests
{
    public TabOrderTests() => Login.ResetSessionRecord();

    [Theory]
    [InlineData("sign-in", "RememberMe", "ForgotLink")]
    [InlineData("registration", "PasswordRepeatField", "")]
    [InlineData("recovery", "", "")]
    public void Tab_walks_the_page_in_reading_order_and_Shift_Tab_walks_it_back(string page, string mustReach, string after)
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        switch (page)
        {
            case "registration": host.OpenForm(); break;
            case "recovery": host.Tap((Button)login.LoginPart!.FindDeep("ForgotLink")!); host.RunFrames(2); break;
        }
        var walk = WalkAndBack(host);
        string names = string.Join(" ", walk.Select(s => s.Name));
        if (mustReach != "")
        {
            int i = walk.FindIndex(s => s.Name == mustReach);
            Assert.True(i >= 0, names);
            if (after != "") Assert.True(i + 1 < walk.Count && walk[i + 1].Name == after, names);
        }
    }

    /// <summary>The main screen: the header, the stage's buttons, then the chat's, in the order they are seen.</summary>
    [Fact]
    public void Tab_walks_the_main_screen_from_the_header_down()
    {
        using var f = new Vexa.App.Tests.Assistant.MainSceneFixture().Started();
        // The button beside the chat field changes while the field has the keyboard, so no walk back here.
        var walk = WalkAndBack(f.Host, back: false);
        string names = string.Join(" ", walk.Select(s => s.Name));
        Assert.Equal(Vexa.App.Scenes.MainScene.MenuButtonName, walk[0].Name);
        Assert.True(walk.FindIndex(s => s.Name == "ResetButton") < walk.FindIndex(s => s.Name == "ChatInput"), names);
    }

    /// <summary>Tab from nothing round to the first control again, checked for reading order, then (if asked) Shift+Tab all the way back.</summary>
    private static List<Selectable> WalkAndBack(HeadlessHost host, bool back = true)
    {
        host.Input.Focus(null);
        var walk = new List<Selectable>();
        for (int i = 0; i < 60; i++)
        {
            host.PressKey(Key.Tab);
            var at = Current(host)!;
            if (walk.Count > 0 && at == walk[0]) break;
            walk.Add(at);
        }
        string names = string.Join(" ", walk.Select(s => s.Name));
        Assert.True(walk.Count >= 3, names);
        Assert.Contains(walk, s => s is Button);
        for (int i = 1; i < walk.Count; i++)
            Assert.True(ReadsBefore(walk[i - 1], walk[i]), $"{walk[i - 1].Name} then {walk[i].Name}: {names}");

        // Back the same way, from the first round the end.
        for (int i = walk.Count - 1; back && i >= 0; i--)
        {
            host.PressKey(Key.Tab, KeyModifiers.Shift);
            Assert.Same(walk[i], Current(host));
        }
        return walk;
    }

    private static Selectable? Current(HeadlessHost host) => (host.Input.FocusedElement as Selectable) ?? host.Input.KeyboardSelected;

    /// <summary>On a row above, or on the same row to the left; a control inside another comes after it.</summary>
    private static bool ReadsBefore(UIElement a, UIElement b)
    {
        var ra = a.Rect.World;
        var rb = b.Rect.World;
        bool sameRow = ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
        return sameRow ? ra.X <= rb.X || Inside(b, a) : ra.Y < rb.Y;
    }

    private static bool Inside(Vexa.Platform.Node node, Vexa.Platform.Node outer)
    {
        for (var p = node.Parent; p is not null; p = p.Parent) if (p == outer) return true;
        return false;
    }
}
