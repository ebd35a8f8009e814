namespace LumenGM;

/// <summary>
/// What a log line may say of a credential (a purchase receipt, a device's push token): whether there is
/// one and how long it is, never the value, since logs are read by people and tools the value must not reach.
/// </summary>
internal static class Redacted
{
    public static string Describe(string? value) =>
        string.IsNullOrEmpty(value) ? "(none)" : $"({value.Length} characters, withheld)";
}
