using Dodgeball.Startup;
using Engine.Scene;
using Game.Autoplay;
using Game.Content.Levels;

namespace Dodgeball;

/// <summary>
/// The scripted player plays every level (or the one asked for) toward one end, headless on fixed
/// frames, and the run prints how each level ended. It succeeds when every level ended as asked.
/// </summary>
public static class AutoplayRun
{
    public static bool Run(AppOptions options, AppSession session, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(output);
        var goal = options.Autoplay ?? AutoplayGoal.Win;
        using var world = AppWorld.Create(options.LevelFile, session.Settings);
        SettingsApplier.ApplyShared(session.Settings.Current);
        session.WaitForBackend();
        session.Begin(world);
        var count = options.LevelFile is null ? LevelCatalog.Load().Names.Count : 1;
        int[] levels = options.Level is { } level ? [level] : [.. Enumerable.Range(1, count)];
        var player = new AutoPlayer(world, goal, levels);
        player.LevelEnded += result => output.WriteLine(result);
        // The player gives up on a level that does not begin or does not end in time, so every level gets its line.
        while (!player.Done) world.RunFrame(AppOptions.FixedFrameSeconds);
        player.Detach();
        AppSession.End(world);
        return player.Results.Count == levels.Length && player.Results.All(r => r.Meets(goal));
    }
}
