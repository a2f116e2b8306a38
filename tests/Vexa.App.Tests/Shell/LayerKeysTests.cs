using Vexa.App.Account;
using Vexa.App.Chat;
using Vexa.App.Shell;
using Vexa.App.Tests.Account;
using Vexa.App.Tests.Menu;
using Vexa.Platform.Hosting;
using Vexa.App.Tests.Branding;
using Vexa.App.Tests.Rewards;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Shell;

/// <summary>Escape closes every layer that can be closed and Return presses its default button.</summary>
[Collection("Session")]
public sealed class LayerKeysTests
{
    [Fact]
    public void The_wheel_closes_with_Escape_and_Return_spins_it()
    {
        using var f = new RewardsFixture().Started();
        f.OpenWheel();
        Assert.True(f.Panel.IsOpen);
        f.Host.PressKey(Key.Escape);
        Assert.False(f.Panel.IsOpen);

        f.OpenWheel();
        f.Host.PressKey(Key.Enter);
        f.Host.RunFrames(2);
        Assert.Equal(1, f.Backend.CountOf("wheel/turn"));
        // While it turns the wheel cannot be closed, by Escape either.
        f.Host.PressKey(Key.Escape);
        Assert.True(f.Panel.IsOpen);

        // The prize card answers first: Return collects, then Escape closes the wheel.
        f.Host.RunUntil(() => !f.Wheel.Busy, 6);
        Assert.True(f.Wheel.Reward!.Active);
        f.Host.PressKey(Key.Enter);
        Assert.False(f.Wheel.Reward.Active);
        Assert.True(f.Panel.IsOpen);
        f.Host.PressKey(Key.Escape);
        Assert.False(f.Panel.IsOpen);
    }

