namespace Engine.Physics;

/// <summary>One point where two solids touch, seen from <see cref="ThisCollider"/>: the normal points out
/// of <see cref="OtherCollider"/> towards it, and the point lies on the other collider's surface.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a node is told when one of its solids meets another: the other collider and where they touch.
/// A value, so that telling it costs nothing and a handler may keep it as long as it likes.
/// </summary>
public readonly struct Collision
{
    readonly ContactPoint contact;

    internal Collision(Collider thisCollider, Collider other, ContactPoint contact, Vec3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        this.contact = contact;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was met.</summary>
    public Collider Collider { get; }

    public Collider ThisCollider { get; }

    public Node Node => Collider.Node;

    public Rigidbody? Rigidbody => Collider.AttachedBody;

    /// <summary>This side's body velocity minus the other's.</summary>
    public Vec3 RelativeVelocity { get; }

    public int ContactCount => 1;

    public ContactPoint GetContact(int index) =>
        index == 0 ? contact : throw new ArgumentOutOfRangeException(nameof(index), index, "A collision has one contact point, at index 0.");

    /// <summary>The contact points, as a new list each time it is asked for.</summary>
    public IReadOnlyList<ContactPoint> Contacts => new[] { contact };

    public override string ToString() => $"Collision({ThisCollider} with {Collider} at {contact.Point}, normal {contact.Normal})";
}
