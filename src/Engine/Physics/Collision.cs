namespace Engine.Physics;

/// <summary>Placeholder until the collision layer lands.</summary>
public sealed class Collision
{
}
