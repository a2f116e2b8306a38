using System.Text.RegularExpressions;
using SkiaSharp;

namespace Vexa.Server.Providers;

/// <summary>The offline picture provider: a small procedural painter. It reads the prompt's
/// subjects (house, tree, sun, moon, cat, dog, car, flower, mountain, sea, boat, bird, heart, star,
/// cloud, rainbow) and colour words ("a red house") and paints them into a landscape with a sky,
/// ground and soft light. Unknown prompts get a calm abstract composition in the prompt's colours.</summary>
internal sealed partial class ProceduralPainter : IPictureProvider
{
    public Task<byte[]> PaintAsync(string prompt, CancellationToken ct) => Task.FromResult(Paint(prompt, 768));

    /// <summary>Says what was painted: the subjects it knows, or that the picture is an abstract when it knew none.</summary>
    public string Caption(string prompt)
    {
        var (items, mood) = Read(prompt);
        var painted = items.Where(i => i.Kind != "colour").Select(Named).Distinct().ToList();
        if (painted.Count == 0)
            return mood.Count > 0
                ? $"I can't paint \"{prompt}\" here, so this is an abstract picture in its colours."
                : $"I can't paint \"{prompt}\" here, so this is an abstract picture.";
        var list = painted.Count == 1 ? painted[0] : string.Join(", ", painted[..^1]) + " and " + painted[^1];
        return $"Here is my picture with {list}.";
    }

    /// <summary>"a red house": the subject's name with the colour word it was painted in.</summary>
    private static string Named(Item item)
    {
        var name = Names.GetValueOrDefault(item.Kind, item.Kind);
        if (item.Colour is not { } colour || Colours.FirstOrDefault(c => c.Value == colour).Key is not { } word) return name;
        var space = name.IndexOf(' ');
        return space > 0 && name[..space] is "a" or "the" ? $"{name[..space]} {word} {name[(space + 1)..]}" : $"{word} {name}";
    }

    private static readonly Dictionary<string, string> Names = new()
    {
        ["sky"] = "a sky", ["ground"] = "the ground",
        ["house"] = "a house", ["tree"] = "a tree", ["sun"] = "the sun", ["sunset"] = "a sunset", ["moon"] = "the moon", ["night"] = "a night sky",
        ["star"] = "stars", ["cat"] = "a cat", ["dog"] = "a dog", ["car"] = "a car", ["flower"] = "flowers", ["mountain"] = "mountains",
        ["sea"] = "the sea", ["boat"] = "a boat", ["bird"] = "birds", ["heart"] = "a heart", ["cloud"] = "clouds", ["rainbow"] = "a rainbow",
        ["snow"] = "snow", ["rain"] = "rain",
    };

    private static readonly Dictionary<string, SKColor> Colours = new()
    {
        ["red"] = SKColor.Parse("#E53935"), ["crimson"] = SKColor.Parse("#C62828"), ["orange"] = SKColor.Parse("#FB8C00"),
        ["yellow"] = SKColor.Parse("#FDD835"), ["gold"] = SKColor.Parse("#FFC107"), ["golden"] = SKColor.Parse("#FFC107"),
        ["green"] = SKColor.Parse("#43A047"), ["lime"] = SKColor.Parse("#9CCC65"), ["blue"] = SKColor.Parse("#1E88E5"),
        ["navy"] = SKColor.Parse("#1A237E"), ["cyan"] = SKColor.Parse("#26C6DA"), ["teal"] = SKColor.Parse("#00897B"),
        ["purple"] = SKColor.Parse("#8E24AA"), ["violet"] = SKColor.Parse("#7E57C2"), ["pink"] = SKColor.Parse("#EC407A"),
        ["brown"] = SKColor.Parse("#795548"), ["black"] = SKColor.Parse("#212121"), ["white"] = SKColor.Parse("#FAFAFA"),
        ["gray"] = SKColor.Parse("#9E9E9E"), ["grey"] = SKColor.Parse("#9E9E9E"), ["silver"] = SKColor.Parse("#BDBDBD"),
        ["kırmızı"] = SKColor.Parse("#E53935"), ["mavi"] = SKColor.Parse("#1E88E5"), ["yeşil"] = SKColor.Parse("#43A047"),
        ["sarı"] = SKColor.Parse("#FDD835"), ["mor"] = SKColor.Parse("#8E24AA"), ["pembe"] = SKColor.Parse("#EC407A"),
        ["siyah"] = SKColor.Parse("#212121"), ["beyaz"] = SKColor.Parse("#FAFAFA"), ["turuncu"] = SKColor.Parse("#FB8C00"),
    };

