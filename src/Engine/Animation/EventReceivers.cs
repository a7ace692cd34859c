using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Finds, once per component type, method name and argument kind, the method an animation event calls,
/// and binds it to an open delegate, so firing an event costs a dictionary look-up and a call.
/// </summary>
internal static class EventReceivers
{
    internal abstract class Invoker
    {
        public abstract void Invoke(Component target, AnimationEvent e);
    }

    sealed class NoArgument<T> : Invoker where T : Component
    {
        readonly Action<T> call;
        public NoArgument(MethodInfo m) => call = m.CreateDelegate<Action<T>>();
        public override void Invoke(Component target, AnimationEvent e) => call((T)target);
    }

    sealed class StringArgument<T> : Invoker where T : Component
    {
        readonly Action<T, string> call;
        public StringArgument(MethodInfo m) => call = m.CreateDelegate<Action<T, string>>();
        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e.StringArgument);
    }

    sealed class IntArgument<T> : Invoker where T : Component
    {
        readonly Action<T, int> call;
        public IntArgument(MethodInfo m) => call = m.CreateDelegate<Action<T, int>>();
        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e.IntArgument);
    }

    sealed class FloatArgument<T> : Invoker where T : Component
    {
        readonly Action<T, float> call;
        public FloatArgument(MethodInfo m) => call = m.CreateDelegate<Action<T, float>>();
        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e.FloatArgument);
    }

    static readonly ConcurrentDictionary<(Type type, string name, AnimationEventArgument argument), Invoker?> cache = new();

    /// <summary>The receiver of <paramref name="e"/> on a component of <paramref name="type"/>, or none.</summary>
    public static Invoker? For(Type type, AnimationEvent e) =>
        cache.GetOrAdd((type, e.Function, e.Argument), static key => Resolve(key.type, key.name, key.argument));

    static Invoker? Resolve(Type type, string name, AnimationEventArgument argument)
    {
        // Prefer a method taking the event's own argument, then one taking none; an event without an
        // argument may also call a one-argument method, which receives the empty value.
        MethodInfo? exact = null, bare = null, other = null;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    bare ??= m;
                    continue;
                }
                if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
                var kind = KindOf(ps[0].ParameterType);
                if (kind == AnimationEventArgument.None) continue;
                if (kind == argument) exact ??= m;
                else other ??= m;
            }
        }
        var chosen = exact ?? bare ?? (argument == AnimationEventArgument.None ? other : null);
        if (chosen is null) return null;
        var ps2 = chosen.GetParameters();
        var shape = ps2.Length == 0 ? typeof(NoArgument<>) : KindOf(ps2[0].ParameterType) switch
        {
            AnimationEventArgument.String => typeof(StringArgument<>),
            AnimationEventArgument.Int => typeof(IntArgument<>),
            _ => typeof(FloatArgument<>),
        };
        // Bind to the declaring type so a method inherited from a base class still has an exact delegate.
        var owner = chosen.DeclaringType!;
        return (Invoker)Activator.CreateInstance(shape.MakeGenericType(owner), chosen)!;
    }

    static AnimationEventArgument KindOf(Type t) =>
        t == typeof(string) ? AnimationEventArgument.String
        : t == typeof(int) ? AnimationEventArgument.Int
        : t == typeof(float) ? AnimationEventArgument.Float
        : AnimationEventArgument.None;
}
