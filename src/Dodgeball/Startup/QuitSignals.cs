using System.Runtime.InteropServices;
using Engine.Device;
using Engine.Diagnostics;

namespace Dodgeball.Startup;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the game to quit as closing its window does: the engine's quit
/// request ends the frame loop, the world hears that the application quits, and the store and the log
/// are saved and closed on the way out. A second signal while the game is quitting ends the process
/// at once, the way those signals always do.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private QuitSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    /// <summary>Starts listening; dispose to give the signals back.</summary>
    public static QuitSignals Listen() => new();

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        PlatformLog.Info($"Quitting on {context.Signal}.");
        Application.Quit();
    }
}
