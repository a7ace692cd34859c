using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>
/// Makes listeners that call a component's public method: with one constant argument, with the
/// event's own arguments, or with none. The delegate is compiled once per event shape and method;
/// a listener whose component has been destroyed does nothing.
/// </summary>
internal sealed class ListenerFactory
{
    static readonly ConcurrentDictionary<(Type, MethodInfo, bool), ListenerFactory> cache = new();

    readonly Func<Component, object?, Delegate> make;

    ListenerFactory(Type delegateType, MethodInfo method, bool constant)
    {
        Method = method;
        var target = Expression.Parameter(typeof(Component), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var eventArgs = EventTypes.Arguments(delegateType).Select((t, i) => Expression.Parameter(t, "a" + i)).ToArray();
        var parameters = method.GetParameters();
        Expression[] callArgs;
        if (constant) callArgs = new Expression[] { Expression.Convert(arg, parameters[0].ParameterType) };
        else if (parameters.Length == 0) callArgs = Array.Empty<Expression>();
        else callArgs = eventArgs.Select((p, i) => (Expression)Expression.Convert(p, parameters[i].ParameterType)).ToArray();
        var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, callArgs);
        var body = Expression.IfThen(Expression.Not(Expression.Property(target, nameof(EngineObject.IsDestroyed))), call);
        var listener = Expression.Lambda(delegateType, body, eventArgs);
        make = Expression.Lambda<Func<Component, object?, Delegate>>(Expression.Convert(listener, typeof(Delegate)), target, arg).Compile();
    }

    public MethodInfo Method { get; }

    public static ListenerFactory For(Type delegateType, MethodInfo method, bool constant) =>
        cache.GetOrAdd((delegateType, method, constant), static k => new ListenerFactory(k.Item1, k.Item2, k.Item3));

    public Delegate Make(Component target, object? arg) => make(target, arg);
}

/// <summary>
/// Event bindings made by content, remembered per component so that a copy of the node gets the same
/// bindings, pointed at the copies. Listeners added in code are the code's business and are not copied.
/// </summary>
internal static class Bindings
{
    sealed class Record
    {
        // An event field of the owner calling a method of target...
        public StoredMember? member;
        public Component? target;
        public ListenerFactory? factory;
        public object? arg;
        // ...or the owner listening to a manager's event.
        public ListenSpec? listen;
    }

    static readonly ConditionalWeakTable<Component, List<Record>> records = new();

    /// <summary>Adds a listener calling <paramref name="target"/> to the event field of <paramref name="owner"/>.</summary>
    public static void BindEvent(Component owner, StoredMember member, Component target, ListenerFactory factory, object? arg, string file, string jsonPath)
    {
        var gameEvent = EventOf(owner, member, file, jsonPath);
        EventTypes.AddListener(gameEvent, factory.Make(target, arg));
        records.GetOrCreateValue(owner).Add(new Record { member = member, target = target, factory = factory, arg = arg });
    }

    /// <summary>Adds <paramref name="listener"/>'s method to the manager's event; logs and skips when there is no manager.</summary>
    public static void Listen(Component listener, ListenSpec plan)
    {
        records.GetOrCreateValue(listener).Add(new Record { listen = plan });
        var manager = Read(plan.Instance, null);
        if (manager is null || manager is EngineObject { IsDestroyed: true })
        {
            listener.World.Log.Write(LogLevel.Warning, $"{plan.File}: {plan.JsonPath}: no live {plan.Manager.Name} instance, so {listener.GetType().Name}.{plan.Factory.Method.Name} does not listen to its {plan.Event.Name}", listener);
            return;
        }
        var gameEvent = Read(plan.Event, manager);
        if (gameEvent is null)
        {
            listener.World.Log.Write(LogLevel.Warning, $"{plan.File}: {plan.JsonPath}: {plan.Manager.Name}.{plan.Event.Name} is not set", listener);
            return;
        }
        EventTypes.AddListener(gameEvent, plan.Factory.Make(listener, plan.Arg));
    }

    /// <summary>Gives <paramref name="copy"/> the event bindings of <paramref name="source"/>, targets remapped.</summary>
    public static void CopyEvents(Component source, Component copy, CloneContext context)
    {
        if (!records.TryGetValue(source, out var list)) return;
        foreach (var r in list)
        {
            if (r.listen is not null) continue;
            var target = (Component)context.Remap(r.target)!;
            BindEvent(copy, r.member!, target, r.factory!, r.arg, copy.GetType().Name, r.member!.Name);
        }
    }

    /// <summary>Makes <paramref name="copy"/> listen to the managers <paramref name="source"/> listens to by content.</summary>
    public static void CopyListens(Component source, Component copy)
    {
        if (!records.TryGetValue(source, out var list)) return;
        foreach (var r in list)
            if (r.listen is not null) Listen(copy, r.listen);
    }

    static object EventOf(Component owner, StoredMember member, string file, string jsonPath)
    {
        var gameEvent = member.GetValue(owner);
        if (gameEvent is not null) return gameEvent;
        if (!member.Writable) throw new ContentError(file, jsonPath, $"event '{member.Name}' of {owner.GetType().Name} is read-only and was not created");
        gameEvent = TypeSchema.For(member.Type).CreateInstance();
        member.SetValue(owner, gameEvent);
        return gameEvent;
    }

    static object? Read(MemberInfo member, object? target) => member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    // ---- resolving methods at parse time -------------------------------------------------------

    /// <summary>
    /// The public void method <paramref name="name"/> of <paramref name="type"/> that fits: with a
    /// constant argument, one parameter of its kind (string, int, float or bool); without one, the
    /// event's own arguments, else no parameters.
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string name, Type[] eventArgs, Type? constantType, out string? problem)
    {
        problem = null;
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void)).ToList();
        if (candidates.Count == 0)
        {
            problem = $"{type.Name} has no public void method '{name}'";
            return null;
        }
        if (constantType is not null)
        {
            var m = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == constantType);
            if (m is null) problem = $"{type.Name}.{name} takes no single {Describe(constantType)} argument";
            return m;
        }
        if (eventArgs.Length > 0)
        {
            var forward = candidates.FirstOrDefault(m =>
            {
                var ps = m.GetParameters();
                if (ps.Length != eventArgs.Length) return false;
                for (int i = 0; i < ps.Length; i++)
                    if (!ps[i].ParameterType.IsAssignableFrom(eventArgs[i])) return false;
                return true;
            });
            if (forward is not null) return forward;
        }
        var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (none is null)
        {
            string takes = eventArgs.Length == 0 ? "" : $" or the event's ({string.Join(", ", eventArgs.Select(t => t.Name))})";
            problem = $"{type.Name}.{name} needs an \"arg\": it takes neither no arguments{takes}";
        }
        return none;
    }

    static string Describe(Type t) => t == typeof(float) ? "float" : t == typeof(int) ? "int" : t == typeof(bool) ? "bool" : "string";
}
