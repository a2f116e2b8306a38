using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Chat;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Branding;

/// <summary>What a branding test varies: the session record's company and the device's state.</summary>
internal sealed record Company(
    string? Name = "Acme Foods",
    string? Logo = "logos/acme.png",
    string? Background = "backgrounds/acme.png",
    string? Primary = "#112233",
    string? Secondary = "#445566",
    string? Third = "#778899")
{
    public static readonly Company Default = new("Default Company", "logos/default-logo.png", "backgrounds/default-background.png");
}

/// <summary>
/// The branding and the tutorial over stand-ins: one plain element for each tag the other parts
/// of the main scene carry (gradient, primary, third, logo, question count, the tutorial areas),
/// so the behaviour is checked without the menu, the chat panel or the stage being built.
/// </summary>
internal sealed class BrandingScene : IDisposable
{
    /// <summary>The colour every stand-in has before the branding paints it.</summary>
    public static readonly Color Own = Color.FromRgb(200, 10, 10);

    public BrandingScene(Company? company = null, bool firstTime = true, int[]? missingAreas = null, string? voiceDirectory = null,
        Action<ScriptedBackend>? script = null)
    {
        company ??= new Company();
        Login.ResetSessionRecord();
        Login.static_companyName = company.Name;
        Login.static_logo = company.Logo;
        Login.static_backgroundImage = company.Background;
        Login.static_primaryColor = company.Primary;
        Login.static_secondaryColor = company.Secondary;
        Login.static_thirdColor = company.Third;

        Backend = new ScriptedBackend();
        // The assistant controller's own start, answered so that its log stays out of the way.
        Backend.OnPost("auth/login", Assistant.MainSceneFixture.LoginReply("tok-1"));
        Backend.OnGet("openAi/conversations/start/*", Assistant.MainSceneFixture.StartReply("conv-1", "Hi!"));
        Backend.OnGet("openAi/quotas", Assistant.MainSceneFixture.Quota(5));
        Backend.On(HttpMethod.Get, "logos/*", ScriptedReply.Bytes(RawTextureDecoder.Encode(Texture2D.Solid(4, 4, Color.White))));
        Backend.On(HttpMethod.Get, "backgrounds/*", ScriptedReply.Bytes(RawTextureDecoder.Encode(Texture2D.Solid(9, 16, Color.White))));
        script?.Invoke(Backend);

        var missing = missingAreas ?? [];
        Host = HeadlessHost.Create(Backend, o => o
            .Scene(0, "Other", _ => { })
            .Scene(1, "Stand-ins", scene => Build(scene, missing, voiceDirectory)));
        if (firstTime) Host.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1);
        Host.Start(1);
        Host.RunFrames(2);
    }

    public ScriptedBackend Backend { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.ActiveScene!;
    public CompanyTemplates Templates => Scene.FindComponent<CompanyTemplates>()!;
    public ChatGPT Controller => Scene.FindComponent<ChatGPT>()!;
    public T Find<T>(string name) where T : Node => (T)Scene.Canvas.FindDeep(name)!;
    public Button Next => Find<Button>(MainScene.TutorialNextName);
    public Button Skip => Find<Button>(MainScene.TutorialSkipName);
    public UIElement Tutorial => Find<UIElement>(MainScene.TutorialName);
    public Text Bubble => Find<Text>(SpeechBubble.MessageTextName);
    public RawImage Logo => Templates.Logo!;
    public int Downloads => Backend.Requests.Count(r => r.Path.StartsWith("logos/") || r.Path.StartsWith("backgrounds/"));
    public int LogCount(string line) => Host.LogLines.Count(l => l.Contains(line));

    /// <summary>Taps Next and lets the frame that follows run.</summary>
    public void TapNext()
    {
        Host.Tap(Next);
        Host.RunFrames(1);
    }

    public static readonly (float X, float Y, float W, float H)[] AreaRects =
    [
        (0, 150, 1080, 700), (24, 1700, 1032, 170), (40, 40, 90, 90), (100, 300, 600, 100),
        (950, 170, 96, 96), (950, 290, 96, 96), (100, 500, 600, 100), (24, 870, 1032, 1030),
    ];

    private static void Build(Scene scene, int[] missing, string? voiceDirectory)
    {
        var canvas = scene.Canvas;
        new Gradient("Background").Under(canvas).Stretch();
        new Gradient("UpSlider") { Tag = SceneTags.BrandGradient, From = Own, To = Own }.Under(canvas).TopLeft(0, 0, 1080, 150);
        new Image("HeaderMark") { Tag = SceneTags.BrandLogo, Color = Own, CornerRadius = 24 }.Under(canvas).TopLeft(40, 30, 90, 90);
        new Image("QuestionCount") { Tag = SceneTags.AllowancePill }.Under(canvas).TopLeft(700, 30, 300, 90);
        new Image("MenuIcon") { Tag = SceneTags.BrandPrimary, Color = Own }.Under(canvas).TopLeft(40, 160, 80, 80);
        UiKit.IconButton(canvas, "MicOnLight", "mic", Color.White, Own, 100).Tag = SceneTags.BrandPrimary;
        UiKit.IconButton(canvas, "SendOnColour", "send", Own, Color.White, 100).Tag = SceneTags.BrandPrimary;
        new Text("Counter", "10") { Tag = SceneTags.BrandPrimary, Color = Own }.Under(canvas).TopLeft(40, 260, 200, 60);
        new Image("ChatBackground") { Tag = SceneTags.BrandThird, Color = Own }.Under(canvas).TopLeft(24, 870, 1032, 1030);
        for (int page = 0; page < SceneTags.TutorialPages; page++)
        {
            if (missing.Contains(page)) continue;
            var (x, y, w, h) = AreaRects[page];
            new UIElement("Area" + page) { Tag = SceneTags.TutorialArea(page) }.Under(canvas).TopLeft(x, y, w, h);
        }

        var controller = scene.CreateController(MainScene.ControllerName).AddComponent<ChatGPT>();
        controller.speechtotextSource = scene.Host.Audio.CreateSource("Tutorial");
        var templates = MainScene.BuildBranding(scene, controller);
        if (voiceDirectory is not null) templates.voiceDirectory = voiceDirectory;
    }

    public void Dispose()
    {
        Host.Dispose();
        Login.ResetSessionRecord();
    }
}
