namespace Engine;

/// <summary>Receives every line written to the engine's log. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string line);
}
