using System.Numerics;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>The meshes Vexa is made of, hung on her rig. Metres; she stands at the origin facing +Z.</summary>
/// <remarks>
/// Proportions are deliberately chibi-like: the head is about as wide as the shoulders plus the arms,
/// the eyes are large and set low, the hands are soft mittens. The hair is a chin-length bob with a
/// fringe swept to her right from a parting on her left, a single curl on the crown and a glowing
/// teal X-shaped clip.
/// </remarks>
internal static class VexaFigure
{
    // Head ellipsoid (head-joint space): centre, radii, how much the lower half narrows to the chin.
    internal static readonly Vector3 HeadCentre = new(0, 0.19f, 0);
    internal static readonly Vector3 HeadRadii = new(0.205f, 0.195f, 0.185f);
    internal const float HeadTaper = 0.28f;

    internal sealed class Parts
    {
        public required MeshNode Torso;
        public required List<MeshNode> OutfitParts;
    }

    public static Parts Build(CharacterRig rig, Material outfit)
    {
        var skin = VexaLook.Skin();
        var hair = VexaLook.Hair();
        var trim = VexaLook.Trim();
        var outfitParts = new List<MeshNode>();
        var root = rig.Root;

        // ---- body ----
        var hips = rig.Joint("Hips", root, new Vector3(0, 0, 0));
        Mesh(hips, "Waist", VexaLook.Bottoms(), MeshKit.Lathe(
        [
            new(0.16f, -0.3f), new(0.152f, -0.18f), new(0.14f, -0.06f), new(0.128f, 0.0f), new(0.12f, 0.03f),
        ], 40, 0.78f));

        var spine = rig.Joint("Spine", hips, new Vector3(0, 0.06f, 0));
        var chest = rig.Joint("Chest", spine, new Vector3(0, 0.16f, 0));
        var torso = Mesh(chest, "Torso", outfit, MeshKit.Lathe(
        [
            new(0.146f, -0.235f), new(0.14f, -0.2f), new(0.13f, -0.13f), new(0.138f, -0.04f), new(0.154f, 0.04f), new(0.158f, 0.1f),
            new(0.13f, 0.15f), new(0.08f, 0.178f), new(0.0f, 0.186f),
        ], 48, 0.72f));
        Mesh(chest, "Hem", trim, Ring(0.143f, 0.74f, 0.014f, -0.228f));
        // Hoodie: a soft hood rolled behind the neck, a cream collar and two drawstrings.
        outfitParts.Add(Mesh(chest, "Hood", outfit, HoodRoll()));
        Mesh(chest, "Collar", trim, Ring(0.062f, 0.9f, 0.018f, 0.174f));
        foreach (var side in new[] { 1f, -1f })
        {
            var top = new Vector3(0.03f * side, 0.16f, 0.085f);
            var path = MeshKit.Bezier(top, top + new Vector3(0, -0.03f, 0.03f), top + new Vector3(0.004f * side, -0.07f, 0.04f),
                top + new Vector3(0.006f * side, -0.1f, 0.038f), 10);
            Mesh(chest, side > 0 ? "Drawstring.L" : "Drawstring.R", trim, MeshKit.Tube(path, Enumerable.Repeat(0.0045f, path.Count).ToArray(), 8));
            Sphere(chest, "Aglet", trim, path[^1], new Vector3(0.014f, 0.02f, 0.014f));
        }
        var emblem = Primitive(chest, "Emblem", MeshShape.Box, VexaLook.Emblem(), new Vector3(0.07f, 0.045f, 0.1f), new Vector3(0.024f, 0.024f, 0.008f));
        emblem.SetEuler(-6, 20, 45);

        // ---- arms ----
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            var shoulder = rig.Joint("Shoulder." + suffix, chest, new Vector3(0.148f * side, 0.112f, -0.004f));
            outfitParts.Add(Sphere(shoulder, "ShoulderCap", outfit, Vector3.Zero, new Vector3(0.112f, 0.11f, 0.104f)));
            var upper = rig.Joint("UpperArm." + suffix, shoulder, new Vector3(0.01f * side, -0.008f, 0), roll: 9 * side);
            outfitParts.Add(Mesh(upper, "Sleeve", outfit, MeshKit.Limb(0.2f, 0.051f, 0.045f)));
            var fore = rig.Joint("Forearm." + suffix, upper, new Vector3(0, -0.195f, 0), pitch: -10);
            outfitParts.Add(Mesh(fore, "Sleeve", outfit, MeshKit.Limb(0.16f, 0.045f, 0.04f)));
            Mesh(fore, "Cuff", trim, Ring(0.041f, 1f, 0.011f, -0.155f));
            var hand = rig.Joint("Hand." + suffix, fore, new Vector3(0, -0.172f, 0));
            // A mitten: a soft palm, flat across the hand, and a thumb pointing forward.
            Sphere(hand, "Palm", skin, new Vector3(0, -0.045f, 0.004f), new Vector3(0.046f, 0.1f, 0.078f));
            var thumb = Mesh(hand, "Thumb", skin, MeshKit.Limb(0.03f, 0.013f, 0.012f));
            thumb.LocalPosition = new Vector3(-0.008f * side, -0.02f, 0.03f);
            thumb.SetEuler(-60, 0, -20 * side);
        }

