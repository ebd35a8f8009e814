using Engine.Effects;
using Engine.Raylib.Coordinates;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws particles as soft round dots on quads that face the camera. They are drawn after the solid
/// scene and hidden by it, but leave the depth buffer alone, so overlapping dots blend in any order.
/// </summary>
internal sealed class ParticlePainter(TextureCache textures)
{
    /// <param name="glRight">The camera's right in GL space.</param>
    /// <param name="glUp">The camera's up in GL space.</param>
    public void Draw(List<ParticleEffect> effects, Vec3 glRight, Vec3 glUp)
    {
        if (effects.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textures.Get(SoftDot.Texture)?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var effect in effects)
        {
            var toWorld = effect.ParticleToWorld;
            foreach (ref readonly var particle in effect.Particles)
            {
                var centre = GlSpace.Point(Vec3.Transform(particle.Position, toWorld));
                var right = glRight * (particle.Size * 0.5f);
                var up = glUp * (particle.Size * 0.5f);
                var c = RaylibColor.From(particle.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - right - up, 0f, 1f);
                Corner(centre + right - up, 1f, 1f);
                Corner(centre + right + up, 1f, 0f);
                Corner(centre - right + up, 0f, 0f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vec3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
