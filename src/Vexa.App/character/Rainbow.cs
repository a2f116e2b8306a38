using System.Collections;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Character;

/// <summary>
/// Blends its images through a list of colours, one step of 0.01 a frame, for as long as the scene
/// runs. In single precision a blend takes 101 frames; the list wraps from its last colour to its first.
/// </summary>
public class Rainbow : Component
{
    public Image[] ColorImages = [];
    public Color32[] colors = [];

    /// <summary>Where the cycle is: the colour index (it only grows) and the blend towards the next.</summary>
    public int Index { get; private set; }
    public float Blend { get; private set; }

    protected override void Start()
    {
        if (colors.Length == 0)
        {
            // Nothing to cycle through: the images keep their own colour.
            Host.Log.Info("Rainbow has no colours; its images keep their colour");
            return;
        }
        StartRoutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        int i = 0;
        float p = 0;
        while (true)
        {
            Index = i;
            Blend = p;
            int n = colors.Length;
            var a = colors[i % n].ToColor();
            var b = colors[(i + 1) % n].ToColor();
            var c = Color.Lerp(a, b, Math.Clamp(p, 0, 1));
            foreach (var image in ColorImages)
                if (image is not null) image.Color = c;
            yield return null;
            p += 0.01f;
            if (!(p < 1))
            {
                i++;
                p = 0;
            }
        }
    }
}
