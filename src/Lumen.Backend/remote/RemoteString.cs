/*
 * Holds a text setting; a null default is stored as empty text, and conversion to string comes
 * from the base class operator.
 */
namespace LumenGM.RemoteSettings;

public sealed class RemoteString(string key, string defaultValue) : RemoteVariable(key, defaultValue ?? "")
{
    public string Default => (string)DefaultValue;

    public override string ConvertToString() => (string)Value;

    protected override void UpdateValue() => Value = Provider.GetString(RemoteKey, "");
}
