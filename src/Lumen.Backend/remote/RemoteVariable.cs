using LumenLog;

namespace LumenGM.RemoteSettings;

/// <summary>
/// A named value declared in code with a default, which takes the server's value once settings arrive
/// and the key is present. An empty key makes a purely local value. Dispose it to stop listening.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly LumLog _log = new(nameof(RemoteVariable), DebugLevels.Info);
    private readonly LumRemoteSettingsProvider? _provider;

    protected RemoteVariable(string key, object defaultValue)
    {
        RemoteKey = key ?? "";
        DefaultValue = defaultValue;
        Value = defaultValue;
        if (RemoteKey.Length == 0)
        {
            return;
        }

        _provider = LumGm.RemoteSettings;
        TryUpdateValue(false);
        _provider.RemoteSettingsReceived += TryUpdateValue;
    }

    /// <summary>Raised after <see cref="Value"/> has been taken from the settings.</summary>
    public event Action? ValueUpdated;

    /// <summary>Whether the value has come from the settings.</summary>
    public bool IsUpdated { get; private set; }

    protected string RemoteKey { get; }

    protected object DefaultValue { get; }

    protected object Value { get; set; }

    /// <summary>The provider this value listens to.</summary>
    protected LumRemoteSettingsProvider Provider => _provider ?? LumGm.RemoteSettings;

    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? "";

    public override string ToString() => ConvertToString();

    public abstract string ConvertToString();

    public void Dispose()
    {
        if (_provider is not null)
        {
            _provider.RemoteSettingsReceived -= TryUpdateValue;
        }

        GC.SuppressFinalize(this);
    }

    protected abstract void UpdateValue();

    private void TryUpdateValue(bool isSuccess)
    {
        if (!_provider!.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!_provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in HalRemoteSettings.");
            return;
        }

        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }
}
