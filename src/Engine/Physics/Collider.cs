namespace Engine.Physics;

/// <summary>Placeholder until the collision layer lands.</summary>
public abstract class Collider : Component
{
}
