using LumenCoroutine;
using LumenLog;

namespace LumenGM.RemoteSettings;

/// <summary>Named values the backend can override, answered by key with typed lookups.</summary>
public abstract class LumRemoteSettingsProvider
{
    private const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    public LumLog Log { get; } = new(nameof(LumRemoteSettingsProvider), DebugLevels.Info);

    /// <summary>The settings are settled (received or not); raised after the next physics step.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once whenever settings were set or found missing.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether settings are available, from the server or the stored copy.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract bool GetBool(string key, bool defaultValue);

    public abstract string GetString(string key, string defaultValue);

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue);

    public abstract List<T> GetArray<T>(string key, IEnumerable<T>? defaultValue);

    /// <summary>Runs <paramref name="action"/> now if initialized, else once on the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Initialized += RunOnce;

        void RunOnce(bool isSuccess)
        {
            Initialized -= RunOnce;
            action();
        }
    }

    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke(isSuccess);
        }, InitializationRoutineKey, ignoreTimeScale: false);
    }
}
