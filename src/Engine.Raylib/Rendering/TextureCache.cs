using Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Engine textures uploaded on first use and kept by id. A file that cannot be read is reported once
/// and then drawn as plain colour. With <paramref name="mipmaps"/> (the 3D view, where surfaces shrink
/// with distance and slant) they are filtered across a mipmap chain; without (the screen layers, which
/// draw pictures at about their size) they are sampled bilinearly from the picture alone, which also
/// spares the first frame the time a software driver takes to build and sample the chain.
/// </summary>
internal sealed class TextureCache(bool mipmaps) : IDisposable
{
    private readonly Dictionary<int, Texture2D?> _uploaded = [];

    public Texture2D? Get(EngineTexture? texture)
    {
        if (texture is null) return null;
        if (!_uploaded.TryGetValue(texture.Id, out var uploaded))
        {
            uploaded = Upload(texture);
            _uploaded.Add(texture.Id, uploaded);
        }
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var texture in _uploaded.Values)
            if (texture is { } t) Rl.UnloadTexture(t);
        _uploaded.Clear();
    }

    private Texture2D? Upload(EngineTexture texture)
    {
        Texture2D uploaded;
        if (texture.Pixels is { } pixels) uploaded = FromPixels(texture.Width, texture.Height, pixels);
        else if (texture.Path is { } path && File.Exists(path)) uploaded = Rl.LoadTexture(path);
        else
        {
            PlatformLog.Warning($"Texture file '{texture.Path}' does not exist; drawing without it.");
            return null;
        }
        if (!Rl.IsTextureValid(uploaded))
        {
            PlatformLog.Warning($"Texture '{texture.Path ?? "(pixels)"}' could not be loaded; drawing without it.");
            return null;
        }
        if (mipmaps) Rl.GenTextureMipmaps(ref uploaded);
        Rl.SetTextureFilter(uploaded, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return uploaded;
    }

    private static unsafe Texture2D FromPixels(int width, int height, Engine.Color[] pixels)
    {
        var bytes = new Raylib_cs.Color[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) bytes[i] = RaylibColor.From(pixels[i]);
        fixed (Raylib_cs.Color* data = bytes)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.LoadTextureFromImage(image);
        }
    }
}
