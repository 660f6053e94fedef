using Rubout.Platform.Scene;

namespace Rubout.Core;

// Children and layers.
public static partial class TransformExtend
{
    /// <summary>The direct children, in order, as a new list.</summary>
    public static List<Transform> GetChilds(this Transform transform) => [.. transform.Children];

    /// <summary>
    /// Empties the transform, last child first: pooled children go back to their pool, others
    /// are destroyed. The children are gone from it at once.
    /// </summary>
    public static Transform ClearChild(this Transform transform)
    {
        var children = transform.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--) ObjectPool.Recycle(children[i].GameObject);
        return transform;
    }

    /// <summary>The same as <see cref="ClearChild"/>, through the pool's component form.</summary>
    public static Transform RecycleChild(this Transform transform)
    {
        var children = transform.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--) ObjectPool.Recycle(children[i]);
        return transform;
    }

    /// <summary>Sets the layer of the object and of everything below it, depth first.</summary>
    public static void SetLayer(this Transform trans, int layer)
    {
        trans.GameObject.Layer = layer;
        foreach (var child in trans.Children) child.SetLayer(layer);
    }
}
