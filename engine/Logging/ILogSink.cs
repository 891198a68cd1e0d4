namespace Engine;

/// <summary>Receives every line written to the engine's log. Sinks may be called from any thread.</summary>
/// <remarks>The line is lent for the call only: a sink that keeps it must copy it.</remarks>
public interface ILogSink
{
    void Write(LogSeverity severity, ReadOnlySpan<char> line);
}
