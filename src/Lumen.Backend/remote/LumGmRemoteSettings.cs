using System.Globalization;
using Engine.Serialization;
using Engine.Storage;

namespace LumenGM.RemoteSettings;

/// <summary>
/// The remote settings of the handshake's "settings" text, kept in memory and, as received, in the
/// store under "settings"; when the handshake cannot complete, the stored copy stands in.
/// </summary>
public sealed class LumGmRemoteSettings : LumRemoteSettingsProvider
{
    private const string RemoteSettingsKey = "settings";
    private const string NotReceivedMessage = "HalRemoteSettings did NOT received!";

    private static Dictionary<string, object?> _settings = [];

    public LumGmRemoteSettings()
    {
        LumGm.Initialized += HalGmOnInitialized;
        LumGm.StatusChanged += HalGmOnStatusChanged;
    }

    public override bool HasKey(string key) => IsReceived() && _settings.ContainsKey(key);

    public override int GetInt(string key, int defaultValue) =>
        TryGetText(key, out var text) ? int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : 0 : defaultValue;

    public override float GetFloat(string key, float defaultValue) =>
        TryGetText(key, out var text) ? float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var value) ? value : 0f : defaultValue;

    public override bool GetBool(string key, bool defaultValue) =>
        TryGetText(key, out var text) ? bool.TryParse(text, out var value) && value : defaultValue;

    public override string GetString(string key, string defaultValue) =>
        TryGetText(key, out var text) ? text : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue)
    {
        var copy = defaultValue is null ? [] : new Dictionary<string, object?>(defaultValue);
        return IsReceived() && _settings.TryGetValue(key, out var value) && value is Dictionary<string, object?> stored ? stored : copy;
    }

    public override List<T> GetArray<T>(string key, IEnumerable<T>? defaultValue)
    {
        var result = defaultValue is null ? [] : new List<T>(defaultValue);
        if (!IsReceived() || !_settings.TryGetValue(key, out var value))
        {
            return result;
        }

        if (value is not List<object?> items)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return result;
        }

        var converted = new List<T>();
        foreach (var item in items)
        {
            if (TryConvert<T>(item, out var element))
            {
                converted.Add(element);
            }
        }

        return converted.Count > 0 ? converted : result;
    }

    internal static void ResetForTests() => _settings = [];

    /// <summary>The natural text of a setting: integers in decimal, fractions in the device's format, True/False.</summary>
    private static string ValueText(object? value) => Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";

    private static bool TryConvert<T>(object? item, out T element)
    {
        element = default!;
        if (item is null)
        {
            return false;
        }

        try
        {
            element = (T)Convert.ChangeType(item, typeof(T), CultureInfo.CurrentCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The settings object in <paramref name="text"/>, or null with an error when it is not one.</summary>
    private Dictionary<string, object?>? ParseSettings(string? text)
    {
        try
        {
            if (Json.Parse(text) is Dictionary<string, object?> settings)
            {
                return settings;
            }
        }
        catch (JsonParseException)
        {
            // Reported below like any other text that is not an object.
        }

        Log.Error("RemoteSettings is NOT a JSON object: " + text);
        return null;
    }

    private bool IsReceived()
    {
        if (IsRemoteSettingsReceived)
        {
            return true;
        }

        Log.Error(NotReceivedMessage);
        return false;
    }

    private bool TryGetText(string key, out string text)
    {
        text = "";
        if (!IsReceived() || !_settings.TryGetValue(key, out var value))
        {
            return false;
        }

        text = ValueText(value);
        return true;
    }

    private void HalGmOnInitialized(Dictionary<string, object?> parameters, LumGmGameSettings gameSettings)
    {
        LumGm.Initialized -= HalGmOnInitialized;
        LumGm.StatusChanged -= HalGmOnStatusChanged;
        if (!parameters.TryGetValue(RemoteSettingsKey, out var value))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            // The key is optional: a provider still waiting settles on what it has, or the game would never start.
            if (!IsInitialized)
            {
                LoadOffline();
            }

            return;
        }

        var text = LumGmHelper.ValueText(value);
        if (ParseSettings(text) is not { } settings)
        {
            // A broken copy must not replace a good stored one; the game starts on what it had.
            LoadOffline();
            return;
        }

        _settings = settings;
        Prefs.SetString(RemoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void HalGmOnStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed))
        {
            return;
        }

        LumGm.StatusChanged -= HalGmOnStatusChanged;
        LoadOffline();
    }

    /// <summary>Takes the copy of the last successful handshake; a damaged copy counts as none.</summary>
    private void LoadOffline()
    {
        var stored = Prefs.HasKey(RemoteSettingsKey) ? ParseSettings(Prefs.GetString(RemoteSettingsKey, "")) : null;
        if (stored is not null)
        {
            _settings = stored;
        }

        SetRemoteSettingsReceived(stored is not null);
    }
}
