using System.Numerics;
using Engine.Raylib.Coordinates;

namespace Engine.Raylib.Rendering.Shadows;

/// <summary>
/// The box a directional light's shadow map covers. Across the light it spans the shadow casters,
/// since a shadow falls straight behind its caster; along the light it reaches past every
/// receiver, so that ground far behind a caster still finds itself in the map.
/// </summary>
internal static class LightFrustum
{
    private const float Margin = 0.5f;

    /// <param name="direction">The way the light travels, GL space, unit length.</param>
    public static (Matrix4x4 View, Matrix4x4 Projection) Fit(Vec3 direction, Bounds casters, Bounds everything)
    {
        var up = MathF.Abs(direction.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vec3.Zero, direction, up);
        var c = casters.Transform(view);
        var all = everything.Add(casters).Transform(view);
        // The view looks down −Z, so distances ahead are −z.
        var projection = GlSpace.Orthographic(
            c.Min.X - Margin, c.Max.X + Margin, c.Min.Y - Margin, c.Max.Y + Margin,
            -c.Max.Z - Margin, -all.Min.Z + Margin);
        return (view, projection);
    }
}
