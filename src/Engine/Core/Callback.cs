using System.Reflection;

namespace Engine;

/// <summary>
/// A no-argument callback: a target object plus a method. Two callbacks are equal when their methods
/// are, whatever their targets, so a caller can cancel "this method" on any object.
/// </summary>
public sealed class Callback : IEquatable<Callback>
{
    readonly Action action;

    public Callback(Action action)
    {
        this.action = action ?? throw new ArgumentNullException(nameof(action));
    }

    public object? Target => action.Target;
    public MethodInfo Method => action.Method;

    public void Invoke() => action();

    /// <summary>Calls this callback's method on another target of a compatible type.</summary>
    public void InvokeOn(object? target)
    {
        if (ReferenceEquals(target, action.Target)) action();
        else Method.Invoke(target, null);
    }

    public static implicit operator Callback(Action action) => new(action);

    public bool Equals(Callback? other) => other is not null && Method.Equals(other.Method);
    public override bool Equals(object? obj) => obj is Callback c && Equals(c);
    public override int GetHashCode() => Method.GetHashCode();
    public static bool operator ==(Callback? a, Callback? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Callback? a, Callback? b) => !(a == b);

    public override string ToString() => $"{Method.DeclaringType?.Name}.{Method.Name}";
}
