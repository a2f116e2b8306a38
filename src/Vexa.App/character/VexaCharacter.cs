using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.Animation;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>Puts Vexa into a scene: her rig and meshes, her animator and components, a camera and lights.</summary>
public static class VexaCharacter
{
    /// <summary>Where the 3D view sits on the portrait canvas: the upper part, above the chat.</summary>
    public static readonly Rect DefaultViewport = new(0, 120, 1080, 760);

    /// <summary>What the scene wires and calls.</summary>
    public sealed class Handle
    {
        public required Node3D Root { get; init; }
        public required CharacterRig Rig { get; init; }
        public required Camera3D Camera { get; init; }
        public required IReadOnlyList<Light3D> Lights { get; init; }
        public required Animator Animator { get; init; }
        public required PoseBlender Blender { get; init; }
        public required AnimationControl AnimationControl { get; init; }
        public required BoredControl BoredControl { get; init; }
        public required CustomizeVexa CustomizeVexa { get; init; }
        public required MouthDriver Mouth { get; init; }
        public required Blinker Blinker { get; init; }

        /// <summary>
        /// Holds her in a state whatever happens in the scene (screenshots, previews): the scene's
        /// checks stop and the state's own parameter is set. Unknown names are refused with the list
        /// of the known ones.
        /// </summary>
        public void ForceState(string state, float normalizedTime = 0)
        {
            if (Array.IndexOf(VexaMoves.States, state) < 0)
                throw new ArgumentException($"Vexa has no state '{state}'; she has: {string.Join(", ", VexaMoves.States)}.", nameof(state));
            AnimationControl.Enabled = false;
            foreach (var p in new[] { "reading", "boring", "thinking", "speaking" }) Animator.SetBool(p, false);
            var hold = state switch
            {
                VexaMoves.Bored => "boring",
                VexaMoves.Reading => "reading",
                VexaMoves.Thinking => "thinking",
                VexaMoves.Speaking => "speaking",
                _ => null,
            };
            if (hold is not null) Animator.SetBool(hold, true);
            // The bored state lets go of itself late in each loop; keep it from doing so while held.
            if (state == VexaMoves.Bored) Animator.speed = 0.0001f;
            else Animator.speed = 1;
            Animator.Play(state, 0, normalizedTime);
        }

        /// <summary>Hands her back to the scene's checks.</summary>
        public void Release()
        {
            Animator.speed = 1;
            foreach (var p in new[] { "reading", "boring", "thinking", "speaking" }) Animator.SetBool(p, false);
            AnimationControl.Enabled = true;
        }
    }

    /// <param name="seed">Seeds the blinking, so tests see the same blinks every run.</param>
    public static Handle Build(Scene scene, Rect? viewport = null, int seed = 17)
    {
        var root = new Node3D("Vexa");
        var rig = new CharacterRig(root);
        var outfits = VexaLook.Outfits();
        var parts = VexaFigure.Build(rig, outfits);
        rig.ResetToRest();

        var bored = new BoredControl();
        var animator = new Animator(VexaMoves.Controller(bored, VexaAsset.Clips), scene.Host.Log);

        // The blender first, so the other components see this frame's state.
        var blender = root.AddComponent(new PoseBlender { Animator = animator, Rig = rig });
        var control = root.AddComponent(new AnimationControl { chatGptAnimator = animator });
        var customize = root.AddComponent(new CustomizeVexa
        {
            vexaMaterials = outfits,
            vexaOutfit = parts.Torso,
            vexaOutfitShapes = parts.Outfits,
        });
        var blinker = root.AddComponent(new Blinker(seed) { lids = [rig["Lid.L"], rig["Lid.R"]], face = parts.Face });
        var mouth = root.AddComponent(new MouthDriver { mouth = rig["Mouth"], jaw = rig["Jaw"], face = parts.Face });
        root.AddComponent(new HairSway { head = rig["Head"], strands = [rig["Strand.L"], rig["Strand.R"]] });

        var camera = new Camera3D("VexaCamera")
        {
            LocalPosition = new Vector3(0, 0.58f, 1.85f),
            Target = new Vector3(0, 0.47f, 0),
            FieldOfView = 32,
            Viewport = viewport ?? DefaultViewport,
        };
        // Key, fill and ambient add up to about one on a face turned to the key, so the renderer's
        // tone curve keeps skin at its designed colour; the rim only grazes her outline from behind.
        Light3D[] lights =
        [
            new("Key", LightKind.Directional, Color.FromRgb(255, 244, 232), 0.72f) { Direction = new Vector3(0.45f, -0.5f, -0.74f) },
            new("Fill", LightKind.Directional, Color.FromRgb(196, 218, 255), 0.26f) { Direction = new Vector3(-0.7f, -0.2f, -0.6f) },
            new("Rim", LightKind.Directional, Color.FromRgb(160, 236, 232), 0.45f) { Direction = new Vector3(0.25f, -0.35f, 0.9f) },
            new("Ambient", LightKind.Ambient, Color.FromRgb(210, 204, 232), 0.3f),
        ];

        scene.World.Add(root);
        scene.World.Add(camera);
        foreach (var l in lights) scene.World.Add(l);

        return new Handle
        {
            Root = root,
            Rig = rig,
            Camera = camera,
            Lights = lights,
            Animator = animator,
            Blender = blender,
            AnimationControl = control,
            BoredControl = bored,
            CustomizeVexa = customize,
            Mouth = mouth,
            Blinker = blinker,
        };
    }
}
