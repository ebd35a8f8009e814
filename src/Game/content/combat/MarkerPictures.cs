using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Game.Content.Combat;

/// <summary>The round pictures of the combat's screen controls, drawn once in code (a ring and a soft-edged disc), and their placing.</summary>
internal static class MarkerPictures
{
    private const int Size = 64;

    private static Texture? _ring;
    private static Texture? _disc;

    /// <summary>A white ring a sixth of its width thick, tinted by the image's colour.</summary>
    public static Texture Ring => _ring ??= Draw(static (r, edge) => Coverage(r, 0.5f - edge) - Coverage(r, 0.5f - edge - 1f / 6f));

    /// <summary>A white disc.</summary>
    public static Texture Disc => _disc ??= Draw(static (r, edge) => Coverage(r, 0.5f - edge));

    /// <summary>A square picture of <paramref name="size"/> canvas units centred on <paramref name="parent"/>.</summary>
    public static Image Place(Transform parent, string name, float size, Color color, Texture texture, bool catchesPointer)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(go).SizeDelta = new Vec2(size);
        var image = go.AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    private static Texture Draw(Func<float, float, float> alphaAt)
    {
        var pixels = new Color[Size * Size];
        const float edge = 1f / Size;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size - 0.5f;
                var dy = (y + 0.5f) / Size - 0.5f;
                var a = Math.Clamp(alphaAt(MathF.Sqrt(dx * dx + dy * dy), edge), 0f, 1f);
                pixels[y * Size + x] = new Color(1f, 1f, 1f, a);
            }
        return Texture.FromPixels(Size, Size, pixels);
    }

    /// <summary>How much of a pixel at distance <paramref name="r"/> lies inside a circle of <paramref name="radius"/>, smoothed over one pixel.</summary>
    private static float Coverage(float r, float radius) => Math.Clamp((radius - r) * Size + 0.5f, 0f, 1f);
}
