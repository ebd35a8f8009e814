/*
 * Checks the vertices, normals and indices that PrimitiveMeshBuilder makes for the basic shapes.
 * Shapes lists the expected half sizes and Extents crosses them with both levels of detail, which
 * feeds the size and winding tests. The round shapes get two more tests, on the direction of their
 * normals and on the savings of the coarse cut.
 */
using Engine.Raylib.Rendering.Meshes;
using Engine.Rendering;

namespace Engine.Raylib.Tests.Rendering;

public sealed class PrimitiveMeshBuilderTests
{
    /// <summary>
    /// Half sizes, measured from the origin: the capsule is 2 high and 1 wide, and the plane is 10
    /// x 10 with no thickness.
    /// </summary>
    private static readonly (PrimitiveShape Shape, Vec3 HalfExtent)[] Shapes =
    [
        (PrimitiveShape.Box, new Vec3(0.5f)),
        (PrimitiveShape.Sphere, new Vec3(0.5f)),
        (PrimitiveShape.Cylinder, new Vec3(0.5f)),
        (PrimitiveShape.Capsule, new Vec3(0.5f, 1f, 0.5f)),
        (PrimitiveShape.Plane, new Vec3(5f, 0f, 5f)),
    ];

    /// <summary>Every shape in both cuts: the coarse one must be as sound as the fine one.</summary>
    public static TheoryData<PrimitiveShape, Vec3, bool> Extents
    {
        get
        {
            // Five shapes in two cuts give ten cases.
            var data = new TheoryData<PrimitiveShape, Vec3, bool>();
            foreach (var (shape, halfExtent) in Shapes)
                foreach (var coarse in new[] { false, true })
                    data.Add(shape, halfExtent, coarse);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Extents))]
    public void Each_shape_fills_its_documented_box_around_the_origin(PrimitiveShape shape, Vec3 halfExtent, bool coarse)
    {
        var mesh = PrimitiveMeshBuilder.Build(shape, coarse ? MeshDetail.Coarse : MeshDetail.Fine);

        // Vec3.Min and Max work per component, so the fold yields the mesh's bounding box.
        // Comparing for equality means the mesh must reach the box's sides, not just stay within
        // them.
        var min = mesh.Positions.Aggregate(Vec3.Min);
        var max = mesh.Positions.Aggregate(Vec3.Max);
        AssertClose(-halfExtent, min);
        AssertClose(halfExtent, max);
    }

    /// <summary>
    /// The extent is discarded; it is a parameter because the shared data has three values a row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Extents))]
    public void Every_triangle_winds_counter_clockwise_seen_from_the_side_its_normals_face(PrimitiveShape shape, Vec3 _, bool coarse)
    {
        var mesh = PrimitiveMeshBuilder.Build(shape, coarse ? MeshDetail.Coarse : MeshDetail.Fine);

        // Checked before the loop, which uses the indices to look up positions and normals.
        Assert.All(mesh.Indices, index => Assert.InRange(index, 0, mesh.Positions.Length - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives (0,0,1). Its length is twice the area, so a
            // collapsed triangle comes out near zero.
            var face = Vec3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {t} has no area");
            // The sum need not be averaged, as the dot product is tested for its sign alone.
            var shading = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vec3.Dot(face, shading) > 0f, $"{shape}: triangle {t} faces away from its normals");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void Round_shapes_have_normals_pointing_out_of_the_axis(PrimitiveShape shape)
    {
        var mesh = PrimitiveMeshBuilder.Build(shape);

        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var outward = new Vec3(p.X, 0f, p.Z);
            // Near the axis, as at the poles, the outward direction is too short to say much. The
            // shapes' radius is 0.5, so the outer part is still checked.
            if (outward.Length() < 0.2f) continue;
            // Zero is allowed because the normals on a cylinder's flat ends run along the axis;
            // the small negative margin is for rounding.
            Assert.True(Vec3.Dot(outward, mesh.Normals[i]) >= -1e-5f, $"{shape}: the normal at {p} points inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void The_coarse_cut_of_a_round_shape_has_at_most_half_the_triangles(PrimitiveShape shape)
    {
        var fine = PrimitiveMeshBuilder.Build(shape, MeshDetail.Fine);
        var coarse = PrimitiveMeshBuilder.Build(shape, MeshDetail.Coarse);

        // With 200 fine triangles, for example, the coarse cut may have 100 at most.
        Assert.True(2 * coarse.TriangleCount <= fine.TriangleCount, $"{shape}: {coarse.TriangleCount} coarse against {fine.TriangleCount} fine triangles");
    }

    /// <summary>
    /// The tolerance absorbs float rounding in computed vertices, which need not land exactly on
    /// 0.5.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
        Assert.Equal(expected.Z, actual.Z, 1e-4f);
    }
}
