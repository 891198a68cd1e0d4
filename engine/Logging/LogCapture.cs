/*
 * Keeps the lines that Log.Write hands over on the capturing thread in a plain list, until Dispose
 * has the capture taken out of that thread's set; what was recorded stays readable afterwards.
 */
namespace Engine;

public readonly record struct LogLine(LogSeverity Severity, string Text)
{
    public override string ToString() => $"{Severity}: {Text}";
}

/// <summary>The lines logged on one thread while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<LogCapture> _close;
    readonly List<LogLine> _lines = new();

    internal LogCapture(Action<LogCapture> close) => _close = close;

    /// <summary>
    /// A live view, not a copy: later lines appear in it and Clear empties it.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    public IEnumerable<string> TextsAt(LogSeverity severity) =>
        _lines.Where(l => l.Severity == severity).Select(l => l.Text);

    public IEnumerable<string> Texts => _lines.Select(l => l.Text);

    public bool Contains(string text) => _lines.Any(l => l.Text == text);

    public void Clear() => _lines.Clear();

    internal void Add(LogSeverity severity, string line) => _lines.Add(new LogLine(severity, line));

    public void Dispose() => _close(this);
}
