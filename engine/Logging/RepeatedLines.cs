using System.Globalization;

namespace Engine;

/// <summary>
/// Collapses a line repeated many times in a row into one note with its count, as system loggers do, so a
/// line logged every frame does not bury the rest of the log. The first line of a run is written; each
/// identical one after it (same severity, same text: the component is part of the text, and a sink's
/// timestamp is not) is only counted; "last message repeated N times" follows when a different line comes,
/// when the run is ended (a flush, the sink's end), or when the count reaches <see cref="MostHeld"/>, after
/// which the line is written again, so a line repeated for ever still appears now and then.
/// </summary>
/// <remarks>
/// Each sink keeps its own, for the lines it shows, under its own lock. Only what a sink writes is
/// collapsed: <see cref="Log"/> hands every line, repeated or not, to the captures that tests watch.
/// </remarks>
sealed class RepeatedLines
{
    public const int MostHeld = 1000;

    // The last line written, copied: a sink is lent its line for the call only.
    char[] _last = new char[256];
    int _lastLength = -1;
    LogSeverity _lastSeverity;
    int _held;

    readonly char[] _note = new char[64];
    int _noteLength;
    LogSeverity _noteSeverity;
    string _noteTag = "";

    /// <summary>Takes the next line: true when it is to be written, false when it repeats the last one and is only counted.</summary>
    public bool Take(LogSeverity severity, ReadOnlySpan<char> line)
    {
        if (_lastLength >= 0 && severity == _lastSeverity && line.SequenceEqual(_last.AsSpan(0, _lastLength)))
        {
            if (++_held == MostHeld) End();
            return false;
        }
        End();
        if (line.Length > _last.Length) _last = new char[Math.Max(line.Length, _last.Length * 2)];
        line.CopyTo(_last);
        _lastLength = line.Length;
        _lastSeverity = severity;
        return true;
    }

    /// <summary>Ends the run of the last line: its count becomes due as a note, and the next line is written whatever it is.</summary>
    public void End()
    {
        if (_held > 0)
        {
            _note.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"last message repeated {_held} {(_held == 1 ? "time" : "times")}", out _noteLength);
            _noteSeverity = _lastSeverity;
            _noteTag = LogTags.Of(_lastSeverity, _last.AsSpan(0, _lastLength), out _);
        }
        _held = 0;
        _lastLength = -1;
    }

    /// <summary>
    /// The note that has become due, at the severity and with the tag of the line it counts, once; empty when
    /// none is. A sink writes it before the line it was given, if that one is to be written.
    /// </summary>
    public ReadOnlySpan<char> TakeNote(out LogSeverity severity, out string tag)
    {
        severity = _noteSeverity;
        tag = _noteTag;
        var note = _note.AsSpan(0, _noteLength);
        _noteLength = 0;
        return note;
    }
}
