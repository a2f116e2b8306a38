using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Rewards;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Ads;
using Vexa.Platform.Animation;
using Vexa.Platform.Physics;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The prize wheel panel, the house advertisement, the out-of-questions card and their controls.</summary>
public static partial class MainScene
{
    public const string RewardsName = "Rewards";
    public const string WheelPanelName = "WheelPanel";
    public const string WheelName = "Wheel";
    public const string HouseAdName = "HouseAd";
    public const string WatchPillName = "WatchAdPill";

    private static void BuildRewards(Scene scene, ChatGPT controller, Chat.Chat chat)
    {
        var canvas = scene.Canvas;
        var host = scene.Host;
        var settings = AdSettings.From(host);
        var node = scene.CreateController(RewardsName);
        var world = node.AddComponent<PhysicsWorld2D>();

        var wheel = node.AddComponent<SpinWheel>();
        wheel.chatgpt = controller;
        var panel = node.AddComponent<WheelPanel>();
        panel.wheel = wheel;
        var ads = node.AddComponent<GoogleAdsProcess>();
        ads.chatgpt = controller;
        ads.rewardQuestions = settings.RewardQuestions;
        ads.requestBannerAtStart = settings.Banner;
        ads.m_Google_Rewarded_Intersitial_Android_Ads_Id = settings.RewardedUnitId;
        ads.m_Google_Intersitial_Android_Ads_Id = settings.InterstitialUnitId;
        ads.m_Google_Banner_Android_Ads_Id = settings.BannerUnitId;

        BuildHeaderControls(scene, node, world, controller, ads, panel);
        BuildOutOfQuestionsCard(canvas, node, controller, chat, wheel, ads, panel);
        panel.panel = BuildWheelPanel(scene, world, wheel, panel);
        var card = BuildHouseAd(canvas);
        ads.layer = new AdLayer(settings.Provider == AdSettings.House
            ? new HouseAdProvider(ads, () => controller.m_Access_Token, card, new HouseAdOptions(settings.CountdownSeconds, settings.RewardQuestions))
            : new NoAdProvider());
        ads.toast = BuildRewardToast(canvas, node);
        controller.QuestionsCredited += (n, reason) => ads.toast?.Show(n > 0 ? Texts.AdCredited.Format(host, n) : Texts.AdNotCredited.Format(host, reason ?? ""));
        controller.CreditFailed += () => ads.toast?.Show(Texts.AdCreditFailed.In(host));
        controller.QuestionsCredited += card.CreditAnswered;
        controller.CreditFailed += card.CreditFailed;
    }

    /// <summary>
    /// The small wheel on the menu's wheel entry, and beside the header's allowance pill the watch
    /// control that shows while the refill countdown runs.
    /// </summary>
    private static void BuildHeaderControls(Scene scene, Node rewards, PhysicsWorld2D world, ChatGPT controller, GoogleAdsProcess ads, WheelPanel panel)
    {
        BuildMiniWheel(scene, rewards, world);
        var pills = scene.FindWithTag(SceneTags.AllowancePill).OfType<UIElement>().ToList();
        if (pills.Count == 0) return;
        // The header has room beside its pill; the chat panel's header is full with its title and controls.
        var pill = pills[0];
        var parent = pill.ParentElement!;
        float size = pill.Rect.SizeDelta.Y;
        var left = new Vector2(pill.Rect.AnchoredPosition.X - pill.Rect.SizeDelta.X * pill.Rect.Pivot.X - Theme.Gap / 2 - 4, pill.Rect.AnchoredPosition.Y);

        var watch = UiKit.Button(parent, WatchPillName, "+3", Theme.AccentDeep, Theme.TextOnPrimary, Theme.Pill, Theme.CaptionSize, icon: "play");
        watch.Rect.Place(pill.Rect.AnchorMin, new Vector2(1, pill.Rect.Pivot.Y), left, new Vector2(150, size));
        watch.ShadowSize = 10;
        // The play icon stands at the pill's left end: the number is centred in the room after it.
        (watch.Find("Label") as UIElement)?.Stretch(size * 0.6f, 0, 24, 0);
        watch.SetActive(false);
        watch.OnClick.AddListener(ads.ShowRewardedIntersitialAd);
        if (pill.GetComponent<AllowanceBadge>() is { } badge)
        {
            badge.beside = watch;
            badge.besideGap = Theme.Gap / 2 + 4;
        }
        var control = rewards.AddComponent<WatchControl>();
        control.chatgpt = controller;
        control.ads = ads;
        control.button = watch;
        control.label = watch.Find("Label") as Text;
    }

