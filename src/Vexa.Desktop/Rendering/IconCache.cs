using System.Numerics;
using Raylib_cs;
using Vexa.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Icons rendered once per name and pixel size at four times the size, then drawn scaled down
/// through mipmaps: smooth edges whether or not the display gives multisampling. They are made
/// before the frame starts, because drawing into a texture resets raylib's transforms.
/// </summary>
public sealed class IconCache(IconPainter painter) : IDisposable
{
    private const int Supersample = 4;
    private readonly Dictionary<(string, int), RenderTexture2D> _cache = [];
    private readonly Stack<UIElement> _walk = new();

    /// <summary>The icon's size in pixels for a button drawn in <paramref name="r"/>.</summary>
    public static float SizeFor(Button b, Rectangle r, out bool besideLabel)
    {
        besideLabel = b.ChildElements.Any(c => c.Active && c is Text { Content.Length: > 0 });
        return Math.Min(r.Width, r.Height) * (besideLabel ? 0.42f : 0.5f);
    }

    /// <summary>Renders the icons of every active button in the tree that are not cached yet; given the
    /// root's children <paramref name="top"/>, the first <paramref name="hiddenChildren"/> lie under a
    /// cover and are not drawn.</summary>
    public void Prepare(UIElement root, CanvasView view, IReadOnlyList<UIElement>? top = null, int hiddenChildren = 0)
    {
        // Only what can be drawn: active elements and the rows a list placed, not a long chat's whole history.
        _walk.Clear();
        if (top is not null && hiddenChildren > 0)
        {
            if (!root.Active || root.IsCulled) return;
            for (int k = top.Count - 1; k >= hiddenChildren; k--) _walk.Push(top[k]);
        }
        else _walk.Push(root);
        while (_walk.Count > 0)
        {
            var n = _walk.Pop();
            if (!n.Active || n.IsCulled) continue;
            var kids = n.Children;
            var (start, end) = n.PlacedChildren;
            for (int k = Math.Min(end, kids.Count) - 1; k >= start; k--)
                if (kids[k] is UIElement child) _walk.Push(child);
            if (n is not Button { Icon: { Length: > 0 } icon } b) continue;
            int px = (int)MathF.Round(SizeFor(b, view.ToPixels(b.Rect.World), out _));
            if (px < 4 || px > 256 || _cache.ContainsKey((icon, px))) continue;
            var rt = Raylib.LoadRenderTexture(px * Supersample, px * Supersample);
            Raylib.BeginTextureMode(rt);
            // Transparent white: the mip averages of edge texels stay white, so tinting leaves no dark fringe.
            Raylib.ClearBackground(new RColor((byte)255, (byte)255, (byte)255, (byte)0));
            float big = px * Supersample;
            painter.Draw(icon, new Vector2(big / 2, big / 2), big, Vector4.One, 1f);
            Raylib.EndTextureMode();
            var tex = rt.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            rt.Texture = tex;
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
            _cache[(icon, px)] = rt;
        }
    }

    /// <summary>Draws a cached icon, or the vectors directly when it was not prepared.</summary>
    public void Draw(string icon, Vector2 center, float size, RColor tint, Vector4 color, float alpha)
    {
        int px = (int)MathF.Round(size);
        if (_cache.TryGetValue((icon, px), out var rt))
        {
            var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height); // render textures are upside down
            var dest = new Rectangle(MathF.Round(center.X - px / 2f), MathF.Round(center.Y - px / 2f), px, px);
            Raylib.DrawTexturePro(rt.Texture, src, dest, Vector2.Zero, 0, tint);
            return;
        }
        painter.Draw(icon, center, size, color, alpha);
    }

    public void Dispose()
    {
        foreach (var rt in _cache.Values) Raylib.UnloadRenderTexture(rt);
        _cache.Clear();
    }
}
