using System.Runtime.InteropServices;

namespace Dodgeball.Tests.Window;

/// <summary>
/// An environment variable set for this process until disposed: in the runtime's copy, which the window's
/// display check reads, and in the process's own, which the windowing library reads.
/// </summary>
internal sealed class ProcessVariable : IDisposable
{
    private readonly string _name;
    private readonly string? _previous;

    public ProcessVariable(string name, string value)
    {
        _name = name;
        _previous = Environment.GetEnvironmentVariable(name);
        Set(name, value);
    }

    public void Dispose() => Set(_name, _previous);

    private static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        Assert.Equal(0, value is null ? UnsetEnv(name) : SetEnv(name, value, 1));
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int UnsetEnv(string name);
}
