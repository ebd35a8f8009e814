namespace Engine.Scene;

/// <summary>
/// Base of everything that lives in a world: scene objects and their components. A destroyed object
/// compares equal to null, so "is it still there?" reads as <c>obj != null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextInstanceId);

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the end-of-frame destroy has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        var leftGone = left is null || left.IsDestroyed;
        var rightGone = right is null || right.IsDestroyed;
        if (leftGone || rightGone) return leftGone && rightGone;
        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var world = obj switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            _ => null,
        };
        world?.ScheduleDestroy(obj, delay);
    }

    /// <summary>Clones <paramref name="original"/> (a template or a live object) into the current world at its own pose.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Templates.TreeCloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Templates.TreeCloner.Instantiate(original, null, null, parent);

    public static T Instantiate<T>(T original, Vec3 position, Quat rotation, Transform? parent = null) where T : EngineObject =>
        Templates.TreeCloner.Instantiate(original, position, rotation, parent);

    /// <summary>Keeps the object's root alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var go = obj as GameObject ?? (obj as Component)?.GameObject ?? throw new ArgumentException("Only scene objects and components can survive scene loads.", nameof(obj));
        go.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    /// <summary>The first component of class <typeparamref name="T"/> on an active object of the current world, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.RequireCurrent().FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => World.RequireCurrent().FindObjectsOfType<T>();
}
