using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Menu;

/// <summary>The main scene of a signed-in account with a name, an id and a membership, and the menu's parts by name.</summary>
internal sealed class MenuScene : IDisposable
{
    public const string Name = "Ada Lovelace";
    public const string UserId = "u-42";
    public const string SignInToken = "tok-signin-1";

    public MenuScene(string? membership = "basic", string? language = null, Action<ScriptedBackend>? script = null,
        Action<HeadlessHost>? beforeStart = null, string? name = Name, string? id = UserId)
    {
        Fixture = new MainSceneFixture(script, host =>
        {
            Login.static_membership = membership;
            Login.static_name = name;
            Login.static_ID = id;
            Login.static_access_token = SignInToken;
            if (language is not null) host.Preferences.SetString(Texts.LanguageKey, language);
            beforeStart?.Invoke(host);
        });
        Fixture.Started();
    }

    public MainSceneFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;
    public ScriptedBackend Backend => Fixture.Backend;
    public Scene Scene => Host.ActiveScene!;
    public MenuControl Menu => Scene.FindComponent<MenuControl>()!;
    public ChatGPT Controller => Scene.FindComponent<ChatGPT>()!;
    public ResetPassInside Reset => Scene.FindComponent<ResetPassInside>()!;
    public LanguageControl Voice => Scene.FindComponent<LanguageControl>()!;

    public T Find<T>(string name) where T : Node => (T)Scene.Canvas.FindDeep(name)!;
    public Button MenuButton => Find<Button>(MainScene.MenuButtonName);
    public UIElement Layer => Find<UIElement>(MainScene.MenuLayerName);
    public UIElement AccountPanel => Find<UIElement>(MainScene.AccountPanelName);
    public UIElement Confirmation => Find<UIElement>(MainScene.DeleteConfirmationName);
    public UIElement PasswordLayer => Find<UIElement>(MainScene.PasswordLayerName);
    public UIElement Note => Find<UIElement>(MainScene.MenuNoteName);
    public string NoteText => Menu.NoteText!.Content;

    /// <summary>The entry by its element name, the button inside a tagged wrapper when there is one.</summary>
    public Button Entry(string name) => Find<Node>(name) as Button ?? Find<Button>(name + "Button");

    public void OpenMenu()
    {
        Host.Tap(MenuButton);
        Host.RunFrames(20);
    }

    /// <summary>Names of the menu's entries the user can see now.</summary>
    public string[] VisibleEntries => [.. Menu.Free.Concat(Menu.smallMenuIconFreeandPremium).Concat(Menu.smallMenuIconEnterprise)
        .Distinct().Where(e => e.ActiveInHierarchy).Select(e => e.Name)];

    public void Dispose() => Fixture.Dispose();
}
