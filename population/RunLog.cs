using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace GreenWave.Population;

/// <summary>
/// What a run's log tells the report: its warnings and errors, how many performance reports its client had
/// answered, and the session records its client made,
/// which the client names in a debug line as it makes each one (before it uploads it, so a record the
/// tracker takes within the same frame is not missed). The client writes its debug lines as warnings
/// marked "[DEBUG] "; they and everything else are dropped.
/// </summary>
sealed partial class RunLog : ILogSink
{
    const string DebugMark = "[DEBUG] ";

    readonly List<LogLine> _problems = new();
    readonly List<SessionRecord> _records = new();

    public IReadOnlyList<LogLine> Problems => _problems;

    public IReadOnlyList<SessionRecord> SessionRecords => _records;

    /// <summary>The performance reports the client has had an answer to, accepted or not.</summary>
    public int PerformanceAnswers { get; private set; }

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        if (line.Contains(PerformanceSent, StringComparison.Ordinal) || line.Contains(PerformanceRejected, StringComparison.Ordinal)) PerformanceAnswers++;
        if (severity < LogSeverity.Warning) return;
        if (!line.StartsWith(DebugMark, StringComparison.Ordinal))
        {
            _problems.Add(new LogLine(severity, line.ToString()));
            return;
        }
        if (!line.Contains(RecordMade, StringComparison.Ordinal)) return;
        var made = MadeRecord().Match(line.ToString());
        if (made.Success) _records.Add(new SessionRecord(made.Groups[1].Value, int.Parse(made.Groups[2].Value, CultureInfo.InvariantCulture)));
    }

    const string RecordMade = "Session record made. Key: ";
    const string PerformanceSent = "Performance report is sent!";
    const string PerformanceRejected = "Performance report REJECTED!";

    [GeneratedRegex(@"Session record made\. Key: (\S+), Duration: (-?\d+)")]
    private static partial Regex MadeRecord();
}
