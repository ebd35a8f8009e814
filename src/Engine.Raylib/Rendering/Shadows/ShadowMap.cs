using System.Numerics;
using Engine.Raylib.Coordinates;
using Engine.Raylib.Rendering.Shading;
using Engine.Raylib.Window;
using Raylib_cs;

namespace Engine.Raylib.Rendering.Shadows;

/// <summary>A depth-only picture of the scene from the light, read back by the lit shader to find what lies in shadow.</summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Resolution = 1024;

    private readonly RenderTexture2D _target;
    private readonly Material _depthMaterial;

    public ShadowMap()
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(Resolution, Resolution, false);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new WindowUnavailableException("The OpenGL driver refused a depth-only framebuffer for shadows.");

        // Raylib's texture mode reads the size from the colour texture, which this target does without.
        _target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Width = Resolution, Height = Resolution },
            Depth = new Texture2D { Id = depth, Width = Resolution, Height = Resolution, Mipmaps = 1 },
        };
        var depthShader = Rl.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!Rl.IsShaderValid(depthShader)) throw new WindowUnavailableException("The OpenGL driver could not compile the shadow depth shader (see the GL messages above).");
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = depthShader;
    }

    public uint DepthTextureId => _target.Depth.Id;

    /// <summary>Light-space coordinates of world points: the light's view, then its projection.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public void Begin(Matrix4x4 view, Matrix4x4 projection)
    {
        ViewProjection = view * projection;
        Rl.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        ViewScope.Begin(view, projection);
    }

    public void DrawCaster(Mesh mesh, Matrix4x4 glModel) => Rl.DrawMesh(mesh, _depthMaterial, GlSpace.ToRaylib(glModel));

    public void End()
    {
        ViewScope.End();
        Rl.EndTextureMode();
    }

    public void Dispose()
    {
        // The material takes its shader with it; the framebuffer its depth texture.
        Rl.UnloadMaterial(_depthMaterial);
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
