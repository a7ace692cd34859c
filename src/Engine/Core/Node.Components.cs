using Engine.Physics;

namespace Engine;

public sealed partial class Node
{
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a new component; when the node is active, its Awake (and OnEnable) ran when this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        world.Scene.Attach(this, component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        world.Scene.Attach(this, component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface) on this node.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this node or its descendants, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this node and its descendants, in hierarchy (pre-)order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            if (!includeInactive && !n.activeInHierarchy) continue;
            var found = n.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- physics messages ---------------------------------------------------------------------
    // Sent to every component of the node, enabled or not, like the engines game code is used to.
    // A message that no component of the node handles is not sent at all: most nodes that take part
    // in physics have no handler, and walking their components for every event costs more than the rest.

    internal const int TRIGGER_ENTER = 1, TRIGGER_EXIT = 2, COLLISION_ENTER = 4;

    /// <summary>The messages some component here overrides (a bit each); kept up as components come and go.</summary>
    internal int physicsHandlers;

    internal void RecountPhysicsHandlers()
    {
        int mask = 0;
        for (int i = 0; i < components.Count; i++) mask |= Scene.PhysicsHandlersOf(components[i].GetType());
        if (mask == physicsHandlers) return;
        physicsHandlers = mask;
        world.Scene.handlerEpoch++;
    }

    internal void RaiseTriggerEnter(Collider other)
    {
        if ((physicsHandlers & TRIGGER_ENTER) == 0) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.awakened) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { world.LogException(e, c, nameof(Component.OnTriggerEnter)); }
        }
    }

    internal void RaiseTriggerExit(Collider other)
    {
        if ((physicsHandlers & TRIGGER_EXIT) == 0) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.awakened) continue;
            try { c.OnTriggerExit(other); }
            catch (Exception e) { world.LogException(e, c, nameof(Component.OnTriggerExit)); }
        }
    }

    internal void RaiseCollisionEnter(Collision collision)
    {
        if ((physicsHandlers & COLLISION_ENTER) == 0) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.awakened) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { world.LogException(e, c, nameof(Component.OnCollisionEnter)); }
        }
    }
}
