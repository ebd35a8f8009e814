using Engine.Diagnostics;
using Engine.Scene;

namespace LumenUtils;

/// <summary>
/// Base of scene components that exist once per scene and are reached through <see cref="Instance"/>.
/// <see cref="OnAwake"/> runs once for the instance that is found, whether the first read of
/// <see cref="Instance"/> or the component's own creation comes first; a duplicate removes its object.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    protected SingletonBehaviour()
    {
    }

    /// <summary>The instance, found in the scene on first use; null (with an error logged) when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (!IsAlive(_instance)) Find();
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>The deriving class's set-up, called exactly once for the instance that is found.</summary>
    protected abstract void OnAwake();

    protected sealed override void Awake()
    {
        var instance = Instance;
        if (instance is null)
        {
            Find();
            return;
        }
        if (instance != this) Destroy(GameObject);
    }

    private static void Find()
    {
        _instance = FindObjectOfType<T>();
        if (_instance is not null) _instance.OnAwake();
        else PlatformLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
    }
}
