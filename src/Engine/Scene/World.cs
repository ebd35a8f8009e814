using Engine.Frame;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// One scene runtime: its objects, clock, routines and engine systems, stepped frame by frame by a
/// host. The world being run is <see cref="Current"/>, which is where new objects go. A world that is
/// not live holds templates: its objects get no lifecycle calls.
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? _current;

    private readonly List<GameObject> _objects = [];
    private readonly List<Transform> _roots = [];

    /// <summary>Creates a live world and makes it current.</summary>
    public World() : this(isLive: true) => _current = this;

    private World(bool isLive)
    {
        IsLive = isLive;
        Routines = new RoutineRunner(this);
    }

    public static World? Current => _current;

    public bool IsLive { get; }

    public FrameTime Time { get; } = new();

    public RoutineRunner Routines { get; }

    /// <summary>
    /// What a failing callback does: <see cref="CallbackErrorPolicy.Throw"/> stops the frame (tests),
    /// <see cref="CallbackErrorPolicy.Report"/> reports it and carries on with the next callback (the game).
    /// </summary>
    public CallbackErrorPolicy CallbackErrors { get; set; } = CallbackErrorPolicy.Throw;

    /// <summary>Raised for every callback failure that is reported rather than thrown.</summary>
    public event Action<Exception, string>? CallbackFailed;

    internal List<Transform> RootTransforms => _roots;

    public IReadOnlyList<Transform> Roots => _roots;

    /// <summary>Every object of the world that has not been destroyed, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SweepDestroyedObjects();
            return _objects;
        }
    }

    public static World RequireCurrent() =>
        _current ?? throw new InvalidOperationException("No world is running: create a World (or a host) before creating scene objects.");

    /// <summary>A world that only holds templates; it never becomes current on its own.</summary>
    public static World CreateTemplateWorld() => new(isLive: false);

    /// <summary>Makes <paramref name="world"/> current until the returned scope is disposed.</summary>
    public static IDisposable Use(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = _current;
        _current = world;
        return new CurrentScope(previous);
    }

    public void Dispose()
    {
        if (_current == this) _current = null;
        DisposeSystems();
    }

    internal void Register(GameObject go, bool isRoot)
    {
        _objects.Add(go);
        if (isRoot) _roots.Add(go.Transform);
    }

    internal void AddRoot(GameObject go) => _roots.Add(go.Transform);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go.Transform);

    public T? FindObjectOfType<T>() where T : class
    {
        SweepDestroyedObjects();
        foreach (var go in _objects)
        {
            if (!go.ActiveInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        SweepDestroyedObjects();
        foreach (var go in _objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T match && !c.IsDestroyed) found.Add(match);
        }
        return found;
    }

    /// <summary>The first root object with this name, or null.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var root in _roots)
            if (root.GameObject.Name == name) return root.GameObject;
        return null;
    }

    internal void ReportCallbackError(Exception error, string where)
    {
        if (CallbackErrors == CallbackErrorPolicy.Throw)
            throw new CallbackException($"Failure in {where}: {error.Message}", error);
        CallbackFailed?.Invoke(error, where);
    }

    private sealed class CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }
}
