using System.Globalization;

namespace Engine;

/// <summary>
/// Appends every line, with a timestamp and severity marker, to a log file. The file is flushed on
/// every line so that a crash still leaves the lines that led up to it. The file before it is kept
/// under a second name: at start and whenever the file passes its size limit, the current file takes
/// that name and a new one begins, so two files bound what a run of any length leaves on disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 8 * 1024 * 1024;

    readonly object _gate = new();
    readonly long _maxBytes;
    StreamWriter _writer;

    public FileLogSink(string path, string previousPath, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        PreviousPath = previousPath;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = StartNewFile();
    }

    public string Path { get; }
    public string PreviousPath { get; }

    public void Write(LogSeverity severity, ReadOnlySpan<char> line)
    {
        Span<char> stamp = stackalloc char[32];
        DateTime.Now.TryFormat(stamp, out int stampLength, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            _writer.Write(stamp[..stampLength]);
            _writer.Write(ConsoleLogSink.Marker(severity));
            _writer.WriteLine(line);
            _writer.Flush();
            if (_writer.BaseStream.Position >= _maxBytes)
            {
                _writer.Dispose();
                _writer = StartNewFile();
            }
        }
    }

    StreamWriter StartNewFile()
    {
        if (File.Exists(Path)) File.Move(Path, PreviousPath, overwrite: true);
        return new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
