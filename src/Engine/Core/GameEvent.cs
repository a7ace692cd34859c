namespace Engine;

/// <summary>
/// Shared listener list of the game events: runs listeners in order of registration over the list as
/// it was when the invocation began; removing takes away one registration of that target and method.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    // Copy on write: an invocation holds on to the array it started with.
    TDelegate[] listeners = Array.Empty<TDelegate>();

    public int ListenerCount => listeners.Length;

    protected TDelegate[] Snapshot => listeners;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the latest registration equal to <paramref name="listener"/> (same target and method).</summary>
    public bool RemoveListener(TDelegate listener)
    {
        var current = listeners;
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(listener)) continue;
            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            listeners = next;
            return true;
        }
        return false;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<TDelegate>();
}

/// <summary>A multicast event with no arguments.</summary>
public class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot) listener();
    }
}

/// <summary>A multicast event with one argument.</summary>
public class GameEvent<T1> : GameEventBase<Action<T1>>
{
    public void Invoke(T1 arg1)
    {
        foreach (var listener in Snapshot) listener(arg1);
    }
}

/// <summary>A multicast event with two arguments.</summary>
public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 arg1, T2 arg2)
    {
        foreach (var listener in Snapshot) listener(arg1, arg2);
    }
}

/// <summary>A multicast event with three arguments.</summary>
public class GameEvent<T1, T2, T3> : GameEventBase<Action<T1, T2, T3>>
{
    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        foreach (var listener in Snapshot) listener(arg1, arg2, arg3);
    }
}
