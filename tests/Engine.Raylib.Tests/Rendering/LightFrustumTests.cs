/*
 * Checks the view and projection that LightFrustum fits around the shadow casters for several
 * light directions. The casters must fill much of the map without leaving it, and the ground they
 * shade must be covered too.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Raylib.Rendering.Shadows;

namespace Engine.Raylib.Tests.Rendering;

public sealed class LightFrustumTests
{
    /// <summary>
    /// A slanting light, one straight down, which is parallel to the usual up axis, and one nearly
    /// level, which throws long shadows.
    /// </summary>
    public static TheoryData<Vec3> Directions => new()
    {
        Vec3.Normalize(new Vec3(-0.4f, -0.8f, -0.45f)),
        -Vec3.UnitY,
        Vec3.Normalize(new Vec3(1f, -0.1f, 0f)),
    };

    private static readonly Bounds Casters = new(new Vec3(-4f, 0f, -6f), new Vec3(4f, 2f, 6f));
    private static readonly Bounds Ground = new(new Vec3(-40f, 0f, -40f), new Vec3(40f, 0f, 40f));

    [Theory]
    [MemberData(nameof(Directions))]
    public void Every_caster_lies_inside_the_shadow_map_and_spans_most_of_it(Vec3 direction)
    {
        var (view, projection) = LightFrustum.Fit(direction, Casters, Ground);

        var inMap = Casters.Transform(view * projection);

        // Reaching past 0.5 on both sides means the casters cover at least half of the map's
        // width.
        Assert.InRange(inMap.Min.X, -1f, -0.5f);
        Assert.InRange(inMap.Max.X, 0.5f, 1f);
        Assert.InRange(inMap.Min.Y, -1f, -0.5f);
        Assert.InRange(inMap.Max.Y, 0.5f, 1f);
        Assert.InRange(inMap.Min.Z, -1f, 1f);
        Assert.InRange(inMap.Max.Z, -1f, 1f);
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void Ground_where_the_casters_shadow_falls_is_inside_the_map_and_its_depth_range(Vec3 direction)
    {
        var (view, projection) = LightFrustum.Fit(direction, Casters, Ground);
        var centre = (Casters.Min + Casters.Max) * 0.5f;
        // Follows the light from the casters' centre (0, 1, 0) down to y = 0; this needs a falling
        // direction. The nearly level light lands at (10, 0, 0).
        var shadowOnGround = centre + direction * (centre.Y / -direction.Y);

        var clip = Vector4.Transform(new Vector4(shadowOnGround, 1f), view * projection);

        Assert.InRange(clip.X / clip.W, -1f, 1f);
        Assert.InRange(clip.Y / clip.W, -1f, 1f);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }
}
