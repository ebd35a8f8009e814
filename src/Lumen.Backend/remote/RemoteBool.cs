/*
 * Holds an on/off setting that starts at its code default and is replaced through the provider's
 * GetBool once the base class finds the key; a null variable converts to false.
 */
namespace LumenGM.RemoteSettings;

public sealed class RemoteBool(string key, bool defaultValue) : RemoteVariable(key, defaultValue)
{
    public bool Default => (bool)DefaultValue;

    public static implicit operator bool(RemoteBool variable) => variable is not null && (bool)variable.Value;

    public override string ConvertToString() => (bool)Value ? "True" : "False";

    protected override void UpdateValue() => Value = Provider.GetBool(RemoteKey, false);
}
