using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Console.Tests;

/// <summary>
/// Every line the tracker logs, of every level, so a test can fail on an error it did not expect and can
/// show that no secret ever reached a line.
/// </summary>
sealed class TrackerLog : ILoggerProvider
{
    public sealed record Line(LogLevel Level, string Text);

    readonly ConcurrentQueue<Line> _lines = new();

    public IReadOnlyList<Line> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(TrackerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log._lines.Enqueue(new Line(logLevel, $"{category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}"));
    }
}
