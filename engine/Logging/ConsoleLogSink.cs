namespace Engine;

/// <summary>
/// Writes each line to standard error with a severity marker, so standard output stays free for results;
/// a line repeated in a row is written once and then counted (<see cref="RepeatedLines"/>).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    static readonly object Gate = new();

    /// <summary>Where the lines go instead of standard error, such as a test's writer.</summary>
    public TextWriter? Writer { get; init; }

    /// <summary>Lines below this severity are left to the other sinks.</summary>
    public LogSeverity MinimumSeverity { get; init; } = LogSeverity.Information;

    /// <summary>
    /// Leaves to the other sinks the warnings that only carry a component's debug output (they begin
    /// with "[DEBUG] ", <see cref="LogTags"/>), so a console that shows real warnings is not buried under them.
    /// </summary>
    public bool HideDebugWarnings { get; init; }

    // Told after the filters above, so a hidden line neither breaks a run of repeats nor leaves a note
    // without the line it counts.
    readonly RepeatedLines _repeats = new();

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        if (severity < MinimumSeverity) return;
        if (HideDebugWarnings && LogTags.IsDebug(severity, line)) return;
        lock (Gate)
        {
            bool written = _repeats.Take(severity, line);
            WriteNote();
            if (written) WriteOut(LogTags.Of(severity, line, out var text), text);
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
        var note = _repeats.TakeNote(out _, out string tag);
        if (!note.IsEmpty) WriteOut(tag, note);
    }

    void WriteOut(string tag, ReadOnlySpan<char> line)
    {
        var error = Writer ?? Console.Error;
        error.Write(tag);
        error.WriteLine(line);
    }
}
