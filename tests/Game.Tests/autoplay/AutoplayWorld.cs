using Engine.Maths;
using Engine.Rendering;
using Game.Autoplay;
using Game.Content.Levels;
using Game.Content.Scene;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using TouchInput = Game.Scripts.Helpers.InputController;

namespace Game.Tests.Autoplay;

/// <summary>The game scene over the real level files, on the manual clock, with the scripted player at the input.</summary>
internal sealed class AutoplayWorld : GameWorld
{
    // Enough game time for any level: the run, the dodge, the flight and the coins.
    private const int FramesPerLevel = 60 * 60;

    /// <param name="build">False leaves the game scene to <see cref="Build"/>, for a window to be opened on the world first.</param>
    public AutoplayWorld(int seed = 12, bool build = true)
    {
        GameRandom.Seed(seed);
        Screen.SetSize(1280, 720);
        ResetCombat();
        if (build) Build();
    }

    public IReadOnlyList<string> Levels { get; private set; } = [];

    public void Build()
    {
        Levels = LevelCatalog.Load().Names;
        GameScene.Build(Host.World, Levels);
    }

    /// <summary>Plays <paramref name="levels"/> toward <paramref name="goal"/> and returns how each ended.</summary>
    public IReadOnlyList<LevelResult> Play(AutoplayGoal goal, params int[] levels)
    {
        var player = new AutoPlayer(Host.World, goal, levels);
        for (var i = 0; i < FramesPerLevel * levels.Length && !player.Done; i++) Advance();
        player.Detach();
        return player.Results;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        ResetCombat();
    }

    private static void ResetCombat()
    {
        TouchInput.ResetForTests();
        CountdownBehaviour.ResetForTests();
        TouchInput.Instance = null;
        EnemyController.ResetForTests();
        ClothController.ResetForTests();
        AimLinePalette.ColourBlind = false;
    }
}
