using Dodgeball.Demos;
using Engine.Diagnostics;
using Engine.Scene;
using Game.Content.Scene;

namespace Dodgeball;

/// <summary>The world both run modes share: failures in callbacks are logged and the frame goes on.</summary>
public static class AppWorld
{
    public static IReadOnlyList<string> SceneNames { get; } = [DemoScene.Name, NavigationDemo.SceneName, GameScene.Name];

    public static World Create()
    {
        var world = new World { CallbackErrors = CallbackErrorPolicy.Report };
        world.CallbackFailed += (error, where) => PlatformLog.Error($"{where}: {error}");
        world.RegisterScene(DemoScene.Name, DemoScene.Build);
        world.RegisterScene(NavigationDemo.SceneName, NavigationDemo.Build);
        world.RegisterScene(GameScene.Name, w => GameScene.Build(w, GameLevelNames()));
        return world;
    }

    /// <summary>The level names the game plays, in order. None until the level catalogue is wired in here; the game then says so on screen.</summary>
    private static IReadOnlyList<string> GameLevelNames() => [];
}
