using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Menu;

[Collection("Session")]
public sealed class MenuTierTests
{
    private static readonly string[] BasicEntries =
        ["AccountEntry", "LanguageEntry", "SettingsEntry", "WheelEntry", "InviteSection", "CopyIdEntry", "ShareEntry", "FollowSection", "Socials", "SignOutArea"];
    private static readonly string[] PremiumEntries =
        ["AccountEntry", "LanguageEntry", "SettingsEntry", "InviteSection", "CopyIdEntry", "ShareEntry", "FollowSection", "Socials", "SignOutArea"];
    private static readonly string[] EnterpriseEntries = ["AccountEntry", "LanguageEntry", "SettingsEntry", "FollowSection", "Socials", "SignOutArea"];

    public static TheoryData<string?, bool, string[], string> Tiers => new()
    {
        // membership, unlimited, the entries the open menu shows, the account panel's membership
        { "premium", true, PremiumEntries, "Premium" },
        { "Enterprise", true, EnterpriseEntries, "Enterprise" },
        // The comparison is exact: any other spelling or value is the basic tier.
        { "enterprise", false, BasicEntries, "Enterprise" },
        { "Premium", false, BasicEntries, "Premium" },
        { "free plan", false, BasicEntries, "Free plan" },
        { "", false, BasicEntries, "" },
        { null, false, BasicEntries, "" },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void The_tier_decides_counters_sign_wheel_and_entries(string? membership, bool unlimited, string[] entries, string shown)
    {
        using var m = new MenuScene(membership);
        var pills = m.Scene.FindWithTag(SceneTags.AllowancePill).OfType<UIElement>().ToArray();
        var signs = m.Menu.QuestionTextinfinity;
        Assert.Single(pills);
        Assert.Single(signs);
        Assert.All(pills, p => Assert.Equal(!unlimited, p.ActiveInHierarchy));
        Assert.All(signs, s => Assert.Equal(unlimited, s.ActiveInHierarchy));
        Assert.Equal(!unlimited, m.Menu.QuestionButton!.Interactable);
        Assert.Equal(shown, m.Menu.AccInfo[1]!.Content);

        Assert.Empty(m.VisibleEntries);
        m.OpenMenu();
        Assert.Equal(entries, m.VisibleEntries);
        var wheel = m.Scene.FindWithTagFirst(SceneTags.WheelEntry) as UIElement;
        Assert.NotNull(wheel);
        Assert.Equal(!unlimited, wheel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("basic")]
    [InlineData("premium")]
    [InlineData("Enterprise")]
    public void The_working_list_keeps_the_tiers_entries_through_many_openings(string membership)
    {
        using var m = new MenuScene(membership);
        var shownAtFirst = (string[]?)null;
        int working = m.Menu.smallMenuIcon.Count;
        for (int i = 0; i < 4; i++)
        {
            m.OpenMenu();
            Assert.True(m.Menu.MenuListBool);
            Assert.True(m.Layer.ActiveInHierarchy);
            shownAtFirst ??= m.VisibleEntries;
            Assert.Equal(shownAtFirst, m.VisibleEntries);
            Assert.NotEmpty(shownAtFirst);

            m.Host.Tap(m.Find<Button>("CloseMenu"));
            Assert.False(m.Menu.MenuListBool);
            Assert.Empty(m.VisibleEntries);
            Assert.False(m.Layer.ActiveInHierarchy);
        }
        Assert.Equal(working, m.Menu.smallMenuIcon.Count);
    }

    [Fact]
    public void The_menu_slides_in_over_a_dimmed_backdrop_and_closes_by_a_tap_outside_or_Escape()
    {
        using var m = new MenuScene();
        m.Host.Tap(m.MenuButton);
        var drawer = m.Menu.Drawer!;
        Assert.True(drawer.Rect.AnchoredPosition.X < m.Menu.DrawerRestX - 100, "the drawer starts off screen");
        m.Host.RunFor(MenuControl.SlideSeconds + 0.05);
        Assert.Equal(m.Menu.DrawerRestX, drawer.Rect.AnchoredPosition.X, 0.01);
        Assert.Equal(1f, m.Menu.Backdrop!.Alpha, 3);

        // Outside the drawer, on the dimmed part of the screen.
        m.Host.TapAt(new System.Numerics.Vector2(1040, 1000));
        Assert.False(m.Menu.MenuListBool);

        m.OpenMenu();
        m.Host.PressKey(Key.Escape);
        m.Host.RunFrames(1);
        Assert.False(m.Menu.MenuListBool);
        Assert.Empty(m.VisibleEntries);
    }

    [Fact]
    public void The_wheel_entry_and_the_basic_counter_close_the_menu_and_call_the_wheel()
    {
        using var m = new MenuScene();
        int calls = 0;
        m.Menu.OpenWheel += () => calls++;
        m.OpenMenu();
        m.Host.Tap((Button)m.Scene.FindWithTagFirst(SceneTags.WheelEntry)!);
        Assert.Equal(1, calls);
        Assert.False(m.Menu.MenuListBool);
        m.Scene.FindComponent<Vexa.App.Rewards.WheelPanel>()!.Close();

        m.Host.Tap(m.Menu.QuestionButton!);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_branding_and_the_tutorial_find_the_menu_by_its_tags()
    {
        using var m = new MenuScene();
        Assert.Same(m.MenuButton.ParentElement, m.Scene.FindWithTagFirst(SceneTags.TutorialArea(2)));
        Assert.Equal("LanguageEntry", m.Scene.FindWithTagFirst(SceneTags.TutorialArea(3))!.Name);
        Assert.Equal("AccountEntry", m.Scene.FindWithTagFirst(SceneTags.TutorialArea(6))!.Name);
        var primary = m.Scene.FindWithTag(SceneTags.BrandPrimary).Select(n => n.Name).ToArray();
        Assert.Contains(MainScene.MenuButtonName, primary);
        Assert.Contains("Twitter", primary);
        Assert.True(primary.Count(n => n == "Icon") >= 5, "the entries' icons are painted with the brand colour");
        // The wheel entry's icon is the small turning wheel, and it takes the colour instead of its tile.
        Assert.Contains("MiniWheel", primary);
    }
}
