using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vexa.Platform.UI;
using Image = Vexa.Platform.UI.Image;
using PColor = Vexa.Platform.UI.Color;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Draws the UI tree of a scene in tree order (later siblings on top), in window pixels:
/// shapes through the SDF shader, text from the pixel-size atlases, icons as vectors,
/// clipping with nested scissor rectangles.
/// </summary>
public sealed class UiRenderer(FontSet fonts, ShapeRenderer shapes, IconCache icons, TextureCache textures)
{
    private static readonly Vector4 ShadowColor = new(0.08f, 0.06f, 0.22f, 0.22f);

    private sealed class FieldState { public float ScrollX; public float ScrollY; }
    private sealed class ToggleState { public float Position = -1; }

    private readonly ConditionalWeakTable<InputField, FieldState> _fields = [];
    private readonly ConditionalWeakTable<Toggle, ToggleState> _toggles = [];
    private readonly List<Rectangle> _clips = [];
    private CanvasView _view;
    private float _dt;

    public void Begin(CanvasView view, float frameSeconds)
    {
        _view = view;
        _dt = frameSeconds;
        _clips.Clear();
        // Nothing is drawn outside the canvas: the bars stay clean at any window shape.
        PushClip(view.CanvasPixels);
    }

    public void End() => PopClip();

    /// <summary>Sets the clip again after a pass that drew elsewhere (the stage's texture).</summary>
    public void RestoreClip()
    {
        if (_clips.Count > 0) Apply(_clips[^1]);
    }

    /// <summary>Draws an element and everything under it.</summary>
    public void Draw(UIElement e, float parentAlpha = 1f)
    {
        if (!e.Active || e.Destroyed) return;
        float alpha = parentAlpha * e.Alpha;
        if (alpha <= 0.002f) return;

        var r = _view.ToPixels(e.Rect.World);
        bool transformed = false;
        float rot = e.Rect.RotationZ;
        var scale = e.Rect.Scale;
        float press = e is Button { State: SelectionState.Pressed } ? 0.97f : 1f;
        if (Math.Abs(rot) > 0.01f || scale != Vector2.One || press != 1f)
        {
            transformed = true;
            var pivot = new Vector2(r.X + r.Width * e.Rect.Pivot.X, r.Y + r.Height * e.Rect.Pivot.Y);
            if (press != 1f) pivot = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0);
            if (Math.Abs(rot) > 0.01f) Rlgl.Rotatef(rot, 0, 0, 1);
            Rlgl.Scalef(scale.X * press, scale.Y * press, 1);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        }

        float childAlpha = alpha;
        // Wholly outside the clip (shadow included) draws nothing of its own; its children may still reach in.
        bool seen = transformed || Meets(r, e is Image { ShadowSize: > 0 } sh ? sh.ShadowSize * 2.5f * _view.Scale : 2);
        if (!seen)
        {
            if (e is Button { State: SelectionState.Disabled, Busy: false }) childAlpha *= 0.5f;
        }
        else switch (e)
        {
            case InputField f: DrawField(f, r, alpha); break;
            case Toggle t: DrawToggle(t, r, alpha); break;
            case Scrollbar sb: DrawScrollbar(sb, r, alpha); break;
            case Button b:
                DrawButton(b, r, alpha);
                if (b.State == SelectionState.Disabled && !b.Busy) childAlpha *= 0.5f;
                break;
            case Image img: DrawImage(img, r, img.Color, alpha); break;
            case RawImage raw: DrawRaw(raw, r, alpha); break;
            case Gradient g: DrawGradient(g, r, alpha); break;
            case RichLabel rich: DrawRich(rich, r, alpha); break;
            case Text t: DrawText(t, r, alpha); break;
        }

        if (!(e.ClipChildren && !seen))
        {
            if (e.ClipChildren) PushClip(r);
            // A long list places only the rows in view; the others keep stale rectangles and are skipped.
            var kids = e.Children;
            var (start, end) = e.PlacedChildren;
            for (int i = start; i < end && i < kids.Count; i++)
                if (kids[i] is UIElement { IsCulled: false } c) Draw(c, childAlpha);
            if (e.ClipChildren) PopClip();
        }

