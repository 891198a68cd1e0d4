/*
 * Checks the log sink against real files: how game.log gives way to game.previous.log, when a
 * waiting line reaches the disk, how repeats are folded into a count, and what happens when the
 * target cannot be written or is not a file. The tests write through the sink and read the files
 * back, with ReadShared while the sink is still open, and WithoutStamps cuts off the timestamps
 * before texts are compared. xUnit makes a new instance for each case, so each has its own
 * temporary folder, which Dispose deletes. Cases about the flush interval move a VirtualClock by
 * hand instead of waiting.
 */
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
        // The first sink is closed before this one is made, as with two runs of a program. Single
        // below then also shows that nothing of the first run stays in the current file.
        using (var second = new FileLogSink(Current, Previous)) second.Write(LogSeverity.Information, "second run");

        Assert.EndsWith("[warning] first run", File.ReadAllLines(Previous).Single());
        Assert.EndsWith("[info] second run", File.ReadAllLines(Current).Single());
    }

    [Fact]
    public void A_file_past_its_limit_moves_aside_and_no_line_is_lost_or_cut()
    {
        // A stamped line with a two-digit number takes about 39 bytes, so 100 lines come to about
        // 3900 bytes and pass the limit of 1000 three times.
        const int lines = 100;
        using (var sink = new FileLogSink(Current, Previous, maxBytes: 1000))
            for (int i = 0; i < lines; i++) sink.Write(LogSeverity.Information, $"line {i}");

        var previous = File.ReadAllLines(Previous);
        var current = File.ReadAllLines(Current);
        // The line that passes the limit is still written whole before the file moves aside, so
        // the old file is at least 1000 bytes long and over it by less than one line.
        Assert.InRange(new FileInfo(Previous).Length, 1000, 1100);
        Assert.InRange(new FileInfo(Current).Length, 1, 999);
        // Only the two files remain, and together they end with the newest lines in order.
        var kept = previous.Concat(current).Select(l => l[(l.IndexOf("line ") + 5)..]).Select(int.Parse).ToArray();
        // Each move replaces the previous file, so the oldest lines are gone. With 48 lines kept,
        // the range starts at 100 - 48 = 52 and the numbers must run from 52 to 99 without a gap.
        Assert.Equal(Enumerable.Range(lines - kept.Length, kept.Length), kept);
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    /// <summary>
    /// What is done after the first lines are written. Two theories share it, and the second
    /// handles only Flush, Dispose and FlushIfDueAfterInterval; another value there would pass
    /// through its switch and do nothing.
    /// </summary>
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
                // The second line makes the sink look at the clock. At exactly the interval, 1.0
                // s, the waiting line is written out; at 0.9 s, in the next case, it is not.
                case Then.IntervalPassed: clock.Advance(1.0); sink.Write(LogSeverity.Information, "later"); break;
                case Then.IntervalNotYetPassed: clock.Advance(0.9); sink.Write(LogSeverity.Information, "later"); break;
                case Then.FlushIfDueAfterInterval: clock.Advance(1.0); sink.FlushIfDue(); break;
                case Then.Flush: sink.Flush(); break;
                case Then.Dispose: sink.Dispose(); break;
            }
            // This must be read before the finally block, whose Dispose writes the line out in
            // every case and would hide the difference. Under Then.Dispose the sink is disposed
            // twice, so a second call has to be harmless.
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
        // The handler is added after the constructor has run, so only failures of the later calls
        // are collected.
        sink.Failed += failures.Add;

        // A warning is written out at once, so the device fails inside this call. The error and
        // the flush after it must then add no second report.
        sink.Write(LogSeverity.Warning, "first");
        sink.Write(LogSeverity.Error, "second");
        sink.Flush();

        // Assert.Single fails on a second report and returns the one exception, whose type is then
        // checked.
        Assert.IsAssignableFrom<IOException>(Assert.Single(failures));
        Assert.False(sink.Working);
    }

    [Fact]
    public void A_pipe_in_the_logs_place_is_moved_aside_and_a_file_begins()
    {
        // Opened for writing only, a pipe without a reader would hold the start up for good.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Current)) mkfifo.WaitForExit();
        // File.Exists is true for a pipe too. Without this check a failed mkfifo would leave
        // nothing in the way, and the test would not reach the case it is about.
        Assert.True(File.Exists(Current), "mkfifo made the pipe");

        using (var sink = new FileLogSink(Current, Previous)) sink.Write(LogSeverity.Information, "in a file");

        Assert.EndsWith("[info] in a file", File.ReadAllLines(Current).Single());
        // Only the presence of the moved pipe is checked, because opening it to read would block
        // while nothing writes to it.
        Assert.True(File.Exists(Previous));
    }

    /// <summary>
    /// Lines given as "i:text", "w:text", "e:text" or "d:text" (information, warning, error, and a component's
    /// debug line: a warning marked "[DEBUG] "), separated by spaces; what the file holds once the sink is
    /// disposed, without the timestamps, separated by "|".
    /// </summary>
    [Theory]
    // A debug line is tagged as one, its count too, and a warning of the same text is another line.
    [InlineData("d:A d:A w:A", "[debug] A|[debug] last message repeated 1 time|[warning] A")]
    [InlineData("i:A i:A i:A i:B", "[info] A|[info] last message repeated 2 times|[info] B")]
    [InlineData("i:A i:A i:B i:B", "[info] A|[info] last message repeated 1 time|[info] B|[info] last message repeated 1 time")]
    [InlineData("w:A w:A e:A e:A", "[warning] A|[warning] last message repeated 1 time|[error] A|[error] last message repeated 1 time")]
    [InlineData("i:A w:A i:A", "[info] A|[warning] A|[info] A")]
    // Two lines taking turns (as a car's two lines of a frame do) are not a repeat of the line before.
    [InlineData("i:A i:B i:A i:B", "[info] A|[info] B|[info] A|[info] B")]
    public void A_line_repeated_in_a_row_is_written_once_and_counted_until_a_different_one_comes(string lines, string written)
    {
        using (var sink = new FileLogSink(Current, Previous))
        {
            // The letter at index 0 gives the severity and the text starts at index 2, after the
            // colon: "d:A" becomes the warning "[DEBUG] A".
            foreach (var line in lines.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                sink.Write(line[0] switch { 'w' or 'd' => LogSeverity.Warning, 'e' => LogSeverity.Error, _ => LogSeverity.Information },
                    string.Concat(line[0] == 'd' ? "[DEBUG] " : "", line.AsSpan(2)));
        }

        // For "i:A i:A i:A i:B" the first A is written, the next two are only counted, and B
        // brings out "repeated 2 times" before itself. A count still open at the end is written
        // when the sink is disposed, so the file is read after the using block.
        Assert.Equal(written, string.Join("|", WithoutStamps(File.ReadAllLines(Current))));
    }

    [Theory]
    [InlineData(Then.Flush, "[info] A|[info] last message repeated 2 times")]
    [InlineData(Then.Dispose, "[info] A|[info] last message repeated 2 times")]
    // The timer's flush is not the end of anything: the repeats go on being counted.
    [InlineData(Then.FlushIfDueAfterInterval, "[info] A")]
    public void A_flush_or_the_end_writes_the_count_of_the_repeats_held_back(Then then, string written)
    {
        var clock = new VirtualClock();
        var sink = new FileLogSink(Current, Previous, clock: clock);
        try
        {
            // The first A is written and the other two are held back as a count of 2.
            for (int i = 0; i < 3; i++) sink.Write(LogSeverity.Information, "A");
            switch (then)
            {
                case Then.Flush: sink.Flush(); break;
                case Then.Dispose: sink.Dispose(); break;
                // The interval is taken from the sink, so the case stays exactly due if the
                // default changes.
                case Then.FlushIfDueAfterInterval: clock.Advance(sink.FlushInterval.TotalSeconds); sink.FlushIfDue(); break;
            }
            Assert.Equal(written, string.Join("|", WithoutStamps(ReadShared(Current).Split('\n', StringSplitOptions.RemoveEmptyEntries))));
        }
        finally { sink.Dispose(); }
    }

    [Fact]
    public void After_a_flush_the_same_line_is_written_again_before_it_is_counted()
    {
        using (var sink = new FileLogSink(Current, Previous))
        {
            sink.Write(LogSeverity.Information, "A");
            sink.Write(LogSeverity.Information, "A");
            // The flush writes the count and ends the run. If the sink still remembered A
            // afterwards, the next A would be held back and the file would end with a second count
            // instead of the line.
            sink.Flush();
            sink.Write(LogSeverity.Information, "A");
        }

        Assert.Equal(["[info] A", "[info] last message repeated 1 time", "[info] A"], WithoutStamps(File.ReadAllLines(Current)));
    }

    [Fact]
    public void A_line_repeated_for_ever_is_counted_and_written_again_every_so_many_repeats()
    {
        using var sink = new FileLogSink(Current, Previous);
        // Warnings are written out at once, so the file shows what the sink did without a flush.
        for (int i = 0; i < 1 + RepeatedLines.MostHeld; i++) sink.Write(LogSeverity.Warning, "W");
        // One line is written and MostHeld repeats follow. The last of them fills the count, which
        // is written without waiting for a different line.
        Assert.Equal(["[warning] W", $"[warning] last message repeated {RepeatedLines.MostHeld} times"],
            WithoutStamps(ReadShared(Current).Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        // The count ended the run, so this W is written in full and begins a new one.
        sink.Write(LogSeverity.Warning, "W");
        Assert.Equal("[warning] W", WithoutStamps(ReadShared(Current).Split('\n', StringSplitOptions.RemoveEmptyEntries)).Last());
    }

    [Fact]
    public void Each_repeated_error_reaches_the_tests_watch_while_the_file_counts_them()
    {
        var sink = new FileLogSink(Current, Previous);
        // The host passes log lines on to the sink, so one Log.Error reaches both the file and the
        // capture.
        using (var host = new HeadlessHost(new SceneList().Add("errors", () => { }), configure: o => o with { LogSinks = [sink] }))
        using (var capture = Log.Capture())
        {
            host.LoadScene(0);
            Log.Expect("the disk is on fire");
            for (int i = 0; i < 3; i++) Log.Error("the disk is on fire");

            // Repeats are folded inside the sink and not in Log, so the capture still sees all
            // three.
            Assert.Equal(3, capture.TextsAt(LogSeverity.Error).Count(t => t == "the disk is on fire"));
        }
        // Disposing the sink writes the count of 2 it was holding, so the file can be read only
        // after this.
        sink.Dispose();

        Assert.Equal(["[error] the disk is on fire", "[error] last message repeated 2 times"], WithoutStamps(File.ReadAllLines(Current)));
    }

    [Fact]
    public void A_new_file_after_the_limit_begins_with_the_whole_line_not_with_a_count()
    {
        // Stamp, "[info] ", 100 characters and a line end make about 132 bytes. One such line
        // stays under the limit of 200, and the second brings the file to about 264. A count at
        // the top of the new file would refer to a line that is not in it.
        string first = new('x', 100), line = new('y', 100);
        using (var sink = new FileLogSink(Current, Previous, maxBytes: 200))
        {
            sink.Write(LogSeverity.Information, first);
            // This one passes the limit, so its repeat goes to a new file.
            sink.Write(LogSeverity.Information, line);
            sink.Write(LogSeverity.Information, line);
        }

        Assert.Equal(["[info] " + first, "[info] " + line], WithoutStamps(File.ReadAllLines(Previous)));
        Assert.Equal(["[info] " + line], WithoutStamps(File.ReadAllLines(Current)));
    }

    // A line begins with "yyyy-MM-dd HH:mm:ss.fff ".
    static string[] WithoutStamps(IEnumerable<string> lines) => lines.Select(l => l[24..]).ToArray();

    /// <summary>
    /// Shares writing and deleting because the sink still has the file open for writing.
    /// File.ReadAllLines shares only reading and could be refused.
    /// </summary>
    static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
