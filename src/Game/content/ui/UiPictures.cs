using Engine;
using Engine.Rendering;

namespace Game.Content.Ui;

/// <summary>
/// The game's interface pictures, drawn in code once and shared: discs and rings, the coin, the star
/// and cross of the result, a pointing hand, and rounded panels and buttons.
/// </summary>
public static class UiPictures
{
    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);
    private static readonly Color Gold = new(1f, 0.80f, 0.18f);
    private static readonly Color GoldLight = new(1f, 0.92f, 0.50f);
    private static readonly Color GoldDark = new(0.80f, 0.52f, 0.06f);
    private static readonly Color Outline = new(0.12f, 0.10f, 0.16f);

    /// <summary>A white disc; tinted by the image colour.</summary>
    public static Texture Disc => Get("disc", 64, 64, p => Fill(Sdf.Circle(p, new Vec2(32f), 31f), Color.White));

    /// <summary>A dodgeball: red with a highlight and two pale seams.</summary>
    public static Texture Ball => Get("ball", 128, 128, p =>
    {
        var c = new Vec2(64f);
        var light = Math.Clamp(1f - Vec2.Distance(p, new Vec2(46f, 42f)) / 90f, 0f, 1f);
        var red = Color.Lerp(new Color(0.72f, 0.12f, 0.10f), new Color(1f, 0.42f, 0.28f), light);
        var seams = MathF.Min(Sdf.Ring(p, new Vec2(-40f, 64f), 96f, 2.6f), Sdf.Ring(p, new Vec2(168f, 64f), 96f, 2.6f));
        var body = Sdf.Circle(p, c, 58f);
        return Layer(Fill(body - 4f, Outline), Fill(body, red), Fill(MathF.Max(seams, body + 2f), new Color(1f, 0.86f, 0.78f, 0.9f)));
    });

    /// <summary>A white ring, for the countdown's track and fill.</summary>
    public static Texture Ring => Get("ring", 128, 128, p => Fill(Sdf.Ring(p, new Vec2(64f), 54f, 9f), Color.White));

    /// <summary>A gold coin with a rim and a raised centre.</summary>
    public static Texture Coin => Get("coin", 64, 64, p =>
    {
        var c = new Vec2(32f);
        var shade = p.Y < 30f ? GoldLight : Gold;
        var color = Sdf.Circle(p, c, 20f) < 0f ? shade : Gold;
        if (Sdf.Ring(p, c, 20f, 1.6f) < 0f) color = GoldDark;
        if (Sdf.RoundedBox(p, c, new Vec2(3.5f, 11f), 2f) < 0f) color = GoldDark;
        return Layer(Fill(Sdf.Circle(p, c, 30f), Outline), Fill(Sdf.Circle(p, c, 27f), color));
    });

    public static Texture Star => Get("star", 128, 128, p =>
    {
        var c = new Vec2(64f, 68f);
        var body = Sdf.Star(p, c, 52f, 24f);
        var color = p.Y < 62f ? GoldLight : Gold;
        return Layer(Fill(body - 5f, Outline), Fill(body, color));
    });

    public static Texture Cross => Get("cross", 128, 128, p =>
    {
        var c = new Vec2(64f);
        var bars = MathF.Min(Sdf.RoundedBox(p, c, new Vec2(34f, 9f), 8f, MathF.PI / 4f), Sdf.RoundedBox(p, c, new Vec2(34f, 9f), 8f, -MathF.PI / 4f));
        return Layer(Fill(Sdf.Circle(p, c, 60f), Outline), Fill(Sdf.Circle(p, c, 55f), new Color(0.86f, 0.20f, 0.22f)), Fill(bars, Color.White));
    });

    /// <summary>A hand pointing up with its index finger, white with a dark outline.</summary>
    public static Texture Hand => Get("hand", 96, 128, p =>
    {
        var palm = Sdf.RoundedBox(p, new Vec2(50f, 88f), new Vec2(24f, 26f), 12f);
        var finger = Sdf.RoundedBox(p, new Vec2(40f, 44f), new Vec2(8.5f, 34f), 8.5f);
        var knuckles = MathF.Min(Sdf.RoundedBox(p, new Vec2(57f, 66f), new Vec2(8f, 12f), 8f), Sdf.RoundedBox(p, new Vec2(72f, 70f), new Vec2(7.5f, 11f), 7.5f));
        var thumb = Sdf.RoundedBox(p, new Vec2(22f, 80f), new Vec2(7.5f, 16f), 7.5f, -0.5f);
        var hand = MathF.Min(MathF.Min(palm, finger), MathF.Min(knuckles, thumb));
        return Layer(Fill(hand - 4f, Outline), Fill(hand, new Color(1f, 0.97f, 0.93f)));
    });

    /// <summary>A double-headed arrow across, for drags.</summary>
    public static Texture Arrows => Get("arrows", 160, 64, p =>
    {
        var shaft = Sdf.Segment(p, new Vec2(24f, 32f), new Vec2(136f, 32f), 5f);
        var heads = MathF.Min(
            MathF.Min(Sdf.Segment(p, new Vec2(14f, 32f), new Vec2(34f, 14f), 5f), Sdf.Segment(p, new Vec2(14f, 32f), new Vec2(34f, 50f), 5f)),
            MathF.Min(Sdf.Segment(p, new Vec2(146f, 32f), new Vec2(126f, 14f), 5f), Sdf.Segment(p, new Vec2(146f, 32f), new Vec2(126f, 50f), 5f)));
        var arrow = MathF.Min(shaft, heads);
        return Layer(Fill(arrow - 3.5f, Outline), Fill(arrow, Color.White));
    });

    /// <summary>A white box with rounded corners drawn at the size it is shown, so that its corners stay round.</summary>
    public static Texture RoundedBox(int width, int height, float radius) =>
        Get(FormattableString.Invariant($"box{width}x{height}r{radius}"), width, height, p =>
            Fill(Sdf.RoundedBox(p, new Vec2(width / 2f, height / 2f), new Vec2(width / 2f - 1f, height / 2f - 1f), radius), Color.White));

    private static Texture Get(string key, int width, int height, Func<Vec2, Color> shade)
    {
        if (Cache.TryGetValue(key, out var texture)) return texture;
        // Painted beside the scene's build: the panels' pictures add up to millions of pixels.
        texture = Texture.Painted(width, height, () => Paint(width, height, shade));
        Cache[key] = texture;
        return texture;
    }

    private static Color[] Paint(int width, int height, Func<Vec2, Color> shade)
    {
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = shade(new Vec2(x + 0.5f, y + 0.5f));
        return pixels;
    }

    /// <summary>The colour where the shape is, fading over one pixel at its edge.</summary>
    private static Color Fill(float distance, Color color) => color with { A = color.A * Math.Clamp(0.5f - distance, 0f, 1f) };

    /// <summary>Layers painted over one another, first at the bottom.</summary>
    private static Color Layer(params ReadOnlySpan<Color> layers)
    {
        var result = new Color(0f, 0f, 0f, 0f);
        foreach (var top in layers)
        {
            var a = top.A + result.A * (1f - top.A);
            if (a <= 0f) continue;
            result = new Color(
                (top.R * top.A + result.R * result.A * (1f - top.A)) / a,
                (top.G * top.A + result.G * result.A * (1f - top.A)) / a,
                (top.B * top.A + result.B * result.A * (1f - top.A)) / a,
                a);
        }
        return result;
    }
}
