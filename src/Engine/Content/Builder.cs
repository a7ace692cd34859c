using System.Reflection;

namespace Engine.Content;

/// <summary>
/// Builds parsed node trees into a world. The tree is built inside a suspended batch: first every
/// node and component (constructors and field initialisers run), then every field, reference and
/// event binding; only then does the tree wake, so Awake sees a complete tree. On any error the part
/// built so far is destroyed before the error goes on, so nothing half-built is ever used. Manager
/// bindings come last, once the tree is awake, so a manager built in the same scene is found.
/// </summary>
internal sealed class Builder
{
    readonly struct Pending
    {
        public Pending(Component component, ComponentSpec plan, BuildScope scope)
        {
            Component = component;
            Plan = plan;
            Scope = scope;
        }

        public Component Component { get; }
        public ComponentSpec Plan { get; }
        public BuildScope Scope { get; }
    }

    readonly World world;
    readonly List<Node>? sceneRoots;
    readonly List<(ContentFile file, Node? root)> scopes = new();
    readonly List<Pending> pending = new();
    readonly List<Node> tops = new();
    int depth;

    Builder(World world, List<Node>? sceneRoots)
    {
        this.world = world;
        this.sceneRoots = sceneRoots;
    }

    /// <summary>Builds a template's tree under <paramref name="parent"/>; awake (when active) on return.</summary>
    public static Node Instantiate(NodeSpec root, World world, Node? parent, Vec3? position, Quat? rotation)
    {
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("Cannot build under a destroyed node.", nameof(parent));
        var scene = world.Scene;
        var builder = new Builder(world, null);
        Node node;
        scene.BeginBatch();
        try
        {
            node = builder.BuildNode(root, parent, root.Name + "(Clone)");
            if (position is { } p) node.SetPositionAndRotation(p, rotation ?? Quat.Identity);
            builder.Finish();
        }
        catch
        {
            builder.DestroyBuilt();
            scene.EndBatch(null);
            throw;
        }
        scene.EndBatch(node);
        builder.ListenToManagers();
        return node;
    }

    /// <summary>Builds a scene's roots; they wake in order once all of them exist.</summary>
    public static List<Node> BuildScene(ContentFile file, World world)
    {
        var scene = world.Scene;
        var roots = new List<Node>(file.Roots.Length);
        var builder = new Builder(world, roots);
        builder.scopes.Add((file, null));
        scene.BeginBatch();
        try
        {
            foreach (var plan in file.Roots)
            {
                // Built inactive and switched on below, which wakes each root's tree in turn.
                roots.Add(builder.BuildNode(plan, null, plan.Name, forceInactive: true));
            }
            builder.Finish();
        }
        catch
        {
            builder.DestroyBuilt();
            scene.EndBatch(null);
            throw;
        }
        scene.EndBatch(null);
        for (int i = 0; i < roots.Count; i++)
            if (file.Roots[i].Active) roots[i].SetActive(true);
        builder.ListenToManagers();
        return roots;
    }

    void DestroyBuilt()
    {
        foreach (var node in tops) EngineObject.DestroyImmediate(node);
    }

    Node BuildNode(NodeSpec plan, Node? parent, string name, bool forceInactive = false)
    {
        var node = new Node(world, name, parent);
        if (depth == 0) tops.Add(node);
        if (!plan.Active || forceInactive) node.SetActive(false);
        node.Tag = plan.Tag;
        node.Layer = plan.Layer;
        node.LocalPosition = plan.Position;
        node.LocalRotation = plan.Rotation;
        node.LocalScale = plan.Scale;
        foreach (var file in plan.Scopes) scopes.Add((file, node));
        foreach (var c in plan.Components)
        {
            Component component;
            try
            {
                component = node.AddComponent(c.Type);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                throw new ContentError(c.Scope.FileName, c.JsonPath, $"making a {c.Type.Name} failed: {inner.Message}", inner);
            }
            if (!c.Enabled) component.Enabled = false;
            pending.Add(new Pending(component, c, ScopeOf(c.Scope)));
        }
        depth++;
        foreach (var child in plan.Children) BuildNode(child, node, child.Name);
        depth--;
        scopes.RemoveRange(scopes.Count - plan.Scopes.Length, plan.Scopes.Length);
        return node;
    }

    BuildScope ScopeOf(ContentFile file)
    {
        for (int i = scopes.Count - 1; i >= 0; i--)
            if (scopes[i].file == file) return file.IsScene ? new BuildScope(null, sceneRoots) : new BuildScope(scopes[i].root, null);
        throw new InvalidOperationException($"No scope for {file.FileName} while building.");
    }

    void Finish()
    {
        foreach (var p in pending)
        {
            foreach (var field in p.Plan.Fields)
            {
                try
                {
                    field.Member.SetValue(p.Component, field.Value.Build(p.Scope));
                }
                catch (Exception e) when (e is not ContentError)
                {
                    var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
                    throw new ContentError(p.Plan.Scope.FileName, field.JsonPath, $"setting '{field.Member.Name}' of {p.Plan.Type.Name} failed: {inner.Message}", inner);
                }
            }
        }
        foreach (var p in pending)
        {
            foreach (var e in p.Plan.Events)
            {
                foreach (var l in e.Listeners)
                {
                    var target = p.Scope.Resolve(l.TargetPath).Components[l.ComponentIndex];
                    Bindings.BindEvent(p.Component, e.Member, target, l.Factory, l.Arg, p.Plan.Scope.FileName, e.JsonPath);
                }
            }
        }
    }

    // After the tree has woken, so managers built with it have registered their instance; this
    // step cannot fail (a missing manager is a warning).
    void ListenToManagers()
    {
        foreach (var p in pending)
            foreach (var listen in p.Plan.Listens) Bindings.Listen(p.Component, listen);
    }
}
