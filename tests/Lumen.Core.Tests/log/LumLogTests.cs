/*
 * Checks which lines LumLog writes, to which channel and in what format. A LogRecorder catches the
 * output for the length of one test, and WriteAllKinds sends one line of each kind through a
 * logger. Two filters decide about a line when it is written: the static IsDebugModeOn switch
 * shared by all loggers, and the logger's own DebugLevel.
 */
using Engine.Diagnostics;
using LumenLog;

namespace Lumen.Core.Tests.Log;

public sealed class LumLogTests : IDisposable
{
    private readonly LogRecorder _recorder = new();

    public void Dispose() => _recorder.Dispose();

    /// <summary>
    /// Each text is a single letter, so the last character of a recorded line tells its kind
    /// whatever stands before it.
    /// </summary>
    private void WriteAllKinds(LumLog log)
    {
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");
    }

    /// <summary>
    /// None filters nothing and behaves like Debug, Exception lets through the same as Error, and
    /// Special blocks even errors.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "d i w e")]
    [InlineData(DebugLevels.Debug, "d i w e")]
    [InlineData(DebugLevels.Info, "i w e")]
    [InlineData(DebugLevels.Warning, "w e")]
    [InlineData(DebugLevels.Exception, "e")]
    [InlineData(DebugLevels.Error, "e")]
    [InlineData(DebugLevels.Special, "")]
    public void A_logger_writes_the_kinds_at_or_above_its_level(DebugLevels level, string written)
    {
        WriteAllKinds(new LumLog("C", level));

        var kinds = _recorder.Lines.Select(l => l.Text[^1..]);
        Assert.Equal(written, string.Join(' ', kinds));
    }

    [Fact]
    public void Each_kind_goes_to_its_channel_and_debug_lines_stand_out_as_warnings()
    {
        // The debug line goes to the Warning channel like a real warning, so the [DEBUG] mark is
        // what tells the two apart.
        WriteAllKinds(new LumLog("Panel", DebugLevels.None));

        Assert.Equal(
            [
                (LogChannel.Warning, "[DEBUG] [Panel] : d"),
                (LogChannel.Info, "[Panel] : i"),
                (LogChannel.Warning, "[Panel] : w"),
                (LogChannel.Error, "[Panel] : e"),
            ],
            _recorder.Lines);
    }

    [Theory]
    [InlineData("Panel", "", "[Panel] : text")]
    [InlineData("Panel", null, "[Panel] : text")]
    [InlineData("Panel", "Open", "[Panel] [Open]: text")]
    [InlineData("", "", ": text")]
    [InlineData(null, "Open", "[Open]: text")]
    public void A_line_is_the_bracketed_name_the_bracketed_prefix_and_the_text(string? component, string? prefix, string line)
    {
        new LumLog(component!, DebugLevels.Info).Info("text", prefix!);

        Assert.Equal(line, Assert.Single(_recorder.Lines).Text);
    }

    [Fact]
    public void With_the_switch_off_nothing_is_written_not_even_an_error()
    {
        // The switch wins over the level, even over None, which would otherwise let everything
        // through.
        LumLog.IsDebugModeOn = false;

        WriteAllKinds(new LumLog("C", DebugLevels.None));

        Assert.Empty(_recorder.Lines);
    }

    [Fact]
    public void The_switch_and_the_level_are_read_at_every_write()
    {
        var log = new LumLog("C", DebugLevels.Error);
        log.Warning("dropped");
        // Changed on a logger already in use: the same kind of line is dropped before this and
        // written after it, so the level is not fixed at construction.
        log.DebugLevel = DebugLevels.Warning;
        log.Warning("kept");
        LumLog.IsDebugModeOn = false;
        log.Warning("silenced");

        Assert.Equal("[C] : kept", Assert.Single(_recorder.Lines).Text);
    }

    [Fact]
    public void The_component_name_is_stored_bare_and_read_bracketed()
    {
        // The initializer runs after the constructor and replaces the empty name. Reading gives
        // brackets and a trailing space, so a value read back must not be assigned again, or it
        // would be bracketed twice.
        var log = new LumLog("", DebugLevels.Info) { ComponentName = "Renamed" };

        Assert.Equal("[Renamed] ", log.ComponentName);
        Assert.Equal("", new LumLog("", DebugLevels.Info).ComponentName);
    }
}
