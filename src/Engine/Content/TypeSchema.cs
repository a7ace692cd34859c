using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>One stored field or property of a type.</summary>
internal sealed class StoredMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    public StoredMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
        Info = field;
        Writable = !field.IsInitOnly;
    }

    public StoredMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Info = property;
        Writable = property.SetMethod is not null;
    }

    public string Name { get; }
    public Type Type { get; }
    public MemberInfo Info { get; }
    public bool Writable { get; }

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>How a copy of a node carries a stored value over.</summary>
internal enum CopyKind
{
    /// <summary>Assigned as is: numbers, strings, enums, plain structs, data assets, templates, other shared objects.</summary>
    Value,
    /// <summary>A node or component: pointed at its copy when it lies inside the copied tree.</summary>
    Remap,
    /// <summary>Arrays, lists and serialisable records: copied, their elements treated by the same rules.</summary>
    Deep,
    /// <summary>Events: the copy keeps the fresh event its initialiser made; content bindings are made again.</summary>
    Skip,
}

/// <summary>
/// The stored members of a type, found once and cached: public instance fields (unless
/// [NonSerialized]) and fields or properties marked [Stored], from the type up to its engine base.
/// Also a compiled copier, so copying live nodes reads and writes fields without reflection.
/// </summary>
internal sealed class TypeSchema
{
    static readonly ConcurrentDictionary<Type, TypeSchema> cache = new();
    static readonly ConcurrentDictionary<Type, bool> plainStructs = new();

    readonly Dictionary<string, StoredMember> byName = new(StringComparer.Ordinal);
    Func<object>? create;
    Action<object, object, CloneContext>? copier;

    TypeSchema(Type type)
    {
        Type = type;
        var members = new List<StoredMember>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(DECLARED))
            {
                if (byName.ContainsKey(f.Name) || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                bool stored = f.IsDefined(typeof(StoredAttribute), true) || (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute)));
                if (!stored) continue;
                var m = new StoredMember(f);
                byName[m.Name] = m;
                members.Add(m);
            }
            foreach (var p in t.GetProperties(DECLARED))
            {
                if (byName.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0) continue;
                if (!p.IsDefined(typeof(StoredAttribute), true) || p.GetMethod is null) continue;
                var m = new StoredMember(p);
                byName[m.Name] = m;
                members.Add(m);
            }
        }
        Members = members.ToArray();
    }

    public static TypeSchema For(Type type) => cache.GetOrAdd(type, static t => new TypeSchema(t));

    public Type Type { get; }
    public StoredMember[] Members { get; }

    public StoredMember? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>A member whose name differs only in case, for "did you mean" hints.</summary>
    public StoredMember? FindIgnoringCase(string name)
    {
        foreach (var m in Members)
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(DataAsset);

    /// <summary>A new instance with its field initialisers run (parameterless constructor), else an empty one.</summary>
    public object CreateInstance()
    {
        if (create is null)
        {
            var ctor = Type.IsValueType ? null : Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (Type.IsValueType) create = () => Activator.CreateInstance(Type)!;
            else if (ctor is null) create = () => RuntimeHelpers.GetUninitializedObject(Type);
            else create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        }
        return create();
    }

    /// <summary>Copies every writable stored member of <paramref name="source"/> into <paramref name="target"/>.</summary>
    public void CopyInto(object source, object target, CloneContext context)
    {
        if (Type.IsValueType) throw new InvalidOperationException("Structs are copied by value.");
        (copier ??= CompileCopier())(source, target, context);
    }

    Action<object, object, CloneContext> CompileCopier()
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(Type, "s");
        var d = Expression.Variable(Type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, Type)),
            Expression.Assign(d, Expression.Convert(dst, Type)),
        };
        var remap = typeof(CloneContext).GetMethod(nameof(CloneContext.Remap))!;
        var deep = typeof(CloneContext).GetMethod(nameof(CloneContext.Deep))!;
        foreach (var m in Members)
        {
            if (!m.Writable) continue;
            var kind = KindOf(m.Type);
            if (kind == CopyKind.Skip) continue;
            Expression read = Expression.MakeMemberAccess(s, m.Info);
            Expression value = kind switch
            {
                CopyKind.Remap => Expression.Convert(Expression.Call(ctx, remap, Expression.Convert(read, typeof(object))), m.Type),
                CopyKind.Deep => Expression.Convert(Expression.Call(ctx, deep, Expression.Convert(read, typeof(object))), m.Type),
                _ => read,
            };
            body.Add(Expression.Assign(Expression.MakeMemberAccess(d, m.Info), value));
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, CloneContext>>(block, src, dst, ctx).Compile();
    }

    // ---- classification -----------------------------------------------------------------------

    public static CopyKind KindOf(Type t)
    {
        if (t.IsValueType) return IsPlainStruct(t) ? CopyKind.Value : CopyKind.Deep;
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t == typeof(Template) || typeof(Type).IsAssignableFrom(t)) return CopyKind.Value;
        if (EventTypes.DelegateOf(t) is not null) return CopyKind.Skip;
        if (typeof(EngineObject).IsAssignableFrom(t)) return CopyKind.Remap;
        if (t.IsArray || IsList(t) || t.IsInterface || t == typeof(object) || t.IsAbstract || IsRecord(t)) return CopyKind.Deep;
        return CopyKind.Value;
    }

    /// <summary>A serialisable record: a class or struct marked [Serializable], copied member by member.</summary>
    public static bool IsRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && !t.IsArray && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal));

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A struct that holds no references needing a copy (numbers, vectors, colours, enums).</summary>
    public static bool IsPlainStruct(Type t) => plainStructs.GetOrAdd(t, static t => ComputePlain(t, 0));

    static bool ComputePlain(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return true;
        if (!t.IsValueType || depth > 8) return false;
        if (Nullable.GetUnderlyingType(t) is { } inner) return ComputePlain(inner, depth + 1);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsValueType) { if (!ComputePlain(ft, depth + 1)) return false; }
            else if (KindOf(ft) != CopyKind.Value) return false;
        }
        return true;
    }
}

