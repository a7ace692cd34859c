namespace Engine.Physics;

/// <summary>One point where two solids touch, seen from <see cref="ThisCollider"/>: the normal points out
/// of <see cref="OtherCollider"/> towards it, and the point lies on the other collider's surface.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a node is told when one of its solids meets another: the other collider and where they touch.</summary>
public sealed class Collision
{
    readonly ContactPoint[] contacts;

    internal Collision(Collider thisCollider, Collider other, ContactPoint contact, Vec3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        contacts = new[] { contact };
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was met.</summary>
    public Collider Collider { get; }

    public Collider ThisCollider { get; }

    public Node Node => Collider.Node;

    public Rigidbody? Rigidbody => Collider.AttachedBody;

    /// <summary>This side's body velocity minus the other's.</summary>
    public Vec3 RelativeVelocity { get; }

    public int ContactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public override string ToString() => $"Collision({ThisCollider} with {Collider} at {contacts[0].Point}, normal {contacts[0].Normal})";
}
