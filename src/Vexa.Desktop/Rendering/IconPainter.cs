using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// The named button icons, drawn as vector strokes and fills on a 24-unit grid (round caps and
/// joins, 2-unit lines), so they stay sharp at any size. Anti-aliasing comes from multisampling.
/// </summary>
public sealed class IconPainter(ShapeRenderer shapes)
{
    public static readonly string[] Names =
    [
        "send", "mic", "trash", "play", "stop", "pause", "menu", "close", "speaker", "speaker-off", "refresh", "copy",
        "check", "eye", "eye-off", "wheel", "gift", "user", "logout", "mail", "globe", "star", "image", "back", "plus", "sparkles",
        "key", "chevron-down", "chevron-up", "alert",
        "chevron", "lock", "infinity", "warning", "x-logo", "instagram", "linkedin", "youtube", "spinner",
        "settings", "folder", "minus", "monitor", "info",
    ];

    private Vector2 _origin;
    private float _unit;
    private RColor _color;
    private Vector4 _colorF;
    private float _alpha;

    public bool Knows(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>Draws an icon centred at <paramref name="center"/>, <paramref name="size"/> pixels square.</summary>
    public void Draw(string name, Vector2 center, float size, Vector4 color, float alpha)
    {
        _unit = size / 24f;
        _origin = center - new Vector2(12, 12) * _unit;
        _colorF = color;
        _alpha = alpha;
        _color = new RColor(B(color.X), B(color.Y), B(color.Z), B(color.W * alpha));
        switch (name)
        {
            case "spinner":
                Arc(12, 12, 8.5f, 0, 270);
                break;
            case "send":
                Fill((3, 3.5f), (21, 12), (7.5f, 12));
                Fill((7.5f, 12), (21, 12), (3, 20.5f));
                break;
            case "mic":
                RoundRect(9, 2.5f, 6, 11.5f, 3, filled: true);
                Arc(12, 10.5f, 6.5f, 0, 180);
                Line(12, 17, 12, 21.5f);
                Line(8.5f, 21.5f, 15.5f, 21.5f);
                break;
            case "trash":
                Line(3.5f, 6, 20.5f, 6);
                Path(false, (9, 6), (9, 3.5f), (15, 3.5f), (15, 6));
                Path(false, (5.5f, 6), (6.5f, 20.5f), (17.5f, 20.5f), (18.5f, 6));
                Line(10, 10, 10, 16.5f);
                Line(14, 10, 14, 16.5f);
                break;
            case "play":
                Fill((7, 4), (20, 12), (7, 20));
                break;
            case "stop":
                RoundRect(5.5f, 5.5f, 13, 13, 2.5f, filled: true);
                break;
            case "pause":
                RoundRect(6, 4.5f, 4, 15, 1.5f, filled: true);
                RoundRect(14, 4.5f, 4, 15, 1.5f, filled: true);
                break;
            case "menu":
                Line(4, 6.5f, 20, 6.5f); Line(4, 12, 20, 12); Line(4, 17.5f, 20, 17.5f);
                break;
            case "close":
                Line(6, 6, 18, 18); Line(18, 6, 6, 18);
                break;
            case "speaker":
                SpeakerBody();
                Arc(12.5f, 12, 4, -50, 50);
                Arc(12.5f, 12, 8, -50, 50);
                break;
            case "speaker-off":
                SpeakerBody();
                Line(16, 9, 21.5f, 14.5f); Line(21.5f, 9, 16, 14.5f);
                break;
            case "refresh":
                Arc(12, 12, 8, -60, 230);
                Fill((16.5f, 1.8f), (21.2f, 6.5f), (14.4f, 8.4f));
                break;
            case "copy":
                RoundRect(9, 9, 12, 12, 2, filled: false);
                Path(false, (5.5f, 15), (3, 15), (3, 3), (15, 3), (15, 5.5f));
                break;
            case "check":
                Path(false, (4.5f, 12.5f), (9.5f, 17.5f), (19.5f, 6.5f));
                break;
            case "eye":
                Eye();
                break;
            case "eye-off":
                Eye();
                Line(4, 3.5f, 20, 20.5f);
                break;
            case "wheel":
                Circle(12, 12.5f, 9);
                for (int k = 0; k < 3; k++)
                {
                    float a = k * MathF.PI / 3 + MathF.PI / 6;
                    Line(12 + 9 * MathF.Cos(a), 12.5f + 9 * MathF.Sin(a), 12 - 9 * MathF.Cos(a), 12.5f - 9 * MathF.Sin(a));
                }
                Dot(12, 12.5f, 2.2f);
                Fill((9.5f, 0.8f), (14.5f, 0.8f), (12, 4.8f));
                break;
            case "gift":
                RoundRect(4.5f, 11, 15, 10, 1, filled: false);
                RoundRect(3, 7, 18, 4, 1, filled: false);
                Line(12, 7, 12, 21);
                Bezier((12, 7), (9, 0.5f), (4, 5), (12, 7));
                Bezier((12, 7), (15, 0.5f), (20, 5), (12, 7));
                break;
            case "user":
                Circle(12, 8, 4);
                Arc(12, 21, 8, 180, 360);
                break;
            case "logout":
                Path(false, (10, 4), (5, 4), (5, 20), (10, 20));
                Line(10, 12, 20, 12);
                Path(false, (16, 8), (20, 12), (16, 16));
                break;
            case "mail":
                RoundRect(3, 5, 18, 14, 2, filled: false);
                Path(false, (4, 7), (12, 13), (20, 7));
                break;
            case "globe":
                Circle(12, 12, 9);
                Line(3, 12, 21, 12);
                Quadratic((12, 3), (4, 12), (12, 21));
                Quadratic((12, 3), (20, 12), (12, 21));
                break;
            case "star":
                Star(12, 12.5f, 10, 4.2f, 5, -90);
                break;
            case "image":
                RoundRect(3, 4, 18, 16, 2, filled: false);
                Dot(8.5f, 9.5f, 1.8f);
                Path(false, (4, 18), (9.5f, 12.5f), (13, 16), (16, 13), (20, 17));
                break;
            case "back":
                Path(false, (15, 4.5f), (7.5f, 12), (15, 19.5f));
                break;
            case "plus":
                Line(12, 5, 12, 19); Line(5, 12, 19, 12);
                break;
            case "minus":
                Line(5, 12, 19, 12);
                break;
            case "settings":
                // A gear: eight teeth around a ring, a hole in the middle.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Line(12 + 6.5f * MathF.Cos(a), 12 + 6.5f * MathF.Sin(a), 12 + 9.5f * MathF.Cos(a), 12 + 9.5f * MathF.Sin(a));
                }
                Circle(12, 12, 6.5f);
                Circle(12, 12, 2.6f);
                break;
            case "folder":
                Path(true, (3, 6), (9, 6), (11, 8.5f), (21, 8.5f), (21, 19), (3, 19));
                break;
            case "monitor":
                RoundRect(3, 4, 18, 12.5f, 2, filled: false);
                Line(12, 16.5f, 12, 20); Line(8, 20, 16, 20);
                break;
            case "info":
                Circle(12, 12, 9);
                Line(12, 11, 12, 17);
                Dot(12, 7.5f, 1.3f);
                break;
            case "chevron-down":
                Path(false, (5.5f, 9), (12, 15.5f), (18.5f, 9));
                break;
            case "chevron-up":
                Path(false, (5.5f, 15), (12, 8.5f), (18.5f, 15));
                break;
            case "alert":
                Arc(12, 12, 9, 0, 360);
                Line(12, 7.5f, 12, 13);
                Dot(12, 16.5f, 1.4f);
                break;
            case "sparkles":
                Star(10, 13.5f, 8.5f, 2.2f, 4, -90);
                Star(18.5f, 5.5f, 4.2f, 1.2f, 4, -90);
                Star(19, 18.5f, 2.8f, 0.9f, 4, -90);
                break;
            case "key":
                Circle(8, 12, 4.2f);
                Line(12.2f, 12, 21, 12);
                Line(17.5f, 12, 17.5f, 15.5f);
                Line(20.5f, 12, 20.5f, 14.5f);
                break;
            case "chevron":
                Path(false, (9, 4.5f), (16.5f, 12), (9, 19.5f));
                break;
            case "lock":
                RoundRect(4.5f, 10.5f, 15, 10.5f, 2.5f, filled: false);
                Arc(12, 7.5f, 4, 180, 360);
                Line(8, 7.5f, 8, 10.5f);
                Line(16, 7.5f, 16, 10.5f);
                Dot(12, 15.5f, 1.6f);
                break;
            case "infinity":
                Bezier((12, 12), (15.5f, 6.5f), (21.5f, 7.5f), (21.5f, 12));
                Bezier((21.5f, 12), (21.5f, 16.5f), (15.5f, 17.5f), (12, 12));
                Bezier((12, 12), (8.5f, 6.5f), (2.5f, 7.5f), (2.5f, 12));
                Bezier((2.5f, 12), (2.5f, 16.5f), (8.5f, 17.5f), (12, 12));
                break;
            case "warning":
                Path(true, (12, 3), (21.5f, 20), (2.5f, 20));
                Line(12, 9.5f, 12, 14);
                Dot(12, 17, 1.3f);
                break;
            case "x-logo":
                Line(5, 4.5f, 19, 19.5f);
                Line(19, 4.5f, 5, 19.5f);
                break;
            case "instagram":
                RoundRect(3.5f, 3.5f, 17, 17, 5, filled: false);
                Circle(12, 12, 4);
                Dot(17, 7, 1.2f);
                break;
            case "linkedin":
                RoundRect(3, 3, 18, 18, 3, filled: false);
                Dot(8, 8, 1.3f);
                Line(8, 11, 8, 17);
                Line(12, 11, 12, 17);
                Path(false, (12, 13.5f), (13.5f, 11.3f), (16, 11.2f), (16.5f, 13), (16.5f, 17));
                break;
            case "youtube":
                RoundRect(2.5f, 5.5f, 19, 13, 4, filled: false);
                Fill((10, 9), (15, 12), (10, 15));
                break;
            default:
                // An unknown name still shows that something is there: a small dot.
                Dot(12, 12, 3);
                break;
        }
    }

