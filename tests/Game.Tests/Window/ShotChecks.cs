using Dodgeball.Tests.Imaging;

namespace Game.Tests.Window;

internal static class ShotChecks
{
    /// <summary>A drawn screen has many colours; an empty or failed one has a handful.</summary>
    public static void AssertMoreThanBlank(string name, PngImage shot)
    {
        var colours = new HashSet<(int, int, int)>();
        for (var y = 0; y < shot.Height; y += 4)
            for (var x = 0; x < shot.Width; x += 4)
            {
                var c = shot[x, y];
                colours.Add(((int)(c.R * 16), (int)(c.G * 16), (int)(c.B * 16)));
            }
        Assert.True(colours.Count > 40, $"The {name} screen shows only {colours.Count} colours: next to nothing was drawn.");
    }
}