    /// <summary>The wheel icon of the menu's wheel entry turns for a moment now and then, so the wheel gets noticed.</summary>
    private static void BuildMiniWheel(Scene scene, Node rewards, PhysicsWorld2D world)
    {
        if (scene.FindWithTagFirst(SceneTags.WheelEntry) is not UIElement entry) return;
        var tile = entry.SelfAndDescendants().OfType<Button>().FirstOrDefault(b => b.Icon == "wheel");
        if (tile is null) return;
        tile.Icon = null;
        var mini = UiKit.Button(tile, "MiniWheel", "", Color.Clear, tile.IconColor, tile.CornerRadius, icon: "wheel").Stretch(8, 8, 8, 8);
        mini.RaycastTarget = false;
        // The brand colour now belongs to the turning icon; the tile keeps its light face.
        mini.Tag = tile.Tag;
        tile.Tag = "";
        var body = mini.AddComponent<RigidBody2D>();
        body.world = world;
        body.position = new Vector2(100, 0);
        body.radius = 0.3f;
        var icon = rewards.AddComponent<WheelCustomization>();
        icon.miniWheel = mini;
        icon.miniWheelrbody = body;
    }

    private static UIElement BuildWheelPanel(Scene scene, PhysicsWorld2D world, SpinWheel wheel, WheelPanel panel)
    {
        var canvas = scene.Canvas;
        var host = scene.Host;
        var overlay = UiKit.Panel(canvas, WheelPanelName, Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var shadow = UiKit.Panel(overlay, "CardShadow", Theme.Surface, Theme.RadiusLarge, blocksTouches: true)
            .Centered(Theme.WheelCardWidth, Theme.WheelCardHeight);
        shadow.ShadowSize = Theme.CardShadow;
        var card = new Gradient("Card") { From = Theme.Surface, To = Theme.Background, CornerRadius = Theme.RadiusLarge }.Under(overlay)
            .Centered(Theme.WheelCardWidth, Theme.WheelCardHeight);

        UiKit.Label(card, "Title", Texts.WheelTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopCenter, FontStyle.Bold).TopLeft(100, 56, Theme.WheelCardWidth - 200, 72);
        UiKit.Label(card, "Subtitle", Texts.WheelSubtitle, Theme.SmallSize, Theme.TextSecondary, TextAlign.TopCenter).TopLeft(80, 136, Theme.WheelCardWidth - 160, 48);

        // The wheel: a rim with bulbs that stays, the turning face with its pegs and numbers, the hub, the pointer.
        const float wheelTop = 220;
        var stand = new UIElement("WheelStand").Under(card);
        stand.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, wheelTop), new Vector2(Theme.WheelRimSize, Theme.WheelRimSize));
        var rim = UiKit.Panel(stand, "Rim", Theme.WheelRim, Theme.WheelRimSize / 2).Stretch();
        rim.ShadowSize = 36;
        rim.OutlineColor = Theme.WheelRimEdge;
        rim.OutlineWidth = 8;
        var lights = card.AddComponent<WheelLights>();
        lights.wheel = wheel;
        lights.on = Theme.WheelBulbOn;
        lights.off = Theme.WheelBulbOff;
        for (int i = 0; i < Theme.WheelBulbs; i++)
        {
            float a = i * MathF.PI * 2 / Theme.WheelBulbs;
            var bulb = UiKit.Panel(stand, "Bulb" + i, Theme.WheelBulbOn, Theme.WheelBulbSize / 2)
                .Centered(Theme.WheelBulbSize, Theme.WheelBulbSize, MathF.Sin(a) * Theme.WheelBulbRing, -MathF.Cos(a) * Theme.WheelBulbRing);
            lights.bulbs.Add(bulb);
        }

