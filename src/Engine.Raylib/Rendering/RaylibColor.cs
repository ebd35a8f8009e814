namespace Engine.Raylib.Rendering;

/// <summary>The engine's float colour as Raylib's bytes.</summary>
internal static class RaylibColor
{
    public static Raylib_cs.Color From(Color color) => new(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
