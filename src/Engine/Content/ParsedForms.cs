namespace Engine.Content;

// The parsed form of template and scene files: read and checked once, built many times. Everything
// here is immutable after parsing, so builds on different threads may share it.

/// <summary>One parsed template or scene file; also the scope its node paths are resolved in.</summary>
internal sealed class ContentFile
{
    public ContentFile(string path, bool isScene)
    {
        Path = path;
        FileName = ContentPath.FileOf(path);
        IsScene = isScene;
    }

    public string Path { get; }
    public string FileName { get; }
    public bool IsScene { get; }

    /// <summary>A template's root node.</summary>
    public NodeSpec? Root { get; set; }

    /// <summary>A scene's root nodes.</summary>
    public NodeSpec[] Roots { get; set; } = Array.Empty<NodeSpec>();
}

internal sealed class NodeSpec
{
    public string Name { get; set; } = "Node";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vec3 Position { get; set; }
    public Quat Rotation { get; set; } = Quat.Identity;
    public Vec3 Scale { get; set; } = Vec3.One;
    public ComponentSpec[] Components { get; set; } = Array.Empty<ComponentSpec>();
    public NodeSpec[] Children { get; set; } = Array.Empty<NodeSpec>();

    /// <summary>The files whose root this node is (a template's root; a nested template's root).</summary>
    public ContentFile[] Scopes { get; set; } = Array.Empty<ContentFile>();

    public NodeSpec ShallowCopy() => (NodeSpec)MemberwiseClone();
}

internal sealed class ComponentSpec
{
    public ComponentSpec(Type type, ContentFile scope, string jsonPath)
    {
        Type = type;
        Scope = scope;
        JsonPath = jsonPath;
    }

    public Type Type { get; }

    /// <summary>The file it was written in: its node paths start from that file's root.</summary>
    public ContentFile Scope { get; }

    public string JsonPath { get; }
    public bool Enabled { get; set; } = true;
    public FieldSpec[] Fields { get; set; } = Array.Empty<FieldSpec>();
    public EventSpec[] Events { get; set; } = Array.Empty<EventSpec>();
    public ListenSpec[] Listens { get; set; } = Array.Empty<ListenSpec>();
}

internal readonly record struct FieldSpec(StoredMember Member, ValueSpec Value, string JsonPath);

/// <summary>Where node paths of one file lead at build time: a template's root, or a scene's roots.</summary>
internal readonly struct BuildScope
{
    readonly Node? root;
    readonly List<Node>? roots;

    public BuildScope(Node? root, List<Node>? roots)
    {
        this.root = root;
        this.roots = roots;
    }

    public Node Resolve(int[] path)
    {
        Node node;
        int start = 0;
        if (roots is not null)
        {
            node = roots[path[0]];
            start = 1;
        }
        else node = root!;
        for (int i = start; i < path.Length; i++) node = node.GetChild(path[i]);
        return node;
    }
}

internal abstract class ValueSpec
{
    public abstract object? Build(in BuildScope scope);
}

/// <summary>A value shared by every build: numbers, strings, enums, vectors, data assets, templates.</summary>
internal sealed class ConstSpec : ValueSpec
{
    public static ConstSpec Null { get; } = new(null);

    readonly object? value;

    public ConstSpec(object? value)
    {
        this.value = value;
    }

    public override object? Build(in BuildScope scope) => value;
}

internal sealed class ArraySpec : ValueSpec
{
    readonly Type element;
    readonly ValueSpec[] items;

    public ArraySpec(Type element, ValueSpec[] items)
    {
        this.element = element;
        this.items = items;
    }

    public override object? Build(in BuildScope scope)
    {
        var array = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Build(scope), i);
        return array;
    }
}

internal sealed class ListSpec : ValueSpec
{
    readonly TypeSchema list;
    readonly ValueSpec[] items;

    public ListSpec(Type listType, ValueSpec[] items)
    {
        list = TypeSchema.For(listType);
        this.items = items;
    }

    public override object? Build(in BuildScope scope)
    {
        var result = (System.Collections.IList)list.CreateInstance();
        for (int i = 0; i < items.Length; i++) result.Add(items[i].Build(scope));
        return result;
    }
}

/// <summary>A serialisable record: a fresh instance (initialisers run), then its fields from content.</summary>
internal sealed class RecordSpec : ValueSpec
{
    readonly TypeSchema schema;
    readonly (StoredMember member, ValueSpec value)[] fields;

    public RecordSpec(Type type, (StoredMember, ValueSpec)[] fields)
    {
        schema = TypeSchema.For(type);
        this.fields = fields;
    }

    public override object? Build(in BuildScope scope)
    {
        var instance = schema.CreateInstance();
        foreach (var (member, value) in fields) member.SetValue(instance, value.Build(scope));
        return instance;
    }
}

/// <summary>A node of the same file, or a component on it, found by child indices checked at parse time.</summary>
internal sealed class NodeRefSpec : ValueSpec
{
    readonly int[] path;
    readonly int componentIndex;

    public NodeRefSpec(int[] path, int componentIndex)
    {
        this.path = path;
        this.componentIndex = componentIndex;
    }

    public override object? Build(in BuildScope scope)
    {
        var node = scope.Resolve(path);
        return componentIndex < 0 ? node : node.Components[componentIndex];
    }
}

/// <summary>Listeners that content adds to one event field of a component.</summary>
internal sealed class EventSpec
{
    public EventSpec(StoredMember member, ListenerSpec[] listeners, string jsonPath)
    {
        Member = member;
        Listeners = listeners;
        JsonPath = jsonPath;
    }

    public StoredMember Member { get; }
    public ListenerSpec[] Listeners { get; }
    public string JsonPath { get; }
}

internal sealed class ListenerSpec
{
    public ListenerSpec(int[] targetPath, int componentIndex, ListenerFactory factory, object? arg)
    {
        TargetPath = targetPath;
        ComponentIndex = componentIndex;
        Factory = factory;
        Arg = arg;
    }

    public int[] TargetPath { get; }
    public int ComponentIndex { get; }
    public ListenerFactory Factory { get; }
    public object? Arg { get; }
}

/// <summary>A component's own method listening to a manager's event, found through the manager's static instance.</summary>
internal sealed class ListenSpec
{
    public ListenSpec(Type manager, System.Reflection.MemberInfo instance, System.Reflection.MemberInfo gameEvent, ListenerFactory factory, object? arg, string file, string jsonPath)
    {
        Manager = manager;
        Instance = instance;
        Event = gameEvent;
        Factory = factory;
        Arg = arg;
        File = file;
        JsonPath = jsonPath;
    }

    public Type Manager { get; }
    public System.Reflection.MemberInfo Instance { get; }
    public System.Reflection.MemberInfo Event { get; }
    public ListenerFactory Factory { get; }
    public object? Arg { get; }
    public string File { get; }
    public string JsonPath { get; }
}
