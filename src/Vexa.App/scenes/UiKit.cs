using System.Numerics;
using Vexa.App.Shell;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>Builders for the elements the scenes are made of, so every screen shares one look.</summary>
public static class UiKit
{
    /// <summary>Makes the element a layer the keys reach: Escape dismisses it, Return presses its default button.</summary>
    public static KeyLayer Keys(this UIElement layer, Action? dismiss, Func<Button?>? defaultButton = null, bool holdsTab = true)
    {
        var keys = layer.AddComponent<KeyLayer>();
        keys.Dismiss = dismiss;
        keys.DefaultButton = defaultButton;
        keys.HoldsTab = holdsTab;
        return keys;
    }

    public static T Under<T>(this T e, UIElement parent) where T : UIElement
    {
        parent.Add(e);
        return e;
    }

    public static T Stretch<T>(this T e, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : UIElement
    {
        e.Rect.StretchToParent(left, top, right, bottom);
        return e;
    }

    /// <summary>Places the element by its top-left corner relative to the parent's top-left.</summary>
    public static T TopLeft<T>(this T e, float x, float y, float w, float h) where T : UIElement
    {
        e.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return e;
    }

    /// <summary>Centres the element horizontally at a distance from the parent's top.</summary>
    public static T TopCenter<T>(this T e, float y, float w, float h) where T : UIElement
    {
        e.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(w, h));
        return e;
    }

    /// <summary>Centres the element horizontally at a distance from the parent's bottom.</summary>
    public static T BottomCenter<T>(this T e, float y, float w, float h) where T : UIElement
    {
        e.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(w, h));
        return e;
    }

    public static T Centered<T>(this T e, float w, float h, float dx = 0, float dy = 0) where T : UIElement
    {
        e.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(w, h));
        return e;
    }

    public static T Inactive<T>(this T e) where T : UIElement
    {
        e.SetActive(false);
        return e;
    }

    public static Text Label(UIElement parent, string name, string text, float size = Theme.BodySize, Color? color = null,
        TextAlign align = TextAlign.TopLeft, FontStyle style = FontStyle.Normal) =>
        new Text(name, text) { FontSize = size, Color = color ?? Theme.TextPrimary, Alignment = align, Style = style }.Under(parent);

    /// <summary>A static label that follows the display language.</summary>
    public static Text Label(UIElement parent, string name, Phrase phrase, float size = Theme.BodySize, Color? color = null,
        TextAlign align = TextAlign.TopLeft, FontStyle style = FontStyle.Normal)
    {
        var label = Label(parent, name, phrase.English, size, color, align, style);
        Translate(label, phrase);
        return label;
    }

    /// <summary>Keeps a label no code writes in the display language.</summary>
    public static Translater Translate(Text label, Phrase phrase)
    {
        var translater = label.AddComponent<Translater>();
        translater.Eng = phrase.English;
        translater.Tr = phrase.Turkish;
        return translater;
    }

    /// <summary>A pill button whose label follows the display language.</summary>
    public static Button Button(UIElement parent, string name, Phrase label, Color? background = null, Color? foreground = null,
        float radius = Theme.Pill, float fontSize = Theme.BodySize)
    {
        var b = Button(parent, name, label.English, background, foreground, radius, fontSize);
        if (b.Find("Label") is Text text) Translate(text, label);
        return b;
    }

    public static Image Panel(UIElement parent, string name, Color color, float radius = 0, bool blocksTouches = false) =>
        new Image(name) { Color = color, CornerRadius = radius, RaycastTarget = blocksTouches }.Under(parent);

    /// <summary>A pill button with a centred label (and optionally an icon instead of text).</summary>
    public static Button Button(UIElement parent, string name, string label, Color? background = null, Color? foreground = null,
        float radius = Theme.Pill, float fontSize = Theme.BodySize, string? icon = null)
    {
        var b = new Button(name)
        {
            Color = background ?? Theme.Primary,
            CornerRadius = radius,
            RaycastTarget = true,
            Icon = icon,
            IconColor = foreground ?? Theme.TextOnPrimary,
        }.Under(parent);
        if (label.Length > 0)
            Label(b, "Label", label, fontSize, foreground ?? Theme.TextOnPrimary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch(16, 0, 16, 0);
        return b;
    }

    /// <summary>A round button that shows only an icon.</summary>
    public static Button IconButton(UIElement parent, string name, string icon, Color background, Color foreground, float size = 112) =>
        Button(parent, name, "", background, foreground, size / 2, icon: icon).Centered(size, size);

    public static InputField Field(UIElement parent, string name, string placeholder, ContentType type = ContentType.Standard) =>
        new InputField(name)
        {
            Placeholder = placeholder,
            ContentType = type,
            Color = Theme.Surface,
            CornerRadius = Theme.RadiusMedium,
            OutlineColor = Theme.Divider,
            OutlineWidth = 3,
            RaycastTarget = true,
            TextColor = Theme.TextPrimary,
            PlaceholderColor = Theme.TextSecondary,
            FontSize = Theme.BodySize,
        }.Under(parent);

    public static Toggle Switch(UIElement parent, string name, bool on = false)
    {
        var t = new Toggle(name) { Color = Theme.SurfaceMuted, CornerRadius = Theme.Pill, RaycastTarget = true, OnColor = Theme.Primary }.Under(parent);
        t.SetIsOnWithoutNotify(on);
        return t;
    }
}
