using System.Diagnostics.CodeAnalysis;

namespace Engine.Scene;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _name;
    private int _layer;

    /// <summary>Creates an active object at the root of the current world.</summary>
    public GameObject(string name = "GameObject") : this(name, World.RequireCurrent()) { }

    public GameObject(string name, World world) : this(name, world, null) { }

    private GameObject(string name, World world, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(world);
        _name = name;
        World = world;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        world.Register(this, parent is null);
        if (parent is not null) Transform.PlaceUnder(parent);
    }

    /// <summary>
    /// Creates an inactive object, so that it can be filled before anything wakes: at the root, or as the
    /// last child of <paramref name="parent"/> at its local pose of zero, as a copied tree is put together.
    /// </summary>
    internal static GameObject CreateInactive(string name, World world, Transform? parent = null)
    {
        var go = new GameObject(name, world, parent);
        go.ActiveSelf = false;
        go.ActiveInHierarchy = false;
        return go;
    }

    public World World { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>The physics layer, 0 … 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Roots with this flag are kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    internal List<Component> Components => _components;

    /// <summary>Goes up whenever a component is added or removed, so that what was read of the list knows when to look again.</summary>
    internal int ComponentChanges { get; private set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; the change reaches every component below it once.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        SceneChanges.Bump();
        World.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        // Every object has exactly one transform, made with it; a second would split the hierarchy.
        if (component is Transform)
            throw new ArgumentException($"'{_name}' already has its transform; a scene object has exactly one.", nameof(component));
        component.Attach(this);
        _components.Add(component);
        ComponentChanges++;
        SceneChanges.Bump();
        if (component is Behaviour behaviour) World.OnBehaviourAdded(behaviour);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Remove(component)) return;
        ComponentChanges++;
        SceneChanges.Bump();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return [.. found];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with what <see cref="GetComponentsInChildren{T}(bool)"/> returns, allocating nothing once the list is large enough.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) into.Add(match);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectOwn(into);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(into, includeInactive);
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"The scene object '{_name}' has been destroyed and can no longer be used.");
    }
}
