using System.Globalization;
using Vexa.App.Rewards;
using Vexa.App.Scenes;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Rewards;

/// <summary>The main scene with the wheel's and the advertisements' operations scripted.</summary>
internal sealed class RewardsFixture : IDisposable
{
    public const string CardImage = "ads/card.png";

    public RewardsFixture(Action<ScriptedBackend>? script = null, Action<HeadlessHost>? beforeStart = null, DateTime? lastTurn = null)
    {
        Main = new MainSceneFixture(b =>
        {
            var last = lastTurn ?? new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Local);
            b.OnGet("wheel/", WheelReply(last));
            b.OnGet("wheel/turn", TurnReply(20, 15, 30));
            b.OnGet("ads/house", AdsReply(("house-1", "Draw anything", "Type /draw and a few words.", CardImage, "https://vexa.example/draw")));
            b.On(HttpMethod.Get, CardImage, ScriptedReply.Bytes(RawTextureDecoder.Encode(Texture2D.Solid(8, 4, Color.White))));
            b.OnPost("ads/showings/*", """{"status":"success","data":{"showingId":"s-1","countdownSeconds":10,"maxCredit":5}}""", 201);
            b.OnGet("openAi/addwatch/*", Credit(3, 15));
            script?.Invoke(b);
        }, beforeStart);
    }

    public MainSceneFixture Main { get; }
    public HeadlessHost Host => Main.Host;
    public ScriptedBackend Backend => Main.Backend;
    public SpinWheel Wheel => Main.Scene.FindComponent<SpinWheel>()!;
    public WheelPanel Panel => Main.Scene.FindComponent<WheelPanel>()!;
    public GoogleAdsProcess Ads => Main.Scene.FindComponent<GoogleAdsProcess>()!;
    public HouseAdCard AdCard => Main.Scene.FindComponent<HouseAdCard>()!;
    public OutOfQuestions OutOfQuestions => Main.Scene.FindComponent<OutOfQuestions>()!;
    public RewardToast Toast => Main.Scene.FindComponent<RewardToast>()!;
    public WheelTrigger Trigger => Main.Scene.FindComponent<WheelTrigger>()!;
    public T Find<T>(string name) where T : UIElement => (T)Main.Scene.Canvas.FindDeep(name)!;

    public RewardsFixture Started()
    {
        Main.Started();
        Host.RunFrames(3);
        return this;
    }

    /// <summary>As a user does: the menu, then its wheel entry.</summary>
    public void OpenWheel()
    {
        Host.Tap(Find<Button>(MainScene.MenuButtonName));
        Host.RunFrames(20);
        Host.Tap((Button)Main.Scene.FindWithTagFirst(Vexa.App.Shell.SceneTags.WheelEntry)!);
        Host.RunFrames(2);
    }

    /// <summary>Opens the wheel, taps spin and runs until the reward or a failure is shown.</summary>
    public void Spin(double seconds = 6)
    {
        if (!Panel.IsOpen) OpenWheel();
        Host.Tap(Wheel.spinButton!);
        Host.RunUntil(() => !Wheel.Busy, seconds);
    }

    /// <summary>The angle the wheel stopped at before it was set to rest, from its log line.</summary>
    public float StoppedAt() =>
        float.Parse(Host.LogLines.Last(l => l.Contains("Wheel stopped at ")).Split("Wheel stopped at ")[1], CultureInfo.InvariantCulture);

    public void Dispose() => Main.Dispose();

    private static string Json(object o) => System.Text.Json.JsonSerializer.Serialize(o);

    public static string WheelReply(DateTime last) =>
        Json(new { status = "success", data = new { lastWheelTurn = new DateTimeOffset(last).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture) } });

    public static string TurnReply(int prize, int probability, int left) =>
        Json(new { status = "success", data = new { price = new { price = prize, probability, position = 0 }, userOpenAiLimit = left } });

    public static string Credit(int credited, int left, string? reason = null) =>
        Json(new { status = "success", data = new { userOpenAiLimit = left, credited, reason } });

    public static string AdsReply(params (string Id, string Title, string Text, string Image, string Target)[] cards) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            status = "success",
            data = new { ads = cards.Select(c => new { id = c.Id, title = c.Title, text = c.Text, image = c.Image, target = c.Target }) },
        });
}
