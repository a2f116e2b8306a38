using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Tools;
using Vexa.Platform;
using Vexa.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop;

/// <summary>
/// The window and its loop: poll input → host frame → draw the UI tree with the 3D pass under it.
/// Canvas children named "Background" or tagged "Backdrop" at the start of the canvas are drawn
/// before the 3D pass, so a scene's background stays behind the character.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int MinWidth = 360, MinHeight = 560;

    // Under the canvas, which covers the whole window: seen only for a frame while the window grows.
    private static readonly RColor Underneath = new((byte)18, (byte)16, (byte)40, (byte)255);

    private readonly FontSet _fonts;
    private readonly ShapeRenderer _shapes;
    private readonly TextureCache _textures;
    private readonly UiRenderer _ui;
    private readonly WorldRenderer _world;
    private readonly IconCache _icons;
    private readonly StageSmoothing _smoothing;
    private readonly List<UIElement> _top = [];
    private int _fps = -1;

    private DesktopWindow(FontSet fonts)
    {
        _fonts = fonts;
        _shapes = new ShapeRenderer();
        _textures = new TextureCache();
        _icons = new IconCache(new IconPainter(_shapes));
        _ui = new UiRenderer(fonts, _shapes, _icons, _textures);
        _world = new WorldRenderer();
        _smoothing = new StageSmoothing();
    }

    public FontSet Fonts => _fonts;

    /// <summary>Opens the window; the fonts need its GL context, so they are loaded here too.</summary>
    public static DesktopWindow Open(int width, int height, FontFiles fonts)
    {
        // Raylib crashes rather than fails when there is no display to open a window on.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open the window on: set DISPLAY (or run under Xvfb: Xvfb :99 & DISPLAY=:99)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: under a software renderer it cost more than the rest of the frame; the
        // stage is smoothed by a filter instead (StageSmoothing) and the UI shades its own edges.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Vexa");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display? set DISPLAY or run under Xvfb)");
        WindowIcon.Apply();
        // Small enough for half a laptop screen, large enough that a line of the chat still reads.
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the app (it leaves a text field), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            return new DesktopWindow(new FontSet(fonts));
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public CanvasView View => CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Runs one frame: input, the host's frame, the drawing. <paramref name="beforeSwap"/> sees the finished picture.</summary>
    /// <summary>When set, every frame advances the app by exactly this much (screenshots come out the same each run).</summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>When set, frames are timed and the rate is shown in a corner (--fps).</summary>
    internal FrameStats? Stats { get; set; }

    /// <summary>Draws as fast as the machine can, for measuring (--uncapped).</summary>
    public bool Uncapped { get; set; }

    public void Frame(Host host, WindowInput input, Action? beforeSwap = null)
    {
        Stats?.BeginFrame();
        int fps = Uncapped ? 0 : host.Time.TargetFrameRate;
        if (fps != _fps)
        {
            _fps = fps;
            Raylib.SetTargetFPS(Math.Max(0, _fps));
        }
        var view = View;
        _fonts.SetScale(view.Scale);
        host.CanvasSize = view.CanvasSize;
        input.Poll(view);
        float dt = Raylib.GetFrameTime();
        if (dt <= 0 || dt > 0.25f) dt = host.Time.FrameCount == 0 ? 1f / 60 : 0.25f;
        if (FixedFrameSeconds is { } fixedDt) dt = fixedDt;
        host.RunFrame(dt);
        Stats?.Updated();
        _textures.Collect();
        _top.Clear();
        int cover = 0;
        if (host.ActiveScene is { } scene)
        {
            foreach (var c in scene.Canvas.ChildElements) _top.Add(c);
            cover = Cover(scene.Canvas, _top);
            _icons.Prepare(scene.Canvas, view, cover > 0 ? _top : null, cover);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Underneath);
        DrawScene(host.ActiveScene, view, dt, cover);
        if (Stats is { } stats) DrawStats(stats, view);
        Stats?.Drawn();
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
        Stats?.Swapped();
    }

    private void DrawStats(FrameStats stats, CanvasView view)
    {
        string text = stats.Summary.Length == 0 ? "measuring..." : stats.Summary;
        var atlas = _fonts.Atlas(26, FontStyle.Bold);
        var at = new Vector2(view.CanvasPixels.X + 8, view.CanvasPixels.Y + view.CanvasPixels.Height - atlas.PixelSize - 6);
        float w = atlas.Measure(text);
        _shapes.Fill(new Rectangle(at.X - 6, at.Y - 4, w + 12, atlas.PixelSize + 8), new ShapeRenderer.Style { ColorA = new Vector4(0.07f, 0.06f, 0.16f, 0.72f), Radius = 6 }, 1);
        atlas.Draw(text, at, RColor.White);
        _shapes.EndBatch();
    }

    /// <summary>
    /// The index of the last canvas child that hides everything before it (an opaque, square, unturned
    /// gradient over the whole canvas, as the loading screen is), else 0: what lies under it, the stage
    /// included, is neither drawn nor given icons.
    /// </summary>
    private static int Cover(UIElement canvas, List<UIElement> kids)
    {
        if (!canvas.Active || canvas.Alpha < 1f) return 0;
        var whole = canvas.Rect.World;
        for (int k = kids.Count - 1; k > 0; k--)
        {
            if (kids[k] is not Gradient { Active: true, Destroyed: false, IsCulled: false, CornerRadius: <= 0f } g) continue;
            if (g.Alpha < 1f || g.From.A < 1f || g.To.A < 1f || Math.Abs(g.Rect.RotationZ) > 0.01f || g.Rect.Scale != Vector2.One) continue;
            var r = g.Rect.World;
            if (r.X <= whole.X && r.Y <= whole.Y && r.X + r.Width >= whole.X + whole.Width && r.Y + r.Height >= whole.Y + whole.Height) return k;
        }
        return 0;
    }

    private void DrawScene(Scene? scene, CanvasView view, float dt, int cover)
    {
        if (scene is null) return;
        _ui.Begin(view, dt);
        _ui.FocusRing = scene.Host.Input.KeyboardSelected;
        var children = _top;
        int i = 0;
        while (i < children.Count && IsBackdrop(children[i])) _ui.Draw(children[i++]);
        _shapes.EndBatch();
        if (cover > 0 && cover >= i) i = cover;
        else if (scene.World.Children.Count > 0 && _world.Prepare(scene, view) is { } drawn)
        {
            var (stageView, w, h) = _smoothing.Begin(view, _world.ViewportPixels(view), drawn);
            _world.Draw(stageView, w, h);
            _smoothing.End();
            _ui.RestoreClip();
        }
        for (; i < children.Count; i++) _ui.Draw(children[i]);
        _ui.End();
        _shapes.EndBatch();
    }

    private static bool IsBackdrop(UIElement e) => e.Name == "Background" || e.Tag == "Backdrop";

    public void Dispose()
    {
        _world.Dispose();
        _smoothing.Dispose();
        _icons.Dispose();
        _textures.Dispose();
        _shapes.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
