using System.Runtime.InteropServices;
using Backend.Server.Admin;

namespace Backend.Server;

/// <summary>The entry point: the admin command line (see <see cref="AdminCli.Usage"/>). A named class, so that the game app can reference this project.</summary>
public static class ServerMain
{
    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        return AdminCli.RunAsync(args, CliConsole.System, stop.Token).GetAwaiter().GetResult();
    }
}
