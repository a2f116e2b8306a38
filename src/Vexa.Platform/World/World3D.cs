using System.Numerics;
using Vexa.Platform.UI;

namespace Vexa.Platform.World;

/// <summary>A 3D object: a transform relative to its parent, children, components.</summary>
public class Node3D(string name) : Node(name)
{
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Node3D? Parent3D => Parent as Node3D;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent3D is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public Vector3 WorldPosition => WorldMatrix.Translation;

    /// <summary>Sets the rotation from Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public void SetEuler(float pitchX, float yawY, float rollZ) =>
        LocalRotation = Quaternion.CreateFromYawPitchRoll(Rad(yawY), Rad(pitchX), Rad(rollZ));

    private static float Rad(float deg) => deg * MathF.PI / 180f;
}

/// <summary>
/// Built-in shapes, centred on their node before its scale: a sphere of diameter 1, a 1-unit cube,
/// a capsule and a cylinder 2 high and 1 across along Y, a cone 1 high on a base 1 across, a torus of
/// radius 0.5 with a 0.15 tube in the XZ plane, a 1 × 1 plane facing up.
/// </summary>
public enum MeshShape { Sphere, Box, Capsule, Cylinder, Cone, Torus, Plane, Custom }

/// <summary>How a surface is lit: base colour, how shiny, how much it glows.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; set; } = name;
    public Color Color { get; set; } = color;
    public float Glossiness { get; set; } = 0.3f;
    public Color Emission { get; set; } = Color.Black;
    public float RimLight { get; set; } = 0.25f;

    /// <summary>Drawn as a soft shadow: darkest at the middle, fading to nothing at the edge (for a flat disc on the floor).</summary>
    public bool Shadow { get; set; }

    /// <summary>
    /// The surfaces wearing it are closed, or their insides never show: faces turned away from the
    /// camera may be left out. Off by default, since an open surface (a sleeve's cuff, a lash) shows both sides.
    /// </summary>
    public bool SingleSided { get; set; }
}

/// <summary>Triangles for shapes the primitives cannot make; positions, normals, indices.</summary>
public sealed class MeshData(Vector3[] positions, Vector3[] normals, int[] indices)
{
    public Vector3[] Positions { get; } = positions;
    public Vector3[] Normals { get; } = normals;
    public int[] Indices { get; } = indices;

    /// <summary>Set by the window: its GPU copy.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>A visible 3D shape. The window draws every active one with lighting.</summary>
public class MeshNode(string name, MeshShape shape, Material material) : Node3D(name)
{
    public MeshShape Shape { get; set; } = shape;
    public Material Material { get; set; } = material;
    public MeshData? Custom { get; set; }
}

/// <summary>The camera the 3D pass looks through.</summary>
public sealed class Camera3D(string name) : Node3D(name)
{
    public Vector3 Target { get; set; }
    public float FieldOfView { get; set; } = 35f;

    /// <summary>The part of the window (in canvas units) the 3D view fills; null means all of it.</summary>
    public Rect? Viewport { get; set; }
}

public enum LightKind { Directional, Point, Ambient }

public sealed class Light3D(string name, LightKind kind, Color color, float intensity = 1f) : Node3D(name)
{
    public LightKind Kind { get; set; } = kind;
    public Color Color { get; set; } = color;
    public float Intensity { get; set; } = intensity;

    /// <summary>For a directional light: where the light travels.</summary>
    public Vector3 Direction { get; set; } = new(-0.4f, -1f, -0.6f);
}
