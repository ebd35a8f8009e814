using System.Collections;
using LumenLog;

namespace LumenCoroutine;

/// <summary>
/// The keyed scheduler: starts routines on the persistent <see cref="CoroutineWorker"/>, registers each
/// tracked one under a key, refuses or replaces a second one under the same key, and reports every start
/// and end through <see cref="CoroutineStarted"/> and <see cref="CoroutineFinished"/>.
/// </summary>
public static partial class CoroutineController
{
    /// <summary>Of the scheduler's messages only the errors are written at this level.</summary>
    public static LumLog Log { get; } = new(nameof(CoroutineController), DebugLevels.Warning);

    /// <summary>Raised after a tracked routine has been registered and started.</summary>
    public static event Action<LumCoroutine>? CoroutineStarted;

    /// <summary>Raised when a tracked routine is stopped (true) or ends by itself (false).</summary>
    public static event Action<LumCoroutine, bool>? CoroutineFinished;

    /// <summary>The tracked routines by key.</summary>
    public static Dictionary<string, LumCoroutine> Coroutines { get; } = new(StringComparer.Ordinal);

    // A definition's key is asked for at every start, stop and test of a routine without a key of its own.
    private static readonly Dictionary<Type, string> GeneratedKeys = [];

    // Wrappers whose routines have ended and which the host steps no more, for the next starts: routines
    // start under a key at every drag and every level.
    private static readonly Stack<LumCoroutine> Spares = new();

    /// <summary>Starts the routine under the key generated from its definition.</summary>
    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>
    /// Starts the routine under <paramref name="key"/> (null: the generated key). A registered key refuses
    /// the new routine unless <paramref name="overrideIfExists"/>, which stops the registered one first.
    /// </summary>
    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                LogAlreadyExists(key);
                return;
            }
            if (Log.Writes(DebugLevels.Info)) Log.Info(string.Format(null, "Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        StartCoroutine(key, routine, onFinished);
    }

    public static void StopCoroutine(string key)
    {
        if (!Coroutines.Remove(key, out var coroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }
        coroutine.Stop();
        CoroutineFinished?.Invoke(coroutine, true);
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) StopCoroutine(GenerateKey(routine));
    }

    public static bool IsCoroutineRunning(string key) => Coroutines.TryGetValue(key, out var coroutine) && coroutine.Running;

    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>
    /// The routine's definition as a key: the declaring class followed by the routine's own type, which the
    /// compiler names after the iterator method. Equal for every instance of one definition; empty for a
    /// null routine or one without a declaring class.
    /// </summary>
    internal static string GenerateKey(IEnumerator? routine)
    {
        var type = routine?.GetType();
        var declaring = type?.DeclaringType;
        if (type is null || declaring is null) return "";
        if (GeneratedKeys.TryGetValue(type, out var key)) return key;
        // The full name keeps classes of one name in different namespaces apart.
        key = (declaring.FullName ?? declaring.Name) + type.Name;
        GeneratedKeys.Add(type, key);
        return key;
    }

    /// <summary>Drops every registration and subscriber, and the host with them.</summary>
    internal static void ResetForTests()
    {
        Coroutines.Clear();
        Spares.Clear();
        CoroutineStarted = null;
        CoroutineFinished = null;
        CoroutineWorker.ResetForTests();
    }

    /// <summary>Registers and starts without the override rule; a registered key is refused.</summary>
    private static void StartCoroutine(string key, IEnumerator? routine, Action<bool>? onFinished)
    {
        if (Coroutines.ContainsKey(key))
        {
            LogAlreadyExists(key);
            return;
        }
        // Built only when written: routines start under a key at every drag and every level.
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Coroutine will be started. Key: " + key);
        var coroutine = LumCoroutine.Reused(Spares.Count > 0 ? Spares.Pop() : null, key, routine, onFinished);
        coroutine.Finished += OnCoroutineFinished;
        coroutine.Start();
        Coroutines.Add(key, coroutine);
        CoroutineStarted?.Invoke(coroutine);
    }

    /// <summary>Takes back a wrapper of the scheduler's after the host's last step of it.</summary>
    internal static void Release(LumCoroutine coroutine) => Spares.Push(coroutine);

    private static void OnCoroutineFinished(LumCoroutine coroutine, bool isStopped)
    {
        coroutine.Finished -= OnCoroutineFinished;
        // A stop has already unregistered the routine and raised the event.
        if (isStopped) return;
        if (!Coroutines.TryGetValue(coroutine.Key, out var registered) || registered != coroutine)
        {
            Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key);
            return;
        }
        Coroutines.Remove(coroutine.Key);
        CoroutineFinished?.Invoke(coroutine, false);
    }

    private static void LogAlreadyExists(string key) =>
        Log.Error(string.Format(null, "Coroutine ALREADY exists! Key: {0}", key) + "\n"
            + "Hint: You can override it or if you want multiple instances then give this coroutine a key!");
}
