using Engine.Raylib.Hosting;

namespace Dodgeball.Tests.Window;

/// <summary>The display a window test draws on: the one the session has, else a virtual screen of its own.</summary>
public sealed class TestDisplay : IDisposable
{
    private readonly VirtualDisplay? _virtual;

    private TestDisplay(string name, VirtualDisplay? owned)
    {
        Name = name;
        _virtual = owned;
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool CanOpen => Existing is not null || VirtualDisplay.IsAvailable;

    /// <summary>The value for the child's DISPLAY.</summary>
    public string Name { get; }

    private static string? Existing => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } name ? name : null;

    public static TestDisplay Open(int width, int height)
    {
        if (Existing is { } name) return new TestDisplay(name, null);
        var display = VirtualDisplay.TryStart(width, height, out var reason);
        Assert.True(display is not null, $"No display for the window test: {reason}");
        return new TestDisplay(display.Name, display);
    }

    public void Dispose() => _virtual?.Dispose();
}
