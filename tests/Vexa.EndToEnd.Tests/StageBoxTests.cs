using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Rendering;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// The 3D pass clears, draws and smooths only the rectangle its meshes' box projects to; a rectangle
/// too small would cut Vexa off at its edge.
/// </summary>
public sealed class StageBoxTests
{
    private static readonly Rectangle Stage = new(0, 60, 540, 380);

    public static readonly TheoryData<Vector3, Vector3, Vector3, Vector3, float> Views = new()
    {
        // eye, target, box min, box max, field of view
        { new(0, 0.3f, 3.5f), new(0, 0.3f, 0), new(-0.45f, -0.8f, -0.3f), new(0.45f, 1.1f, 0.3f), 30 },
        { new(0, 0.6f, 1.15f), new(0, 0.6f, 0), new(-0.45f, -0.8f, -0.3f), new(0.45f, 1.1f, 0.3f), 30 }, // close: partly outside
        { new(2.2f, 0.4f, 1.6f), new(0, 0.1f, 0), new(-0.6f, -0.02f, -0.6f), new(0.6f, 1.2f, 0.6f), 36 },
        { new(0, 5, 0.5f), new(0, 0, 0), new(-1, 0, -1), new(1, 0.01f, 1), 45 }, // from above, a flat disc
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_point_of_the_box_lands_inside_the_rectangle(Vector3 eye, Vector3 target, Vector3 min, Vector3 max, float fov)
    {
        var (look, proj) = WorldRenderer.Matrices(eye, target, fov, Stage);
        var clip = look * proj;
        var box = WorldRenderer.ScreenBox(min, max, clip, Stage);
        Assert.NotNull(box);
        var r = box.Value;
        Assert.True(r.X >= Stage.X && r.Y >= Stage.Y && r.X + r.Width <= Stage.X + Stage.Width && r.Y + r.Height <= Stage.Y + Stage.Height, $"{r} leaves the stage");
        var random = new Random(7);
        int inView = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = min + (max - min) * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            var c = Vector4.Transform(new Vector4(p, 1), clip);
            float x = Stage.X + (c.X / c.W * 0.5f + 0.5f) * Stage.Width, y = Stage.Y + (0.5f - c.Y / c.W * 0.5f) * Stage.Height;
            if (x < Stage.X || y < Stage.Y || x > Stage.X + Stage.Width || y > Stage.Y + Stage.Height) continue;
            inView++;
            Assert.True(x >= r.X && x <= r.X + r.Width && y >= r.Y && y <= r.Y + r.Height, $"({x}, {y}) of {p} is outside {r}");
        }
        Assert.True(inView > 100, "the fixture's box should be in view");
    }

    [Fact]
    public void A_box_reaching_behind_the_eye_may_touch_the_whole_stage_and_one_out_of_view_touches_nothing()
    {
        var (look, proj) = WorldRenderer.Matrices(new Vector3(0, 0.3f, 3.5f), new Vector3(0, 0.3f, 0), 30, Stage);
        var around = WorldRenderer.ScreenBox(new Vector3(-1, -1, 3), new Vector3(1, 1, 4), look * proj, Stage);
        Assert.Equal(Stage, around);
        var aside = WorldRenderer.ScreenBox(new Vector3(5, 0, -0.5f), new Vector3(6, 1, 0.5f), look * proj, Stage);
        Assert.Null(aside);
    }
}