    [Fact]
    public void Start_a_new_chat_closes_with_Escape_and_Return_starts_over()
    {
        using var f = new RewardsFixture().Started();
        var confirm = f.Main.Scene.FindComponent<ResetConfirm>()!;
        int resets = 0;
        confirm.reset = () => resets++;
        for (int i = 0; i < ResetConfirm.AskAbove; i++) confirm.chat!.totalMessageGO.Add(new UIElement("Bubble" + i));

        f.Host.Tap(f.Main.ResetButton);
        Assert.True(confirm.Asking);
        f.Host.PressKey(Key.Escape);
        Assert.False(confirm.Asking);
        Assert.Equal(0, resets);

        f.Host.Tap(f.Main.ResetButton);
        f.Host.PressKey(Key.Enter);
        Assert.False(confirm.Asking);
        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_finished_advertisement_closes_with_Escape_but_one_still_counting_does_not()
    {
        using var f = new RewardsFixture().Started();
        f.Ads.ShowRewardedIntersitialAd();
        f.Host.RunFrames(3);
        Assert.True(f.AdCard.IsShowing);
        f.Host.PressKey(Key.Escape);
        Assert.True(f.AdCard.IsShowing);
        f.Host.RunFor(10.5);
        f.Host.PressKey(Key.Escape);
        Assert.False(f.AdCard.IsShowing);
        f.Host.RunFor(1);
        Assert.Equal(1, f.Backend.CountOf("openAi/addwatch/3"));
    }

    [Fact]
    public void The_message_window_closes_with_Escape_and_Return()
    {
        using var f = new RewardsFixture().Started();
        var window = f.Main.Scene.FindComponent<Popupwindow>()!;
        window.Node.SetActive(true);
        f.Host.PressKey(Key.Escape);
        Assert.False(window.Node.Active);
        window.Node.SetActive(true);
        f.Host.PressKey(Key.Enter);
        Assert.False(window.Node.Active);
    }

    [Fact]
    public void Return_turns_the_tutorials_pages_and_Escape_skips_the_rest()
    {
        using var s = new BrandingScene();
        int first = s.Templates.CurrentPage;
        s.Host.PressKey(Key.Enter);
        s.Host.RunFrames(1);
        Assert.Equal(first + 1, s.Templates.CurrentPage);
        s.Host.PressKey(Key.Escape);
        s.Host.RunFrames(1);
        Assert.False(s.Tutorial.ActiveInHierarchy);
    }

    /// <summary>Next keeps one place while the pages' areas leave it free; the last page's area is the
    /// chat, which that place would cover, so its card (saying Let's go) stands above the chat.</summary>
    [Fact]
    public void The_tutorials_Next_stays_in_one_place_and_the_card_never_covers_the_area()
    {
        // The real main scene, whose areas are where the user sees them.
        using var f = new Vexa.App.Tests.Assistant.MainSceneFixture(beforeStart: h => h.Preferences.SetInt(Vexa.App.Shell.CompanyTemplates.FirstTimeKey, 1)).Started();
        var templates = f.Scene.FindComponent<Vexa.App.Shell.CompanyTemplates>()!;
        f.Host.RunUntil(() => templates.CurrentPage == 0, 5);
        var next = (Button)f.Scene.Canvas.FindDeep(Vexa.App.Scenes.MainScene.TutorialNextName)!;
        var card = (UIElement)f.Scene.Canvas.FindDeep(Vexa.App.Scenes.MainScene.TutorialCardName)!;
        var places = new List<(int Page, int X, int Y)>();
        for (int page = 0; page < Vexa.App.Shell.CompanyTemplates.Pages; page++)
        {
            f.Host.RunFor(1); // the card settles
            var r = next.Rect.World;
            places.Add((page, (int)MathF.Round(r.X), (int)MathF.Round(r.Y)));
            if (templates.TutorialTopPart[page] is { ActiveInHierarchy: true } ring)
                Assert.False(card.Rect.World.Intersect(ring.Rect.World) is { Width: > 1, Height: > 1 }, $"page {page + 1}: the card covers its area");
            f.Host.Tap(next);
            f.Host.RunFrames(1);
        }
        Assert.True(places.SkipLast(1).Select(p => (p.X, p.Y)).Distinct().Count() == 1, string.Join(" ", places));
    }

    [Fact]
    public void Escape_closes_the_menus_layers_one_at_a_time_and_Return_on_the_deletion_keeps_the_account()
    {
        using var m = new MenuScene();
        m.Menu.OpenAccountPanel();
        m.Menu.OpenDeleteConfirmation();
        Assert.True(m.Confirmation.ActiveInHierarchy);

        m.Host.PressKey(Key.Enter);
        m.Host.RunFrames(1);
        Assert.False(m.Confirmation.ActiveInHierarchy);
        Assert.Equal(0, m.Backend.CountOf("users/me"));
        Assert.True(m.AccountPanel.ActiveInHierarchy);

        m.Menu.OpenDeleteConfirmation();
        m.Host.PressKey(Key.Escape);
        m.Host.RunFrames(1);
        Assert.False(m.Confirmation.ActiveInHierarchy);
        Assert.True(m.AccountPanel.ActiveInHierarchy);

        m.Host.PressKey(Key.Escape);
        m.Host.RunFrames(1);
        Assert.False(m.AccountPanel.ActiveInHierarchy);
        Assert.Equal(0, m.Backend.CountOf("users/me"));

        m.OpenMenu();
        m.Host.PressKey(Key.Escape);
        m.Host.RunFrames(1);
        Assert.False(m.Menu.MenuListBool);
    }

    [Theory]
    [InlineData("TermsLink", "TermOfUse", Key.Escape)]
    [InlineData("TermsLink", "TermOfUse", Key.Enter)]
    [InlineData("PrivacyLink", "PrivacyPolicy", Key.Escape)]
    [InlineData("PrivacyLink", "PrivacyPolicy", Key.Enter)]
    public void A_legal_panel_closes_with_Escape_and_with_Return(string link, string panelName, Key key)
    {
        Login.ResetSessionRecord();
        using var host = SignInHost.Create(SignInHost.Backend());
        var login = host.StartSignIn();
        var panel = (UIElement)host.ActiveScene!.Canvas.Find(panelName)!;
        host.Tap((Button)login.Menu.FindDeep(link)!);
        Assert.True(panel.ActiveInHierarchy);

        host.PressKey(key);
        host.RunFrames(1);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(login.TermOfUseBool || login.PrivacyPolicyBool);
        Assert.Empty(host.Opener.Opened);
    }

    [Fact]
    public void The_update_card_stays_on_Escape_and_Return_opens_the_store()
    {
        Login.ResetSessionRecord();
        var backend = SignInHost.Backend().OnGet(GetVersion.VersionPath, SignInHost.VersionReply("2.0.0"));
        using var host = SignInHost.Create(backend, o => o.Vault = SignInHost.Remembered());
        host.StartSignIn();
        var gate = host.ActiveScene!.FindComponent<GetVersion>()!;
        Assert.True(gate.updatePanel.ActiveInHierarchy);

        host.PressKey(Key.Escape);
        host.RunFrames(1);
        Assert.True(gate.updatePanel.ActiveInHierarchy);
        host.PressKey(Key.Enter);
        Assert.Equal([AppLinks.DefaultStoreListing], host.Opener.Opened);
        Assert.Equal(0, backend.CountOf("auth/login"));
    }

    [Fact]
    public void The_could_not_start_card_stays_on_Escape_and_Return_tries_again()
    {
        Login.ResetSessionRecord();
        var backend = SignInHost.Backend().On(HttpMethod.Get, GetVersion.VersionPath, ScriptedReply.WithStatus(500));
        using var host = SignInHost.Create(backend, o => o.Vault = SignInHost.Remembered());
        host.StartSignIn();
        var gate = host.ActiveScene!.FindComponent<GetVersion>()!;
        Assert.True(gate.undecidedPanel!.ActiveInHierarchy);
        int asked = backend.CountOf(GetVersion.VersionPath);

        host.PressKey(Key.Escape);
        host.RunFrames(2);
        Assert.True(gate.undecidedPanel.ActiveInHierarchy);
        Assert.Equal(asked, backend.CountOf(GetVersion.VersionPath));
        host.PressKey(Key.Enter);
        host.RunFrames(3);
        Assert.Equal(asked + 1, backend.CountOf(GetVersion.VersionPath));
    }

    /// <summary>The microphone notice and the voice-language picker close with Escape but leave the
    /// rest of the screen to Tab, since they do not block it.</summary>
    [Theory]
    [InlineData("notice", Key.Escape)]
    [InlineData("notice", Key.Enter)]
    [InlineData("picker", Key.Escape)]
    public void A_notice_or_a_picker_closes_with_its_key_and_Tab_still_reaches_the_rest(string which, Key key)
    {
        using var v = new Vexa.App.Tests.Voice.VoiceScene(new Vexa.Platform.Audio.NoMicrophone());
        UIElement Show()
        {
            if (which == "notice") v.Host.Tap(v.Mic);
            else v.Host.Tap(v.Find<Button>(Vexa.App.Scenes.MainScene.VoiceLanguageButtonName));
            v.Host.RunFrames(1);
            var shown = which == "notice" ? v.Notice : v.Find<UIElement>("VoiceLanguages");
            Assert.True(shown.ActiveInHierarchy);
            v.Host.Input.Focus(null);
            return shown;
        }

        var layer = Show();
        v.Host.PressKey(key);
        v.Host.RunFrames(1);
        Assert.False(layer.ActiveInHierarchy);

        Show();
        v.Host.PressKey(Key.Tab);
        Assert.Equal(Vexa.App.Scenes.MainScene.MenuButtonName, v.Host.Input.KeyboardSelected?.Name);
    }

    /// <summary>The settings page holds Tab while it is open and closes with Escape; so does the model card,
    /// whose Return presses nothing (its first action is a download of a gigabyte or more).</summary>
    [Fact]
    public void The_settings_page_keeps_Tab_inside_and_the_model_card_closes_with_Escape_only()
    {
        const string models = """
            {"parts":[{"part":"answers","id":"m","name":"Mind","sizeBytes":1000000000,"licence":"MIT","languages":"en","present":false,"active":false}],
             "state":"idle","freeBytes":50000000000}
            """;
        using var f = new Vexa.App.Tests.Assistant.MainSceneFixture(b => b.On(HttpMethod.Get, "models", _ => ScriptedReply.Json(models))).Started();
        var page = f.Scene.FindComponent<Vexa.App.Shell.SettingsPage>()!;
        var dialog = (UIElement)f.Scene.Canvas.FindDeep(Vexa.App.Scenes.MainScene.SettingsPageName)!;
        page.Open();
        f.Host.RunFrames(2);
        f.Host.Input.Focus(null);
        for (int i = 0; i < 12; i++)
        {
            f.Host.PressKey(Key.Tab);
            var at = (UIElement?)f.Host.Input.FocusedElement ?? f.Host.Input.KeyboardSelected;
            Assert.True(at is not null && IsUnder(at, dialog), $"Tab {i + 1} reached {at?.Name} outside the page");
        }
        f.Host.Input.Focus(null);
        f.Host.PressKey(Key.Escape);
        f.Host.RunFrames(1);
        Assert.False(page.IsOpen);

        var card = f.Scene.FindComponent<Vexa.App.Shell.ModelCard>()!;
        card.OpenFromMenu();
        f.Host.RunUntil(() => card.Showing != Vexa.App.Shell.ModelCard.View.Hidden, 5);
        f.Host.PressKey(Key.Enter);
        f.Host.RunFrames(2);
        Assert.Empty(f.Backend.RequestsTo("models/download", HttpMethod.Post));
        f.Host.PressKey(Key.Escape);
        f.Host.RunFrames(1);
        Assert.Equal(Vexa.App.Shell.ModelCard.View.Hidden, card.Showing);
    }

    private static bool IsUnder(Vexa.Platform.Node node, Vexa.Platform.Node outer)
    {
        for (var p = node; p is not null; p = p.Parent) if (p == outer) return true;
        return false;
    }
}
