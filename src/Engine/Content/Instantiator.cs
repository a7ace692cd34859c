namespace Engine.Content;

/// <summary>
/// Makes nodes from templates and copies of live nodes. The root of the result is named after its
/// source with "(Clone)" appended. When the result is active in the hierarchy, Awake (and OnEnable)
/// of all its components has run when the call returns, after every node, field and reference of
/// the tree was set; an inactive result wakes when it is first activated.
///
/// Pose: with a position and rotation the result's world pose is set to them (its local scale is
/// the source's). Without them, under a parent, the result keeps its source's local pose relative
/// to that parent (a template's root pose; a copied node's local position, rotation and scale);
/// with no parent a copied node keeps its source's world position and rotation, and a template
/// stands at its root's own pose.
/// </summary>
public static class Instantiator
{
    public static Node Instantiate(Template template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        try
        {
            return Builder.Instantiate(template.Root, WorldOf(parent), parent, null, null);
        }
        catch (ContentError e) when (template.Library.Locate(e))
        {
            throw;
        }
    }

    public static Node Instantiate(Template template, Vec3 position, Quat rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        try
        {
            return Builder.Instantiate(template.Root, WorldOf(parent), parent, position, rotation);
        }
        catch (ContentError e) when (template.Library.Locate(e))
        {
            throw;
        }
    }

    /// <summary>Copies a live node and everything below it.</summary>
    public static Node Instantiate(Node source, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Cloner.Copy(source, parent, null, null, null, out _);
    }

    public static Node Instantiate(Node source, Vec3 position, Quat rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Cloner.Copy(source, parent, position, rotation, null, out _);
    }

    /// <summary>Copies the node of <paramref name="source"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T source, Node? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(source);
        Cloner.Copy(source.Node, parent, null, null, source, out var found);
        return (T)found!;
    }

    public static T Instantiate<T>(T source, Vec3 position, Quat rotation, Node? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(source);
        Cloner.Copy(source.Node, parent, position, rotation, source, out var found);
        return (T)found!;
    }

    static World WorldOf(Node? parent) =>
        parent?.World ?? World.Current ?? throw new InvalidOperationException("No world is current: set World.Current first.");
}
