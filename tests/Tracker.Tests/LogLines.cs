/*
 * Collects formatted log lines of one category in memory. Each logger created writes to its
 * owner's list, and the list itself serves as the lock, since several threads may log while a test
 * reads.
 */
using Microsoft.Extensions.Logging;

namespace Tracker.Tests;

/// <summary>The lines a tracker logs under one category, information and above, kept for a test to read.</summary>
sealed class LogLines(string category) : ILoggerProvider
{
    readonly List<(LogLevel level, string text)> _lines = [];

    public IReadOnlyList<(LogLevel level, string text)> Lines
    {
        // Returns a copy, so a test can enumerate it while logging goes on.
        get { lock (_lines) return _lines.ToList(); }
    }

    public void AddTo(ILoggingBuilder logging) => logging.AddProvider(this);

    /// <summary>
    /// Other categories get a logger too, but one that is never enabled.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName == category);

    public void Dispose() { }

    sealed class Logger(LogLines owner, bool kept) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => kept && logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            lock (owner._lines) owner._lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
