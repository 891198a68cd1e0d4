namespace Engine;

/// <summary>Writes each line to standard error with a severity marker, so standard output stays free for results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    static readonly object Gate = new();

    /// <summary>Lines below this severity are left to the other sinks.</summary>
    public LogSeverity MinimumSeverity { get; init; } = LogSeverity.Information;

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        if (severity < MinimumSeverity) return;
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
