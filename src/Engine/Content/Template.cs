namespace Engine.Content;

/// <summary>
/// A loaded template: a node tree described in JSON, parsed once and built as often as asked
/// (<see cref="Instantiator"/>). Loaded with <see cref="ContentLibrary.LoadTemplate"/> or named in
/// content as <c>{"template": "templates/stickman"}</c>.
/// </summary>
public sealed class Template
{
    internal Template(ContentLibrary library, string path)
    {
        Library = library;
        Path = path;
    }

    public ContentLibrary Library { get; }

    /// <summary>Its content path ("templates/stickman").</summary>
    public string Path { get; }

    /// <summary>The name of its root node.</summary>
    public string Name => Root.Name;

    /// <summary>Its root's own local position, rotation and scale.</summary>
    public Vec3 Position => Root.Position;
    public Quat Rotation => Root.Rotation;
    public Vec3 Scale => Root.Scale;

    ContentFile? parsed;

    internal ContentFile? Parsed
    {
        get => Volatile.Read(ref parsed);
        set => Volatile.Write(ref parsed, value);
    }

    internal NodeSpec Root => Library.Parsed(this).Root!;

    /// <summary>Builds a copy under <paramref name="parent"/> with the template's own local pose.</summary>
    public Node Instantiate(Node? parent = null) => Instantiator.Instantiate(this, parent);

    /// <summary>Builds a copy at a world position and rotation under <paramref name="parent"/>.</summary>
    public Node Instantiate(Vec3 position, Quat rotation, Node? parent = null) => Instantiator.Instantiate(this, position, rotation, parent);

    public override string ToString() => Path;
}