        // Icons sit above the button's own children (its label, a badge) but under later siblings.
        if (seen && e is Button { Icon: { Length: > 0 } icon } btn) DrawIcon(btn, icon, r, alpha);
        if (seen && e is Button { Busy: true } busy) DrawSpinner(busy, r, alpha);
        if (seen && ReferenceEquals(e, FocusRing)) DrawFocusRing(e, r, alpha);

        if (transformed)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>The control the keyboard reached with Tab; it gets a ring round it.</summary>
    public Selectable? FocusRing { get; set; }

    private static readonly PColor RingColor = PColor.FromRgb(74, 58, 214);

    /// <summary>A violet ring with a white rim, outside the control, seen on light and dark surfaces alike.</summary>
    private void DrawFocusRing(UIElement e, Rectangle r, float alpha)
    {
        float s = _view.Scale;
        float gap = 6 * s, width = Math.Max(2f, 5 * s);
        float radius = (e is Image img ? img.CornerRadius : 0) * s;
        var outer = new Rectangle(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        var rim = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        shapes.Fill(outer, new ShapeRenderer.Style { ColorA = Vector4.Zero, Radius = radius + gap + width, Outline = width, OutlineColor = V(RingColor) }, alpha);
        shapes.Fill(rim, new ShapeRenderer.Style { ColorA = Vector4.Zero, Radius = radius + gap, Outline = Math.Max(1f, 2 * s), OutlineColor = V(PColor.White) }, alpha);
    }

    // ---- element kinds ----

    private void DrawImage(Image img, Rectangle r, PColor color, float alpha, PColor? outline = null, float? outlineWidth = null)
    {
        float s = _view.Scale;
        float radius = img.CornerRadius * s;
        if (img.ShadowSize > 0)
        {
            float blur = img.ShadowSize * s;
            var sr = new Rectangle(r.X, r.Y + blur * 0.35f, r.Width, r.Height);
            shapes.Shadow(sr, radius, blur, ShadowColor with { W = ShadowColor.W * color.A }, alpha);
        }
        var tex = img.Sprite is { } sp ? textures.Get(sp.Texture) : null;
        var dest = r;
        if (tex is { } t0 && img.PreserveAspect) dest = Fit(r, t0.Width, t0.Height);
        var ow = (outlineWidth ?? img.OutlineWidth) * s;
        var oc = outline ?? img.OutlineColor;
        shapes.Fill(dest, new ShapeRenderer.Style
        {
            ColorA = V(color),
            Radius = radius,
            Outline = oc.A > 0 ? ow : 0,
            OutlineColor = V(oc),
            Texture = tex,
        }, alpha);
    }

    private void DrawRaw(RawImage raw, Rectangle r, float alpha)
    {
        var tex = textures.Get(raw.Texture);
        if (tex is not { } t) return;
        var dest = raw.PreserveAspect ? Fit(r, t.Width, t.Height) : r;
        shapes.Fill(dest, new ShapeRenderer.Style { ColorA = V(raw.Color), Radius = raw.CornerRadius * _view.Scale, Texture = t }, alpha);
    }

    private void DrawGradient(Gradient g, Rectangle r, float alpha) =>
        shapes.Fill(r, new ShapeRenderer.Style
        {
            ColorA = V(g.From),
            ColorB = V(g.To),
            Gradient = g.Direction == GradientDirection.Vertical ? 1 : 2,
            Radius = g.CornerRadius * _view.Scale,
        }, alpha);

    private void DrawButton(Button b, Rectangle r, float alpha)
    {
        if (!b.Busy && b.State == SelectionState.Disabled) alpha *= 0.55f;
        DrawImage(b, r, Face(b), alpha);
    }

    /// <summary>The colour a button's face is drawn in, for the state it is in.</summary>
    internal static PColor Face(Button b)
    {
        var c = b.Color;
        switch (b.Busy ? SelectionState.Normal : b.State)
        {
            // Under the pointer the face moves away from its label's colour, so the label reads better, never worse.
            case SelectionState.Highlighted when InkIsLighter(b):
                c = PColor.Lerp(c, PColor.Black.WithAlpha(c.A), 0.08f);
                break;
            case SelectionState.Highlighted: c = PColor.Lerp(c, PColor.White.WithAlpha(c.A), 0.12f); break;
            case SelectionState.Pressed: c = PColor.Lerp(c, PColor.Black.WithAlpha(c.A), 0.14f); break;
            case SelectionState.Disabled:
                float grey = (c.R + c.G + c.B) / 3;
                c = PColor.Lerp(c, new PColor(grey, grey, grey, c.A), 0.6f);
                break;
        }
        // A transparent icon button still answers a hover, with a faint disc.
        if (c.A < 0.02f && b.State is SelectionState.Highlighted or SelectionState.Pressed)
            c = b.IconColor.WithAlpha(b.State == SelectionState.Pressed ? 0.16f : 0.08f);
        return c;
    }

    private static bool InkIsLighter(Button b)
    {
        var ink = b.Find("Label") is Text { Content.Length: > 0 } label ? label.Color : b.IconColor;
        return Contrast.Ratio(ink, PColor.White) < Contrast.Ratio(b.Color, PColor.White);
    }

    private float _spin;

    /// <summary>A turning arc just left of a busy button's label, in the label's colour.</summary>
    private void DrawSpinner(Button b, Rectangle r, float alpha)
    {
        var label = b.Find<Text>("Label");
        float s = _view.Scale;
        float size = r.Height * 0.42f;
        float textWidth = label is null ? 0 : fonts.MeasureWidth(label.Content, label.FontSize, label.Style) * s;
        var center = new Vector2(r.X + r.Width / 2 - textWidth / 2 - size * 0.9f, r.Y + r.Height / 2);
        if (center.X - size / 2 < r.X + 8 * s) center.X = r.X + 8 * s + size / 2;
        var tint = label?.Color ?? PColor.White;
        _spin = (_spin + _dt * 360f * 1.4f) % 360f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        Rlgl.Rotatef(_spin, 0, 0, 1);
        Rlgl.Translatef(-center.X, -center.Y, 0);
        icons.Draw("spinner", center, size, C(tint, alpha), V(tint), alpha);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    private void DrawIcon(Button b, string icon, Rectangle r, float alpha)
    {
        if (b.State == SelectionState.Disabled) alpha *= 0.5f;
        float size = IconCache.SizeFor(b, r, out bool hasLabel);
        var center = hasLabel
            ? new Vector2(r.X + r.Height * 0.5f, r.Y + r.Height / 2)
            : new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        icons.Draw(icon, center, size, C(b.IconColor, alpha), V(b.IconColor), alpha);
    }

    private void DrawToggle(Toggle t, Rectangle r, float alpha)
    {
        var st = _toggles.GetOrCreateValue(t);
        float target = t.IsOn ? 1 : 0;
        if (st.Position < 0) st.Position = target;
        float step = _dt * 7f;
        st.Position = st.Position < target ? Math.Min(target, st.Position + step) : Math.Max(target, st.Position - step);
        float k = st.Position * st.Position * (3 - 2 * st.Position);
        if (!t.Interactable) alpha *= 0.5f;

        var off = PColor.Lerp(t.Color, new PColor(0.42f, 0.41f, 0.56f, t.Color.A), 0.35f);
        var track = PColor.Lerp(off, t.OnColor, k);
        if (t.State == SelectionState.Highlighted) track = PColor.Lerp(track, PColor.White, 0.08f);
        shapes.Fill(r, new ShapeRenderer.Style { ColorA = V(track), Radius = r.Height / 2 }, alpha);

        float pad = r.Height * 0.1f, d = r.Height - 2 * pad;
        float x = r.X + pad + (r.Width - 2 * pad - d) * k;
        var knob = new Rectangle(x, r.Y + pad, d, d);
        shapes.Shadow(knob with { Y = knob.Y + d * 0.06f }, d / 2, d * 0.12f, ShadowColor with { W = 0.35f }, alpha);
        shapes.Fill(knob, new ShapeRenderer.Style { ColorA = new Vector4(1, 1, 1, 1), Radius = d / 2 }, alpha);
    }

    private void DrawScrollbar(Scrollbar sb, Rectangle r, float alpha)
    {
        if (sb.Size >= 0.999f) return;
        var h = _view.ToPixels(sb.HandleRect());
        float s = _view.Scale;
        if (sb.Direction == ScrollbarDirection.LeftToRight)
        {
            float th = Math.Min(h.Height, 10 * s);
            h = new Rectangle(h.X, h.Y + h.Height - th, h.Width, th);
        }
        else
        {
            float tw = Math.Min(h.Width, (sb.State is SelectionState.Pressed or SelectionState.Highlighted ? 14 : 10) * s);
            h = new Rectangle(h.X + h.Width - tw, h.Y, tw, h.Height);
        }
        shapes.Fill(h, new ShapeRenderer.Style { ColorA = V(sb.HandleColor), Radius = Math.Min(h.Width, h.Height) / 2 }, alpha);
    }

    private void DrawText(Text t, Rectangle r, float alpha)
    {
        if (t.Content.Length == 0) return;
        float fs = t.FontSize;
        var lines = TextLayout.Wrap(t.Content, t.Rect.World.Width, fs, t.Style, fonts, t.Wrap);
        if (t.MinFontSize > 0)
        {
            while (fs > t.MinFontSize && !Fits(lines, fs, t))
            {
                fs = Math.Max(t.MinFontSize, fs - 2);
                lines = TextLayout.Wrap(t.Content, t.Rect.World.Width, fs, t.Style, fonts, t.Wrap);
            }
        }
        DrawLines(lines, fs, t.Style, r, t.Alignment, t.Color, alpha);
    }

    /// <summary>
    /// Rich text: each stretch in its own face and colour; underlines and links get a rule under the
    /// glyphs, links in the label's link colour; italics lean on a shear, as the font set has no italic face.
    /// </summary>
    private void DrawRich(RichLabel t, Rectangle r, float alpha)
    {
        if (t.Content.Length == 0) return;
        float fs = t.FontSize, s = _view.Scale;
        var lines = t.Lines(fonts, t.Rect.World.Width);
        float lh = fonts.LineHeight(fs) * s;
        float block = lines.Count * lh;
        float y = t.Alignment switch
        {
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => r.Y + (r.Height - block) / 2,
            TextAlign.BottomLeft or TextAlign.BottomCenter or TextAlign.BottomRight => r.Y + r.Height - block,
            _ => r.Y,
        };
        foreach (var line in lines)
        {
            float w = line.Width * s;
            float x0 = t.Alignment switch
            {
                TextAlign.TopCenter or TextAlign.MiddleCenter or TextAlign.BottomCenter => r.X + (r.Width - w) / 2,
                TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => r.X + r.Width - w,
                _ => r.X,
            };
            foreach (var seg in line.Segments)
            {
                var face = seg.Style.FontOver(t.Style);
                var atlas = fonts.Atlas(fs, face);
                bool link = seg.Style.Link is not null;
                var color = link ? t.LinkColor : seg.Style.Color ?? t.Color;
                var tint = C(color, alpha);
                float glyphTop = (lh - atlas.PixelSize) / 2;
                var pos = new Vector2(MathF.Round(x0 + seg.X * s), MathF.Round(y + glyphTop));
                bool italic = face is FontStyle.Italic or FontStyle.BoldItalic;
                if (italic)
                {
                    float baseline = pos.Y + atlas.PixelSize * 0.8f;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(0, baseline, 0);
                    var shear = Matrix4x4.Identity;
                    shear.M21 = -0.2f;
                    Rlgl.MultMatrixf(Matrix4x4.Transpose(shear));
                    Rlgl.Translatef(0, -baseline, 0);
                }
                atlas.Draw(seg.Text, pos, tint);
                if (italic)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.PopMatrix();
                }
                if (link || seg.Style.Underline)
                {
                    float thick = Math.Max(1f, MathF.Round(atlas.PixelSize / 16f));
                    float uy = MathF.Round(pos.Y + atlas.PixelSize * 0.92f);
                    Raylib.DrawRectangleRec(new Rectangle(pos.X, uy, seg.Width * s, thick), tint);
                }
            }
            y += lh;
        }
    }

    private bool Fits(IReadOnlyList<string> lines, float fs, Text t) =>
        lines.Count * fonts.LineHeight(fs) <= t.Rect.World.Height + 0.5f
        && lines.All(l => fonts.MeasureWidth(l, fs, t.Style) <= t.Rect.World.Width + 0.5f);

    private void DrawLines(IReadOnlyList<string> lines, float fs, FontStyle style, Rectangle r, TextAlign align, PColor color, float alpha, float scrollY = 0)
    {
        var atlas = fonts.Atlas(fs, style);
        float lh = fonts.LineHeight(fs) * _view.Scale;
        float block = lines.Count * lh;
        float y = align switch
        {
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => r.Y + (r.Height - block) / 2,
            TextAlign.BottomLeft or TextAlign.BottomCenter or TextAlign.BottomRight => r.Y + r.Height - block,
            _ => r.Y,
        } - scrollY;
        var tint = C(color, alpha);
        float glyphTop = (lh - atlas.PixelSize) / 2;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float w = atlas.Measure(line);
                float x = align switch
                {
                    TextAlign.TopCenter or TextAlign.MiddleCenter or TextAlign.BottomCenter => r.X + (r.Width - w) / 2,
                    TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => r.X + r.Width - w,
                    _ => r.X,
                };
                // Whole pixels keep the atlas glyphs sharp.
                atlas.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y + glyphTop)), tint);
            }
            y += lh;
        }
    }

    private void DrawField(InputField f, Rectangle r, float alpha)
    {
        float s = _view.Scale;
        bool focused = f.IsFocused;
        var outline = focused ? f.CaretColor : f.OutlineColor;
        float ow = focused ? Math.Max(f.OutlineWidth, 4) : f.OutlineWidth;
        var bg = f.State == SelectionState.Highlighted && !focused ? PColor.Lerp(f.Color, f.CaretColor.WithAlpha(f.Color.A), 0.03f) : f.Color;
        if (!f.Interactable) alpha *= 0.6f;
        DrawImage(f, r, bg, alpha, outline, ow);

        var p = f.TextPadding;
        var inner = new Rectangle(r.X + p.Left * s, r.Y + p.Top * s, Math.Max(0, r.Width - (p.Left + p.Right) * s), Math.Max(0, r.Height - (p.Top + p.Bottom) * s));
        var atlas = fonts.Atlas(f.FontSize, f.FontStyle);
        float lh = fonts.LineHeight(f.FontSize) * s;
        var st = _fields.GetOrCreateValue(f);
        string display = f.DisplayText;
        bool showCaret = focused && f.CaretBlinkTime % 1.06f < 0.53f;

        // The text may run past the padding a little vertically (descenders), never sideways.
        PushClip(new Rectangle(inner.X, r.Y + ow * s, inner.Width, r.Height - 2 * ow * s));
        if (!f.IsMultiLine)
        {
            float y = inner.Y + (inner.Height - lh) / 2;
            float glyphTop = (lh - atlas.PixelSize) / 2;
            if (display.Length == 0)
            {
                st.ScrollX = 0;
                if (f.Placeholder.Length > 0) atlas.Draw(f.Placeholder, new Vector2(MathF.Round(inner.X), MathF.Round(y + glyphTop)), C(f.PlaceholderColor, alpha));
                if (showCaret) Caret(f, inner.X, y, lh, alpha);
            }
            else
            {
                int caret = Math.Clamp(f.DisplayIndex(f.CaretPosition), 0, display.Length);
                float caretX = atlas.Measure(display[..caret]);
                float total = atlas.Measure(display);
                // Scroll just enough to keep the caret in view, as a phone's field does.
                if (caretX - st.ScrollX > inner.Width - 2) st.ScrollX = caretX - inner.Width + 2;
                if (caretX - st.ScrollX < 0) st.ScrollX = caretX;
                st.ScrollX = Math.Clamp(st.ScrollX, 0, Math.Max(0, total - inner.Width + 2));
                f.ViewScrollX = st.ScrollX / s;
                float x0 = inner.X - st.ScrollX;
                if (focused && f.HasSelection)
                {
                    float a = atlas.Measure(display[..Math.Clamp(f.DisplayIndex(f.SelectionStart), 0, display.Length)]);
                    float b = atlas.Measure(display[..Math.Clamp(f.DisplayIndex(f.SelectionEnd), 0, display.Length)]);
                    shapes.Fill(new Rectangle(x0 + a, y, b - a, lh), new ShapeRenderer.Style { ColorA = V(f.SelectionColor), Radius = 4 * s }, alpha);
                }
                atlas.Draw(display, new Vector2(MathF.Round(x0), MathF.Round(y + glyphTop)), C(f.TextColor, alpha));
                if (showCaret) Caret(f, x0 + caretX, y, lh, alpha);
            }
        }
        else
        {
            DrawMultiLineField(f, st, inner, display, atlas, lh, showCaret, alpha);
        }
        PopClip();
    }

    private void DrawMultiLineField(InputField f, FieldState st, Rectangle inner, string display, FontAtlas atlas, float lh, bool showCaret, float alpha)
    {
        if (display.Length == 0)
        {
            st.ScrollY = 0;
            if (f.Placeholder.Length > 0)
                DrawLines(TextLayout.Wrap(f.Placeholder, f.Rect.World.Width - f.TextPadding.Left - f.TextPadding.Right, f.FontSize, f.FontStyle, fonts),
                    f.FontSize, f.FontStyle, inner, TextAlign.TopLeft, f.PlaceholderColor, alpha);
            if (showCaret) Caret(f, inner.X, inner.Y, lh, alpha);
            return;
        }
        float widthCanvas = inner.Width / _view.Scale;
        var lines = TextLayout.Wrap(display, widthCanvas, f.FontSize, f.FontStyle, fonts);
        // The field places its caret by the same line starts.
        var starts = InputField.LineStarts(display, lines);
        int caret = Math.Clamp(f.DisplayIndex(f.CaretPosition), 0, display.Length);
        int caretLine = 0;
        for (int i = 0; i < lines.Count; i++) if (starts[i] <= caret) caretLine = i;
        float caretTop = caretLine * lh;
        if (caretTop - st.ScrollY > inner.Height - lh) st.ScrollY = caretTop - inner.Height + lh;
        if (caretTop - st.ScrollY < 0) st.ScrollY = caretTop;
        f.ViewScrollY = st.ScrollY / _view.Scale;
        float glyphTop = (lh - atlas.PixelSize) / 2;
        var tint = C(f.TextColor, alpha);
        int selA = f.DisplayIndex(f.SelectionStart), selB = f.DisplayIndex(f.SelectionEnd);
        for (int i = 0; i < lines.Count; i++)
        {
            float y = inner.Y + i * lh - st.ScrollY;
            if (f.IsFocused && f.HasSelection)
            {
                int a = Math.Clamp(selA - starts[i], 0, lines[i].Length), b = Math.Clamp(selB - starts[i], 0, lines[i].Length);
                if (b > a)
                {
                    float xa = atlas.Measure(lines[i][..a]), xb = atlas.Measure(lines[i][..b]);
                    shapes.Fill(new Rectangle(inner.X + xa, y, xb - xa, lh), new ShapeRenderer.Style { ColorA = V(f.SelectionColor) }, alpha);
                }
            }
            atlas.Draw(lines[i], new Vector2(MathF.Round(inner.X), MathF.Round(y + glyphTop)), tint);
        }
        if (showCaret)
        {
            var line = lines[caretLine];
            float cx = atlas.Measure(line[..Math.Clamp(caret - starts[caretLine], 0, line.Length)]);
            Caret(f, inner.X + cx, inner.Y + caretTop - st.ScrollY, lh, alpha);
        }
    }

    private void Caret(InputField f, float x, float y, float lh, float alpha)
    {
        float w = Math.Max(2f, 3.5f * _view.Scale);
        float h = lh * 0.8f;
        shapes.Fill(new Rectangle(MathF.Round(x - w / 2), y + (lh - h) / 2, w, h), new ShapeRenderer.Style { ColorA = V(f.CaretColor), Radius = w / 2 }, alpha);
    }

    // ---- clipping ----

    private bool Meets(Rectangle r, float margin)
    {
        if (_clips.Count == 0) return true;
        var c = _clips[^1];
        return r.X - margin < c.X + c.Width && r.X + r.Width + margin > c.X && r.Y - margin < c.Y + c.Height && r.Y + r.Height + margin > c.Y;
    }

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0) r = Intersect(r, _clips[^1]);
        _clips.Add(r);
        Apply(r);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Apply(_clips[^1]);
    }

    private static void Apply(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.X + a.Width, b.X + b.Width), btm = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, r - x), Math.Max(0, btm - y));
    }

    private static Rectangle Fit(Rectangle r, int tw, int th)
    {
        float k = Math.Min(r.Width / tw, r.Height / th);
        float w = tw * k, h = th * k;
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    internal static Vector4 V(PColor c) => new(c.R, c.G, c.B, c.A);

    internal static RColor C(PColor c, float alpha = 1f)
    {
        var (r, g, b, a) = c.WithAlpha(c.A * alpha).ToBytes();
        return new RColor(r, g, b, a);
    }
}