        // ---- neck and head ----
        var neck = rig.Joint("Neck", chest, new Vector3(0, 0.165f, 0));
        Mesh(neck, "NeckSkin", skin, MeshKit.Lathe([new(0.05f, -0.04f), new(0.047f, 0.01f), new(0.05f, 0.07f)], 24, 0.92f));
        var head = rig.Joint("Head", neck, new Vector3(0, 0.035f, 0));
        var headMesh = Mesh(head, "HeadSkin", skin, MeshKit.TaperedEllipsoid(HeadRadii, HeadTaper));
        headMesh.LocalPosition = HeadCentre;

        BuildEyes(rig, head);
        BuildFace(rig, head, skin);
        BuildHair(rig, head, hair);

        return new Parts { Torso = torso, OutfitParts = outfitParts };
    }

    private static void BuildEyes(CharacterRig rig, Node3D head)
    {
        var white = VexaLook.EyeWhite();
        var ring = VexaLook.IrisRing();
        var iris = VexaLook.Iris();
        var pupil = VexaLook.Pupil();
        var glint = VexaLook.Glint();
        var lash = VexaLook.Lash();
        var skin = VexaLook.Skin();
        var eyeRadii = new Vector3(0.046f, 0.056f, 0.028f);
        var ringMesh = MeshKit.Cap(0.503f, 37f);
        var irisMesh = MeshKit.Cap(0.507f, 32f);
        var pupilMesh = MeshKit.Cap(0.512f, 14f);
        var lidMesh = MeshKit.Dome(0.535f);
        var lashMesh = LashLine();
        var browMesh = Brow();

        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            // The socket squashes a unit eye into the eye's oval, turned to face along the cheek.
            var (at, facing) = OnHead(0.078f * side, -0.02f, -0.018f);
            var socket = new Node3D("EyeSocket." + suffix) { LocalPosition = at, LocalRotation = facing, LocalScale = eyeRadii * 2 };
            head.Add(socket);
            Primitive(socket, "EyeWhite", MeshShape.Sphere, white, Vector3.Zero, Vector3.One);
            var eye = rig.Joint("Eye." + suffix, socket, Vector3.Zero);
            Mesh(eye, "IrisRing", ring, ringMesh);
            Mesh(eye, "Iris", iris, irisMesh);
            Mesh(eye, "Pupil", pupil, pupilMesh);
            Sphere(eye, "Glint", glint, Vector3.Normalize(new Vector3(-0.22f, 0.42f, 0.85f)) * 0.5f, new Vector3(0.2f, 0.2f, 0.08f));
            Sphere(eye, "Glint2", glint, Vector3.Normalize(new Vector3(0.22f, -0.3f, 0.92f)) * 0.51f, new Vector3(0.09f, 0.09f, 0.04f));
            // The lid is a dome that swings down over the eye; its rim carries the lash line.
            var lid = rig.Joint("Lid." + suffix, socket, Vector3.Zero, pitch: Blinker.OpenAngle, posed: false);
            Mesh(lid, "LidSkin", skin, lidMesh);
            Mesh(lid, "Lashes", lash, side > 0 ? lashMesh : Mirror(lashMesh));

            var (browAt, browFacing) = OnHead(0.082f * side, 0.07f, 0.004f);
            var brow = rig.Joint("Brow." + suffix, head, browAt);
            var browMeshNode = Mesh(brow, "BrowHair", lash, side > 0 ? browMesh : Mirror(browMesh));
            browMeshNode.LocalRotation = browFacing;
        }
    }

    private static void BuildFace(CharacterRig rig, Node3D head, Material skin)
    {
        var (noseAt, noseFacing) = OnHead(0, -0.078f, 0.004f);
        var nose = Sphere(head, "Nose", new Material("Nose", Color(255, 205, 190)) { Glossiness = 0.2f, RimLight = 0.1f }, noseAt, new Vector3(0.022f, 0.016f, 0.016f));
        nose.LocalRotation = noseFacing;

        var blush = VexaLook.Blush();
        // A wide, shallow cap stays just above the cheek across its whole width.
        const float blushRadius = 0.12f;
        var blushMesh = MeshKit.Cap(blushRadius, 14, 0.55f);
        foreach (var side in new[] { 1f, -1f })
        {
            var (at, facing) = OnHead(0.122f * side, -0.072f, 0.0022f);
            var cheek = Mesh(head, side > 0 ? "Blush.L" : "Blush.R", blush, blushMesh);
            cheek.LocalPosition = at - Vector3.Transform(new Vector3(0, 0, blushRadius), facing);
            cheek.LocalRotation = facing;
        }

        // The jaw pivots just behind the mouth; the mouth opening grows under the smile line.
        var (mouthAt, mouthFacing) = OnHead(0, -0.118f, 0.001f);
        var jaw = rig.Joint("Jaw", head, mouthAt, posed: false);
        jaw.LocalRotation = mouthFacing;
        var smile = MeshKit.Bezier(new(-0.03f, 0.008f, -0.002f), new(-0.012f, -0.006f, 0.002f), new(0.012f, -0.006f, 0.002f), new(0.03f, 0.008f, -0.002f), 16);
        Mesh(jaw, "Smile", VexaLook.Lips(), MeshKit.Tube(smile, smile.Select((_, i) => 0.0032f + 0.0012f * MathF.Sin(i / 16f * MathF.PI)).ToArray(), 8));
        var mouth = rig.Joint("Mouth", jaw, new Vector3(0, 0.001f, -0.004f), posed: false);
        mouth.LocalScale = new Vector3(1, MouthDriver.ClosedScale, 1);
        var opening = Mesh(mouth, "Opening", VexaLook.MouthInside(), MeshKit.DoubleSided(MeshKit.Dome(1f)));
        opening.LocalScale = new Vector3(0.026f, 0.03f, 0.008f);
        opening.SetEuler(0, 0, 180);
        Sphere(mouth, "Tongue", VexaLook.Tongue(), new Vector3(0, -0.02f, 0.0035f), new Vector3(0.03f, 0.016f, 0.008f));
    }

    private static void BuildHair(CharacterRig rig, Node3D head, Material hair)
    {
        var bob = Mesh(head, "Bob", hair, BobShell());
        bob.LocalPosition = HeadCentre;

        var fringe = new Node3D("Fringe") { LocalPosition = HeadCentre };
        head.Add(fringe);
        // Locks sweep from the parting on her left across the forehead to her right; one falls the other way.
        (float a0, float p0, float a1, float p1, float w)[] locks =
        [
            (16, 14, -50, 84, 0.05f),
            (22, 16, -28, 80, 0.048f),
            (28, 18, -6, 76, 0.044f),
            (34, 22, 14, 72, 0.038f),
            (40, 24, 30, 68, 0.032f),
            (50, 24, 58, 74, 0.034f),
        ];
        int n = 0;
        foreach (var (a0, p0, a1, p1, w) in locks) Mesh(fringe, $"Lock{++n}", hair, Lock(a0, p0, a1, p1, w));

        // A single curl standing up from the crown.
        var curl = MeshKit.Bezier(new(0.0f, 0.2f, -0.02f), new(0.01f, 0.29f, 0.0f), new(0.07f, 0.31f, 0.05f), new(0.07f, 0.255f, 0.085f), 14);
        Mesh(fringe, "Curl", hair, MeshKit.Tube(curl, curl.Select((_, i) => 0.016f * (1 - i / 15f) + 0.002f).ToArray(), 10));

        // The clip: two glowing bars crossed, above the parting.
        var clipDir = HeadDirection(46, 36);
        var clipAt = HeadPoint(clipDir) * 1.17f;
        var clipNode = rig.Joint("HairClip", fringe, clipAt);
        clipNode.LocalRotation = LookAlong(HeadNormal(clipDir));
        var glow = VexaLook.HairGlow();
        foreach (var angle in new[] { 40f, -40f })
        {
            var bar = Mesh(clipNode, angle > 0 ? "ClipBar1" : "ClipBar2", glow, MeshKit.Limb(0.064f, 0.009f, 0.009f));
            bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            bar.LocalPosition = Vector3.Transform(new Vector3(0, 0.032f, 0.004f), bar.LocalRotation);
        }
        Sphere(clipNode, "ClipGem", glow, new Vector3(0, 0, 0.008f), new Vector3(0.018f, 0.018f, 0.012f));
    }

    // ---- hair shapes ----

    /// <summary>
    /// The bob: a thick shell over the skull whose lower edge sits at the brows in front and at the
    /// jaw at the sides and back, puffed out at mid height and tucked in at the ends.
    /// </summary>
    private static MeshData BobShell()
    {
        const int rows = 28, segs = 72;
        static float EdgePolar(float u)
        {
            float c = MathF.Cos(u * MathF.Tau);
            float s = Smooth(0.3f, 0.78f, c);
            return (132f - 66f * s) * MathF.PI / 180f;
        }
        static float Puff(float v) => 1.1f + 0.07f * MathF.Sin(MathF.PI * MathF.Min(1, v * 1.1f)) - 0.03f * Smooth(0.85f, 1f, v);
        Vector3 Outer(float u, float v) => ShellPoint(u, v * EdgePolar(u), Puff(v));
        Vector3 Inner(float u, float v) => ShellPoint(u, v * EdgePolar(u), 1.025f);
        var outer = MeshKit.Parametric(rows, segs, Outer);
        var inner = Flip(MeshKit.Parametric(rows, segs, Inner));
        var rim = MeshKit.Parametric(3, segs, (u, t) => Vector3.Lerp(Outer(u, 1), Inner(u, 1), t));
        return MeshKit.Merge(outer, inner, rim);
    }

    private static Vector3 ShellPoint(float u, float polar, float scale)
    {
        float az = u * MathF.Tau;
        var d = new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
        return HeadPoint(d) * scale;
    }

    private static MeshData Lock(float az0, float polar0, float az1, float polar1, float width)
    {
        const int steps = 18;
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float az = Lerp(az0, az1, Smooth(0, 1, t));
            float polar = Lerp(polar0, polar1, MathF.Pow(t, 1.25f));
            // The lock lifts off the skull in the middle and tucks in at its tip.
            float lift = 1.115f + 0.035f * MathF.Sin(MathF.PI * t) - 0.02f * t;
            path.Add(HeadPoint(HeadDirection(az, polar)) * lift);
            radii.Add(1.45f * width * (0.35f + 0.65f * MathF.Sin(MathF.PI * MathF.Min(1, 0.15f + t * 0.95f))) * (1 - 0.9f * t * t));
        }
        var mid = path[steps / 2];
        return MeshKit.Tube(path, radii, 12, Vector3.Normalize(mid), 0.22f);
    }

    private static MeshData HoodRoll()
    {
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 24; i++)
        {
            float a = (-125 + 250 * i / 24f) * MathF.PI / 180f;
            // Around the back of the neck: angle 0 is straight behind.
            path.Add(new Vector3(MathF.Sin(a) * 0.1f, 0.165f + 0.012f * MathF.Cos(a), -MathF.Cos(a) * 0.085f));
            radii.Add(0.038f * (0.55f + 0.45f * MathF.Cos(a * 0.8f)));
        }
        return MeshKit.Tube(path, radii, 14);
    }

    private static MeshData Ring(float radius, float depth, float thickness, float y)
    {
        var path = new List<Vector3>();
        for (int i = 0; i <= 48; i++)
        {
            float a = i / 48f * MathF.Tau;
            path.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius * depth));
        }
        // Close the loop with the two ends overlapping a little, so no seam shows.
        path.Add(path[1]);
        return MeshKit.Tube(path, Enumerable.Repeat(thickness, path.Count).ToArray(), 10);
    }

    // ---- face shapes (eye-socket and brow spaces) ----

    private static MeshData LashLine()
    {
        // Along the front half of the lid's rim, thicker towards the outer corner.
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 20; i++)
        {
            float a = (-95 + 190 * i / 20f) * MathF.PI / 180f;
            path.Add(new Vector3(MathF.Sin(a) * 0.54f, 0.0f, MathF.Cos(a) * 0.54f));
            radii.Add(0.05f + 0.035f * Smooth(0.3f, 1f, i / 20f));
        }
        return MeshKit.Tube(path, radii, 8);
    }

    private static MeshData Brow()
    {
        var path = MeshKit.Bezier(new(-0.03f, -0.004f, 0), new(-0.012f, 0.008f, 0.002f), new(0.012f, 0.009f, 0.002f), new(0.032f, -0.002f, -0.004f), 12);
        return MeshKit.Tube(path, path.Select((_, i) => 0.0055f * (1 - 0.5f * MathF.Abs(i / 12f - 0.4f))).ToArray(), 8, Vector3.UnitZ, 0.45f);
    }

    private static MeshData Mirror(MeshData m)
    {
        var pos = m.Positions.Select(p => p with { X = -p.X }).ToArray();
        var nrm = m.Normals.Select(n => n with { X = -n.X }).ToArray();
        var idx = (int[])m.Indices.Clone();
        // Mirroring turns triangles inside out; swap two corners to keep them facing outward.
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return new MeshData(pos, nrm, idx);
    }

    private static MeshData Flip(MeshData m)
    {
        var idx = (int[])m.Indices.Clone();
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return new MeshData(m.Positions, m.Normals.Select(n => -n).ToArray(), idx);
    }

    // ---- the head surface ----

    /// <summary>Direction from the head's centre: azimuth from the front (+ towards her left), polar angle from the top, degrees.</summary>
    internal static Vector3 HeadDirection(float azimuthDeg, float polarDeg)
    {
        float az = azimuthDeg * MathF.PI / 180f, polar = polarDeg * MathF.PI / 180f;
        return new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
    }

    /// <summary>The point of the head's surface in a direction from its centre, relative to the centre.</summary>
    internal static Vector3 HeadPoint(Vector3 dir)
    {
        float f = MeshKit.TaperAt(dir.Y, HeadTaper);
        return new Vector3(dir.X * HeadRadii.X * f, dir.Y * HeadRadii.Y, dir.Z * HeadRadii.Z * f);
    }

    internal static Vector3 HeadNormal(Vector3 dir)
    {
        var p = HeadPoint(dir);
        float f = MeshKit.TaperAt(dir.Y, HeadTaper);
        return Vector3.Normalize(new Vector3(p.X / Sq(HeadRadii.X * f), p.Y / Sq(HeadRadii.Y), p.Z / Sq(HeadRadii.Z * f)));
    }

    /// <summary>
    /// A point on the front of the face at (x, y) from the head's centre, pushed out along the surface
    /// by <paramref name="outset"/>, with a rotation that turns +Z to face out of the surface there.
    /// Head-joint space.
    /// </summary>
    internal static (Vector3 Position, Quaternion Facing) OnHead(float x, float y, float outset)
    {
        float f = MeshKit.TaperAt(y / HeadRadii.Y, HeadTaper);
        float inside = 1 - Sq(x / (HeadRadii.X * f)) - Sq(y / HeadRadii.Y);
        float z = HeadRadii.Z * f * MathF.Sqrt(MathF.Max(0, inside));
        var p = new Vector3(x, y, z);
        var n = Vector3.Normalize(new Vector3(x / Sq(HeadRadii.X * f), y / Sq(HeadRadii.Y), z / Sq(HeadRadii.Z * f)));
        return (HeadCentre + p + n * outset, LookAlong(n));
    }

    /// <summary>A rotation that turns +Z to the direction.</summary>
    internal static Quaternion LookAlong(Vector3 n) =>
        Quaternion.CreateFromYawPitchRoll(MathF.Atan2(n.X, n.Z), -MathF.Asin(Math.Clamp(n.Y, -1, 1)), 0);

    // ---- node helpers ----

    private static MeshNode Mesh(Node3D parent, string name, Material material, MeshData data)
    {
        var m = new MeshNode(name, MeshShape.Custom, material) { Custom = data };
        parent.Add(m);
        return m;
    }

    private static MeshNode Primitive(Node3D parent, string name, MeshShape shape, Material material, Vector3 at, Vector3 scale)
    {
        var m = new MeshNode(name, shape, material) { LocalPosition = at, LocalScale = scale };
        parent.Add(m);
        return m;
    }

    private static MeshNode Sphere(Node3D parent, string name, Material material, Vector3 at, Vector3 size) =>
        Primitive(parent, name, MeshShape.Sphere, material, at, size);

    private static Vexa.Platform.UI.Color Color(byte r, byte g, byte b) => Vexa.Platform.UI.Color.FromRgb(r, g, b);

    private static float Sq(float v) => v * v;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