/// <summary>The game events' shapes, found by reflection once per type.</summary>
internal static class EventTypes
{
    static readonly ConcurrentDictionary<Type, Type?> delegates = new();
    static readonly ConcurrentDictionary<Type, Action<object, Delegate>> adders = new();

    /// <summary>The listener delegate type when <paramref name="t"/> is a game event type, else null.</summary>
    public static Type? DelegateOf(Type t) => delegates.GetOrAdd(t, static t =>
    {
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(GameEventBase<>)) return b.GetGenericArguments()[0];
        return null;
    });

    public static Type[] Arguments(Type delegateType) =>
        delegateType.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();

    public static void AddListener(object gameEvent, Delegate listener) =>
        adders.GetOrAdd(gameEvent.GetType(), static t =>
        {
            var add = t.GetMethod(nameof(GameEvent.AddListener))!;
            var e = Expression.Parameter(typeof(object), "e");
            var d = Expression.Parameter(typeof(Delegate), "d");
            var call = Expression.Call(Expression.Convert(e, t), add, Expression.Convert(d, add.GetParameters()[0].ParameterType));
            return Expression.Lambda<Action<object, Delegate>>(call, e, d).Compile();
        })(gameEvent, listener);
}

/// <summary>The originals and their copies while a live node is copied.</summary>
internal sealed class CloneContext
{
    readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    int depth;

    public void Add(EngineObject original, EngineObject copy) => map[original] = copy;

    public EngineObject? CopyOf(EngineObject original) => map.GetValueOrDefault(original);

    public void Clear()
    {
        map.Clear();
        depth = 0;
    }

    /// <summary>The copy when <paramref name="value"/> lies inside the copied tree, else the value itself.</summary>
    public object? Remap(object? value) =>
        value is EngineObject e && map.TryGetValue(e, out var copy) ? copy : value;

    /// <summary>A copy of an array, list or record (elements by the same rules); anything else as <see cref="Remap"/>.</summary>
    public object? Deep(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject: return Remap(value);
            case string or DataAsset or Template or Delegate: return value;
        }
        var t = value.GetType();
        if (t.IsArray)
        {
            var array = (Array)((Array)value).Clone();
            var element = t.GetElementType()!;
            if (TypeSchema.KindOf(element) == CopyKind.Value) return array;
            if (array is object?[] refs)
            {
                for (int i = 0; i < refs.Length; i++) refs[i] = Deep(refs[i]);
            }
            else
            {
                for (int i = 0; i < array.Length; i++) array.SetValue(Deep(array.GetValue(i)), i);
            }
            return array;
        }
        if (TypeSchema.IsList(t))
        {
            var source = (IList)value;
            var copy = (IList)TypeSchema.For(t).CreateInstance();
            bool plain = TypeSchema.KindOf(t.GetGenericArguments()[0]) == CopyKind.Value;
            for (int i = 0; i < source.Count; i++) copy.Add(plain ? source[i] : Deep(source[i]));
            return copy;
        }
        if (t.IsValueType)
        {
            if (TypeSchema.IsPlainStruct(t)) return value;
            // The box is a fresh copy of the caller's struct, so it can be changed in place.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (TypeSchema.KindOf(f.FieldType) == CopyKind.Value) continue;
                f.SetValue(value, Deep(f.GetValue(value)));
            }
            return value;
        }
        if (TypeSchema.IsRecord(t))
        {
            if (++depth > 64) throw new InvalidOperationException($"Records nest more than 64 deep while copying {t.Name} (a cycle?).");
            var schema = TypeSchema.For(t);
            var copy = schema.CreateInstance();
            schema.CopyInto(value, copy, this);
            depth--;
            return copy;
        }
        return value;
    }
}
