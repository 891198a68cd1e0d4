using Engine;

namespace Engine.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("log-sink-").FullName;
    string Current => Path.Combine(_folder, "game.log");
    string Previous => Path.Combine(_folder, "game.previous.log");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_sink_keeps_the_last_runs_file_and_starts_empty()
    {
        using (var first = new FileLogSink(Current, Previous)) first.Write(LogSeverity.Warning, "first run");
        using (var second = new FileLogSink(Current, Previous)) second.Write(LogSeverity.Information, "second run");

        Assert.EndsWith("[warning] first run", File.ReadAllLines(Previous).Single());
        Assert.EndsWith("[info] second run", File.ReadAllLines(Current).Single());
    }

    [Fact]
    public void A_file_past_its_limit_moves_aside_and_no_line_is_lost_or_cut()
    {
        const int lines = 100;
        using (var sink = new FileLogSink(Current, Previous, maxBytes: 1000))
            for (int i = 0; i < lines; i++) sink.Write(LogSeverity.Information, $"line {i}");

        var previous = File.ReadAllLines(Previous);
        var current = File.ReadAllLines(Current);
        Assert.InRange(new FileInfo(Previous).Length, 1000, 1100);
        Assert.InRange(new FileInfo(Current).Length, 1, 999);
        // Only the two files remain, and together they end with the newest lines in order.
        var kept = previous.Concat(current).Select(l => l[(l.IndexOf("line ") + 5)..]).Select(int.Parse).ToArray();
        Assert.Equal(Enumerable.Range(lines - kept.Length, kept.Length), kept);
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    public enum Then { Nothing, Warning, IntervalPassed, IntervalNotYetPassed, FlushIfDueAfterInterval, Flush, Dispose }

    [Theory]
    [InlineData(Then.Nothing, false)]
    [InlineData(Then.IntervalNotYetPassed, false)]
    [InlineData(Then.Warning, true)]
    [InlineData(Then.IntervalPassed, true)]
    [InlineData(Then.FlushIfDueAfterInterval, true)]
    [InlineData(Then.Flush, true)]
    [InlineData(Then.Dispose, true)]
    public void An_information_line_waits_in_memory_until_a_warning_the_interval_a_flush_or_the_end(Then then, bool written)
    {
        var clock = new VirtualClock();
        var sink = new FileLogSink(Current, Previous, clock: clock, flushInterval: TimeSpan.FromSeconds(1));
        try
        {
            sink.Write(LogSeverity.Information, "waiting");
            switch (then)
            {
                case Then.Warning: sink.Write(LogSeverity.Warning, "urgent"); break;
                case Then.IntervalPassed: clock.Advance(1.0); sink.Write(LogSeverity.Information, "later"); break;
                case Then.IntervalNotYetPassed: clock.Advance(0.9); sink.Write(LogSeverity.Information, "later"); break;
                case Then.FlushIfDueAfterInterval: clock.Advance(1.0); sink.FlushIfDue(); break;
                case Then.Flush: sink.Flush(); break;
                case Then.Dispose: sink.Dispose(); break;
            }
            Assert.Equal(written, ReadShared(Current).Contains("[info] waiting"));
        }
        finally { sink.Dispose(); }
    }

    [Fact]
    public void A_file_that_stops_taking_lines_is_reported_once_and_never_throws_at_the_caller()
    {
        // Every write to this device fails as on a full disk.
        File.CreateSymbolicLink(Current, "/dev/full");
        var failures = new List<Exception>();
        using var sink = new FileLogSink(Current, Previous);
        sink.Failed += failures.Add;

        sink.Write(LogSeverity.Warning, "first");
        sink.Write(LogSeverity.Error, "second");
        sink.Flush();

        Assert.IsAssignableFrom<IOException>(Assert.Single(failures));
        Assert.False(sink.Working);
    }

    [Fact]
    public void A_pipe_in_the_logs_place_is_moved_aside_and_a_file_begins()
    {
        // Opened for writing only, a pipe without a reader would hold the start up for good.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Current)) mkfifo.WaitForExit();
        Assert.True(File.Exists(Current), "mkfifo made the pipe");

        using (var sink = new FileLogSink(Current, Previous)) sink.Write(LogSeverity.Information, "in a file");

        Assert.EndsWith("[info] in a file", File.ReadAllLines(Current).Single());
        Assert.True(File.Exists(Previous));
    }

    static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
