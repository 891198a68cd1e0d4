using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Appends every line, with a timestamp and severity marker, to a log file. Lines are kept in memory and
/// written out on a warning or worse, when the sink is flushed or disposed, and about once every
/// <see cref="FlushInterval"/>, so a line logged every frame costs no system call and a crash loses at most
/// that interval of information lines. The file before it is kept under a second name: at start and
/// whenever the file passes its size limit, the current file takes that name and a new one begins, so two
/// files bound what a run of any length leaves on disk. A line repeated in a row is written once and then
/// counted (<see cref="RepeatedLines"/>), so a line logged every frame does not push the run's beginning
/// out of both files.
/// </summary>
/// <remarks>
/// The file is locked while the sink writes it, so a second sink on the same file, in another process,
/// is refused with <see cref="LogFileInUseException"/> instead of moving the first one's file aside. A file
/// that stops taking lines (a full disk) never throws at the caller: the sink reports it once through
/// <see cref="Failed"/> and drops every later line.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 8 * 1024 * 1024;
    public static readonly TimeSpan DefaultFlushInterval = TimeSpan.FromSeconds(1);

    const int BufferChars = 16 * 1024;
    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    readonly object _gate = new();
    readonly long _maxBytes;
    readonly IClock _clock;
    readonly Timer? _timer;
    readonly RepeatedLines _repeats = new();
    StreamWriter? _writer;
    long _bytes;
    bool _unflushed;
    double _flushedAt;

    /// <param name="clock">Tells when the interval has passed; the machine's clock unless given.</param>
    /// <param name="flushInterval">How long an information line may wait in memory; <see cref="DefaultFlushInterval"/> unless given.</param>
    public FileLogSink(string path, string previousPath, long maxBytes = DefaultMaxBytes, IClock? clock = null,
        TimeSpan? flushInterval = null)
    {
        Path = path;
        PreviousPath = previousPath;
        _maxBytes = maxBytes;
        _clock = clock ?? new RealClock();
        FlushInterval = flushInterval ?? DefaultFlushInterval;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = StartNewFile(null);
        _flushedAt = _clock.Now;
        // Lines written just before a quiet spell still reach the disk within about the interval. The
        // timer asks the same clock as the writes, so on a clock that stands still it never flushes.
        if (clock is null) _timer = new Timer(_ => FlushIfDue(), null, FlushInterval, FlushInterval);
    }

    public string Path { get; }
    public string PreviousPath { get; }
    public TimeSpan FlushInterval { get; }

    /// <summary>Raised once, with the cause, when the file cannot be written any more; the sink is silent from then on.</summary>
    public event Action<Exception>? Failed;

    /// <summary>Whether the file still takes lines.</summary>
    public bool Working
    {
        get { lock (_gate) return _writer is not null; }
    }

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            bool written = _repeats.Take(severity, line);
            WriteNoteLocked();
            if (written) WriteLocked(severity, LogTags.Of(severity, line, out var text), text);
        }
    }

    void WriteNoteLocked()
    {
        var note = _repeats.TakeNote(out var severity, out string tag);
        if (!note.IsEmpty) WriteLocked(severity, tag, note);
    }

    void WriteLocked(LogSeverity severity, string marker, ReadOnlySpan<char> line)
    {
        var writer = _writer;
        if (writer is null) return;
        Span<char> stamp = stackalloc char[32];
        DateTime.Now.TryFormat(stamp, out int stampLength, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        try
        {
            writer.Write(stamp[..stampLength]);
            writer.Write(marker);
            writer.WriteLine(line);
            _unflushed = true;
            _bytes += stampLength + marker.Length + Utf8.GetByteCount(line) + writer.NewLine.Length;
            if (severity >= LogSeverity.Warning || _clock.Now - _flushedAt >= FlushInterval.TotalSeconds) FlushLocked();
            if (_bytes >= _maxBytes)
            {
                FlushLocked();
                _writer = StartNewFile(writer);
                // A new file begins with a whole line, never with a count of one it does not hold.
                _repeats.End();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>Writes out the lines kept in memory, and how many times the last one was repeated since it was written.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            _repeats.End();
            WriteNoteLocked();
            FlushBufferLocked();
        }
    }

    /// <summary>
    /// Writes out the lines kept in memory if they have waited for the interval. A run of repeats goes on
    /// being counted: it is not a flush the program asked for, and the count bounds how long a note waits.
    /// </summary>
    public void FlushIfDue()
    {
        lock (_gate)
        {
            if (_unflushed && _clock.Now - _flushedAt >= FlushInterval.TotalSeconds) FlushBufferLocked();
        }
    }

    void FlushBufferLocked()
    {
        if (_writer is null) return;
        try { FlushLocked(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    void FlushLocked()
    {
        _flushedAt = _clock.Now;
        if (!_unflushed) return;
        _unflushed = false;
        _writer!.Flush();
    }

    void Fail(Exception cause)
    {
        var writer = _writer;
        _writer = null;
        _timer?.Dispose();
        // What is still in the buffer cannot be written either; closing must not try again and throw.
        try { writer?.BaseStream.Dispose(); }
        catch (IOException) { }
        Failed?.Invoke(cause);
    }

    /// <summary>
    /// Opens the file, locked, after moving the one there aside. The lock is taken before the move, so a
    /// file that another process still writes is left where it is.
    /// </summary>
    StreamWriter StartNewFile(StreamWriter? current)
    {
        var stream = OpenLocked(Path);
        // A pipe or a device in the log's place (it has no length) is moved aside as an old log would be.
        if (!stream.CanSeek || stream.Length > 0)
        {
            // The lock stays with the file under its new name until the new file holds one of its own.
            File.Move(Path, PreviousPath, overwrite: true);
            var moved = stream;
            try { stream = OpenLocked(Path); }
            finally { moved.Dispose(); }
        }
        current?.Dispose();
        _bytes = stream.Seek(0, SeekOrigin.End);
        return new StreamWriter(stream, Utf8, BufferChars);
    }

    static FileStream OpenLocked(string path)
    {
        // Opened for reading too, so that a pipe in the log's place opens at once instead of waiting for a
        // reader. Unbuffered: the writer above keeps the lines, and a second buffer would only copy them again.
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        try
        {
            // An advisory lock on the first byte: it keeps other writers of this log out, never readers.
            // macOS has no such lock for a stream, so two instances there share the file as before.
            if (!OperatingSystem.IsMacOS()) stream.Lock(0, 1);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            stream.Dispose();
            throw new LogFileInUseException(path, e);
        }
        catch (IOException)
        {
            // A file system without locks: the log is still worth writing.
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return stream;
    }

    // EAGAIN or EACCES where the error is the system's own number, a lock violation on Windows.
    static bool HeldByAnother(IOException e) => e.HResult is 11 or 13 or unchecked((int)0x80070021);

    public void Dispose()
    {
        _timer?.Dispose();
        lock (_gate)
        {
            _repeats.End();
            WriteNoteLocked();
            if (_writer is null) return;
            try
            {
                FlushLocked();
                _writer.Dispose();
                _writer = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }
    }
}

/// <summary>The log file is being written by another process.</summary>
public sealed class LogFileInUseException(string path, Exception cause)
    : IOException($"The log file '{path}' is in use by another process.", cause)
{
    public string LogPath { get; } = path;
}
