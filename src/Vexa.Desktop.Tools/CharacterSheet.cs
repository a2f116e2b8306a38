using System.Numerics;
using Raylib_cs;
using Vexa.App.Character;
using Vexa.App.Scenes;
using Vexa.Platform;
using Vexa.Platform.Logging;
using Vexa.Platform.UI;
using Vexa.Platform.World;
using PCamera = Vexa.Platform.World.Camera3D;

namespace Vexa.Desktop.Tools;

/// <summary>
/// Development: pictures of Vexa alone in the window's renderer (--character-sheet DIR): her face
/// close up, blinking and talking, full length in each state and each outfit. It also measures her
/// face in the close-up against her designed skin colour and logs the result.
/// </summary>
internal static unsafe class CharacterSheet
{
    public const int SceneIndex = 901;

    private sealed record Shot(string Name, string State, float Time, int Outfit, Vector3 Eye, Vector3 Target, float Fov,
        Action<VexaCharacter.Handle>? Setup = null, int Frames = 40);

    public static int Run(IToolWindow window, string dir)
    {
        var host = window.Host;
        var log = host.Log;
        Directory.CreateDirectory(dir);
        VexaCharacter.Handle? vexa = null;
        host.Scenes.Register(SceneIndex, "Character sheet", s =>
        {
            new Gradient("Background") { From = Theme.Background, To = Theme.BackgroundDeep }.Under(s.Canvas).Stretch();
            vexa = VexaCharacter.Build(s, new Rect(0, 0, 1080, 1920));
        });
        var op = host.Scenes.LoadSceneAsync(SceneIndex);
        for (int guard = 0; !op.IsDone && guard < 10; guard++) window.Frame();
        window.Frame();
        if (vexa is null) return 1;

        var face = new Vector3(0, 0.6f, 0);
        var closeEye = new Vector3(0, 0.6f, 1.15f);
        var fullEye = new Vector3(0, 0.05f, 3.5f);
        var fullTarget = new Vector3(0, 0.02f, 0);
        var halfEye = new Vector3(0, 0.35f, 2.2f);
        var halfTarget = new Vector3(0, 0.3f, 0);
        Shot[] shots =
        [
            new("face", VexaMoves.BaseIdle, 0, 0, closeEye, face, 30, h => Hold(h, blink: 0, mouth: 0)),
            new("face-blink", VexaMoves.BaseIdle, 0, 0, closeEye, face, 30, h => Hold(h, blink: 1, mouth: 0)),
            new("face-talk", VexaMoves.BaseIdle, 0, 0, closeEye, face, 30, h => Hold(h, blink: 0, mouth: 1)),
            new("idle-full", VexaMoves.BaseIdle, 0.3f, 0, fullEye, fullTarget, 30),
            new("reading", VexaMoves.Reading, 0.3f, 0, halfEye, halfTarget, 30),
            new("thinking", VexaMoves.Thinking, 0.3f, 0, halfEye, halfTarget, 30),
            new("speaking-1", VexaMoves.Speaking, 0.15f, 0, halfEye, halfTarget, 30, h => Hold(h, blink: 0, mouth: 0.8f)),
            new("speaking-2", VexaMoves.Speaking, 0.5f, 0, halfEye, halfTarget, 30, h => Hold(h, blink: 0, mouth: 0.4f)),
            new("speaking-3", VexaMoves.Speaking, 0.72f, 0, halfEye, halfTarget, 30, h => Hold(h, blink: 0, mouth: 1f)),
            new("bored-stretch", VexaMoves.Bored, 0.22f, 0, fullEye, fullTarget, 30),
            new("outfit-hoodie", VexaMoves.BaseIdle, 0.5f, 0, fullEye, fullTarget, 30),
            new("outfit-blazer", VexaMoves.BaseIdle, 0.5f, 1, fullEye, fullTarget, 30),
            new("outfit-jacket", VexaMoves.BaseIdle, 0.5f, 2, fullEye, fullTarget, 30),
            new("side", VexaMoves.BaseIdle, 0.5f, 0, new Vector3(2.2f, 0.4f, 1.6f), new Vector3(0, 0.1f, 0), 36),
        ];
        // VEXA_SHEET_CLIPS=full|half|cam:x,y,z,tx,ty,tz instead samples every clip through its loop in every
        // outfit (VEXA_SHEET_CLIP=name-prefix narrows it), to look for cloth that crosses or webs mid-move.
        if (Environment.GetEnvironmentVariable("VEXA_SHEET_CLIPS") is { Length: > 0 } view)
        {
            var (eye, target) = view == "half" ? (halfEye, halfTarget) : (fullEye, fullTarget);
            if (view.StartsWith("cam:", StringComparison.Ordinal))
            {
                var f = view[4..].Split(',').Select(x => float.TryParse(x, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : float.NaN).ToArray();
                if (f.Length != 6 || f.Any(float.IsNaN))
                {
                    log.Error("Character sheet: VEXA_SHEET_CLIPS=cam: wants six numbers, the eye's x,y,z and the target's x,y,z.");
                    return 2;
                }
                (eye, target) = (new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
            }
            string? only = Environment.GetEnvironmentVariable("VEXA_SHEET_CLIP");
            (string Name, string State, string? Blend, float Value)[] clips =
            [
                ("idle-breathe", VexaMoves.BaseIdle, "idleThreshold", 0), ("idle-shift", VexaMoves.BaseIdle, "idleThreshold", 1),
                ("reading", VexaMoves.Reading, null, 0), ("thinking", VexaMoves.Thinking, null, 0), ("speaking", VexaMoves.Speaking, null, 0),
                ("bored-stretch", VexaMoves.Bored, "boringThreshold", 0), ("bored-look", VexaMoves.Bored, "boringThreshold", 1),
            ];
            shots = [.. from c in clips
                        where only is null || c.Name.StartsWith(only, StringComparison.Ordinal)
                        from outfit in Enumerable.Range(0, 3)
                        from k in Enumerable.Range(0, 8)
                        select new Shot($"clip-{c.Name}-{outfit}-{k}", c.State, k / 8f, outfit, eye, target, 30,
                            c.Blend is null ? null : h => h.Animator.SetFloat(c.Blend, c.Value), 30)];
        }
        var camera = vexa.Camera;
        foreach (var shot in shots)
        {
            while (vexa.CustomizeVexa.vexaOutfitIndex != shot.Outfit) vexa.CustomizeVexa.VexaOutfitChanger();
            vexa.Blinker.Enabled = true;
            vexa.Mouth.Enabled = true;
            vexa.ForceState(shot.State, shot.Time);
            if (shot.State == VexaMoves.Bored) vexa.Animator.SetFloat("boringThreshold", 0);
            camera.LocalPosition = shot.Eye;
            camera.Target = shot.Target;
            camera.FieldOfView = shot.Fov;
            for (int f = 0; f < shot.Frames; f++)
            {
                shot.Setup?.Invoke(vexa);
                window.Frame();
            }
            string file = Path.Combine(dir, shot.Name + ".png");
            shot.Setup?.Invoke(vexa);
            string? measured = null;
            window.Frame(() =>
            {
                Screenshot.Save(file);
                if (shot.Name == "face") measured = MeasureFace(vexa);
            });
            log.Info($"Character sheet: {file}");
            if (measured is not null) log.Info($"Character sheet: face {measured}");
        }
        return 0;
    }

    /// <summary>Holds the lids and the mouth still for a picture.</summary>
    private static void Hold(VexaCharacter.Handle h, float blink, float mouth)
    {
        h.Blinker.Enabled = false;
        h.Mouth.Enabled = false;
        var face = h.Root.SelfAndDescendants().OfType<SkinnedMeshNode>().First(m => m.Name == "Face");
        face.SetMorph("Blink", blink);
        face.SetMorph("MouthOpen", mouth);
    }

    /// <summary>
    /// The face's skin as drawn: the pixels under the skin-coloured vertices of her face between the
    /// brows and the chin, away from the eyes. Reports how many clip to white and their mean colour.
    /// </summary>
    private static string MeasureFace(VexaCharacter.Handle h)
    {
        var faceMesh = h.Root.SelfAndDescendants().OfType<SkinnedMeshNode>().First(m => m.Name == "Face");
        var pos = new Vector3[faceMesh.Data.Positions.Length];
        var nrm = new Vector3[pos.Length];
        faceMesh.Skin(pos, nrm);
        var cam = h.Camera;
        int w = Raylib.GetRenderWidth(), ht = Raylib.GetRenderHeight();
        var view = Matrix4x4.CreateLookAt(cam.WorldPosition, cam.Target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, w / (float)ht, 0.05f, 200f);
        var skin = VexaLook.SkinTone;
        var eyes = new[] { h.Rig["Eye.L"].WorldPosition, h.Rig["Eye.R"].WorldPosition };
        float browY = h.Rig["Brow.L"].WorldPosition.Y;
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var px = (byte*)img.Data;
            long n = 0, clipped = 0;
            int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
            double r = 0, g = 0, b = 0;
            for (int v = 0; v < pos.Length; v++)
            {
                var c = faceMesh.Data.Colors[v];
                if (MathF.Abs(c.X - skin.R) > 0.01f || MathF.Abs(c.Y - skin.G) > 0.01f || MathF.Abs(c.Z - skin.B) > 0.01f) continue;
                var p = pos[v];
                if (p.Y > browY - 0.01f || MathF.Abs(p.X) > 0.11f || eyes.Any(e => Vector3.Distance(e, p) < 0.075f)) continue;
                if (Vector3.Dot(Vector3.Normalize(nrm[v]), Vector3.Normalize(cam.WorldPosition - p)) < 0.5f) continue;
                var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
                int x = (int)((clip.X / clip.W * 0.5f + 0.5f) * img.Width), y = (int)((0.5f - clip.Y / clip.W * 0.5f) * img.Height);
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                byte* q = px + ((long)y * img.Width + x) * 4;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                n++;
                r += q[0]; g += q[1]; b += q[2];
                if (q[0] >= 245 && q[1] >= 245 && q[2] >= 245) clipped++;
            }
            if (n == 0) return "not measured (no face pixels found)";
            // The whole face as framed, eyes and their glints included: from brow to chin, cheek to cheek.
            y0 = Math.Max(0, y0 - (int)((y1 - y0) * 0.6f));
            long all = 0, allClipped = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    byte* q = px + ((long)y * img.Width + x) * 4;
                    all++;
                    if (q[0] >= 245 && q[1] >= 245 && q[2] >= 245) allClipped++;
                }
            var mean = new Vector3((float)(r / n), (float)(g / n), (float)(b / n));
            var designed = new Vector3(skin.R, skin.G, skin.B) * 255f;
            return $"skin {n} sampled pixels, {100.0 * clipped / n:0.0} % at or above 245 in every channel; whole face {all} pixels, {100.0 * allClipped / all:0.0} % at or above 245; skin mean rgb({mean.X:0}, {mean.Y:0}, {mean.Z:0}) "
                + $"against designed rgb({designed.X:0}, {designed.Y:0}, {designed.Z:0}), distance {Vector3.Distance(mean, designed):0.0}";
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
