/*
 * Ranks log lines in ascending order, which FileLogSink's flush from Warning upwards relies on.
 */
namespace Engine;

public enum LogSeverity
{
    Information,
    Warning,
    Error,
}
