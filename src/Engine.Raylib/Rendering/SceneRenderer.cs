using Engine.Diagnostics;
using Engine.Frame;
using Engine.Raylib.Capture;
using Engine.Raylib.Coordinates;
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering.Meshes;
using Engine.Raylib.Rendering.Shading;
using Engine.Raylib.Rendering.Shadows;
using Engine.Raylib.Screen2D;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws and presents the frame at <see cref="FramePhase.Render"/>: the light's shadow map, the main
/// camera's view of every enabled mesh renderer, line, trail and particle (at <see cref="RenderScale"/> of the
/// window's pixels), then the screen layers (UI canvas, overlays) in order at full size. Far surfaces fade into the background on the way to the far clip. Needs an
/// open <see cref="Window.GameWindow"/>.
/// </summary>
public sealed class SceneRenderer : IFrameSystem, IDisposable
{
    // Surfaces past this share of the far clip fade into the background, so the world has no hard edge.
    private const float HazeStart = 0.3f;

    private readonly SceneItems _items = new();
    private readonly PrimitiveMeshes _meshes = new();
    private readonly SurfaceShader _surface = new();
    private readonly ShadowMap _shadowMap = new();
    private readonly SceneTarget _target = new();
    private readonly ParticlePainter _particles;
    private readonly TextureCache _textures = new(mipmaps: true);
    private readonly TextureCache _screenTextures = new(mipmaps: false);
    private readonly FontLibrary _fonts;
    private readonly ScreenPainter _painter;
    private string? _screenshotPath;
    private bool _disposed;

    /// <param name="fontDirectory">Where the TrueType faces are; missing ones fall back to a bitmap font.</param>
    /// <exception cref="Window.WindowUnavailableException">The OpenGL driver cannot build the shaders or the shadow target.</exception>
    public SceneRenderer(string fontDirectory)
    {
        _particles = new ParticlePainter(_textures);
        _fonts = new FontLibrary(fontDirectory);
        _painter = new ScreenPainter(_fonts, _screenTextures);
    }

    /// <summary>Drawn over the 3D view each frame, first to last.</summary>
    public List<IScreenLayer> Layers { get; } = [];

    /// <summary>Raised after a requested screenshot was written (true) or could not be (false).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>Saves the next drawn frame, as it will appear, to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Screenshot.CheckPath(path);

    public void Run(World world, float deltaTime)
    {
        var camera = Camera.Main;
        _items.Gather(world, _meshes, camera is null ? Vec3.Zero : GlSpace.Point(camera.Transform.Position), camera is null ? 0f : FocalPixels(camera));
        var shadows = camera is not null && DrawShadowMap();

        // Below full scale the 3D view is drawn small and stretched; the layers stay sharp at the window's size.
        var scaled = RenderScale.Current < 1f;
        if (scaled)
        {
            _target.Begin(RenderScale.TargetSize(Screen.Width, Screen.Height));
            DrawScene(camera, shadows, RenderScale.Current);
            _target.End();
        }

        Rl.BeginDrawing();
        if (scaled) _target.Present();
        else DrawScene(camera, shadows, 1f);
        DrawLayers(world);
        if (_screenshotPath is { } path) SaveScreenshot(path);
        Rl.EndDrawing();
    }

    private void DrawScene(Camera? camera, bool shadows, float scale)
    {
        SkyPainter.Paint(camera, scale);
        if (camera is not null) DrawView(camera, shadows);
    }

    /// <summary>Releases the GPU resources; only the first call does anything (the frontend and the world both dispose their systems).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Dispose();
        _textures.Dispose();
        _screenTextures.Dispose();
        _shadowMap.Dispose();
        _target.Dispose();
        _surface.Dispose();
        _meshes.Dispose();
    }

    private bool DrawShadowMap()
    {
        if (_items.Light is not { CastShadows: true } light) return false;
        Bounds casters = Bounds.Empty, everything = Bounds.Empty;
        foreach (ref readonly var item in _items.Meshes)
        {
            everything = everything.Add(item.Bounds);
            if (item.Renderer.CastShadows) casters = casters.Add(item.Bounds);
        }
        if (casters.IsEmpty) return false;

        var direction = GlSpace.Direction(light.Transform.Forward);
        var (view, projection) = LightFrustum.Fit(direction, casters, everything);
        _shadowMap.Begin(view, projection);
        // A texel of the map is wider than the coarse cut ever strays from the fine one.
        foreach (ref readonly var item in _items.Meshes)
            if (item.Renderer.CastShadows) _shadowMap.DrawCaster(_meshes.Mesh(item.Renderer.Shape, MeshDetail.Coarse), item.Model);
        _shadowMap.End();

        // The map is square; one texel covers the wider side of the box divided by the resolution.
        var texel = 2f / MathF.Min(projection.M11, projection.M22) / ShadowMap.Resolution;
        _surface.UseShadows(_shadowMap.DepthTextureId, ShadowMap.Resolution, _shadowMap.ViewProjection, texel);
        return true;
    }

    private void DrawView(Camera camera, bool shadows)
    {
        if (!shadows) _surface.NoShadows();
        var light = _items.Light;
        var lightColor = light is null ? Vec3.Zero : Rgb(light.Color) * light.Intensity;
        var lightDirection = light is null ? -Vec3.UnitY : GlSpace.Direction(light.Transform.Forward);
        _surface.SetLight(lightDirection, lightColor, Rgb(RenderSettings.AmbientColor));
        var background = camera.Background == CameraBackground.Sky ? RenderSettings.Sky.Horizon : camera.BackgroundColor;
        _surface.SetHaze(Rgb(background), HazeStart * camera.FarClip, camera.FarClip);

        var transform = camera.Transform;
        ViewScope.Begin(
            GlSpace.View(transform.Position, transform.Rotation),
            GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip));
        foreach (ref readonly var item in _items.Meshes)
        {
            var material = item.Renderer.Material;
            _surface.Draw(_meshes.Mesh(item.Renderer.Shape, item.Detail), item.Model, material.Color, _textures.Get(material.Texture), material.Lit, item.Renderer.ReceiveShadows);
        }
        LinePainter.Draw(_items.Lines, _items.Trails, GlSpace.Point(transform.Position));
        _particles.Draw(_items.Particles, GlSpace.Direction(transform.Right), GlSpace.Direction(transform.Up));
        ViewScope.End();
    }

    private void DrawLayers(World world)
    {
        // Flat layers are seen from one side only; mirrored or clockwise shapes must not vanish.
        Rlgl.DisableBackfaceCulling();
        foreach (var layer in Layers) layer.Draw(world, _painter);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SaveScreenshot(string path)
    {
        _screenshotPath = null;
        var saved = Screenshot.TrySave(path, out var error);
        if (saved) PlatformLog.Info($"Saved screenshot {path}");
        else PlatformLog.Error($"Screenshot '{path}' was not saved: {error}");
        ScreenshotTaken?.Invoke(path, saved);
    }

    /// <summary>Pixels spanned by one unit at one unit in front of the camera.</summary>
    private static float FocalPixels(Camera camera) => Screen.Height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));

    private static Vec3 Rgb(Color color) => new(color.R, color.G, color.B);
}
