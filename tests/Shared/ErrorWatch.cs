using Engine;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// The lines logged on a test's thread while the test runs, checked at its end: any Error line that the
/// test did not expect fails it, and so does an expected error that never came. Components catch their
/// own exceptions and log them, so without this a fault in a playthrough passes unseen.
/// </summary>
public sealed class ErrorWatch
{
    [ThreadStatic] static ErrorWatch? _current;

    readonly LogCapture _log = Log.Capture();
    readonly List<(string text, int from)> _expected = new();
    int _holders;
    bool _released;

    /// <summary>
    /// Opens the watch of this thread, or joins the one already open; the last holder to let go checks it.
    /// A fixture that builds its engine before the test method runs holds the watch from then on.
    /// </summary>
    public static IDisposable Hold()
    {
        // A watch let go on another thread is still this thread's current one; it is done, so start anew.
        if (_current is null || _current._released) _current = new ErrorWatch();
        var watch = _current;
        watch._holders++;
        return new Holder(watch);
    }

    /// <summary>From now to the end of the test, Error lines containing <paramref name="text"/> are expected, and one must come.</summary>
    internal static void Expect(string text)
    {
        var watch = _current ?? throw new InvalidOperationException("No error watch is open on this thread, so an expected error cannot be checked.");
        watch._expected.Add((text, watch._log.Lines.Count));
    }

    void Release()
    {
        if (--_holders > 0) return;
        _released = true;
        if (_current == this) _current = null;
        _log.Dispose();
        Check();
    }

    void Check()
    {
        var lines = _log.Lines;
        var unexpected = new List<string>();
        var seen = new bool[_expected.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Severity < LogSeverity.Error) continue;
            bool expected = false;
            for (int e = 0; e < _expected.Count; e++)
            {
                if (i < _expected[e].from || !lines[i].Text.Contains(_expected[e].text, StringComparison.Ordinal)) continue;
                seen[e] = expected = true;
            }
            if (!expected) unexpected.Add(lines[i].Text);
        }
        var missing = _expected.Where((e, i) => !seen[i]).Select(e => e.text).ToList();
        if (unexpected.Count == 0 && missing.Count == 0) return;
        var report = new List<string>();
        if (unexpected.Count > 0) report.Add("Unexpected error lines:\n  " + string.Join("\n  ", unexpected));
        if (missing.Count > 0) report.Add("Expected errors that never came:\n  " + string.Join("\n  ", missing));
        throw new XunitException(string.Join("\n", report));
    }

    sealed class Holder(ErrorWatch watch) : IDisposable
    {
        bool _released;

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            watch.Release();
        }
    }
}
