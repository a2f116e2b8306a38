using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.Desktop.Tools.Gallery;

/// <summary>A shiny sphere on a disc, added to a scene's world to prove the 3D pass (--test-object).</summary>
internal static class TestObject
{
    /// <summary>An empty stage, so nothing of the app's screens covers the object.</summary>
    public const int SceneIndex = 98;

    public static void BuildStage(Scene scene)
    {
        var bg = new Gradient("Background") { From = Color.FromRgb(245, 243, 255), To = Color.FromRgb(226, 221, 255) };
        scene.Canvas.Add(bg);
        bg.Rect.StretchToParent();
    }

    public static void AddTo(Scene scene)
    {
        var root = new Node3D("TestObject") { LocalPosition = new Vector3(0, 0, 0) };
        scene.World.Add(root);
        var sphere = new MeshNode("Sphere", MeshShape.Sphere, new Material("Shiny", Color.FromRgb(108, 92, 231)) { Glossiness = 0.85f, RimLight = 0.5f })
        {
            LocalPosition = new Vector3(0, 0.75f, 0),
            LocalScale = new Vector3(1.2f),
        };
        root.Add(sphere);
        var disc = new MeshNode("Disc", MeshShape.Cylinder, new Material("Disc", Color.FromRgb(0, 206, 201)) { Glossiness = 0.3f, RimLight = 0.15f })
        {
            LocalScale = new Vector3(2.4f, 0.06f, 2.4f),
        };
        root.Add(disc);
        if (!scene.World.SelfAndDescendants().OfType<Camera3D>().Any())
        {
            var cam = new Camera3D("TestCamera") { LocalPosition = new Vector3(0, 2.2f, 5.5f), Target = new Vector3(0, 0.6f, 0), FieldOfView = 40 };
            scene.World.Add(cam);
        }
    }
}
