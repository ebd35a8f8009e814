namespace LumenLog;

/// <summary>Severity thresholds of a <see cref="LumLog"/>: a message is written when the logger's level is at most the message's.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