    private void SpeakerBody()
    {
        var pts = new (float, float)[] { (3, 9), (7, 9), (12, 4.5f), (12, 19.5f), (7, 15), (3, 15) };
        for (int i = 1; i < pts.Length - 1; i++) Fill(pts[0], pts[i], pts[i + 1]);
        Path(true, pts);
    }

    private void Eye()
    {
        Quadratic((2, 12), (12, 2), (22, 12));
        Quadratic((2, 12), (12, 22), (22, 12));
        Dot(12, 12, 3.2f);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    private Vector2 P(float x, float y) => _origin + new Vector2(x, y) * _unit;

    private float W => 2f * _unit;

    private void Line(float x1, float y1, float x2, float y2)
    {
        var a = P(x1, y1);
        var b = P(x2, y2);
        Raylib.DrawLineEx(a, b, W, _color);
        Raylib.DrawCircleV(a, W / 2, _color);
        Raylib.DrawCircleV(b, W / 2, _color);
    }

    private void Path(bool closed, params (float X, float Y)[] pts)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y);
        if (closed) Line(pts[^1].X, pts[^1].Y, pts[0].X, pts[0].Y);
    }

    private void Dot(float x, float y, float r) => Raylib.DrawCircleV(P(x, y), r * _unit, _color);

    private void Circle(float x, float y, float r) => Arc(x, y, r, 0, 360);

    /// <summary>Angles in degrees, clockwise on screen from the right.</summary>
    private void Arc(float x, float y, float r, float from, float to)
    {
        var c = P(x, y);
        float rr = r * _unit;
        int segs = Math.Clamp((int)(Math.Abs(to - from) / 4), 12, 96);
        Raylib.DrawRing(c, rr - W / 2, rr + W / 2, from, to, segs, _color);
        if (Math.Abs(to - from) < 359)
        {
            foreach (var a in new[] { from, to })
            {
                float t = a * MathF.PI / 180;
                Raylib.DrawCircleV(c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * rr, W / 2, _color);
            }
        }
    }

    private void Fill((float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
    {
        var pa = P(a.X, a.Y);
        var pb = P(b.X, b.Y);
        var pc = P(c.X, c.Y);
        // Raylib wants counter-clockwise order as seen on screen.
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0) Raylib.DrawTriangle(pa, pc, pb, _color);
        else Raylib.DrawTriangle(pa, pb, pc, _color);
    }

    private void Star(float x, float y, float outer, float inner, int points, float startDeg)
    {
        int n = points * 2;
        var pts = new (float, float)[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = (x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        }
        for (int i = 0; i < n; i++) Fill((x, y), pts[i], pts[(i + 1) % n]);
    }

    private void RoundRect(float x, float y, float w, float h, float r, bool filled)
    {
        var rect = new Rectangle(P(x, y), w * _unit, h * _unit);
        var style = new ShapeRenderer.Style { Radius = r * _unit };
        if (filled)
        {
            style.ColorA = _colorF;
        }
        else
        {
            // Stroke centred on the outline, as the lines are.
            rect = new Rectangle(rect.X - W / 2, rect.Y - W / 2, rect.Width + W, rect.Height + W);
            style.Radius += W / 2;
            style.ColorA = _colorF with { W = 0 };
            style.Outline = W;
            style.OutlineColor = _colorF;
        }
        shapes.Fill(rect, style, _alpha);
    }

    private void Quadratic((float X, float Y) a, (float X, float Y) c, (float X, float Y) b)
    {
        const int steps = 24;
        Vector2 prev = P(a.X, a.Y);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            var p = P(u * u * a.X + 2 * u * t * c.X + t * t * b.X, u * u * a.Y + 2 * u * t * c.Y + t * t * b.Y);
            Raylib.DrawLineEx(prev, p, W, _color);
            Raylib.DrawCircleV(p, W / 2, _color);
            prev = p;
        }
        Raylib.DrawCircleV(P(a.X, a.Y), W / 2, _color);
    }

    private void Bezier((float X, float Y) a, (float X, float Y) c1, (float X, float Y) c2, (float X, float Y) b)
    {
        const int steps = 28;
        Vector2 prev = P(a.X, a.Y);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            float x = u * u * u * a.X + 3 * u * u * t * c1.X + 3 * u * t * t * c2.X + t * t * t * b.X;
            float y = u * u * u * a.Y + 3 * u * u * t * c1.Y + 3 * u * t * t * c2.Y + t * t * t * b.Y;
            var p = P(x, y);
            Raylib.DrawLineEx(prev, p, W, _color);
            Raylib.DrawCircleV(p, W / 2, _color);
            prev = p;
        }
    }
}
