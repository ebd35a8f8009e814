using Engine.Scene;

namespace LumenCoroutine;

/// <summary>The persistent host of the scheduler's routines, made on first use and kept across scene loads.</summary>
public class CoroutineWorker : Behaviour
{
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    /// <summary>Keys of the tracked routines that have started and not yet finished; for inspection only.</summary>
    public List<string> ActiveCoroutines { get; } = [];

    public static CoroutineWorker Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                var host = new GameObject(ObjectName);
                _instance = host.AddComponent<CoroutineWorker>();
                DontDestroyOnLoad(host);
            }
            return _instance;
        }
    }

    /// <summary>Forgets the host, so that the next use makes one in the current world.</summary>
    internal static void ResetForTests() => _instance = null;

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    private void OnCoroutineStarted(LumCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(LumCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}
