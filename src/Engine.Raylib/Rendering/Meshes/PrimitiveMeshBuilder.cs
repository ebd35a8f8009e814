using Engine.Rendering;

namespace Engine.Raylib.Rendering.Meshes;

/// <summary>
/// Builds the engine's built-in shapes. Box, sphere and cylinder fit a unit cube centred on the
/// origin; the capsule is one unit across and two tall, like a standing figure; the plane lies flat,
/// 10 by 10, facing up. All are symmetric in Z, so the same mesh serves the mirrored GL space.
/// </summary>
internal static class PrimitiveMeshBuilder
{
    public static MeshData Build(PrimitiveShape shape, MeshDetail detail = MeshDetail.Fine)
    {
        // Cuts round the axis, and from pole to pole of a sphere.
        var (slices, stacks) = detail == MeshDetail.Fine ? (32, 16) : (16, 8);
        return shape switch
        {
            PrimitiveShape.Box => Box(),
            PrimitiveShape.Sphere => Revolved(Arc(0f, MathF.PI, stacks, centreY: 0f), slices),
            PrimitiveShape.Capsule => Revolved([.. Arc(0f, MathF.PI / 2f, stacks / 2, centreY: 0.5f), .. Arc(MathF.PI / 2f, MathF.PI, stacks / 2, centreY: -0.5f)], slices),
            PrimitiveShape.Cylinder => Cylinder(slices),
            PrimitiveShape.Plane => Plane(),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a built-in shape."),
        };
    }

    private static MeshData Box()
    {
        var mesh = new Builder();
        // Each face: its normal and two edge directions whose cross product is the normal.
        Face(mesh, Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(mesh, -Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(mesh, Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ);
        Face(mesh, -Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(mesh, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        Face(mesh, -Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        return mesh.ToMeshData();

        static void Face(Builder mesh, Vec3 normal, Vec3 u, Vec3 v)
        {
            var centre = normal * 0.5f;
            var first = mesh.Add(centre - (u + v) * 0.5f, normal, new Vec2(0f, 1f));
            mesh.Add(centre + (u - v) * 0.5f, normal, new Vec2(1f, 1f));
            mesh.Add(centre + (u + v) * 0.5f, normal, new Vec2(1f, 0f));
            mesh.Add(centre + (v - u) * 0.5f, normal, new Vec2(0f, 0f));
            mesh.Quad(first, first + 1, first + 2, first + 3);
        }
    }

    private static MeshData Cylinder(int slices)
    {
        var mesh = new Builder();
        AddRevolved(mesh, [new ProfilePoint(0.5f, 0.5f, 1f, 0f), new ProfilePoint(0.5f, -0.5f, 1f, 0f)], slices);
        AddCap(mesh, 0.5f, up: true, slices);
        AddCap(mesh, -0.5f, up: false, slices);
        return mesh.ToMeshData();
    }

    private static MeshData Plane()
    {
        var mesh = new Builder();
        var first = mesh.Add(new Vec3(-5f, 0f, -5f), Vec3.UnitY, new Vec2(0f, 0f));
        mesh.Add(new Vec3(-5f, 0f, 5f), Vec3.UnitY, new Vec2(0f, 1f));
        mesh.Add(new Vec3(5f, 0f, 5f), Vec3.UnitY, new Vec2(1f, 1f));
        mesh.Add(new Vec3(5f, 0f, -5f), Vec3.UnitY, new Vec2(1f, 0f));
        mesh.Quad(first, first + 1, first + 2, first + 3);
        return mesh.ToMeshData();
    }

    private static MeshData Revolved(ProfilePoint[] profile, int slices)
    {
        var mesh = new Builder();
        AddRevolved(mesh, profile, slices);
        return mesh.ToMeshData();
    }

    /// <summary>A point of a profile running from top to bottom: its distance from the axis, height and outward normal in the profile's plane.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>Points of a half circle of radius 0.5 from polar angle <paramref name="from"/> to <paramref name="to"/> (0 is straight up).</summary>
    private static ProfilePoint[] Arc(float from, float to, int steps, float centreY)
    {
        var points = new ProfilePoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var angle = from + (to - from) * i / steps;
            var (sin, cos) = MathF.SinCos(angle);
            points[i] = new ProfilePoint(0.5f * sin, centreY + 0.5f * cos, sin, cos);
        }
        return points;
    }

    private static void AddRevolved(Builder mesh, ProfilePoint[] profile, int slices)
    {
        var first = mesh.VertexCount;
        for (var row = 0; row < profile.Length; row++)
        {
            var p = profile[row];
            for (var col = 0; col <= slices; col++)
            {
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * col / slices);
                var normal = Vec3.Normalize(new Vec3(p.NormalRadial * cos, p.NormalY, p.NormalRadial * sin));
                mesh.Add(new Vec3(p.Radius * cos, p.Y, p.Radius * sin), normal, new Vec2((float)col / slices, (float)row / (profile.Length - 1)));
            }
        }
        // Going round (+angle) then down the profile turns counter-clockwise seen from outside.
        for (var row = 0; row + 1 < profile.Length; row++)
        {
            for (var col = 0; col < slices; col++)
            {
                var a = first + row * (slices + 1) + col;
                var d = a + slices + 1;
                if (profile[row].Radius > 0f) mesh.Triangle(a, a + 1, d + 1);
                if (profile[row + 1].Radius > 0f) mesh.Triangle(a, d + 1, d);
            }
        }
    }

    private static void AddCap(Builder mesh, float y, bool up, int slices)
    {
        var normal = up ? Vec3.UnitY : -Vec3.UnitY;
        var centre = mesh.Add(new Vec3(0f, y, 0f), normal, new Vec2(0.5f, 0.5f));
        for (var col = 0; col <= slices; col++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * col / slices);
            mesh.Add(new Vec3(0.5f * cos, y, 0.5f * sin), normal, new Vec2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin));
        }
        for (var col = 0; col < slices; col++)
        {
            var ring = centre + 1 + col;
            if (up) mesh.Triangle(centre, ring + 1, ring);
            else mesh.Triangle(centre, ring, ring + 1);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vec3> _positions = [];
        private readonly List<Vec3> _normals = [];
        private readonly List<Vec2> _texCoords = [];
        private readonly List<ushort> _indices = [];

        public int VertexCount => _positions.Count;

        public int Add(Vec3 position, Vec3 normal, Vec2 texCoord)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _texCoords.Add(texCoord);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        /// <summary>Four corners in counter-clockwise order.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData ToMeshData() => new([.. _positions], [.. _normals], [.. _texCoords], [.. _indices]);
    }
}
