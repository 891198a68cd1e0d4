/*
 * Runs the program headless as a separate process and judges its log handling by exit code,
 * printed outcome and the files left behind. xUnit makes a new instance for each test, so each
 * test has a data folder of its own, which Dispose deletes. A test first puts the log in trouble
 * or asks for verbose output, then starts the program through GameProcess.Run and reads its
 * output, errors and log files. Entries prepares log text for comparison, and Command runs the
 * system tools that mount and unmount a small disk.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The log file never stops a start: not on a full disk, and not when another instance writes it.</summary>
public sealed class LogFileTests : IDisposable
{
    const string ConsoleOnly = "logging to the console only";

    readonly string _data = Directory.CreateTempSubdirectory("greenwave-log-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    string LogPath => Path.Combine(_data, "greenwave.log");

    [Fact]
    public void A_log_that_cannot_be_written_leaves_one_warning_and_the_run_goes_on()
    {
        // Every write to this device fails with "No space left on device", as on a full disk.
        File.CreateSymbolicLink(LogPath, "/dev/full");

        var (code, output, errors) = GameProcess.Run("--headless", "--autoplay", "--level", "0", "--data-dir", _data);

        Assert.True(code == 0, errors);
        Assert.StartsWith("outcome: won", output);
        // Exactly one line may match: no warning fails the test, and so does a warning repeated
        // for each failed write.
        Assert.Single(errors.Split('\n'), l => l.Contains(ConsoleOnly));
        Assert.DoesNotContain("Unhandled", errors);
    }

    [SkippableFact]
    public void A_run_on_a_small_disk_that_fills_up_ends_with_its_outcome()
    {
        string mounted = Path.Combine(_data, "small");
        Directory.CreateDirectory(mounted);
        var (mountCode, _, mountErrors) = Command("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mounted);
        // Command answers -1 when mount itself cannot be started, so that case skips the test too.
        Skip.If(mountCode != 0, $"A 64 KiB tmpfs could not be mounted (it needs root): {mountErrors.Trim()}");
        // The unmount must come even after a failed assertion, because Dispose cannot delete a
        // folder that is still a mount point.
        try
        {
            // The second start meets the disk as the first left it, with the earlier files still
            // taking up space.
            for (int start = 0; start < 2; start++)
            {
                var (code, output, errors) = GameProcess.Run("--headless", "--autoplay", "--level", "4", "--data-dir", mounted);
                Assert.True(code == 0, errors);
                Assert.StartsWith("outcome: won", output);
                Assert.DoesNotContain("Unhandled", errors);
            }
        }
        finally { Command("umount", mounted); }
    }

    [SkippableFact]
    public void A_second_instance_leaves_the_first_ones_log_alone_and_says_where_it_logs()
    {
        if (OperatingSystem.IsMacOS()) throw new SkipException("The log file is not locked on macOS.");
        File.WriteAllText(LogPath, "the first instance's line\n");
        // Held as a running instance holds it.
        using (var first = new FileStream(LogPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            // The share mode above lets others open and rename the file, so this lock on its first
            // byte is what marks it as taken. It lasts until the stream is disposed.
            first.Lock(0, 1);
            var (code, output, errors) = GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--data-dir", _data);

            Assert.True(code == 0, errors);
            Assert.StartsWith("outcome: playing", output);
            Assert.Contains("greenwave.2.log", Assert.Single(errors.Split('\n'), l => l.Contains("Another instance")));
        }
        Assert.Equal("the first instance's line\n", File.ReadAllText(LogPath));
        // A previous log here would mean that the second instance had moved the first one's file
        // aside.
        Assert.False(File.Exists(Path.Combine(_data, "greenwave.previous.log")));
        Assert.Contains("[warning] Another instance", File.ReadAllText(Path.Combine(_data, "greenwave.2.log")));
    }

    [Fact]
    public void The_cars_line_of_every_frame_is_written_once_and_counted_in_the_file_and_on_the_console()
    {
        var (code, output, errors) = GameProcess.Run("--headless", "--autoplay", "--level", "4", "--verbose", "--offline", "--data-dir", _data);

        Assert.True(code == 0, errors);
        Assert.StartsWith("outcome: won", output);
        foreach (var (where, entries) in new[] { ("file", Entries(File.ReadAllText(LogPath), stamped: true)), ("console", Entries(errors, stamped: false)) })
        {
            // Pairs each entry with its successor: A, B, B gives (A, B) and (B, B), so one repeat.
            int twice = entries.Zip(entries.Skip(1)).Count(pair => pair.First == pair.Second);
            Assert.True(twice == 0, $"{twice} lines of the {where} come twice in a row");
            int counted = entries.FindIndex(e => e.StartsWith("[info] last message repeated "));
            // FindIndex gives -1 when nothing matches, and index 0 would have no entry before it
            // to look at below.
            Assert.True(counted > 0, $"the {where} counts no repeats");
            Assert.StartsWith("[info] Is slowing: ", entries[counted - 1]);
        }
    }

    /// <summary>The log's lines as they were logged, a line that holds line breaks in one piece, without the file's timestamps.</summary>
    static List<string> Entries(string text, bool stamped)
    {
        var entries = new List<string>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A stamp takes 23 characters and a space, so the entry starts at index 24.
            string rest = stamped && line.Length > 24 && char.IsAsciiDigit(line[0]) && line[23] == ' ' ? line[24..] : line;
            // A line without a level prefix continues the entry before it; ahead of the first
            // entry it is dropped. The whole line is appended, so a continuation that merely looks
            // stamped loses nothing.
            if (rest.StartsWith("[info] ") || rest.StartsWith("[debug] ") || rest.StartsWith("[warning] ") || rest.StartsWith("[error] ")) entries.Add(rest);
            else if (entries.Count > 0) entries[^1] += "\n" + line;
        }
        return entries;
    }

    static (int code, string output, string errors) Command(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, "", errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the tool cannot be started, for example because it is not installed; the
            // caller gets a code instead of an exception.
            return (-1, "", e.Message);
        }
    }
}
