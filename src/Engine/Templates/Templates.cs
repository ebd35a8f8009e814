using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Templates;

/// <summary>
/// Object trees that the game instantiates by resource path (for example "Levels/Level_3"). A
/// template lives in a world of its own that never runs, so it receives no callbacks and stays
/// untouched by its clones.
/// </summary>
public static class TemplateRegistry
{
    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Built = new(StringComparer.Ordinal);
    private static World _store = World.CreateTemplateWorld();

    /// <summary>The world that holds every template.</summary>
    public static World Store => _store;

    /// <summary>Registers a template built on first use: <paramref name="build"/> runs with the template world current.</summary>
    public static void Register(string path, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        Builders[path] = build;
        Built.Remove(path);
    }

    public static bool Contains(string path) => Builders.ContainsKey(path);

    public static IEnumerable<string> Paths => Builders.Keys;

    /// <summary>
    /// The template at <paramref name="path"/>, or null when none is registered or its builder fails.
    /// A failure is reported with the path and the reason, and whatever the builder left half made is
    /// taken away: a broken level file costs its level, not the game.
    /// </summary>
    public static GameObject? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Built.TryGetValue(path, out var template)) return template;
        if (!Builders.TryGetValue(path, out var build)) return null;
        var rootsBefore = _store.Roots.Count;
        try
        {
            using (World.Use(_store)) template = build();
            if (template is null || template.World != _store)
                throw new InvalidOperationException("its builder must return an object it created");
        }
        catch (Exception e)
        {
            PlatformLog.Error($"The template '{path}' could not be built ({e.Message}); it is treated as missing.");
            for (var i = _store.Roots.Count - 1; i >= rootsBefore; i--) _store.DestroyNow(_store.Roots[i].GameObject);
            return null;
        }
        Built[path] = template;
        return template;
    }

    /// <summary>Forgets every template (tests start from nothing).</summary>
    internal static void Reset()
    {
        Builders.Clear();
        Built.Clear();
        _store = World.CreateTemplateWorld();
    }
}
