using System.Globalization;
using Engine.Diagnostics;

namespace LumenLog;

/// <summary>
/// A component's leveled logger. Lines read "[Component] [prefix]: text" and go to the platform log's
/// channel for their severity; nothing at all is written while <see cref="IsDebugModeOn"/> is off.
/// </summary>
public class LumLog
{
    private string? _componentName;

    public LumLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>The process-wide switch; off at start, read at every write.</summary>
    public static bool IsDebugModeOn { get; set; }

    /// <summary>The lowest severity this logger writes; may change at any time.</summary>
    public DebugLevels DebugLevel { get; set; }

    /// <summary>"[name] " for a named logger, empty otherwise; setting stores the bare name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? "" : string.Format(CultureInfo.InvariantCulture, "[{0}] ", _componentName);
        set => _componentName = value;
    }

    /// <summary>Whether a line of <paramref name="level"/> would be written: a caller can skip building a text no one reads.</summary>
    public bool Writes(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    public void Debug(string log, string prefix = "")
    {
        // Debug output goes to the warning channel so that it stands out.
        if (DebugLevel <= DebugLevels.Debug) Write(LogChannel.Warning, PlatformLog.DebugMarker, log, prefix);
    }

    public void Info(string log, string prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info) Write(LogChannel.Info, "", log, prefix);
    }

    public void Warning(string log, string prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning) Write(LogChannel.Warning, "", log, prefix);
    }

    public void Error(string log, string prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error) Write(LogChannel.Error, "", log, prefix);
    }

    private void Write(LogChannel channel, string marker, string log, string? prefix)
    {
        // The switch is tested first so that a silent logger builds no text.
        if (!IsDebugModeOn) return;
        var bracketed = string.IsNullOrEmpty(prefix) ? "" : "[" + prefix + "]";
        PlatformLog.Write(channel, marker + ComponentName + bracketed + ": " + log);
    }
}
