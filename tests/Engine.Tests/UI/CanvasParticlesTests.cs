/*
 * Checks particles drawn as part of a canvas: their place in the draw order, their fading with a
 * group, and their units. The canvas has a constant scale of 2, so canvas units and pixels give
 * different numbers. Confetti builds an effect that emits only on demand, and the tests then read
 * either the render list or the particles mapped to the screen.
 */
using Engine.Effects;
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasParticlesTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    private readonly CanvasRenderList _list = new();
    private readonly Canvas _canvas;

    public CanvasParticlesTests()
    {
        Screen.SetSize(1280, 720);
        _canvas = UiBuilder.Canvas();
        var scaler = _canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 2f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Confetti at (100, 50) canvas units from the corner, sent straight up the screen at 100 units a second.</summary>
    private ParticleEffect Confetti(Component parent, SimulationSpace space)
    {
        var element = UiBuilder.Element("confetti", parent, new Rect(100, 50, 0, 0));
        // Turning by -90 degrees about X takes the Z axis to Y, which points the emission up the
        // screen.
        element.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, -MathF.PI / 2f);
        element.GameObject.AddComponent<CanvasParticles>();
        var effect = element.GameObject.AddComponent<ParticleEffect>();
        // Keeps the effect empty until a test calls Emit, so the particle count is known.
        effect.PlayOnAwake = false;
        // No spread, so X stays fixed while the particle rises.
        effect.ConeAngle = 0f;
        effect.StartSpeed = 100f;
        effect.StartSize = 10f;
        effect.StartLifetime = 10f;
        effect.SimulationSpace = space;
        return effect;
    }

    private string Drawn() => _list.Drawn(_host.World);

    [Fact]
    public void Confetti_draws_between_the_elements_around_it_once_it_has_particles_and_fades_with_its_group()
    {
        UiBuilder.Image("panel", _canvas, new Rect(0, 0, 400, 300));
        var group = UiBuilder.Element("group", _canvas, new Rect(0, 0, 400, 300)).GameObject.AddComponent<CanvasGroup>();
        var effect = Confetti(group, SimulationSpace.Local);
        UiBuilder.Image("button", _canvas, new Rect(0, 0, 100, 50));
        // The effect is already in the tree, but without particles it is not listed.
        Assert.Equal("panel button", Drawn());

        effect.Emit(3);
        group.Alpha = 0.5f;
        Assert.Equal("panel confetti button", Drawn());
        // Index 1 is the confetti, between panel and button; its alpha comes from the group.
        Assert.Equal(0.5f, _list.Items[1].Color.A);
    }

    /// <summary>
    /// The element starts at (100, 50) units, which is (200, 100) pixels. In one second 100 local
    /// units add 200 pixels and reach 300, while 100 world units add 100 and reach 200. Size 10
    /// doubles only in local space.
    /// </summary>
    [Theory]
    [InlineData(SimulationSpace.Local, 300f, 20f)]
    [InlineData(SimulationSpace.World, 200f, 10f)]
    public void Particles_move_in_canvas_units_in_local_space_and_in_pixels_in_world_space(SimulationSpace space, float heightAfterOneSecond, float sizeOnScreen)
    {
        var effect = Confetti(_canvas, space);
        effect.Emit(1);
        _host.Advance(4);

        var (toScreen, sizeScale) = effect.GetComponent<CanvasParticles>()!.ScreenMapping;
        var particle = effect.Particles[0];
        var centre = Vec3.Transform(particle.Position, toScreen);
        Assert.Equal(200f, centre.X, 1e-3);
        Assert.Equal(heightAfterOneSecond, centre.Y, 1e-3);
        Assert.Equal(sizeOnScreen, particle.Size * sizeScale, 1e-3);
    }
}
