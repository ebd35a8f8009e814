using Engine.Effects;
using Engine.Raylib.Coordinates;
using Engine.Raylib.Rendering.Meshes;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Raylib.Rendering;

/// <summary>What a frame draws, collected from the world into storage kept from frame to frame.</summary>
internal sealed class SceneItems
{
    // A round shape smaller than this on screen (radius in pixels) is drawn in the coarse cut: its outline strays from the fine one by under a pixel.
    private const float FineFromPixels = 48f;

    private DrawItem[] _meshes = new DrawItem[64];

    public int MeshCount { get; private set; }

    /// <summary>This frame's meshes in drawing order (see <see cref="DrawItem.DrawOrder"/>).</summary>
    public ReadOnlySpan<DrawItem> Meshes => _meshes.AsSpan(0, MeshCount);

    public List<LineRenderer> Lines { get; } = [];

    /// <summary>Trails with at least one stretch of ribbon to draw.</summary>
    public List<TrailEffect> Trails { get; } = [];

    /// <summary>Particle effects with live particles, but for those a canvas draws.</summary>
    public List<ParticleEffect> Particles { get; } = [];

    /// <summary>The first enabled light: the one that lights and shadows the scene.</summary>
    public Light? Light { get; private set; }

    /// <param name="glEye">Where the camera is, GL space, for the drawing order.</param>
    /// <param name="focalPixels">How many pixels one unit spans at one unit in front of the camera, for the detail to draw in.</param>
    public void Gather(World world, PrimitiveMeshes meshes, Vec3 glEye, float focalPixels)
    {
        MeshCount = 0;
        Lines.Clear();
        Trails.Clear();
        Particles.Clear();
        Light = null;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true } mesh) AddMesh(mesh, meshes, glEye, focalPixels);
            if (go.GetComponent<LineRenderer>() is { IsActiveAndEnabled: true } line) Lines.Add(line);
            if (go.GetComponent<TrailEffect>() is { IsActiveAndEnabled: true, PointCount: >= 2 } trail) Trails.Add(trail);
            if (go.GetComponent<ParticleEffect>() is { IsActiveAndEnabled: true, ParticleCount: > 0 } particles && !CanvasParticles.DrawsOnCanvas(particles)) Particles.Add(particles);
            if (Light is null && go.GetComponent<Light>() is { IsActiveAndEnabled: true } light) Light = light;
        }
        _meshes.AsSpan(0, MeshCount).Sort(DrawItem.DrawOrder);
    }

    private void AddMesh(MeshRenderer renderer, PrimitiveMeshes meshes, Vec3 glEye, float focalPixels)
    {
        if (MeshCount == _meshes.Length) Array.Resize(ref _meshes, MeshCount * 2);
        var model = GlSpace.Model(renderer.Transform.LocalToWorld);
        var bounds = meshes.LocalBounds(renderer.Shape).Transform(model);
        var eyeDistanceSquared = Vec3.DistanceSquared((bounds.Min + bounds.Max) * 0.5f, glEye);
        var radius = 0.5f * Vec3.Distance(bounds.Min, bounds.Max);
        _meshes[MeshCount++] = new DrawItem
        {
            Renderer = renderer,
            Model = model,
            Bounds = bounds,
            EyeDistanceSquared = eyeDistanceSquared,
            Translucent = renderer.Material.Color.A < 1f,
            Detail = radius * focalPixels < FineFromPixels * MathF.Sqrt(eyeDistanceSquared) ? MeshDetail.Coarse : MeshDetail.Fine,
        };
    }
}
