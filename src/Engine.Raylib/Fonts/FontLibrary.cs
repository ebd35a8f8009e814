using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Raylib.Fonts;

/// <summary>
/// The TrueType faces rasterised at the pixel sizes asked for, each size once. Sizes above 40 px go
/// up in steps of 8 so that a growing text does not make a new atlas every frame. A face that cannot
/// be read is reported once and replaced by Raylib's built-in bitmap font.
/// </summary>
internal sealed class FontLibrary(string directory) : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private const int MaxSize = 200;

    // Latin-1 and the typographic marks that game texts use.
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212,
    ];

    private readonly Dictionary<(FontWeight, int), Font> _fonts = [];
    private readonly HashSet<FontWeight> _missing = [];

    public Font Get(FontWeight weight, float pixelSize)
    {
        var size = Quantise(pixelSize);
        if (!_fonts.TryGetValue((weight, size), out var font))
        {
            font = Load(weight, size);
            _fonts.Add((weight, size), font);
        }
        return font;
    }

    public void Dispose()
    {
        var builtIn = Rl.GetFontDefault().Texture.Id;
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != builtIn) Rl.UnloadFont(font);
        _fonts.Clear();
    }

    internal static int Quantise(float pixelSize)
    {
        var size = (int)MathF.Round(Math.Clamp(pixelSize, 1f, MaxSize));
        return size <= 40 ? size : (size + 7) / 8 * 8;
    }

    private Font Load(FontWeight weight, int size)
    {
        var path = Path.Combine(directory, weight == FontWeight.Bold ? BoldFile : RegularFile);
        if (File.Exists(path))
        {
            var font = Rl.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (Rl.IsFontValid(font))
            {
                Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (_missing.Add(weight)) PlatformLog.Warning($"Font '{path}' could not be read; text falls back to the built-in bitmap font.");
        return Rl.GetFontDefault();
    }
}
