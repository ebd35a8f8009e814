using Dodgeball;
using Engine.Scene;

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

using var world = new World { CallbackErrors = CallbackErrorPolicy.Report };
world.CallbackFailed += (error, where) => Console.Error.WriteLine($"{where}: {error}");
world.RegisterScene(DemoScene.Name, DemoScene.Build);
world.LoadScene(DemoScene.Name);

// Headless frames are a fixed sixtieth of a second, so a run is the same however fast the machine is.
var frames = options.Frames ?? 600;
for (var i = 0; i < frames; i++) world.RunFrame(1f / 60f);
Console.WriteLine($"Ran {world.Time.FrameCount} frames headless: {world.Objects.Count} objects, {world.Time.Elapsed:0.00} s of game time.");
return 0;
