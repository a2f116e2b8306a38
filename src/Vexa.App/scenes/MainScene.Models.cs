using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    public const string ModelCardName = "ModelCard";
    public const string ModelsEntryName = "ModelsEntry";
    public const string ModelsPrimaryName = "ModelsPrimary";
    public const string ModelsSecondaryName = "ModelsSecondary";
    public const string ModelsUseServerName = "ModelsUseServer";
    public const string ModelsHideName = "ModelsHide";

    /// <summary>
    /// The card "Vexa's mind, ears and voice": a gradient badge, what it is, a row for each part
    /// (its size and licence, a check once it is on this machine), the free space, and below them
    /// what the state calls for: the choice of a local server, the progress bar, a message, and the actions.
    /// </summary>
    private static ModelCard BuildModelCard(Scene scene, ChatGPT controller)
    {
        var canvas = scene.Canvas;
        var overlay = UiKit.Panel(canvas, ModelCardName, Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        // On the canvas, not the card: it asks the service while the card is hidden.
        var c = canvas.AddComponent<ModelCard>();
        c.controller = controller;
        c.dialog = overlay;
        // Escape is "Not now"; Return presses nothing, since the card's first action downloads gigabytes.
        overlay.Keys(c.Close);

        const float w = Theme.Models.Width, pad = Theme.Models.Padding, inner = Theme.Models.Inner;
        var card = UiKit.Panel(overlay, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(w, 1400);
        card.ShadowSize = Theme.CardShadow;
        c.card = card;

        float b = Theme.Models.BadgeSize;
        var badge = new Gradient("Badge") { From = Theme.Primary, To = Theme.Secondary, CornerRadius = b / 2, Tag = SceneTags.BrandGradient }
            .Under(card).TopLeft(pad, pad, b, b);
        var spark = UiKit.IconButton(badge, "Icon", "sparkles", Color.Clear, Theme.TextOnPrimary, 76);
        spark.RaycastTarget = false;
        var title = UiKit.Label(card, "Title", Texts.ModelsTitle, Theme.HeadingSize - 4, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(pad + b + 32, pad - 8, inner - b - 32 - 72, b + 16);
        title.Wrap = true;
        var hide = UiKit.IconButton(card, ModelsHideName, "close", Theme.SurfaceMuted, Theme.TextSecondary, 72);
        hide.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-pad + 12, pad - 12), new Vector2(72, 72));
        c.hide = hide;
        UiKit.Label(card, "Body", Texts.ModelsBody, Theme.SmallSize + 2, Theme.TextSecondary).TopLeft(pad, pad + b + 28, inner, 150).Wrap = true;

        (string Part, Phrase Name, string Icon)[] parts =
            [("answers", Texts.ModelsMind, "sparkles"), ("transcription", Texts.ModelsEars, "mic"), ("speech", Texts.ModelsVoice, "speaker")];
        for (int i = 0; i < parts.Length; i++)
        {
            var (part, name, partIcon) = parts[i];
            float y = Theme.Models.RowsTop + i * (Theme.Models.RowHeight + Theme.Models.RowGap);
            var row = UiKit.Panel(card, "Part-" + part, Theme.Background, Theme.RadiusMedium).TopLeft(pad, y, inner, Theme.Models.RowHeight);
            float t = Theme.Models.TileSize;
            var tile = new Button("Tile")
            {
                Color = Theme.SurfaceMuted, CornerRadius = Theme.RadiusSmall + 6, Icon = partIcon, IconColor = Theme.Primary,
                RaycastTarget = false, Tag = SceneTags.BrandPrimary,
            }.Under(row);
            tile.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(t, t));
            var label = UiKit.Label(row, "Name", name, Theme.BodySize - 2, Theme.TextPrimary, TextAlign.BottomLeft, FontStyle.Bold)
                .Stretch(22 + t + 26, 12, 190, Theme.Models.RowHeight - Theme.Models.NameHeight - 12);
            label.Wrap = false;
            // two lines: the models and their size, then their licences (or what is wrong with a file)
            var detail = UiKit.Label(row, "Detail", "", Theme.CaptionSize - 4, Theme.TextSecondary, TextAlign.TopLeft)
                .Stretch(22 + t + 26, Theme.Models.NameHeight + 14, 24, 8);
            detail.Wrap = true;
            detail.MinFontSize = Theme.CaptionSize - 8;
            var ready = new UIElement("Ready").Under(row).Inactive();
            ready.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-22, 18), new Vector2(168, 48));
            var chip = UiKit.Panel(ready, "Chip", Theme.Success with { A = 0.14f }, Theme.Pill).Stretch();
            var check = UiKit.IconButton(chip, "Check", "check", Color.Clear, Theme.Success, 40);
            check.RaycastTarget = false;
            check.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
            UiKit.Label(chip, "Text", Texts.ModelsReady, Theme.CaptionSize, Theme.Success, TextAlign.MiddleLeft, FontStyle.Bold).Stretch(52, 0, 8, 0).Wrap = false;
            c.rows.Add(new ModelCard.PartRow(part, label, detail, ready));
        }
        c.space = UiKit.Label(card, "Space", "", Theme.SmallSize - 2, Theme.TextSecondary)
            .TopLeft(pad, Theme.Models.RowsTop + 3 * (Theme.Models.RowHeight + Theme.Models.RowGap) + 6, inner, 52);
        c.space.Wrap = false;
        c.space.MinFontSize = Theme.CaptionSize - 4;

        // The other choice: a server already running here.
        float top = Theme.Models.StateTop;
        var server = UiKit.Panel(card, "LocalServer", Theme.Surface, Theme.RadiusMedium).TopLeft(pad, top, inner, Theme.Models.ServerHeight).Inactive();
        server.OutlineColor = Theme.Divider;
        server.OutlineWidth = 3;
        var globe = new Button("Tile") { Color = Theme.SurfaceMuted, CornerRadius = Theme.RadiusSmall + 6, Icon = "globe", IconColor = Theme.Accent, RaycastTarget = false }.Under(server);
        globe.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(Theme.Models.TileSize, Theme.Models.TileSize));
        c.serverTitle = UiKit.Label(server, "Title", "", Theme.SmallSize + 2, Theme.TextPrimary, TextAlign.BottomLeft, FontStyle.Bold).Stretch(132, 16, 220, Theme.Models.ServerHeight / 2);
        c.serverTitle.Wrap = false;
        c.serverTitle.MinFontSize = Theme.CaptionSize - 2;
        UiKit.Label(server, "Hint", Texts.ModelsServerHint, Theme.CaptionSize, Theme.TextSecondary).Stretch(132, Theme.Models.ServerHeight / 2 + 6, 220, 12).Wrap = true;
        var use = UiKit.Button(server, ModelsUseServerName, Texts.ModelsUseServer, Theme.Accent, Theme.TextOnPrimary, fontSize: Theme.SmallSize);
        use.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(176, 88));
        use.OnClick.AddListener(c.UseServer);
        c.serverBox = server;

        // The download under way: the share in large figures, its speed, a bar, and bytes and time left.
        var progress = new UIElement("Progress").Under(card).TopLeft(pad, top, inner, Theme.Models.ProgressHeight).Inactive();
        c.percent = UiKit.Label(progress, "Percent", "", Theme.HeadingSize + 6, Theme.TextPrimary, TextAlign.BottomLeft, FontStyle.Bold).TopLeft(0, 0, inner / 2, 76);
        c.percent.Wrap = false;
        c.speed = UiKit.Label(progress, "Speed", "", Theme.SmallSize, Theme.TextSecondary, TextAlign.BottomRight).TopLeft(inner / 2, 0, inner / 2, 66);
        c.speed.Wrap = false;
        var track = UiKit.Panel(progress, "Track", Theme.SurfaceMuted, Theme.Pill).TopLeft(0, 96, inner, Theme.Models.BarHeight);
        var fill = new Gradient("Fill") { From = Theme.Primary, To = Theme.Secondary, Direction = GradientDirection.Horizontal, CornerRadius = Theme.Pill, Tag = SceneTags.BrandGradient }
            .Under(track).TopLeft(0, 0, Theme.Models.BarHeight, Theme.Models.BarHeight);
        c.barTrack = track;
        c.barFill = fill;
        c.progressDetail = UiKit.Label(progress, "Detail", "", Theme.SmallSize - 2, Theme.TextSecondary).TopLeft(0, 136, inner, 48);
        c.progressDetail.Wrap = false;
        c.progressBox = progress;

        // Cancelled, failed or done: an icon and a sentence.
        var box = UiKit.Panel(card, "Message", Theme.Background, Theme.RadiusMedium).TopLeft(pad, top, inner, Theme.Models.MessageHeight).Inactive();
        var icon = UiKit.IconButton(box, "Icon", "check", Theme.Surface, Theme.Success, 76);
        icon.RaycastTarget = false;
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(76, 76));
        c.message = UiKit.Label(box, "Text", "", Theme.SmallSize, Theme.TextPrimary, TextAlign.MiddleLeft).Stretch(128, 8, 28, 8);
        c.message.Wrap = true;
        c.message.MinFontSize = Theme.CaptionSize - 4;
        c.messageIcon = icon;
        c.messageBox = box;

        var actions = new UIElement("Actions").Under(card).TopLeft(pad, top, inner, Theme.Models.ButtonHeight + Theme.Models.SecondaryHeight + 8);
        var primary = UiKit.Button(actions, ModelsPrimaryName, Texts.ModelsDownload.English, Theme.Primary, Theme.TextOnPrimary, fontSize: Theme.BodySize)
            .TopLeft(0, 0, inner, Theme.Models.ButtonHeight);
        primary.Tag = SceneTags.BrandPrimary;
        primary.ShadowSize = 12;
        var secondary = UiKit.Button(actions, ModelsSecondaryName, Texts.ModelsNotNow.English, Color.Clear, Theme.TextSecondary, fontSize: Theme.SmallSize + 2)
            .TopLeft(0, Theme.Models.ButtonHeight + 8, inner, Theme.Models.SecondaryHeight);
        c.primary = primary;
        c.secondary = secondary;
        c.primaryLabel = primary.Find("Label") as Text;
        c.secondaryLabel = secondary.Find("Label") as Text;
        c.offerActions = actions;
        c.Wire();

        if (canvas.FindDeep(ModelsEntryName) is UIElement entry)
        {
            c.menuRow = entry;
            if (entry is Button button) button.OnClick.AddListener(c.OpenFromMenu);
            c.menuLayer = canvas.FindDeep(MenuLayerName) as UIElement;
        }
        return c;
    }
}
