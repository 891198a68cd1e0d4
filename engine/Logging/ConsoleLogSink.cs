namespace Engine;

/// <summary>
/// Writes each line to standard error with a severity marker, so standard output stays free for results;
/// a line repeated in a row is written once and then counted (<see cref="RepeatedLines"/>).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    static readonly object Gate = new();

    /// <summary>Lines below this severity are left to the other sinks.</summary>
    public LogSeverity MinimumSeverity { get; init; } = LogSeverity.Information;

    /// <summary>
    /// Leaves to the other sinks the warnings that only carry a component's debug output (they begin
    /// with "[DEBUG] "), so a console that shows real warnings is not buried under them.
    /// </summary>
    public bool HideDebugWarnings { get; init; }

    // Told after the filters above, so a hidden line neither breaks a run of repeats nor leaves a note
    // without the line it counts.
    readonly RepeatedLines _repeats = new();

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        if (severity < MinimumSeverity) return;
        if (HideDebugWarnings && severity == LogSeverity.Warning && line.StartsWith("[DEBUG] ")) return;
        lock (Gate)
        {
            bool written = _repeats.Take(severity, line);
            WriteNote();
            if (written) WriteOut(severity, line);
        }
    }

    /// <summary>Writes how many times the last line was repeated since it was written, if it was.</summary>
    public void Flush()
    {
        lock (Gate)
        {
            _repeats.End();
            WriteNote();
        }
    }

    void WriteNote()
    {
        var note = _repeats.TakeNote(out var severity);
        if (!note.IsEmpty) WriteOut(severity, note);
    }

    static void WriteOut(LogSeverity severity, ReadOnlySpan<char> line)
    {
        var error = Console.Error;
        error.Write(Marker(severity));
        error.WriteLine(line);
    }

    internal static string Marker(LogSeverity severity) => severity switch
    {
        LogSeverity.Warning => "[warning] ",
        LogSeverity.Error => "[error] ",
        _ => "[info] ",
    };
}