        var face = new Image(WheelName) { Sprite = Sprite.Create(WheelFace.Face), CornerRadius = Theme.WheelSize / 2, Color = Color.White }.Under(stand)
            .Centered(Theme.WheelSize, Theme.WheelSize);
        for (int k = 0; k < PrizeTable.Sectors; k++)
        {
            float phi = k * PrizeTable.SectorAngle, a = phi * MathF.PI / 180f;
            var label = UiKit.Label(face, "Prize" + k, PrizeTable.Prizes[k].ToString(System.Globalization.CultureInfo.InvariantCulture),
                Theme.WheelLabelSize, Theme.WheelLabelOn(Theme.WheelSectorColours[k % Theme.WheelSectorColours.Length]), TextAlign.MiddleCenter, FontStyle.Bold)
                .Centered(150, 90, MathF.Sin(a) * Theme.WheelLabelRing, -MathF.Cos(a) * Theme.WheelLabelRing);
            label.Wrap = false;
            label.Rect.RotationZ = phi;
        }
        var body = face.AddComponent<RigidBody2D>();
        body.world = world;
        body.radius = Theme.WheelBodyRadius;
        for (int k = 0; k < PrizeTable.Sectors; k++)
        {
            float boundary = 22.5f + k * PrizeTable.SectorAngle, a = boundary * MathF.PI / 180f;
            body.AddPeg(boundary, Theme.WheelBodyPegRing, Theme.WheelBodyPegRadius);
            var peg = UiKit.Panel(face, "Peg" + k, Theme.WheelPeg, Theme.WheelPegSize / 2)
                .Centered(Theme.WheelPegSize, Theme.WheelPegSize, -MathF.Sin(a) * Theme.WheelPegRing, -MathF.Cos(a) * Theme.WheelPegRing);
            peg.ShadowSize = 6;
        }

        var animator = new Animator(new AnimatorController("Wheel").AddBool(SpinWheel.SpinButtonParameter, true), host.Log);
        var halo = UiKit.Panel(stand, "SpinGlow", Theme.WheelGlow, Theme.WheelGlowSize / 2).Centered(Theme.WheelGlowSize, Theme.WheelGlowSize);
        halo.ShadowSize = 40;
        var hub = UiKit.Panel(stand, "Hub", Theme.WheelHub, Theme.WheelHubSize / 2).Centered(Theme.WheelHubSize, Theme.WheelHubSize);
        hub.ShadowSize = 18;
        // What the hub shows while the spin button is away: the day's turn is used, a prize waits.
        var hubIcon = UiKit.IconButton(hub, "HubIcon", "gift", Color.Clear, Theme.WheelSectorColours[4], 96);
        hubIcon.RaycastTarget = false;
        var spin = UiKit.Button(stand, "SpinButton", Texts.WheelSpin, Theme.Primary, Theme.TextOnPrimary, Theme.WheelHubSize / 2, Theme.BodySize + 4)
            .Centered(Theme.WheelHubSize - 28, Theme.WheelHubSize - 28);
        spin.OutlineColor = Theme.WheelRimEdge;
        spin.OutlineWidth = 6;
        spin.OnClick.AddListener(wheel.SpintheWheel);
        var glow = stand.AddComponent<SpinButtonGlow>();
        glow.animator = animator;
        glow.halo = halo;
        glow.spinButton = spin;
        glow.hubIcon = hubIcon;

