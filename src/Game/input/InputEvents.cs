using Engine;
using Engine.Physics;

namespace BrioTemplate;

/// <summary>A ray cast through the pointer: what it hit (empty when nothing).</summary>
public class OnClickEvent : GameEvent<RayHit>
{
}

/// <summary>A ray cast through the pointer: what it hit, the ray's origin and its unit direction.</summary>
public class OnClickDirectionEvent : GameEvent<RayHit, Vec3, Vec3>
{
}

/// <summary>A movement or a joystick vector.</summary>
public class OnDeltaEvent : GameEvent<Vec2>
{
}

/// <summary>A slide: +1 right or up, -1 left or down.</summary>
public class OnSlideEvent : GameEvent<int>
{
}

/// <summary>Something in the scene that reacts when the pointer is pressed on it.</summary>
public interface IPickable
{
    void OnPick();
}
