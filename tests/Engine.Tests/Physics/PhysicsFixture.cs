/*
 * Builds a small physics world for tests and turns its trigger and collision messages into strings
 * that can be compared in order. PhysicsFixture owns a TestWorld, sets up its layers and hands out
 * nodes; its Node method points the Recorder on a new node at the fixture's own log, so messages
 * from different nodes land in one list in order of delivery. A test places things, calls Step,
 * reads log, and disposes the fixture to dispose the world.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes every physics message its node receives into a shared log: "node+other",
/// "node-other", "node*other" for trigger enter, exit and collision.</summary>
public sealed class Recorder : Component
{
    public List<string> log = new();
    public List<Collision> collisions = new();
    /// <summary>
    /// Runs after the line is in the log, so a handler that switches its own node off still leaves
    /// that message recorded.
    /// </summary>
    public Action<Collider>? onEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        log.Add($"{Node.Name}+{other.Node.Name}");
        onEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => log.Add($"{Node.Name}-{other.Node.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        log.Add($"{Node.Name}*{collision.Node.Name}");
        collisions.Add(collision);
    }
}

/// <summary>A world with the game's layers and helpers to put colliders and bodies in it.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const int STICKMAN = 8;
    public const int DETECTOR = 9;

    readonly TestWorld test = new();
    public readonly List<string> log = new();

    public PhysicsFixture()
    {
        Physics.Layers.Define(STICKMAN, "Stickman");
        Physics.Layers.Define(DETECTOR, "StickmanDetector");
        Physics.Layers.SetCollision(DETECTOR, DETECTOR, false);
        Physics.Gravity = Vec3.Zero;
    }

    public World World => test.World;
    public PhysicsWorld Physics => test.World.Physics;

    /// <summary>
    /// Steps the physics directly, without a world frame. At the default 0.02 s a speed of 45
    /// covers 0.9 units a step.
    /// </summary>
    public void Step(int count = 1, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Physics.Step(dt);
    }

    public Node Node(string name, Vec3 position, int layer = 0, Node? parent = null)
    {
        var n = new Node(name, parent) { Layer = layer };
        // Position is in world space, so a child lands at the given point wherever its parent
        // stands.
        n.Position = position;
        var r = n.AddComponent<Recorder>();
        r.log = log;
        return n;
    }

    public Rigidbody Body(Node node, bool kinematic, Vec3 velocity = default)
    {
        var b = node.AddComponent<Rigidbody>();
        b.isKinematic = kinematic;
        b.useGravity = false;
        b.Velocity = velocity;
        return b;
    }

    public SphereCollider Sphere(Node node, float radius, bool trigger)
    {
        var c = node.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public CapsuleCollider Capsule(Node node, float radius, float height, bool trigger)
    {
        var c = node.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.isTrigger = trigger;
        return c;
    }

    public BoxCollider Box(Node node, Vec3 size, bool trigger)
    {
        var c = node.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A unit as the game builds it: a kinematic body with a trigger capsule, and a child detector sphere.</summary>
    public (Node unit, Node detector) Unit(string name, Vec3 position, float detectorRadius = 3f)
    {
        var unit = Node(name, position, STICKMAN);
        Capsule(unit, 0.5f, 2f, trigger: true);
        Body(unit, kinematic: true);
        // The detector gets no Rigidbody of its own: it belongs to the unit's body, so the unit's
        // node hears its messages as well.
        var detector = Node("det" + name, position, DETECTOR, unit);
        Sphere(detector, detectorRadius, trigger: true);
        return (unit, detector);
    }

    public void Dispose() => test.Dispose();
}
