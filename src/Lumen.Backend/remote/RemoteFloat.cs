/*
 * Holds a float setting, taken through GetFloat once the base class finds its key; a null variable
 * converts to 0, and the text form uses the current culture's decimal separator.
 */
using System.Globalization;

namespace LumenGM.RemoteSettings;

public sealed class RemoteFloat(string key, float defaultValue) : RemoteVariable(key, defaultValue)
{
    public float Default => (float)DefaultValue;

    public static implicit operator float(RemoteFloat variable) => (float)(variable?.Value ?? 0f);

    public override string ConvertToString() => ((float)Value).ToString(CultureInfo.CurrentCulture);

    protected override void UpdateValue() => Value = Provider.GetFloat(RemoteKey, 0f);
}
