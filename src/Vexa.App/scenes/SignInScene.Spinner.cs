using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class SignInScene
{
    // One texture for the process: every visit of the scene shows the same ring.
    private static readonly Lazy<Sprite> Spinner = new(() => Sprite.Create(SpinnerTexture(Theme.SignIn.SpinnerTexturePixels)));

    private static Sprite SpinnerSprite => Spinner.Value;

    /// <summary>
    /// A white three-quarter ring that fades in from its tail to a round head. The head is at the
    /// clockwise end, so turning it clockwise makes the bright end lead.
    /// </summary>
    internal static Texture2D SpinnerTexture(int size)
    {
        const double sweep = 270;
        var px = new byte[size * size * 4];
        double c = (size - 1) / 2.0;
        double thickness = size * 0.075;
        double radius = size / 2.0 - thickness / 2 - 2;
        double half = thickness / 2;
        // The head sits at the end of the sweep, measured clockwise from the top.
        double headAngle = sweep * Math.PI / 180;
        double hx = c + radius * Math.Sin(headAngle), hy = c - radius * Math.Cos(headAngle);

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = x - c, dy = y - c;
                double r = Math.Sqrt(dx * dx + dy * dy);
                double deg = Math.Atan2(dx, -dy) * 180 / Math.PI;
                if (deg < 0) deg += 360;

                double band = Math.Clamp(half - Math.Abs(r - radius) + 0.5, 0, 1);
                double arc = deg <= sweep ? band * (deg / sweep) : 0;
                double cap = Math.Clamp(half - Math.Sqrt((x - hx) * (x - hx) + (y - hy) * (y - hy)) + 0.5, 0, 1);
                double a = Math.Max(arc, cap);

                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Round(a * 255);
            }
        }
        return new Texture2D(size, size, px, "spinner");
    }
}
