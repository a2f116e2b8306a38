using System.Numerics;
using Vexa.App.Scenes;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Tools.Gallery;

/// <summary>
/// A development scene with one of every element kind, to check how the window draws them
/// (--gallery). It makes no requests and keeps nothing.
/// </summary>
internal static class GalleryScene
{
    public const int Index = 900;

    public static void Build(Scene scene, IReadOnlyList<string> iconNames)
    {
        var canvas = scene.Canvas;
        var bg = new Gradient("Background") { From = Theme.Background, To = Theme.BackgroundDeep, Tag = "Backdrop" }.Under(canvas).Stretch();

        UiKit.Label(canvas, "Title", "Gallery", Theme.HeadingSize, Theme.TextPrimary, style: FontStyle.Bold).TopLeft(Theme.Margin, 56, 700, 70);
        UiKit.Label(canvas, "Turkish", "Merhaba dünya — ğ ş ı İ ç ö ü", Theme.BodySize, Theme.Primary, style: FontStyle.Bold).TopLeft(Theme.Margin, 134, 984, 52);
        UiKit.Label(canvas, "Faded", "Yarı saydam metin (Alpha 0.5) · Çalışan örnekler", Theme.SmallSize, Theme.TextSecondary).TopLeft(Theme.Margin, 190, 984, 44).Alpha = 0.5f;

        var spinner = UiKit.Panel(canvas, "Spinner", Color.Clear).TopLeft(940, 60, 84, 84);
        spinner.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spinner.Rect.AnchoredPosition += new Vector2(42, 42);
        spinner.AddComponent(new Spin());
        var arc = new Button("Arc") { Color = Color.Clear, Icon = "refresh", IconColor = Theme.Primary }.Under(spinner).Stretch();
        arc.Interactable = true;

        // A rounded card with a shadow and three fields: focused with a caret, masked, placeholder.
        var card = new Image("Card") { Color = Theme.Surface, CornerRadius = Theme.RadiusLarge, ShadowSize = 36 }.Under(canvas).TopLeft(Theme.Margin, 256, 984, 520);
        UiKit.Label(card, "CardTitle", "Oturum aç", Theme.HeadingSize * 0.8f, Theme.TextPrimary, style: FontStyle.Bold).TopLeft(48, 36, 700, 60);
        var name = UiKit.Field(card, "Name", "Adınız").TopLeft(48, 116, 888, Theme.FieldHeight);
        name.Text = "Çağrı Işıkoğlu";
        var pass = UiKit.Field(card, "Password", "Şifre", ContentType.Password).TopLeft(48, 264, 888, Theme.FieldHeight);
        pass.Text = "gizli-şifre";
        new Button("Reveal") { Color = Color.Clear, Icon = "eye", IconColor = Theme.TextSecondary, CornerRadius = Theme.Pill, RaycastTarget = true }.Under(pass)
            .Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(88, 88));
        UiKit.Field(card, "Mail", "E-posta adresi", ContentType.EmailAddress).TopLeft(48, 412, 888, Theme.FieldHeight - 40).FontSize = Theme.SmallSize;
        canvas.AddComponent(new FocusOnStart(name));

        // Buttons in each state.
        string[] states = ["Normal", "Üzerinde", "Basılı", "Kapalı"];
        for (int i = 0; i < states.Length; i++)
        {
            var b = UiKit.Button(canvas, "Button" + i, states[i], fontSize: Theme.SmallSize).TopLeft(Theme.Margin + i * 252, 820, 228, 112);
            if (i == 1) b.OnPointerEnter(new PointerEventData());
            if (i == 2) { b.OnPointerEnter(new PointerEventData()); b.OnPointerDown(new PointerEventData()); }
            if (i == 3) b.Interactable = false;
        }

        // Switches, a gradient pill with an icon and label, an outlined button.
        UiKit.Switch(canvas, "On", on: true).TopLeft(Theme.Margin, 980, 140, 80);
        UiKit.Label(canvas, "OnLabel", "Açık", Theme.SmallSize, Theme.TextSecondary, TextAlign.MiddleLeft).TopLeft(Theme.Margin + 156, 980, 120, 80);
        UiKit.Switch(canvas, "Off", on: false).TopLeft(Theme.Margin + 290, 980, 140, 80);
        UiKit.Label(canvas, "OffLabel", "Kapalı", Theme.SmallSize, Theme.TextSecondary, TextAlign.MiddleLeft).TopLeft(Theme.Margin + 446, 980, 140, 80);
        var pill = new Gradient("Pill") { From = Theme.Primary, To = Theme.Accent, Direction = GradientDirection.Horizontal, CornerRadius = Theme.Pill }
            .Under(canvas).TopLeft(612, 972, 420, 96);
        var send = UiKit.Button(pill, "Send", "Gönder", Color.Clear, Theme.TextOnPrimary, fontSize: Theme.SmallSize, icon: "send").Stretch();
        send.Find("Label")!.As<Text>().Rect.StretchToParent(60, 0, 16, 0);

