using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content.Combat;

/// <summary>Small pieces the combat wiring hangs on characters: empty pivots and shapes riding on them.</summary>
internal static class CombatParts
{
    /// <summary>An empty object under <paramref name="parent"/> at a local position.</summary>
    public static Transform Child(Transform parent, string name, Vec3 localPosition, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        if (!active) go.SetActive(false);
        return go.Transform;
    }

    /// <summary>A shape under <paramref name="parent"/>, scaled on its own object so the scale stays off what it rides on.</summary>
    public static MeshRenderer Shape(Transform parent, string name, PrimitiveShape shape, Vec3 localPosition, Vec3 scale, Color color, bool castsShadow = true)
    {
        var renderer = Child(parent, name, localPosition).GameObject.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(color);
        renderer.CastShadows = castsShadow;
        renderer.Transform.LocalScale = scale;
        return renderer;
    }
}
