using System.Numerics;
using Engine.Raylib.Coordinates;
using Engine.Raylib.Window;
using Raylib_cs;

namespace Engine.Raylib.Rendering.Shading;

/// <summary>
/// The one shader every mesh is drawn with: a directional light, ambient light and the shadow map
/// for lit materials, the flat colour for unlit ones.
/// </summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    // A texture unit well clear of the ones Raylib binds for material maps.
    private const int ShadowMapSlot = 10;

    private readonly Material _material;
    private readonly Texture2D _white;
    private readonly int _lightViewProjection;
    private readonly int _shadowNormalOffset;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _shadowTexel;
    private readonly int _receiveShadows;
    private readonly int _lit;
    private readonly int _textured;
    private readonly int _hazeColor;
    private readonly int _hazeRange;
    private bool _shadowsReady;

    public SurfaceShader()
    {
        var shader = Rl.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!Rl.IsShaderValid(shader)) throw new WindowUnavailableException("The OpenGL driver could not compile the lit shader (see the GL messages above).");
        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _lightViewProjection = Rl.GetShaderLocation(shader, "lightViewProjection");
        _shadowNormalOffset = Rl.GetShaderLocation(shader, "shadowNormalOffset");
        _lightDirection = Rl.GetShaderLocation(shader, "lightDirection");
        _lightColor = Rl.GetShaderLocation(shader, "lightColor");
        _ambientColor = Rl.GetShaderLocation(shader, "ambientColor");
        _shadowTexel = Rl.GetShaderLocation(shader, "shadowTexel");
        _receiveShadows = Rl.GetShaderLocation(shader, "receiveShadows");
        _lit = Rl.GetShaderLocation(shader, "lit");
        _textured = Rl.GetShaderLocation(shader, "textured");
        _hazeColor = Rl.GetShaderLocation(shader, "hazeColor");
        _hazeRange = Rl.GetShaderLocation(shader, "hazeRange");
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "shadowMap"), ShadowMapSlot, ShaderUniformDataType.Int);
    }

    private Shader Shader => _material.Shader;

    /// <param name="direction">The way the light travels, GL space.</param>
    public void SetLight(Vec3 direction, Vec3 color, Vec3 ambient)
    {
        Rl.SetShaderValue(Shader, _lightDirection, Vec3.Normalize(direction), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Fades surfaces toward <paramref name="color"/> from <paramref name="start"/> to <paramref name="end"/> in front of the eye.</summary>
    public void SetHaze(Vec3 color, float start, float end)
    {
        Rl.SetShaderValue(Shader, _hazeColor, color, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _hazeRange, new Vec2(start, Math.Max(end, start + 1e-3f)), ShaderUniformDataType.Vec2);
    }

    /// <summary>Reads shadows from a depth texture this frame; <paramref name="texelWorldSize"/> is how much ground one of its texels covers.</summary>
    public void UseShadows(uint depthTexture, int resolution, Matrix4x4 lightViewProjection, float texelWorldSize)
    {
        Rl.SetShaderValueMatrix(Shader, _lightViewProjection, GlSpace.ToRaylib(lightViewProjection));
        Rl.SetShaderValue(Shader, _shadowTexel, new Vec2(1f / resolution), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(Shader, _shadowNormalOffset, 1.5f * texelWorldSize, ShaderUniformDataType.Float);
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.ActiveTextureSlot(0);
        _shadowsReady = true;
    }

    public void NoShadows() => _shadowsReady = false;

    public void Draw(Mesh mesh, Matrix4x4 glModel, Color color, Texture2D? texture, bool lit, bool receiveShadows)
    {
        var albedo = _material.Maps + (int)MaterialMapIndex.Albedo;
        albedo->Color = RaylibColor.From(color);
        albedo->Texture = texture ?? _white;
        Rl.SetShaderValue(Shader, _lit, lit ? 1 : 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(Shader, _textured, texture is null ? 0 : 1, ShaderUniformDataType.Int);
        Rl.SetShaderValue(Shader, _receiveShadows, receiveShadows && _shadowsReady ? 1 : 0, ShaderUniformDataType.Int);
        Rl.DrawMesh(mesh, _material, GlSpace.ToRaylib(glModel));
    }

    public void Dispose()
    {
        // Unloading the material would also unload the textures it last drew; those belong to the texture cache.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Rl.UnloadMaterial(_material);
    }
}