        // A scroll view of chat-like rows with a thin scrollbar.
        new Image("ListBg") { Color = Theme.Surface.WithAlpha(0.7f), CornerRadius = Theme.RadiusMedium }.Under(canvas).TopLeft(Theme.Margin, 1110, 500, 400);
        var scroll = new ScrollView("List").Under(canvas).TopLeft(Theme.Margin, 1110, 500, 400);
        var content = (VerticalLayout)scroll.Content;
        content.Spacing = 16; content.PaddingTop = 20; content.PaddingBottom = 20; content.PaddingLeft = 20; content.PaddingRight = 36;
        for (int i = 0; i < 12; i++)
        {
            bool mine = i % 2 == 1;
            var bubble = new Image("Row" + i)
            {
                Color = mine ? Theme.Primary : Theme.SurfaceMuted,
                CornerRadius = Theme.RadiusSmall + 8,
                FitHeightToContent = true,
                ContentPadding = Padding.Symmetric(28, 18),
            }.Under(content);
            UiKit.Label(bubble, "Text", mine ? $"Satır {i + 1}: çok güzel!" : $"Mesaj {i + 1} — kaydırarak okuyun", Theme.SmallSize,
                mine ? Theme.TextOnPrimary : Theme.TextPrimary).Stretch();
        }
        var bar = new Scrollbar("Bar") { Direction = ScrollbarDirection.BottomToTop, RaycastTarget = true, Color = Color.Clear, HandleColor = Theme.TextSecondary.WithAlpha(0.55f) }
            .Under(canvas).TopLeft(Theme.Margin + 476, 1130, 16, 360);
        scroll.VerticalScrollbar = bar;

        // Images: a sprite in a rounded frame, a raw texture, a rounded vertical gradient.
        var pic = new Image("Picture") { Sprite = Sprite.Create(Pattern(256, 160)), CornerRadius = Theme.RadiusMedium, ShadowSize = 20 }
            .Under(canvas).TopLeft(584, 1110, 448, 240);
        UiKit.Label(pic, "Caption", "Resim · doku", Theme.CaptionSize, Theme.TextOnPrimary, TextAlign.BottomLeft, FontStyle.Bold).Stretch(24, 0, 24, 16);
        new RawImage("Raw") { Texture = Pattern(96, 96, 0.6f), CornerRadius = 64 }.Under(canvas).TopLeft(584, 1382, 128, 128);
        new Gradient("Card2") { From = Theme.Secondary, To = Theme.Primary, CornerRadius = Theme.RadiusMedium }.Under(canvas).TopLeft(736, 1382, 296, 128);
        UiKit.Label(canvas, "Card2Text", "Günlük ödül", Theme.SmallSize, Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).TopLeft(736, 1382, 296, 128);

        // Every icon the window knows.
        var names = iconNames;
        for (int i = 0; i < names.Count; i++)
        {
            int row = i / 9, col = i % 9;
            var b = UiKit.IconButton(canvas, "Icon-" + names[i], names[i], row == 1 ? Theme.Primary : Theme.Surface, row == 1 ? Theme.TextOnPrimary : Theme.Primary, 96);
            b.TopLeft(Theme.Margin + col * 111, 1556 + row * 118, 96, 96);
            b.ShadowSize = row == 1 ? 10 : 0;
        }
        _ = bg;
    }

    private static T As<T>(this Node n) where T : Node => (T)n;

    /// <summary>A soft procedural picture (sky, sun, hills), so the gallery needs no files.</summary>
    private static Texture2D Pattern(int w, int h, float hue = 0)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w, v = y / (float)h;
                var sky = Color.Lerp(Color.FromRgb(120, 110, 240), Color.FromRgb(255, 180, 200), v);
                if (hue > 0) sky = Color.Lerp(Color.FromRgb(0, 200, 200), Color.FromRgb(108, 92, 231), v);
                float sun = Vector2.Distance(new Vector2(u, v), new Vector2(0.72f, 0.35f));
                if (sun < 0.14f) sky = Color.Lerp(Color.FromRgb(255, 236, 150), sky, MathF.Max(0, (sun - 0.12f) / 0.02f));
                float hill = 0.72f + 0.08f * MathF.Sin(u * 6.5f + 1f);
                if (v > hill) sky = Color.Lerp(Color.FromRgb(90, 70, 200), Color.FromRgb(60, 40, 150), (v - hill) * 3);
                var (r, g, b, a) = sky.ToBytes();
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return new Texture2D(w, h, px, "pattern");
    }

    private sealed class FocusOnStart(InputField field) : Component
    {
        protected override void Start()
        {
            field.Select();
            field.CaretPosition = 5;
        }
    }

    private sealed class Spin : Component
    {
        protected override void Update()
        {
            if (Node is UIElement e) e.Rect.RotationZ = (e.Rect.RotationZ + 240f * Time.DeltaTime) % 360f;
        }
    }
}
