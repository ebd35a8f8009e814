using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The off-screen picture the 3D view is drawn into when <see cref="RenderScale"/> is below one: made
/// again whenever the size it needs changes, and stretched over the window with smoothing.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;

    public (int Width, int Height) Size { get; private set; }

    /// <summary>Starts drawing into a target of <paramref name="size"/>.</summary>
    public void Begin((int Width, int Height) size)
    {
        if (!_loaded || size != Size)
        {
            Release();
            _texture = Rl.LoadRenderTexture(size.Width, size.Height);
            Rl.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _loaded = true;
            Size = size;
        }
        Rl.BeginTextureMode(_texture);
    }

    public void End() => Rl.EndTextureMode();

    /// <summary>Stretches the picture over the whole window (render textures are stored upside down).</summary>
    public void Present()
    {
        var source = new Rectangle(0, 0, Size.Width, -Size.Height);
        var destination = new Rectangle(0, 0, Screen.Width, Screen.Height);
        Rl.DrawTexturePro(_texture.Texture, source, destination, Vec2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (!_loaded) return;
        Rl.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
