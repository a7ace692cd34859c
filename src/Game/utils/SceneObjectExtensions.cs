/// <summary>Operations over a node and its whole subtree.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Puts <paramref name="obj"/> and everything below it, depth first in child order, on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(this SceneNode obj, int layer)
    {
        if (obj is null) return;
        obj.Layer = layer;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursively(children[i], layer);
    }
}