    private static readonly Dictionary<string, string> Subjects = new()
    {
        ["house"] = "house", ["home"] = "house", ["cottage"] = "house", ["building"] = "house", ["castle"] = "house", ["ev"] = "house",
        ["tree"] = "tree", ["trees"] = "tree", ["forest"] = "tree", ["ağaç"] = "tree",
        ["sun"] = "sun", ["sunny"] = "sun", ["güneş"] = "sun", ["sunset"] = "sunset", ["sunrise"] = "sunset",
        ["moon"] = "moon", ["night"] = "night", ["ay"] = "moon", ["gece"] = "night",
        ["star"] = "star", ["stars"] = "star", ["yıldız"] = "star",
        ["cat"] = "cat", ["kitten"] = "cat", ["kedi"] = "cat", ["dog"] = "dog", ["puppy"] = "dog", ["köpek"] = "dog",
        ["car"] = "car", ["araba"] = "car", ["flower"] = "flower", ["flowers"] = "flower", ["rose"] = "flower", ["çiçek"] = "flower",
        ["mountain"] = "mountain", ["mountains"] = "mountain", ["hill"] = "mountain", ["hills"] = "mountain", ["dağ"] = "mountain",
        ["sea"] = "sea", ["ocean"] = "sea", ["lake"] = "sea", ["beach"] = "sea", ["water"] = "sea", ["deniz"] = "sea",
        ["boat"] = "boat", ["ship"] = "boat", ["sailboat"] = "boat", ["tekne"] = "boat",
        ["bird"] = "bird", ["birds"] = "bird", ["kuş"] = "bird", ["heart"] = "heart", ["love"] = "heart", ["kalp"] = "heart",
        ["cloud"] = "cloud", ["clouds"] = "cloud", ["cloudy"] = "cloud", ["bulut"] = "cloud", ["rainbow"] = "rainbow", ["gökkuşağı"] = "rainbow",
        ["snow"] = "snow", ["winter"] = "snow", ["kar"] = "snow", ["rain"] = "rain", ["yağmur"] = "rain",
    };

    private sealed record Item(string Kind, SKColor? Colour);

