using Dodgeball;
using Engine.Diagnostics;
using Engine.Raylib.Window;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

try
{
    var stats = options.Headless ? HeadlessRun.Run(options) : WindowedRun.Run(options);
    PlatformLog.Info($"Ran {stats}{(options.Headless ? " (headless)" : "")}.");
    return 0;
}
catch (Exception e) when (e is WindowUnavailableException or IOException)
{
    PlatformLog.Error(e.Message);
    return 1;
}
