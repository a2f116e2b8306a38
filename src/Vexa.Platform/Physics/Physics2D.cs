using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vexa.Platform.UI;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexa.Platform.Physics;

/// <summary>
/// The scene's 2D physics world (Aether.Physics2D), without gravity. It advances one fixed step
/// after every script's fixed step, then turns each body's element to the body's angle.
/// </summary>
public sealed class PhysicsWorld2D : Component
{
    internal const Category Pegs = Category.Cat2;
    internal const Category Sensors = Category.Cat3;

    private readonly List<RigidBody2D> _bodies = [];
    private Scene? _scene;

    public nkast.Aether.Physics2D.Dynamics.World World { get; } = new(AVector2.Zero);

    /// <summary>The fixed body every wheel turns about.</summary>
    public Body Ground { get; }

    public PhysicsWorld2D() => Ground = World.CreateBody(AVector2.Zero, 0, BodyType.Static);

    public long Steps { get; private set; }

    protected internal override void Awake()
    {
        _scene = Scene;
        _scene.AfterFixedUpdate += Step;
    }

    protected internal override void OnDestroy()
    {
        if (_scene is not null) _scene.AfterFixedUpdate -= Step;
    }

    internal void Register(RigidBody2D body) => _bodies.Add(body);

    /// <summary>One fixed step of the world and the elements it moves.</summary>
    public void Step()
    {
        // A world at rest is not stepped: nothing in it would move, touch or wake, and most frames the wheels stand still.
        bool moving = false;
        foreach (var b in _bodies) moving |= b.IsMoving;
        if (!moving) return;
        World.Step(Time.FixedDeltaTime);
        Steps++;
        foreach (var b in _bodies) b.SyncElement();
    }
}

/// <summary>
/// A disc on an element that turns about a fixed pivot (a revolute joint to the ground). Angles
/// and angular velocities are in degrees, counter-clockwise positive, as the wheel's tables are;
/// the element is drawn turned the same way on screen.
/// </summary>
public sealed class RigidBody2D : Component
{
    private Body? _body;

    public PhysicsWorld2D? world;

    /// <summary>Where the pivot sits in the world, metres; bodies far apart never meet.</summary>
    public System.Numerics.Vector2 position;

    public float radius = 1f;

    public Body Body => _body ??= Create();

    private Body Create()
    {
        var w = world ?? throw new InvalidOperationException("A rigid body needs the scene's physics world");
        var p = new AVector2(position.X, position.Y);
        var body = w.World.CreateBody(p, 0, BodyType.Dynamic);
        var disc = body.CreateCircle(radius, 1f);
        disc.CollisionCategories = Category.Cat1;
        disc.CollidesWith = Category.None;
        body.SleepingAllowed = false;
        body.AngularDamping = 0;
        body.IgnoreGravity = true;
        w.World.Add(new RevoluteJoint(w.Ground, body, p, useWorldCoordinates: true));
        w.Register(this);
        return body;
    }

    internal bool IsMoving => _body is { AngularVelocity: not 0f } || _body is not null && _body.LinearVelocity != AVector2.Zero;

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body.AngularVelocity * (180f / MathF.PI);
        set => Body.AngularVelocity = value * (MathF.PI / 180f);
    }

    /// <summary>The angle in degrees, 0 up to (not including) 360, counter-clockwise.</summary>
    public float Rotation
    {
        get => Normalise(Body.Rotation * (180f / MathF.PI));
        set
        {
            Body.SetTransform(Body.Position, Normalise(value) * (MathF.PI / 180f));
            SyncElement();
        }
    }

    /// <summary>The body's angular drag (damping per second).</summary>
    public float AngularDrag
    {
        get => Body.AngularDamping;
        set => Body.AngularDamping = value;
    }

    public static float Normalise(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>A peg on the rim at <paramref name="angle"/> degrees from the top, counter-clockwise.</summary>
    public Fixture AddPeg(float angle, float ring, float pegRadius)
    {
        float a = angle * MathF.PI / 180f;
        var fixture = Body.CreateCircle(pegRadius, 0.1f, new AVector2(-MathF.Sin(a) * ring, MathF.Cos(a) * ring));
        fixture.CollisionCategories = PhysicsWorld2D.Pegs;
        fixture.CollidesWith = PhysicsWorld2D.Sensors;
        return fixture;
    }

    // Screen y points down, so a counter-clockwise turn is a negative screen rotation.
    internal void SyncElement()
    {
        if (_body is not null && Node is UIElement e) e.Rect.RotationZ = -Rotation;
    }
}

/// <summary>A fixed sensor (the pointer's tip): reports each peg that enters it.</summary>
public sealed class TriggerSensor2D : Component
{
    private Fixture? _fixture;

    public PhysicsWorld2D? world;

    /// <summary>The sensor's centre in the world, metres.</summary>
    public System.Numerics.Vector2 position;

    public System.Numerics.Vector2 halfSize = new(0.25f, 0.08f);

    public event Action<Fixture>? Entered;

    public int Contacts { get; private set; }

    public Fixture Fixture => _fixture ??= Create();

    protected internal override void Awake() => _ = Fixture;

    private Fixture Create()
    {
        var w = world ?? throw new InvalidOperationException("A sensor needs the scene's physics world");
        var body = w.World.CreateBody(new AVector2(position.X, position.Y), 0, BodyType.Static);
        var f = body.CreateRectangle(halfSize.X * 2, halfSize.Y * 2, 1f, AVector2.Zero);
        f.IsSensor = true;
        f.CollisionCategories = PhysicsWorld2D.Sensors;
        f.CollidesWith = PhysicsWorld2D.Pegs;
        f.OnCollision += (_, other, _) =>
        {
            Contacts++;
            Entered?.Invoke(other);
            return true;
        };
        return f;
    }
}