    internal static byte[] Paint(string prompt, int size)
    {
        var (items, mood) = Read(prompt);
        var seed = prompt.Aggregate(17, (h, c) => unchecked(h * 31 + c));
        var rnd = new Random(seed);
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Scale(size / 512f);
        var kinds = items.Select(i => i.Kind).ToHashSet();
        var night = kinds.Contains("night") || kinds.Contains("moon") || (kinds.Contains("star") && !kinds.Contains("sun"));
        var sunset = kinds.Contains("sunset");
        var groundY = kinds.Contains("sea") ? 330f : 360f;

        if (items.Count == 0 || items.All(i => i.Kind == "colour"))
        {
            Abstract(c, mood, rnd);
        }
        else
        {
            Sky(c, night, sunset, items.FirstOrDefault(i => i.Kind == "sky")?.Colour);
            if (night) Stars(c, rnd, 70);
            if (kinds.Contains("sun") || sunset) Sun(c, sunset ? 256 : 400, sunset ? groundY - 10 : 95, ColourOf(items, "sun") ?? (sunset ? SKColor.Parse("#FF7043") : SKColor.Parse("#FFD54F")));
            if (kinds.Contains("moon")) Moon(c, 390, 95, ColourOf(items, "moon") ?? SKColor.Parse("#FFF8E1"), night);
            if (kinds.Contains("rainbow")) Rainbow(c);
            if (kinds.Contains("cloud") || kinds.Contains("rain") || (!night && rnd.NextDouble() < 0.7))
            {
                var cloud = ColourOf(items, "cloud") ?? (kinds.Contains("rain") ? SKColor.Parse("#90A4AE") : SKColors.White);
                Cloud(c, 120, 90, 1.0f, cloud); Cloud(c, 300, 140, 0.7f, cloud);
            }
            if (kinds.Contains("mountain")) Mountains(c, groundY, ColourOf(items, "mountain") ?? SKColor.Parse("#6D7FA8"), kinds.Contains("snow"));
            if (kinds.Contains("sea")) Sea(c, groundY, ColourOf(items, "sea") ?? SKColor.Parse("#1E88E5"));
            Ground(c, kinds.Contains("sea") ? 410 : groundY, kinds.Contains("snow") ? SKColor.Parse("#ECEFF1") : ColourOf(items, "ground") ?? (night ? SKColor.Parse("#2E5A3A") : SKColor.Parse("#7CB342")));

            // the subjects stand on the ground, left to right
            var standing = items.Where(i => i.Kind is "house" or "tree" or "cat" or "dog" or "car" or "flower").ToList();
            var slots = Slots(standing.Count);
            var baseY = kinds.Contains("sea") ? 455f : groundY + 60;
            for (var i = 0; i < standing.Count; i++)
            {
                var it = standing[i];
                var x = slots[i];
                switch (it.Kind)
                {
                    case "house": House(c, x, baseY, it.Colour ?? SKColor.Parse("#EF8354"), rnd); break;
                    case "tree": Tree(c, x, baseY, it.Colour ?? SKColor.Parse("#2E7D32")); break;
                    case "cat": Cat(c, x, baseY, it.Colour ?? SKColor.Parse("#FF9800")); break;
                    case "dog": Dog(c, x, baseY, it.Colour ?? SKColor.Parse("#A1887F")); break;
                    case "car": Car(c, x, baseY, it.Colour ?? SKColor.Parse("#E53935")); break;
                    case "flower": Flowers(c, x, baseY, it.Colour ?? SKColor.Parse("#EC407A"), rnd); break;
                }
            }
            if (kinds.Contains("boat")) Boat(c, 330, kinds.Contains("sea") ? groundY + 30 : baseY - 10, ColourOf(items, "boat") ?? SKColor.Parse("#D84315"));
            if (kinds.Contains("bird")) Birds(c, rnd, ColourOf(items, "bird") ?? SKColor.Parse("#37474F"));
            if (kinds.Contains("heart")) Heart(c, 256, 200, 70, ColourOf(items, "heart") ?? SKColor.Parse("#E91E63"));
            if (kinds.Contains("star") && !night) Star(c, 256, 120, 40, ColourOf(items, "star") ?? SKColor.Parse("#FFD54F"));
            if (kinds.Contains("rain")) Rain(c, rnd);
            if (kinds.Contains("snow")) Snow(c, rnd);
        }
        Vignette(c);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }

    private static SKColor? ColourOf(List<Item> items, string kind) => items.FirstOrDefault(i => i.Kind == kind)?.Colour;

