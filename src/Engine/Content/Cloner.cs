namespace Engine.Content;

/// <summary>
/// Copies a live node tree: fresh components (constructors and field initialisers run), stored
/// fields copied with compiled per-type copiers (arrays, lists and serialisable records copied,
/// data assets and other objects shared), references into the copied tree pointed at the copies,
/// references outside it kept, content event bindings made again for the copies.
/// </summary>
internal static class Cloner
{
    [ThreadStatic] static CloneContext? spareContext;
    [ThreadStatic] static List<Node>? spareNodes;
    [ThreadStatic] static List<int>? spareParents;
    [ThreadStatic] static List<(Component source, Component copy)>? sparePairs;

    /// <summary>
    /// Copies <paramref name="source"/> under <paramref name="parent"/>. With a position the copy's
    /// world pose is set; else under a parent it keeps the source's local pose, and as a root it
    /// takes the source's world position and rotation. Returns the copy of <paramref name="find"/> in <paramref name="found"/>.
    /// </summary>
    public static Node Copy(Node source, Node? parent, Vec3? position, Quat? rotation, EngineObject? find, out EngineObject? found)
    {
        if (!source.Alive()) throw new ArgumentException("Cannot copy a destroyed node.", nameof(source));
        var world = source.World;
        if (parent is not null && parent.World != world) throw new ArgumentException("The copy's parent must belong to the source's world.", nameof(parent));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("Cannot copy under a destroyed node.", nameof(parent));

        var context = spareContext ?? new CloneContext();
        var nodes = spareNodes ?? new List<Node>();
        var parents = spareParents ?? new List<int>();
        var pairs = sparePairs ?? new List<(Component, Component)>();
        spareContext = null;
        spareNodes = null;
        spareParents = null;
        sparePairs = null;

        var scene = world.Scene;
        var listeners = new List<(Component, Component)>();
        Node? root = null;
        scene.BeginBatch();
        try
        {
            // The whole source tree is listed first, so a copy made inside it is never copied again.
            Flatten(source, -1, nodes, parents);
            var copies = new Node[nodes.Count];
            for (int i = 0; i < nodes.Count; i++)
            {
                var original = nodes[i];
                var copy = new Node(world, i == 0 ? original.Name + "(Clone)" : original.Name, i == 0 ? parent : copies[parents[i]]);
                copies[i] = copy;
                root ??= copy;
                if (!original.ActiveSelf) copy.SetActive(false);
                copy.Tag = original.Tag;
                copy.Layer = original.Layer;
                copy.LocalPosition = original.LocalPosition;
                copy.LocalRotation = original.LocalRotation;
                copy.LocalScale = original.LocalScale;
                context.Add(original, copy);
                var components = original.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    var component = components[c];
                    if (component.IsDestroyed) continue;
                    var fresh = copy.AddComponent(component.GetType());
                    if (!component.Enabled) fresh.Enabled = false;
                    context.Add(component, fresh);
                    pairs.Add((component, fresh));
                }
            }
            if (position is { } p) root!.SetPositionAndRotation(p, rotation ?? Quat.Identity);
            else if (parent is null) root!.SetPositionAndRotation(source.Position, source.Rotation);

            foreach (var (original, copy) in pairs) TypeSchema.For(original.GetType()).CopyInto(original, copy, context);
            foreach (var (original, copy) in pairs) Bindings.CopyEvents(original, copy, context);
            found = find is null ? null : context.CopyOf(find);
            listeners.AddRange(pairs);
        }
        catch
        {
            if (root is not null) EngineObject.DestroyImmediate(root);
            scene.EndBatch(null);
            throw;
        }
        finally
        {
            context.Clear();
            nodes.Clear();
            parents.Clear();
            pairs.Clear();
            spareContext = context;
            spareNodes = nodes;
            spareParents = parents;
            sparePairs = pairs;
        }
        scene.EndBatch(root);
        foreach (var (original, copy) in listeners) Bindings.CopyListens(original, copy);
        return root!;
    }

    static void Flatten(Node node, int parentIndex, List<Node> nodes, List<int> parents)
    {
        int index = nodes.Count;
        nodes.Add(node);
        parents.Add(parentIndex);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) Flatten(children[i], index, nodes, parents);
    }
}