        var pointer = new Image("Pointer") { Sprite = Sprite.Create(WheelFace.Pointer), Color = Color.White }.Under(stand);
        pointer.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.22f), new Vector2(0, 4), new Vector2(Theme.WheelPointerWidth, Theme.WheelPointerHeight));
        var sensor = pointer.AddComponent<TriggerSensor2D>();
        sensor.world = world;
        sensor.position = new Vector2(0, Theme.WheelBodyPegRing);
        sensor.halfSize = new Vector2(0.25f, 0.07f);
        var tick = host.Audio.CreateSource("WheelTick");
        tick.clip = RewardSounds.Tick();
        var trigger = pointer.AddComponent<WheelTrigger>();
        trigger.buttonSound = tick;
        trigger.sensor = sensor;
        trigger.pointer = pointer;

        // Under the wheel: the countdown, the used-turn note, a failure message.
        float below = wheelTop + Theme.WheelRimSize + 40;
        var noSpin = UiKit.Panel(card, "NoSpinLeft", Theme.SurfaceMuted, Theme.Pill).TopCenter(below, 720, 84).Inactive();
        UiKit.Label(noSpin, "Text", Texts.WheelNoSpinLeft, Theme.SmallSize, Theme.Primary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(24, 0, 24, 0);
        var timer = UiKit.Label(card, "SpinTimer", "", Theme.SmallSize + 2, Theme.Primary, TextAlign.TopCenter, FontStyle.Bold).TopLeft(60, below + 108, Theme.WheelCardWidth - 120, 100);
        var notice = UiKit.Label(card, "Notice", "", Theme.SmallSize, Theme.Danger, TextAlign.TopCenter).TopLeft(60, below + 200, Theme.WheelCardWidth - 120, 100);

        var spinSound = host.Audio.CreateSource("WheelSpin");
        spinSound.clip = RewardSounds.Spin();
        var winSound = host.Audio.CreateSource("WheelWin");
        winSound.clip = RewardSounds.Win();

        var (reward, rewardText) = BuildRewardCard(card, wheel);
        // Built after the reward card so it stays on top of it: the wheel can be closed once the prize is shown.
        var close = UiKit.IconButton(card, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, 88);
        close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 32), new Vector2(88, 88));
        close.OnClick.AddListener(panel.Close);
        wheel.wheel = face;
        wheel.rbody = body;
        wheel.buttonSound = spinSound;
        wheel.winSound = winSound;
        wheel.animator = animator;
        wheel.Reward = reward;
        wheel.reward = rewardText;
        wheel.NoSpinLeft = noSpin;
        wheel.spinTimer = timer;
        wheel.notice = notice;
        wheel.spinButton = spin;
        wheel.close = close;
        overlay.Keys(panel.Close, () => spin);
        return overlay;
    }

    private static (UIElement Card, Text Prize) BuildRewardCard(UIElement wheelCard, SpinWheel wheel)
    {
        var veil = UiKit.Panel(wheelCard, "Reward", Theme.Overlay, Theme.RadiusLarge, blocksTouches: true).Stretch().Inactive();
        var card = UiKit.Panel(veil, "RewardCard", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(760, 760, 0, -60);
        card.ShadowSize = Theme.CardShadow;
        // The confetti flies over the card, from its top.
        var confetti = new UIElement("Confetti").Under(veil).Centered(0, 0, 0, -300);
        var celebration = veil.AddComponent<Celebration>();
        var random = new Random(5);
        for (int i = 0; i < 48; i++)
        {
            var piece = UiKit.Panel(confetti, "Piece" + i, Theme.ConfettiColours[i % Theme.ConfettiColours.Length], i % 3 == 0 ? 8 : 2)
                .Centered(14 + random.Next(12), 20 + random.Next(16));
            piece.Rect.RotationZ = random.Next(360);
            celebration.pieces.Add(piece);
        }
        var badge = new Gradient("Badge") { From = Theme.WheelSectorColours[6], To = Theme.OutAccent, CornerRadius = 90 }.Under(card).TopCenter(56, 180, 180);
        var gift = UiKit.IconButton(badge, "Gift", "gift", Color.Clear, Theme.TextOnPrimary, 120);
        gift.RaycastTarget = false;
        UiKit.Label(card, "Title", Texts.RewardTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopCenter, FontStyle.Bold).TopLeft(40, 270, 680, 72);
        var prize = UiKit.Label(card, "PrizeText", "", Theme.BodySize + 8, Theme.Primary, TextAlign.TopCenter, FontStyle.Bold).TopLeft(40, 360, 680, 120);
        UiKit.Label(card, "Added", Texts.RewardAdded, Theme.SmallSize, Theme.TextSecondary, TextAlign.TopCenter).TopLeft(40, 456, 680, 48);
        var great = UiKit.Button(card, "Collect", Texts.RewardCollect).BottomCenter(48, 420, Theme.ButtonHeight);
        great.OnClick.AddListener(wheel.CloseReward);
        // Over the wheel: Escape or Return collects the prize, and the next Escape closes the wheel.
        veil.Keys(wheel.CloseReward, () => great);
        return (veil, prize);
    }

    private static HouseAdCard BuildHouseAd(UIElement canvas)
    {
        var overlay = UiKit.Panel(canvas, HouseAdName, Theme.AdBackdrop, blocksTouches: true).Stretch().Inactive();
        var presenter = overlay.AddComponent<HouseAdCard>();
        var card = UiKit.Panel(overlay, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(Theme.AdCardWidth, 1280);
        card.ShadowSize = Theme.CardShadow;
        card.ClipChildren = true;
        // A card whose picture could not be fetched shows the brand gradient in its place.
        new Gradient("PictureBack") { From = Theme.Primary, To = Theme.Secondary }.Under(card).TopLeft(0, 0, Theme.AdCardWidth, Theme.AdPictureHeight);
        var picture = new RawImage("Picture") { CornerRadius = 0, Color = Color.White }.Under(card).TopLeft(0, 0, Theme.AdCardWidth, Theme.AdPictureHeight);
        var chip = UiKit.Panel(card, "AdChip", Theme.AdChip, Theme.Pill).TopLeft(32, 32, 250, 64);
        UiKit.Label(chip, "Text", Texts.AdLabel, Theme.CaptionSize, Theme.AdChipText, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();
        var close = UiKit.IconButton(card, "Close", "close", Theme.AdCloseBackdrop, Theme.TextOnPrimary, 88);
        close.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 28), new Vector2(88, 88));

        float y = Theme.AdPictureHeight + 48;
        var title = UiKit.Label(card, "Title", "", Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold).TopLeft(56, y, Theme.AdCardWidth - 112, 100);
        title.MinFontSize = Theme.BodySize;
        var body = UiKit.Label(card, "Body", "", Theme.BodySize, Theme.TextSecondary).TopLeft(56, y + 116, Theme.AdCardWidth - 112, 200);

        var pill = UiKit.Panel(card, "CountdownPill", Theme.AdProgressTrack, Theme.Pill).TopLeft(56, y + 340, Theme.AdCardWidth - 112, 96);
        pill.ClipChildren = true;
        var progress = UiKit.Panel(pill, "Progress", Theme.Success.WithAlpha(0.35f), Theme.Pill).TopLeft(0, 0, 0, 96);
        var countdown = UiKit.Label(pill, "Countdown", "", Theme.BodySize, Theme.TextPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch();
        var note = UiKit.Label(card, "Note", "", Theme.CaptionSize, Theme.TextSecondary, TextAlign.TopCenter).TopLeft(56, y + 452, Theme.AdCardWidth - 112, 80);
        var learn = UiKit.Button(card, "LearnMore", Texts.AdLearnMore).BottomCenter(44, 480, Theme.ButtonHeight);

        presenter.overlay = overlay;
        presenter.picture = picture;
        presenter.title = title;
        presenter.body = body;
        presenter.countdown = countdown;
        presenter.countdownPill = pill;
        presenter.progress = progress;
        presenter.progressWidth = Theme.AdCardWidth - 112;
        presenter.note = note;
        presenter.close = close;
        presenter.learnMore = learn;
        // Escape closes an advertisement once it has paid (or pays nothing), never one still counting down.
        overlay.Keys(() => { if (presenter.Finished) presenter.Close(); });

        var banner = UiKit.Panel(canvas, "AdBanner", Theme.AdChip, 0).Inactive();
        banner.Rect.StretchWidth(0, 125);
        UiKit.Label(banner, "Chip", Texts.AdLabel, Theme.CaptionSize - 4, Theme.AdChipText, TextAlign.TopLeft, FontStyle.Bold).TopLeft(32, 14, 300, 36);
        presenter.bannerTitle = UiKit.Label(banner, "Title", "", Theme.SmallSize, Theme.AdChipText, TextAlign.MiddleLeft, FontStyle.Bold).TopLeft(32, 44, 1000, 70);
        presenter.banner = banner;
        return presenter;
    }

    private static RewardToast BuildRewardToast(UIElement canvas, Node rewards)
    {
        var toast = rewards.AddComponent<RewardToast>();
        // Under the header, where it covers neither a full-screen card's controls nor the chat's input.
        var panel = UiKit.Panel(canvas, "RewardToast", Theme.Toast, Theme.RadiusMedium).TopCenter(Theme.HeaderHeight + 16, 960, 128).Inactive();
        toast.panel = panel;
        toast.text = UiKit.Label(panel, "Text", "", Theme.SmallSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(28, 0, 28, 0);
        return toast;
    }

    private static void BuildOutOfQuestionsCard(UIElement canvas, Node rewards, ChatGPT controller, Chat.Chat chat, SpinWheel wheel, GoogleAdsProcess ads, WheelPanel panel)
    {
        var templates = new UIElement("RewardTemplates").Under(canvas).Inactive();
        float width = ListInnerWidth;
        var row = new UIElement("OutOfQuestions").Under(templates).Inactive();
        row.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(width, Theme.OutCardHeight));
        var card = UiKit.Panel(row, "Card", Theme.OutCardFill, Theme.RadiusMedium).Stretch();
        card.OutlineColor = Theme.OutCardEdge;
        card.OutlineWidth = 3;
        card.ShadowSize = 14;
        var badge = UiKit.IconButton(card, "Badge", "sparkles", Theme.OutAccent, Theme.TextOnPrimary, 84).TopLeft(32, 32, 84, 84);
        badge.RaycastTarget = false;
        UiKit.Label(card, "Title", Texts.OutTitle, Theme.BodySize + 2, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold).TopLeft(136, 30, width - 170, 56).Wrap = false;
        UiKit.Label(card, "Refill", "", Theme.SmallSize, Theme.Danger, TextAlign.TopLeft, FontStyle.Bold).TopLeft(136, 84, width - 170, 44);
        UiKit.Label(card, "Footer", "", Theme.CaptionSize, Theme.TextSecondary).TopLeft(136, 140, width - 170, 80);
        float half = (width - 64 - 20) / 2;
        var watch = UiKit.Button(card, "WatchAd", "+", Theme.Primary, Theme.TextOnPrimary, Theme.Pill, Theme.SmallSize, icon: "play");
        watch.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -40), new Vector2(half, 112));
        var spin = UiKit.Button(card, "SpinWheel", "…", Theme.WheelSectorColours[6], Theme.AdChipText, Theme.Pill, Theme.SmallSize, icon: "wheel");
        spin.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -40), new Vector2(half, 112));
        // The labels start clear of the icons (a Turkish "Çark … sonra" is long) and shrink rather than touch them.
        foreach (var b in new[] { watch, spin })
            if (b.Find("Label") is Text label)
            {
                label.Stretch(Theme.OutButtonIconRoom, 0, 24, 0);
                label.MinFontSize = Theme.CaptionSize - 4;
                label.Wrap = false;
            }

        var logic = rewards.AddComponent<OutOfQuestions>();
        logic.chatgpt = controller;
        logic.chat = chat;
        logic.wheel = wheel;
        logic.ads = ads;
        logic.template = row;
        logic.openWheel = panel.Open;
    }
}
