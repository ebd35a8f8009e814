using Engine.Diagnostics;
using Engine.Scene;
using Game.Content.Levels;
using Game.Content.Scenes;
using Game.Content.Scene;
using Game.Scripts.Views;
using Game.Settings;

namespace Dodgeball;

/// <summary>The world both run modes share: failures in callbacks are logged and the frame goes on.</summary>
public static class AppWorld
{
    public static IReadOnlyList<string> SceneNames { get; } = [GameScene.Name, CharacterViewer.SceneName, LevelPreview.SceneName];

    /// <summary>A world with every scene registered; the game plays <paramref name="levelFile"/> alone when given, else the level list, and its settings popup changes <paramref name="settings"/>.</summary>
    public static World Create(string? levelFile = null, SettingsStore? settings = null)
    {
        var world = new World { CallbackErrors = CallbackErrorPolicy.Report };
        world.CallbackFailed += (error, where) => PlatformLog.Error($"{where}: {error}");
        world.RegisterScene(GameScene.Name, w => BuildGame(w, levelFile, settings));
        world.RegisterScene(CharacterViewer.SceneName, CharacterViewer.Build);
        world.RegisterScene(LevelPreview.SceneName, LevelPreview.Build);
        return world;
    }

    /// <summary>The game over the level files; the files left out are named in the log and on screen.</summary>
    private static void BuildGame(World world, string? levelFile, SettingsStore? settings)
    {
        // The list is read at start; each level is built when first played, so that the window opens at once.
        var levels = levelFile is null ? LevelCatalog.Load(buildNow: false) : LevelCatalog.LoadSingle(levelFile);
        // The session's backend joiner brings the lifecycle controller, also when the backend is still starting.
        GameScene.Build(world, levels.Names, null, settings, backendJoinsLater: true);
        if (levels.Errors.Count == 0) return;
        var more = levels.Errors.Count > 1 ? $" (and {levels.Errors.Count - 1} more, see the log)" : "";
        using (World.Use(world)) ProblemNotice.Report($"A level file was left out: {levels.Errors[0]}{more}.");
    }
}
