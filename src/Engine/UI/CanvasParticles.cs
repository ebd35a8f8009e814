using System.Numerics;
using Engine.Effects;

namespace Engine.UI;

/// <summary>
/// Draws the particle effect on its object as part of its canvas, in the canvas's drawing order and
/// faded with its canvas groups, instead of in the 3D view: confetti over a panel. Particles simulated
/// in local space move in the element's own units (canvas units, turned and scaled with it); in world
/// space they move in screen pixels. The effect emits along the object's forward, which points into
/// the screen: a quarter turn of the object about x (−90°) sends the particles up the screen. A canvas
/// unit is small next to a metre, so speeds of hundreds and a gravity modifier near 100 look natural.
/// </summary>
public sealed class CanvasParticles : Graphic
{
    // Particles are decoration: a press goes through them to whatever lies below.
    public CanvasParticles() => RaycastTarget = false;

    /// <summary>The effect drawn: the one on the same object, or null.</summary>
    public ParticleEffect? Effect => GetComponent<ParticleEffect>();

    /// <summary>How the effect's particles map to the screen this frame: positions through the matrix into pixels, sizes times the factor.</summary>
    public (Matrix4x4 ToScreen, float SizeScale) ScreenMapping =>
        Effect is { SimulationSpace: SimulationSpace.Local } effect
            ? (effect.Transform.LocalToWorld, MathF.Abs(effect.Transform.LossyScale.Y))
            : (Matrix4x4.Identity, 1f);

    /// <summary>True when <paramref name="effect"/> is drawn by a canvas, so the 3D view must leave it out.</summary>
    public static bool DrawsOnCanvas(ParticleEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        return effect.GetComponent<CanvasParticles>() is { IsActiveAndEnabled: true };
    }
}
