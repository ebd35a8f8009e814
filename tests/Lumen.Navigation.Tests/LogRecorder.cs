/*
 * Captures log output by subscribing to the static Logged event and appending each channel and
 * text in order of arrival. Dispose unsubscribes, then sets the console on and debug mode off
 * whatever they were before, so recorders whose lifetimes overlap would disturb each other.
 */
using Engine.Diagnostics;
using LumenLog;

namespace Lumen.Navigation.Tests;

/// <summary>Turns the log switch on and keeps every platform-log line written until disposed.</summary>
public sealed class LogRecorder : IDisposable
{
    public LogRecorder()
    {
        LumLog.IsDebugModeOn = true;
        PlatformLog.ConsoleEnabled = false;
        PlatformLog.Logged += Record;
    }

    public List<(LogChannel Channel, string Text)> Lines { get; } = [];

    /// <summary>
    /// Filtered afresh on each enumeration, so a kept reference also shows lines logged later.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Channel == LogChannel.Warning).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Channel == LogChannel.Info).Select(l => l.Text);

    public void Dispose()
    {
        PlatformLog.Logged -= Record;
        PlatformLog.ConsoleEnabled = true;
        LumLog.IsDebugModeOn = false;
    }

    private void Record(LogChannel channel, string text) => Lines.Add((channel, text));
}