    /// <summary>Subjects in prompt order, each with the colour word just before it ("a red house").</summary>
    private static (List<Item> Items, List<SKColor> Mood) Read(string prompt)
    {
        var words = Words().Matches(prompt.ToLowerInvariant()).Select(m => m.Value).ToList();
        var items = new List<Item>();
        var mood = new List<SKColor>();
        SKColor? pending = null;
        foreach (var w in words)
        {
            if (Colours.TryGetValue(w, out var col)) { pending = col; mood.Add(col); continue; }
            if (w is "sky" or "gök") { if (pending is not null) items.Add(new Item("sky", pending)); pending = null; continue; }
            if (w is "grass" or "field" or "ground" or "çimen") { if (pending is not null) items.Add(new Item("ground", pending)); pending = null; continue; }
            if (Subjects.TryGetValue(w.TrimEnd('s'), out var kind) || Subjects.TryGetValue(w, out kind))
            {
                if (kind is "house" or "tree" or "cat" or "dog" or "car" or "flower" ? items.Count(i => i.Kind == kind) < 3 : items.All(i => i.Kind != kind))
                    items.Add(new Item(kind, pending));
                pending = null;
            }
        }
        if (items.Count == 0 && mood.Count > 0) items.Add(new Item("colour", mood[0]));
        return (items, mood);
    }

