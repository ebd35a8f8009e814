namespace Engine.Scene;

public sealed partial class World
{
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private string? _pendingScene;

    /// <summary>The name of the scene loaded last, or null before the first load.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Raised with the scene's name once its objects have been built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Makes a scene loadable by name; <paramref name="build"/> creates its objects in this world.</summary>
    public void RegisterScene(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _scenes[name] = build;
    }

    /// <summary>
    /// Replaces every root object that does not survive scene loads with the named scene. Asked for
    /// during a frame, the load happens at that frame's end; between frames, at once.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingScene = name;
        if (!_inFrame) RunPendingSceneLoad();
    }

    private void RunPendingSceneLoad()
    {
        if (_pendingScene is not { } name) return;
        _pendingScene = null;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i].GameObject;
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
        var previous = _current;
        _current = this;
        try
        {
            _scenes[name](this);
        }
        finally
        {
            _current = previous;
        }
        SceneName = name;
        SceneLoaded?.Invoke(name);
    }
}
