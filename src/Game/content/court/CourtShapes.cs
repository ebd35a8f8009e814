using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content.Court;

/// <summary>The court and its scenery are built from the built-in shapes: one call places one under a parent.</summary>
internal static class CourtShapes
{
    /// <summary>A shape at <paramref name="localPosition"/> under <paramref name="parent"/>. Flat markings and small trimmings stay out of the shadow map.</summary>
    public static GameObject Shape(Transform parent, string name, PrimitiveShape shape, Vec3 localPosition, Vec3 scale, Color color, bool castsShadow = true, bool lit = true)
    {
        var go = Group(parent, name, localPosition);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(color, lit);
        renderer.CastShadows = castsShadow;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>An empty object under <paramref name="parent"/> that a prop's shapes gather under.</summary>
    public static GameObject Group(Transform parent, string name, Vec3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary><paramref name="color"/> moved toward <paramref name="toward"/> by <paramref name="amount"/> (0 … 1), for shades of one colour.</summary>
    public static Color Shade(Color color, Color toward, float amount) => Color.Lerp(color, toward, amount) with { A = color.A };
}
