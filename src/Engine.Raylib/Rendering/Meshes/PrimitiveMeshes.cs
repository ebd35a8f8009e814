/*
 * Builds each primitive shape in both cuts at construction and uploads them at once, so a GL
 * context must already exist. Afterwards SceneItems reads a shape's box to choose a cut, and
 * SceneRenderer fetches that mesh, or the coarse one for shadows. Disposal unloads them all.
 */
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering.Meshes;

/// <summary>The built-in shapes uploaded once to the GPU in both cuts; every renderer of a shape draws the same meshes.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private static readonly int DetailCount = Enum.GetValues<MeshDetail>().Length;

    private readonly Mesh[] _meshes;
    private readonly Bounds[] _bounds;

    public PrimitiveMeshes()
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length * DetailCount];
        _bounds = new Bounds[shapes.Length];
        foreach (var shape in shapes)
            foreach (var detail in Enum.GetValues<MeshDetail>())
            {
                var data = PrimitiveMeshBuilder.Build(shape, detail);
                _meshes[Slot(shape, detail)] = Upload(data);
                // Both cuts share the fine cut's box, since the box is needed before a cut is
                // chosen.
                if (detail == MeshDetail.Fine) _bounds[(int)shape] = new Bounds(data.Positions.Aggregate(Vec3.Min), data.Positions.Aggregate(Vec3.Max));
            }
    }

    public Mesh Mesh(PrimitiveShape shape, MeshDetail detail) => _meshes[Slot(shape, detail)];

    /// <summary>The shape's extent before its object's transform.</summary>
    public Bounds LocalBounds(PrimitiveShape shape) => _bounds[(int)shape];

    public void Dispose()
    {
        foreach (var mesh in _meshes) Rl.UnloadMesh(mesh);
    }

    /// <summary>
    /// Shape values must run from 0 without gaps: shape 2 in Coarse (1) lands in slot 2 * 2 + 1 =
    /// 5.
    /// </summary>
    private static int Slot(PrimitiveShape shape, MeshDetail detail) => (int)shape * DetailCount + (int)detail;

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vec3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vec3>());
        data.TexCoords.AsSpan().CopyTo(mesh.TexCoordsAs<Vec2>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        // Writes the GPU buffer ids into the struct, so it must precede the return; false asks for
        // static buffers.
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
