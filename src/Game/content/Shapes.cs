using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content;

/// <summary>Objects built from the built-in shapes: one call places one, in the world or on a part of a figure.</summary>
public static class Shapes
{
    /// <summary>A shape at a place in the world.</summary>
    public static GameObject Shape(string name, PrimitiveShape shape, Vec3 position, Vec3 scale, Color color, bool castsShadow = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return WithLook(go, shape, scale, color, castsShadow);
    }

    /// <summary>
    /// A shape riding on <paramref name="parent"/>, so that its scale stays off the bones and bodies it
    /// dresses. Small trimmings are best left out of the shadow map: each caster is drawn once more.
    /// </summary>
    public static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vec3 localPosition, Vec3 scale, Color color, bool castsShadow = true) =>
        WithLook(Child(parent, name, localPosition).GameObject, shape, scale, color, castsShadow);

    /// <summary>An empty object under <paramref name="parent"/>: a pivot, a joint or a bone.</summary>
    public static Transform Child(Transform parent, string name, Vec3 localPosition)
    {
        var child = new GameObject(name, parent.GameObject.World).Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = localPosition;
        return child;
    }

    private static GameObject WithLook(GameObject go, PrimitiveShape shape, Vec3 scale, Color color, bool castsShadow)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(color);
        renderer.CastShadows = castsShadow;
        go.Transform.LocalScale = scale;
        return go;
    }
}
