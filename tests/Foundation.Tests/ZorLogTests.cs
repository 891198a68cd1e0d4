/*
 * Checks which operations ZorLog lets through at each level, how it lays out a line and how its
 * debug switch and component name behave. IsDebugModeOn is class-wide and silences all output when
 * off, so the constructor turns it on and Dispose turns it off again for later tests. The written
 * lines are read back through Log.Capture.
 */
using Engine;
using ZorbitLog;

namespace Foundation.Tests;

public class ZorLogTests : IDisposable
{
    public ZorLogTests()
    {
        Log.SetSinks();
        ZorLog.IsDebugModeOn = true;
    }

    public void Dispose() => ZorLog.IsDebugModeOn = false;

    /// <summary>
    /// Calls the four operations once each in a fixed order, so the returned list shows which of
    /// them the level let through.
    /// </summary>
    static List<string> WriteAll(ZorLog logger)
    {
        using var log = Log.Capture();
        logger.Debug("d");
        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");
        return log.Lines.Select(l => $"{l.Severity} {l.Text}").ToList();
    }

    /// <summary>
    /// None filters nothing and acts like Debug, whereas Special holds back even errors. Debug text
    /// is written with Warning severity and told apart by its [DEBUG] mark.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "Warning [DEBUG] [C] : d|Information [C] : i|Warning [C] : w|Error [C] : e")]
    [InlineData(DebugLevels.Debug, "Warning [DEBUG] [C] : d|Information [C] : i|Warning [C] : w|Error [C] : e")]
    [InlineData(DebugLevels.Info, "Information [C] : i|Warning [C] : w|Error [C] : e")]
    [InlineData(DebugLevels.Warning, "Warning [C] : w|Error [C] : e")]
    [InlineData(DebugLevels.Exception, "Error [C] : e")]
    [InlineData(DebugLevels.Error, "Error [C] : e")]
    [InlineData(DebugLevels.Special, "")]
    public void Each_level_lets_through_the_operations_at_or_above_it(DebugLevels level, string expected)
    {
        // The error is announced only in rows that produce one; the Special row writes none.
        if (expected.Contains("Error")) Log.Expect("[C] : e");
        Assert.Equal(expected, string.Join("|", WriteAll(new ZorLog("C", level))));
    }

    public enum Op { Debug, Info, Warning, Error }

    /// <summary>
    /// A line is the bracketed name and a space, the bracketed prefix, then ": " and the text.
    /// "ZorGm" with "Send" gives "[ZorGm] [Send]: Slow". A null or empty name or prefix drops out
    /// along with its brackets, and null text leaves nothing after the colon.
    /// </summary>
    [Theory]
    [InlineData("ZorGm", Op.Info, "Initialization is started", "", LogSeverity.Information, "[ZorGm] : Initialization is started")]
    [InlineData("ZorGm", Op.Error, "Already initialized!", "Initialize", LogSeverity.Error, "[ZorGm] [Initialize]: Already initialized!")]
    [InlineData("ZorGm", Op.Debug, "Initialization is started", "", LogSeverity.Warning, "[DEBUG] [ZorGm] : Initialization is started")]
    [InlineData("ZorGm", Op.Warning, "Slow", "Send", LogSeverity.Warning, "[ZorGm] [Send]: Slow")]
    [InlineData("", Op.Info, "Initialization is started", "", LogSeverity.Information, ": Initialization is started")]
    [InlineData(null, Op.Info, "Initialization is started", "", LogSeverity.Information, ": Initialization is started")]
    [InlineData("ZorGm", Op.Info, "Initialization is started", null, LogSeverity.Information, "[ZorGm] : Initialization is started")]
    [InlineData("ZorGm", Op.Info, null, "", LogSeverity.Information, "[ZorGm] : ")]
    public void Lines_carry_the_component_name_and_prefix(string? name, Op op, string? text, string? prefix, LogSeverity severity, string expected)
    {
        // Level None lets the four operations through, so each row yields exactly one line.
        var logger = new ZorLog(name!, DebugLevels.None);
        using var log = Log.Capture();
        if (severity == LogSeverity.Error) Log.Expect(expected);
        switch (op)
        {
            case Op.Debug: logger.Debug(text, prefix); break;
            case Op.Info: logger.Info(text, prefix); break;
            case Op.Warning: logger.Warning(text, prefix); break;
            default: logger.Error(text, prefix); break;
        }
        Assert.Equal(new LogLine(severity, expected), Assert.Single(log.Lines));
    }

    [Fact]
    public void With_debug_mode_off_nothing_is_written_not_even_errors()
    {
        // The switch outranks the level: None would otherwise pass all four operations. As the
        // error is not written either, it is not announced.
        ZorLog.IsDebugModeOn = false;
        Assert.Empty(WriteAll(new ZorLog("C", DebugLevels.None)));
    }

    [Fact]
    public void The_component_name_reads_bracketed_and_writes_raw()
    {
        var logger = new ZorLog("A", DebugLevels.None);
        // The getter returns the form used in the line, brackets and trailing space included,
        // while the setter takes the bare name. An empty name reads back as "" without brackets.
        Assert.Equal("[A] ", logger.ComponentName);
        logger.ComponentName = "B";
        Assert.Equal("[B] ", logger.ComponentName);
        logger.ComponentName = "";
        Assert.Equal("", logger.ComponentName);
    }
}
