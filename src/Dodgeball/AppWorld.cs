using Engine.Diagnostics;
using Engine.Scene;

namespace Dodgeball;

/// <summary>The world both run modes share: failures in callbacks are logged and the frame goes on.</summary>
public static class AppWorld
{
    public static World Create()
    {
        var world = new World { CallbackErrors = CallbackErrorPolicy.Report };
        world.CallbackFailed += (error, where) => PlatformLog.Error($"{where}: {error}");
        world.RegisterScene(DemoScene.Name, DemoScene.Build);
        return world;
    }
}
