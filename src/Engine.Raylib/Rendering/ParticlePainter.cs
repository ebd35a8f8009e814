using Engine.Effects;
using Engine.Raylib.Coordinates;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws particles as soft round dots on quads that face the camera, or as flat flakes that turn and
/// tumble. They are drawn after the solid scene and hidden by it, but leave the depth buffer alone, so
/// overlapping particles blend in any order.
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
        DrawBatch(effects, flakes: false, textures.Get(SoftDot.Texture)?.Id ?? Rlgl.GetTextureIdDefault(), glRight, glUp);
        DrawBatch(effects, flakes: true, Rlgl.GetTextureIdDefault(), glRight, glUp);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawBatch(List<ParticleEffect> effects, bool flakes, uint texture, Vec3 glRight, Vec3 glUp)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var effect in effects)
        {
            if (effect.Flakes != flakes) continue;
            var toWorld = effect.ParticleToWorld;
            foreach (ref readonly var particle in effect.Particles)
            {
                var centre = GlSpace.Point(Vec3.Transform(particle.Position, toWorld));
                var right = glRight * (particle.Size * 0.5f);
                var up = glUp * (particle.Size * 0.5f);
                var c = RaylibColor.From(particle.Color);
                if (flakes)
                {
                    // A strip a little longer than wide, turned about the line of sight and squashed as it tumbles.
                    var (sin, cos) = MathF.SinCos(particle.Rotation * MathF.PI / 180f);
                    (right, up) = (right * cos + up * sin, (up * cos - right * sin) * (0.55f * MathF.Max(0.12f, MathF.Abs(particle.Tumble))));
                    // The back of a flake catches less light.
                    if (particle.Tumble < 0f) c = new Raylib_cs.Color((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f), c.A);
                }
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
    }

    private static void Corner(Vec3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
