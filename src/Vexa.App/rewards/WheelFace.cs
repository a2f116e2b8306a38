using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>
/// The pictures of the wheel, drawn in code once per process: the face with its eight coloured
/// sectors (sector k centred k × 45° clockwise from the top, so that turning the wheel k × 45°
/// counter-clockwise brings it under the pointer) and the pointer.
/// </summary>
public static class WheelFace
{
    private static readonly Lazy<Texture2D> FaceTexture = new(() => DrawFace(640, Scenes.Theme.WheelSectorColours), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> PointerTexture = new(() => DrawPointer(120, 160), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Texture2D Face => FaceTexture.Value;
    public static Texture2D Pointer => PointerTexture.Value;

    public static Texture2D DrawFace(int size, IReadOnlyList<Color> colours)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f, radius = c - 1;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(radius - dist + 0.5f, 0, 1);
                if (alpha <= 0) continue;
                // Clockwise from the top, on screen.
                float phi = MathF.Atan2(dx, -dy) * 180f / MathF.PI;
                if (phi < 0) phi += 360;
                int sector = (int)MathF.Floor((phi + 22.5f) / 45f) % PrizeTable.Sectors;
                float r = dist / radius;
                var col = colours[sector % colours.Count];
                // Lighter towards the hub, a little deeper at the rim, like a printed, slightly domed face.
                float shade = 1.08f - 0.22f * r * r;
                float cr = col.R * shade, cg = col.G * shade, cb = col.B * shade;
                // Thin white spokes on the sector boundaries.
                float fromEdge = MathF.Abs(((phi + 22.5f) % 45f) - 22.5f);
                float spokePx = (22.5f - fromEdge) * MathF.PI / 180f * dist;
                float spoke = Math.Clamp(2.2f - spokePx, 0, 1) * Math.Clamp(dist / 20f, 0, 1);
                cr += (1 - cr) * spoke * 0.9f;
                cg += (1 - cg) * spoke * 0.9f;
                cb += (1 - cb) * spoke * 0.9f;
                int i = (y * size + x) * 4;
                px[i] = (byte)(Math.Clamp(cr, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(cg, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(cb, 0, 1) * 255);
                px[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture2D(size, size, px, "wheel-face");
    }

    /// <summary>A rounded drop pointing down: a round head and a tapered tip, white rimmed.</summary>
    public static Texture2D DrawPointer(int w, int h)
    {
        var px = new byte[w * h * 4];
        float headR = w * 0.42f, cx = w / 2f, cy = headR + 2;
        float tipY = h - 3;
        var body = Scenes.Theme.WheelPointer;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = Distance(fx, fy, cx, cy, headR, tipY);
                float alpha = Math.Clamp(0.5f - d, 0, 1);
                if (alpha <= 0) continue;
                // A white rim 5 px wide, then the body with a soft highlight at the upper left.
                float rim = Math.Clamp(d + 5.5f, 0, 1);
                float light = Math.Clamp(1 - MathF.Sqrt((fx - cx * 0.8f) * (fx - cx * 0.8f) + (fy - cy * 0.7f) * (fy - cy * 0.7f)) / headR, 0, 1) * 0.35f;
                float r = body.R + (1 - body.R) * light, g = body.G + (1 - body.G) * light, b = body.B + (1 - body.B) * light;
                r = r + (1 - r) * rim; g = g + (1 - g) * rim; b = b + (1 - b) * rim;
                int i = (y * w + x) * 4;
                px[i] = (byte)(r * 255);
                px[i + 1] = (byte)(g * 255);
                px[i + 2] = (byte)(b * 255);
                px[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture2D(w, h, px, "wheel-pointer");
    }

    // Signed distance (pixels) to the drop: the union of the head circle and the triangle to the tip.
    private static float Distance(float x, float y, float cx, float cy, float r, float tipY)
    {
        float head = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        // The tapered part: its half-width falls linearly from the head's radius to 0 at the tip.
        float t = Math.Clamp((y - cy) / (tipY - cy), 0, 1);
        float half = r * (1 - t) * 0.92f;
        float side = MathF.Abs(x - cx) - half;
        float taper = y < cy ? float.MaxValue : (y > tipY ? y - tipY : side * 0.85f);
        return Math.Min(head, taper);
    }
}
