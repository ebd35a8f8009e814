using Microsoft.Extensions.Hosting;

namespace Backend.Server.Hosting;

/// <summary>
/// Keeps the host away from the process's signals. The default lifetime takes Ctrl+C and SIGTERM for
/// itself, which inside the game stopped the server and left the game running, deaf to both. Whoever
/// runs the host says when it stops: the serve command on those signals, the game when it quits.
/// </summary>
internal sealed class CallerOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
