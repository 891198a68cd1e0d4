namespace Engine;

/// <summary>
/// The tag a sink writes before each line: the line's severity, except for a component's debug output.
/// The engine's log takes that as a warning whose text begins with "[DEBUG] " (the client's loggers write
/// it so), and a sink tags it "[debug]" instead, so a reader sees it for what it is.
/// </summary>
static class LogTags
{
    public const string DebugMark = "[DEBUG] ";

    public static bool IsDebug(LogSeverity severity, ReadOnlySpan<char> line) => severity == LogSeverity.Warning && line.StartsWith(DebugMark);

    /// <summary>The tag of the line, and in <paramref name="text"/> the line without the mark its tag now says.</summary>
    public static string Of(LogSeverity severity, ReadOnlySpan<char> line, out ReadOnlySpan<char> text)
    {
        text = line;
        if (IsDebug(severity, line))
        {
            text = line[DebugMark.Length..];
            return "[debug] ";
        }
        return severity switch
        {
            LogSeverity.Warning => "[warning] ",
            LogSeverity.Error => "[error] ",
            _ => "[info] ",
        };
    }
}
