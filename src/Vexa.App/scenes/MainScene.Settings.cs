using System.Numerics;
using Vexa.App.Assistant;
using Vexa.App.Character;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    public const string SettingsPageName = "SettingsPage";
    public const string SettingsEntryName = "SettingsEntry";
    public const string SettingsCloseName = "SettingsClose";

    /// <summary>The settings page over the scene: a title bar with a close button, and the sections in a scrolling list.</summary>
    private static SettingsPage BuildSettings(Scene scene, ChatGPT controller, AudioSpeakControl speaker)
    {
        var canvas = scene.Canvas;
        var overlay = UiKit.Panel(canvas, SettingsPageName, Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        // On the canvas, not the page: Ctrl+, opens it while it is hidden.
        var page = canvas.AddComponent<SettingsPage>();
        page.controller = controller;
        page.speaker = speaker;
        page.menu = scene.FindComponent<MenuControl>();
        page.models = scene.FindComponent<ModelCard>();
        page.dialog = overlay;
        // Tab stays on the page while it is open; Escape closes it.
        overlay.Keys(page.Close);

        const float w = Theme.Settings.Width, pad = Theme.Settings.Padding;
        // As tall as the window allows (a tall phone-shaped window has room to spare), as wide as a phone.
        var card = UiKit.Panel(overlay, "Card", Theme.Background, Theme.RadiusLarge, blocksTouches: true);
        card.Rect.AnchorMin = new Vector2(0.5f, 0);
        card.Rect.AnchorMax = new Vector2(0.5f, 1);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.AnchoredPosition = Vector2.Zero;
        card.Rect.SizeDelta = new Vector2(w, -2 * Theme.Settings.Margin);
        card.ShadowSize = Theme.CardShadow;
        card.ClipChildren = true;

        var header = UiKit.Panel(card, "Header", Theme.Surface).TopLeft(0, 0, w, Theme.Settings.HeaderHeight);
        float b = 96;
        var badge = new Gradient("Badge") { From = Theme.Primary, To = Theme.Secondary, CornerRadius = b / 2, Tag = SceneTags.BrandGradient }
            .Under(header).TopLeft(pad, (Theme.Settings.HeaderHeight - b) / 2, b, b);
        var gear = UiKit.IconButton(badge, "Icon", "settings", Color.Clear, Theme.TextOnPrimary, 96);
        gear.RaycastTarget = false;
        UiKit.Label(header, "Title", Texts.SettingsTitle, Theme.HeadingSize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(pad + b + 28, 0, w - 2 * pad - b - 28 - 96, Theme.Settings.HeaderHeight).Wrap = false;
        var close = UiKit.IconButton(header, SettingsCloseName, "close", Theme.SurfaceMuted, Theme.TextSecondary, 80);
        close.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-pad, 0), new Vector2(80, 80));
        close.OnClick.AddListener(page.Close);
        UiKit.Panel(header, "Divider", Theme.Divider).Stretch(0, Theme.Settings.HeaderHeight - 2, 0, 0);

        var scroll = new ScrollView("Sections").Under(card).Stretch(0, Theme.Settings.HeaderHeight, 0, 0);
        scroll.ClipChildren = true;
        var list = (VerticalLayout)scroll.Content;
        list.Name = "SettingsList";
        list.Spacing = 12;
        list.PaddingLeft = list.PaddingRight = pad;
        list.PaddingTop = 8;
        list.PaddingBottom = pad;
        page.scroll = scroll;
        page.list = list;

        if (canvas.FindDeep(SettingsEntryName) is Button entry) entry.OnClick.AddListener(page.Open);
        return page;
    }
}
