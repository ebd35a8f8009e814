/*
 * Ties a component to the scene object that owns it and forwards lookups there, keeping no state
 * but that reference. Attach stores the owner and then runs the OnAttached hook. Until then
 * GameObject throws, and so do the members that go through it, such as Transform, Tag and the
 * component searches.
 */
namespace Engine.Scene;

/// <summary>A part of a scene object. Components are added with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Reading works before attachment, falling back to the type name, so ToString does too.
    /// Writing renames the owning object, and throws while there is none.
    /// </summary>
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject owner)
    {
        // Stored before the hook runs, so that an OnAttached override can already use GameObject.
        _gameObject = owner;
        OnAttached();
    }

    /// <summary>Runs once the component belongs to its object, active or not, before anything wakes.</summary>
    private protected virtual void OnAttached() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
}
