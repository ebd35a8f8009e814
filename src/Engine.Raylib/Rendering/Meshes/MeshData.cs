namespace Engine.Raylib.Rendering.Meshes;

/// <summary>A triangle mesh in GL space (right-handed), front faces wound counter-clockwise.</summary>
internal sealed record MeshData(Vec3[] Positions, Vec3[] Normals, Vec2[] TexCoords, ushort[] Indices)
{
    public int TriangleCount => Indices.Length / 3;
}
