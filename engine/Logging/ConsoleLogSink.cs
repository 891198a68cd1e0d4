namespace Engine;

/// <summary>Writes each line to standard error with a severity marker, so standard output stays free for results.</summary>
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

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        if (severity < MinimumSeverity) return;
        if (HideDebugWarnings && severity == LogSeverity.Warning && line.StartsWith("[DEBUG] ")) return;
        lock (Gate)
        {
            var error = Console.Error;
            error.Write(Marker(severity));
            error.WriteLine(line);
        }
    }

    internal static string Marker(LogSeverity severity) => severity switch
    {
        LogSeverity.Warning => "[warning] ",
        LogSeverity.Error => "[error] ",
        _ => "[info] ",
    };
}
