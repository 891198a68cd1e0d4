namespace Engine;

/// <summary>
/// The engine's log: plain lines at three severities. Lines go to the sinks of the engine run on the
/// calling thread and to the captures opened on that thread, so runs and tests side by side only see
/// their own lines. A line logged where no engine runs goes to the sinks installed outside any run: the
/// console, unless the application installed others before it built its engine.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinksOutsideRuns = { new ConsoleLogSink() };

    /// <summary>The sinks for lines logged where no engine runs; a run built without sinks of its own starts with these.</summary>
    internal static ILogSink[] SinksOutsideRuns => Volatile.Read(ref _sinksOutsideRuns);

    [ThreadStatic] static CaptureSet? _captures;

    public static void Info(string? line) => Write(LogSeverity.Information, line);
    public static void Warning(string? line) => Write(LogSeverity.Warning, line);
    public static void Error(string? line) => Write(LogSeverity.Error, line);

    // An interpolated line is built in a reused buffer rather than as a new string.
    public static void Info(ref LogInterpolation line) => Write(LogSeverity.Information, ref line);
    public static void Warning(ref LogInterpolation line) => Write(LogSeverity.Warning, ref line);
    public static void Error(ref LogInterpolation line) => Write(LogSeverity.Error, ref line);

    static void Write(LogSeverity severity, ref LogInterpolation line)
    {
        try { Write(severity, line.Text); }
        finally { line.Release(); }
    }

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogSeverity.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogSeverity severity, string? line) => Write(severity, line.AsSpan(), line);

    public static void Write(LogSeverity severity, ReadOnlySpan<char> line) => Write(severity, line, null);

    static void Write(LogSeverity severity, ReadOnlySpan<char> line, string? text)
    {
        var captures = _captures?.Items;
        if (captures is { Length: > 0 })
        {
            text ??= line.ToString();
            for (int i = 0; i < captures.Length; i++)
                captures[i].Add(severity, text);
        }
        var sinks = EngineRuntime.CurrentOrNull?.LogSinks ?? SinksOutsideRuns;
        for (int i = 0; i < sinks.Length; i++)
            sinks[i].Write(severity, line);
    }

    /// <summary>
    /// Replaces the sinks of the engine run on this thread, or, where none runs, those outside any run (the
    /// app installs console and file before it builds its engine; tests install none).
    /// </summary>
    public static void SetSinks(params ILogSink[] sinks) => Change(_ => sinks.ToArray());

    public static void AddSink(ILogSink sink) => Change(current => current.Append(sink).ToArray());

    public static void RemoveSink(ILogSink sink) => Change(current => current.Where(s => s != sink).ToArray());

    static void Change(Func<ILogSink[], ILogSink[]> change)
    {
        var run = EngineRuntime.CurrentOrNull;
        if (run is not null)
        {
            run.LogSinks = change(run.LogSinks);
            return;
        }
        lock (Gate) _sinksOutsideRuns = change(_sinksOutsideRuns);
    }

    /// <summary>
    /// Records the lines written on this thread until the capture is disposed. It may be disposed on
    /// another thread: a test framework may end a test on another thread than it began it on.
    /// </summary>
    public static LogCapture Capture()
    {
        var set = _captures ??= new CaptureSet();
        var capture = new LogCapture(set.Remove);
        set.Add(capture);
        return capture;
    }

    /// <summary>One thread's open captures; the writing thread reads them without a lock.</summary>
    sealed class CaptureSet
    {
        public volatile LogCapture[] Items = [];

        public void Add(LogCapture capture)
        {
            lock (this) Items = [.. Items, capture];
        }

        public void Remove(LogCapture capture)
        {
            lock (this) Items = Items.Where(c => c != capture).ToArray();
        }
    }
}
