using Dodgeball.Demos;
using Engine.Diagnostics;
using Engine.Scene;
using Game.Content.Scenes;

namespace Dodgeball;

/// <summary>The world both run modes share: failures in callbacks are logged and the frame goes on.</summary>
public static class AppWorld
{
    public static IReadOnlyList<string> SceneNames { get; } = [DemoScene.Name, NavigationDemo.SceneName, CharacterViewer.SceneName];

    public static World Create()
    {
        var world = new World { CallbackErrors = CallbackErrorPolicy.Report };
        world.CallbackFailed += (error, where) => PlatformLog.Error($"{where}: {error}");
        world.RegisterScene(DemoScene.Name, DemoScene.Build);
        world.RegisterScene(NavigationDemo.SceneName, NavigationDemo.Build);
        world.RegisterScene(CharacterViewer.SceneName, CharacterViewer.Build);
        return world;
    }
}
