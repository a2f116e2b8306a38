/*
 * Samples the authored clips at a fixed rate and writes them as one hand-built JSON array to the
 * path in the first argument, or to clips.json.
 */
using System.Globalization;
using System.Text;
using Vexa.App.Character;

// Each clip sampled at 30 frames a second: per frame, per joint, [pitch, yaw, roll, x, y, z].
const int Fps = 30;
var clips = VexaMoves.AuthoredClips();
var sb = new StringBuilder("[\n");
for (int c = 0; c < clips.Count; c++)
{
    var clip = clips[c];
    // A 1.5 second clip gives 45 frames, sampled from 0 to 44/30, so the end time itself is not
    // sampled.
    int frames = (int)MathF.Round(clip.Length * Fps);
    sb.Append($"  {{\"name\": \"{clip.Name}\", \"length\": {F(clip.Length)}, \"fps\": {Fps}, \"frames\": [\n");
    for (int f = 0; f < frames; f++)
    {
        sb.Append("    {");
        sb.Append(string.Join(", ", clip.Joints.Select(j =>
        {
            var o = clip.Sample(j, f / (float)Fps);
            return $"\"{j}\": [{F(o.Euler.X)}, {F(o.Euler.Y)}, {F(o.Euler.Z)}, {F(o.Move.X)}, {F(o.Move.Y)}, {F(o.Move.Z)}]";
        })));
        sb.Append(f < frames - 1 ? "},\n" : "}\n");
    }
    sb.Append(c < clips.Count - 1 ? "  ]},\n" : "  ]}\n");
}
sb.Append("]\n");
var path = args.Length > 0 ? args[0] : "clips.json";
File.WriteAllText(path, sb.ToString());
Console.WriteLine($"wrote {clips.Count} clips to {path}");

// The invariant culture keeps the decimal point a dot, since a comma would break the JSON.
static string F(float x) => x.ToString("0.######", CultureInfo.InvariantCulture);
