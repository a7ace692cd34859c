namespace Engine.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons over the step: velocity changes by force / mass × step.</summary>
    Force,
    /// <summary>An acceleration over the step: velocity changes by it × step.</summary>
    Acceleration,
    /// <summary>An instant push: velocity changes by it / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its node a body. Kinematic bodies are moved by code or navigation; dynamic ones move by their
/// velocity each physics step, sweeping their colliders so they never pass through a solid, and
/// entering the triggers they cross on the way. There is no collision response: a dynamic body stops
/// at the solid it meets and keeps its velocity until code changes it.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear damping per second.</summary>
    public float drag;

    public bool useGravity = true;

    /// <summary>Kinematic bodies are not moved by the physics step; may be switched at any time.</summary>
    public bool isKinematic;

    internal bool registered;
    internal readonly List<Collider> attached = new();
    internal bool hasMovePosition, hasMoveRotation;
    internal Vec3 movePosition;
    internal Quat moveRotation;
    internal Vec3 pendingForce;

    public Vec3 Velocity { get; set; }

    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    /// <summary>The body's position. Setting it places the body at once, without sweeping.</summary>
    public Vec3 Position
    {
        get => Node.Position;
        set
        {
            hasMovePosition = false;
            Node.Position = value;
            if (registered) World.Physics.BodyPlaced(this);
        }
    }

    /// <summary>The body's rotation, set at once.</summary>
    public Quat Rotation
    {
        get => Node.Rotation;
        set
        {
            hasMoveRotation = false;
            Node.Rotation = value;
            if (registered) World.Physics.BodyPlaced(this);
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next physics step: a kinematic body is
    /// placed there, a dynamic one sweeps there (instead of moving by its velocity).</summary>
    public void MovePosition(Vec3 position)
    {
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the start of the next physics step.</summary>
    public void MoveRotation(Quat rotation)
    {
        moveRotation = rotation;
        hasMoveRotation = true;
    }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force / m; break;
            case ForceMode.Acceleration: pendingForce += force; break;
            case ForceMode.Impulse: Velocity += force / m; break;
            default: Velocity += force; break;
        }
    }

    /// <summary>The colliders this body carries now.</summary>
    public IReadOnlyList<Collider> Colliders => attached;

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);
}
