using Engine.Scene;

namespace Dodgeball.Startup;

/// <summary>
/// Waits, a frame at a time and without blocking one, for the backend to have started, then creates the
/// backend client's lifecycle controller configured for it and goes away. Lives across scene loads.
/// </summary>
public sealed class BackendJoiner : Behaviour
{
    private Task<BackendSetup>? _backend;

    public static void Create(World world, Task<BackendSetup> backend)
    {
        var go = new GameObject("BackendJoiner", world);
        DontDestroyOnLoad(go);
        var joiner = go.AddComponent<BackendJoiner>();
        joiner._backend = backend;
        // A backend that is ready already (offline, or a remote one) joins before the first frame.
        joiner.TryJoin();
    }

    protected override void Update() => TryJoin();

    private void TryJoin()
    {
        if (_backend is not { IsCompleted: true } backend) return;
        _backend = null;
        // A start that failed unexpectedly surfaces here, as it would have before the window opened.
        backend.GetAwaiter().GetResult().CreateController(GameObject.World);
        Destroy(GameObject);
    }
}