    private static float[] Slots(int n) => n switch
    {
        0 => [], 1 => [256], 2 => [170, 350], 3 => [110, 256, 400], _ => Enumerable.Range(0, n).Select(i => 60f + i * 392f / (n - 1)).ToArray(),
    };

    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round };

    private static SKColor Shade(SKColor c, float f) => new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);

    private static void Shadow(SKCanvas c, float x, float y, float w)
    {
        using var p = Fill(SKColors.Black.WithAlpha(45));
        c.DrawOval(x, y, w, w * 0.16f, p);
    }

    private static void Sky(SKCanvas c, bool night, bool sunset, SKColor? tint)
    {
        SKColor[] colours = night ? [SKColor.Parse("#0B1026"), SKColor.Parse("#1B2A5A"), SKColor.Parse("#3A3F7A")]
            : sunset ? [SKColor.Parse("#3F2B96"), SKColor.Parse("#FF7E5F"), SKColor.Parse("#FEB47B")]
            : tint is { } t ? [Shade(t, 0.75f), t, Shade(t, 1.35f)]
            : [SKColor.Parse("#4FA3F7"), SKColor.Parse("#8EC9FF"), SKColor.Parse("#DDF1FF")];
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 420), colours, [0, 0.6f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 512, 512, p);
    }

    private static void Stars(SKCanvas c, Random rnd, int n)
    {
        for (var i = 0; i < n; i++)
        {
            using var p = Fill(SKColors.White.WithAlpha((byte)rnd.Next(120, 255)));
            c.DrawCircle(rnd.Next(512), rnd.Next(300), (float)(rnd.NextDouble() * 1.6 + 0.5), p);
        }
    }

    private static void Sun(SKCanvas c, float x, float y, SKColor col)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 120, [col.WithAlpha(150), col.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, 120, glow);
        using var rays = Stroke(col.WithAlpha(200), 5);
        for (var i = 0; i < 12; i++)
        {
            var a = i * Math.PI / 6;
            c.DrawLine(x + (float)Math.Cos(a) * 52, y + (float)Math.Sin(a) * 52, x + (float)Math.Cos(a) * 70, y + (float)Math.Sin(a) * 70, rays);
        }
        using var disc = Fill(col);
        c.DrawCircle(x, y, 42, disc);
    }

    private static void Moon(SKCanvas c, float x, float y, SKColor col, bool night)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 100, [col.WithAlpha(90), col.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, 100, glow);
        using var path = new SKPath();
        path.AddCircle(x, y, 38);
        using var bite = new SKPath();
        bite.AddCircle(x + 18, y - 12, 32);
        using var crescent = path.Op(bite, SKPathOp.Difference);
        using var p = Fill(col);
        c.DrawPath(crescent ?? path, p);
        _ = night;
    }

    private static void Cloud(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var p = Fill(col.WithAlpha(235));
        c.DrawCircle(x, y, 26 * s, p);
        c.DrawCircle(x + 30 * s, y - 14 * s, 32 * s, p);
        c.DrawCircle(x + 62 * s, y, 24 * s, p);
        c.DrawRoundRect(x - 20 * s, y, 104 * s, 24 * s, 12 * s, 12 * s, p);
    }

    private static void Rainbow(SKCanvas c)
    {
        string[] bands = ["#E53935", "#FB8C00", "#FDD835", "#43A047", "#1E88E5", "#5E35B1"];
        for (var i = 0; i < bands.Length; i++)
        {
            using var p = Stroke(SKColor.Parse(bands[i]).WithAlpha(170), 10);
            var r = 200 - i * 10;
            c.DrawArc(new SKRect(256 - r, 360 - r, 256 + r, 360 + r), 180, 180, false, p);
        }
    }

    private static void Mountains(SKCanvas c, float groundY, SKColor col, bool snow)
    {
        (float x, float h, float w, float shade)[] peaks = [(120, 200, 190, 0.85f), (330, 240, 230, 1f), (470, 170, 170, 0.9f)];
        foreach (var (x, h, w, f) in peaks)
        {
            using var path = new SKPath();
            path.MoveTo(x - w, groundY + 5);
            path.LineTo(x, groundY - h);
            path.LineTo(x + w, groundY + 5);
            path.Close();
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(x, groundY - h), new SKPoint(x, groundY), [Shade(col, f * 1.15f), Shade(col, f * 0.8f)], SKShaderTileMode.Clamp);
            c.DrawPath(path, p);
            if (snow || h > 190)
            {
                using var cap = new SKPath();
                var t = 0.28f;
                cap.MoveTo(x - w * t, groundY - h * (1 - t));
                cap.LineTo(x, groundY - h);
                cap.LineTo(x + w * t, groundY - h * (1 - t));
                cap.LineTo(x + w * t * 0.4f, groundY - h * (1 - t) + 10);
                cap.LineTo(x, groundY - h * (1 - t) - 2);
                cap.LineTo(x - w * t * 0.4f, groundY - h * (1 - t) + 10);
                cap.Close();
                using var sp = Fill(SKColors.White.WithAlpha(230));
                c.DrawPath(cap, sp);
            }
        }
    }

    private static void Sea(SKCanvas c, float y, SKColor col)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, 512), [Shade(col, 1.2f), Shade(col, 0.6f)], SKShaderTileMode.Clamp);
        c.DrawRect(0, y, 512, 512 - y, p);
        using var wave = Stroke(SKColors.White.WithAlpha(90), 2.5f);
        for (var row = 0; row < 5; row++)
        for (var x = -20 + row * 17 % 40; x < 512; x += 60)
            c.DrawArc(new SKRect(x, y + 15 + row * 18, x + 26, y + 25 + row * 18), 200, 140, false, wave);
    }

    private static void Ground(SKCanvas c, float y, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(0, y + 10);
        path.CubicTo(150, y - 15, 330, y + 25, 512, y);
        path.LineTo(512, 512);
        path.LineTo(0, 512);
        path.Close();
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, 512), [Shade(col, 1.12f), Shade(col, 0.72f)], SKShaderTileMode.Clamp);
        c.DrawPath(path, p);
    }

    private static void House(SKCanvas c, float x, float baseY, SKColor wall, Random rnd)
    {
        const float w = 130, h = 95;
        Shadow(c, x - w / 2 - 10, baseY - 8, w + 20);
        using var wp = new SKPaint { IsAntialias = true };
        wp.Shader = SKShader.CreateLinearGradient(new SKPoint(x - w / 2, 0), new SKPoint(x + w / 2, 0), [wall, Shade(wall, 0.85f)], SKShaderTileMode.Clamp);
        c.DrawRect(x - w / 2, baseY - h, w, h, wp);
        // roof
        var roofCol = Shade(wall, 0.55f);
        using var roof = new SKPath();
        roof.MoveTo(x - w / 2 - 14, baseY - h + 2);
        roof.LineTo(x, baseY - h - 62);
        roof.LineTo(x + w / 2 + 14, baseY - h + 2);
        roof.Close();
        using var rp = Fill(roofCol);
        c.DrawPath(roof, rp);
        // chimney
        using var ch = Fill(Shade(roofCol, 0.9f));
        c.DrawRect(x + 28, baseY - h - 50, 16, 34, ch);
        // door and windows
        using var door = Fill(SKColor.Parse("#5D4037"));
        c.DrawRoundRect(x - 14, baseY - 50, 28, 50, 6, 6, door);
        using var knob = Fill(SKColor.Parse("#FFD54F"));
        c.DrawCircle(x + 8, baseY - 24, 2.5f, knob);
        using var glass = Fill(SKColor.Parse("#FFF3C4"));
        using var frame = Stroke(SKColors.White, 3);
        foreach (var wx in new[] { x - 48, x + 22 })
        {
            c.DrawRect(wx, baseY - 78, 26, 24, glass);
            c.DrawRect(wx, baseY - 78, 26, 24, frame);
            c.DrawLine(wx + 13, baseY - 78, wx + 13, baseY - 54, frame);
        }
        _ = rnd;
    }

    private static void Tree(SKCanvas c, float x, float baseY, SKColor leaves)
    {
        Shadow(c, x - 45, baseY - 8, 90);
        using var trunk = Fill(SKColor.Parse("#6D4C41"));
        c.DrawRoundRect(x - 9, baseY - 80, 18, 80, 4, 4, trunk);
        foreach (var (dx, dy, r, f) in new[] { (0f, -120f, 48f, 1f), (-30f, -95f, 36f, 0.85f), (30f, -95f, 36f, 0.9f), (0f, -150f, 32f, 1.15f) })
        {
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(x + dx - r * 0.3f, baseY + dy - r * 0.3f), r * 1.4f, [Shade(leaves, f * 1.3f), Shade(leaves, f * 0.8f)], SKShaderTileMode.Clamp);
            c.DrawCircle(x + dx, baseY + dy, r, p);
        }
    }

    private static void Cat(SKCanvas c, float x, float baseY, SKColor fur)
    {
        Shadow(c, x - 40, baseY - 6, 80);
        using var body = Fill(fur);
        using var dark = Fill(Shade(fur, 0.7f));
        c.DrawOval(x, baseY - 30, 34, 30, body);                 // body
        using var tail = Stroke(fur, 9);
        using var tp = new SKPath();
        tp.MoveTo(x + 30, baseY - 20);
        tp.CubicTo(x + 60, baseY - 30, x + 50, baseY - 75, x + 38, baseY - 70);
        c.DrawPath(tp, tail);
        c.DrawCircle(x, baseY - 72, 24, body);                  // head
        foreach (var s in new[] { -1, 1 })
        {
            using var ear = new SKPath();
            ear.MoveTo(x + s * 22, baseY - 80);
            ear.LineTo(x + s * 18, baseY - 108);
            ear.LineTo(x + s * 5, baseY - 92);
            ear.Close();
            c.DrawPath(ear, body);
            using var eye = Fill(SKColor.Parse("#263238"));
            c.DrawOval(x + s * 9, baseY - 75, 3.2f, 4.5f, eye);
            using var whisker = Stroke(SKColors.White.WithAlpha(200), 1.2f);
            c.DrawLine(x + s * 8, baseY - 64, x + s * 30, baseY - 68, whisker);
            c.DrawLine(x + s * 8, baseY - 62, x + s * 30, baseY - 60, whisker);
        }
        using var nose = Fill(SKColor.Parse("#F48FB1"));
        c.DrawCircle(x, baseY - 66, 3, nose);
        c.DrawOval(x - 14, baseY - 4, 8, 5, dark);
        c.DrawOval(x + 14, baseY - 4, 8, 5, dark);
    }

    private static void Dog(SKCanvas c, float x, float baseY, SKColor fur)
    {
        Shadow(c, x - 50, baseY - 6, 100);
        using var body = Fill(fur);
        using var dark = Fill(Shade(fur, 0.65f));
        c.DrawRoundRect(x - 40, baseY - 55, 80, 34, 16, 16, body);
        foreach (var lx in new[] { x - 34, x - 18, x + 14, x + 28 }) c.DrawRoundRect(lx, baseY - 28, 10, 28, 4, 4, body);
        using var tail = Stroke(fur, 7);
        c.DrawLine(x + 38, baseY - 50, x + 55, baseY - 70, tail);
        c.DrawCircle(x - 44, baseY - 70, 22, body);
        c.DrawOval(x - 60, baseY - 66, 8, 16, dark);           // ear
        c.DrawOval(x - 60, baseY - 62, 12, 8, body);           // snout
        using var eye = Fill(SKColor.Parse("#263238"));
        c.DrawCircle(x - 46, baseY - 76, 3.2f, eye);
        c.DrawCircle(x - 70, baseY - 64, 3.5f, eye);           // nose
    }

    private static void Car(SKCanvas c, float x, float baseY, SKColor paint)
    {
        Shadow(c, x - 70, baseY - 8, 140);
        using var body = new SKPaint { IsAntialias = true };
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - 60), new SKPoint(0, baseY - 12), [Shade(paint, 1.2f), Shade(paint, 0.8f)], SKShaderTileMode.Clamp);
        using var cabin = new SKPath();
        cabin.MoveTo(x - 40, baseY - 42);
        cabin.LineTo(x - 22, baseY - 70);
        cabin.LineTo(x + 28, baseY - 70);
        cabin.LineTo(x + 46, baseY - 42);
        cabin.Close();
        c.DrawPath(cabin, body);
        c.DrawRoundRect(x - 68, baseY - 46, 136, 32, 12, 12, body);
        using var glass = Fill(SKColor.Parse("#B3E5FC"));
        c.DrawRect(x - 26, baseY - 64, 22, 20, glass);
        c.DrawRect(x + 2, baseY - 64, 24, 20, glass);
        using var tyre = Fill(SKColor.Parse("#263238"));
        using var hub = Fill(SKColor.Parse("#CFD8DC"));
        foreach (var wx in new[] { x - 40, x + 40 }) { c.DrawCircle(wx, baseY - 12, 14, tyre); c.DrawCircle(wx, baseY - 12, 6, hub); }
        using var light = Fill(SKColor.Parse("#FFF59D"));
        c.DrawCircle(x + 64, baseY - 34, 4, light);
    }

    private static void Flowers(SKCanvas c, float x, float baseY, SKColor petals, Random rnd)
    {
        for (var i = 0; i < 5; i++)
        {
            var fx = x - 50 + i * 25 + rnd.Next(-5, 5);
            var h = 40 + rnd.Next(0, 30);
            using var stem = Stroke(SKColor.Parse("#388E3C"), 3);
            c.DrawLine(fx, baseY, fx, baseY - h, stem);
            using var leaf = Fill(SKColor.Parse("#4CAF50"));
            c.DrawOval(fx + 7, baseY - h / 2f, 7, 3, leaf);
            using var p = Fill(i % 2 == 0 ? petals : Shade(petals, 1.25f));
            for (var k = 0; k < 6; k++)
            {
                var a = k * Math.PI / 3;
                c.DrawCircle(fx + (float)Math.Cos(a) * 8, baseY - h + (float)Math.Sin(a) * 8, 6.5f, p);
            }
            using var centre = Fill(SKColor.Parse("#FFD54F"));
            c.DrawCircle(fx, baseY - h, 5, centre);
        }
    }

    private static void Boat(SKCanvas c, float x, float y, SKColor hull)
    {
        using var h = new SKPath();
        h.MoveTo(x - 60, y - 20);
        h.LineTo(x + 60, y - 20);
        h.LineTo(x + 42, y + 4);
        h.LineTo(x - 42, y + 4);
        h.Close();
        using var hp = Fill(hull);
        c.DrawPath(h, hp);
        using var mast = Stroke(SKColor.Parse("#5D4037"), 4);
        c.DrawLine(x, y - 20, x, y - 110, mast);
        using var sail = new SKPath();
        sail.MoveTo(x + 3, y - 106);
        sail.LineTo(x + 50, y - 28);
        sail.LineTo(x + 3, y - 28);
        sail.Close();
        using var sp = Fill(SKColors.White);
        c.DrawPath(sail, sp);
    }

    private static void Birds(SKCanvas c, Random rnd, SKColor col)
    {
        using var p = Stroke(col, 3);
        for (var i = 0; i < 4; i++)
        {
            var bx = 80 + rnd.Next(0, 340);
            var by = 60 + rnd.Next(0, 140);
            using var path = new SKPath();
            path.MoveTo(bx - 12, by);
            path.QuadTo(bx - 6, by - 8, bx, by);
            path.QuadTo(bx + 6, by - 8, bx + 12, by);
            c.DrawPath(path, p);
        }
    }

    private static void Heart(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(x, y + s * 0.9f);
        path.CubicTo(x - s * 1.4f, y, x - s * 0.6f, y - s * 0.9f, x, y - s * 0.3f);
        path.CubicTo(x + s * 0.6f, y - s * 0.9f, x + s * 1.4f, y, x, y + s * 0.9f);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x - s * 0.3f, y - s * 0.3f), s * 1.5f, [Shade(col, 1.3f), col], SKShaderTileMode.Clamp);
        c.DrawPath(path, p);
    }

    private static void Star(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var a = -Math.PI / 2 + i * Math.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            var px = x + (float)Math.Cos(a) * rr;
            var py = y + (float)Math.Sin(a) * rr;
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        path.Close();
        using var p = Fill(col);
        c.DrawPath(path, p);
    }

    private static void Rain(SKCanvas c, Random rnd)
    {
        using var p = Stroke(SKColor.Parse("#B3E5FC").WithAlpha(170), 2);
        for (var i = 0; i < 90; i++)
        {
            var x = rnd.Next(512);
            var y = rnd.Next(130, 500);
            c.DrawLine(x, y, x - 4, y + 12, p);
        }
    }

    private static void Snow(SKCanvas c, Random rnd)
    {
        using var p = Fill(SKColors.White.WithAlpha(220));
        for (var i = 0; i < 120; i++) c.DrawCircle(rnd.Next(512), rnd.Next(512), (float)(rnd.NextDouble() * 2.5 + 1), p);
    }

    private static void Abstract(SKCanvas c, List<SKColor> mood, Random rnd)
    {
        var palette = mood.Count > 0 ? mood : [SKColor.Parse("#6C5CE7"), SKColor.Parse("#A29BFE"), SKColor.Parse("#FD79A8"), SKColor.Parse("#74B9FF")];
        using var bg = new SKPaint();
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(512, 512),
            [Shade(palette[0], 0.45f), Shade(palette[^1], 0.9f)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 512, 512, bg);
        for (var i = 0; i < 14; i++)
        {
            var col = palette[i % palette.Count];
            var x = rnd.Next(512); var y = rnd.Next(512); var r = rnd.Next(40, 170);
            using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Screen };
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [col.WithAlpha(150), col.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r, p);
        }
        using var sp = Fill(SKColors.White.WithAlpha(200));
        for (var i = 0; i < 8; i++)
        {
            using var s = Services.Assets.Sparkle(rnd.Next(40, 470), rnd.Next(40, 470), rnd.Next(5, 14));
            c.DrawPath(s, sp);
        }
    }

    private static void Vignette(SKCanvas c)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(256, 256), 380, [SKColors.Transparent, SKColors.Black.WithAlpha(70)], [0.65f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 512, 512, p);
    }

    [GeneratedRegex(@"[\p{L}]+")]
    private static partial Regex Words();
}
