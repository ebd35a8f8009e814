namespace Engine.Raylib.Rendering.Meshes;

/// <summary>
/// How finely the round shapes are cut. The software rasteriser pays for every vertex, so surfaces too
/// small on screen, or in the shadow map, for the difference to show get the coarse cut, a quarter of
/// the triangles.
/// </summary>
internal enum MeshDetail
{
    Fine,
    Coarse,
}
