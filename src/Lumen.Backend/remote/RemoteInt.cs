/*
 * Holds a whole-number setting, taken through GetInt once the base class finds its key; a null
 * variable converts to 0, and the text form follows the current culture.
 */
using System.Globalization;

namespace LumenGM.RemoteSettings;

public sealed class RemoteInt(string key, int defaultValue) : RemoteVariable(key, defaultValue)
{
    public int Default => (int)DefaultValue;

    public static implicit operator int(RemoteInt variable) => (int)(variable?.Value ?? 0);

    public override string ConvertToString() => ((int)Value).ToString(CultureInfo.CurrentCulture);

    protected override void UpdateValue() => Value = Provider.GetInt(RemoteKey, 0);
}
