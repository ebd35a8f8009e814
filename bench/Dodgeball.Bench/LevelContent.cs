using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Dodgeball.Bench;

/// <summary>
/// The game's levels as the app registers them when it makes its world: templates named
/// "Levels/Level_" + name, in play order. The level benchmarks measure one of these and nothing else.
/// </summary>
public static class LevelContent
{
    public const string PathPrefix = "Levels/Level_";

    /// <summary>The game's level names in play order, each registered as a template.</summary>
    public static IReadOnlyList<string> Names()
    {
        return LevelCatalog.Load().Names;
    }

    /// <summary>
    /// The level named by the benchmark's argument, else the last in play order (the one with the most
    /// opponents as levels grow harder).
    /// </summary>
    /// <exception cref="BenchmarkUnavailableException">No level template is registered, or none by that name.</exception>
    public static string Choose(IReadOnlyList<string> arguments)
    {
        var names = Names();
        if (names.Count == 0)
            throw new BenchmarkUnavailableException($"level content not available: no \"{PathPrefix}\" template is registered.");
        if (arguments.Count == 0) return names[^1];
        return names.Contains(arguments[0], StringComparer.Ordinal)
            ? arguments[0]
            : throw new BenchmarkUnavailableException($"no level '{arguments[0]}'; the levels are {string.Join(", ", names)}.");
    }

    /// <summary>Places a copy of the level in <paramref name="world"/> at 1280×720 and starts it.</summary>
    public static GameObject Start(World world, string name)
    {
        Screen.SetSize(1280, 720);
        var template = TemplateRegistry.Load(PathPrefix + name)
            ?? throw new BenchmarkUnavailableException($"the level '{name}' could not be built (see the log).");
        using (World.Use(world))
        {
            var level = EngineObject.Instantiate(template);
            level.GetComponent<LevelBehaviour>()?.Initialize(null);
            return level;
        }
    }
}
