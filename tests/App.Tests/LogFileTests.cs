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
        Assert.Single(errors.Split('\n'), l => l.Contains(ConsoleOnly));
        Assert.DoesNotContain("Unhandled", errors);
    }

    [SkippableFact]
    public void A_run_on_a_small_disk_that_fills_up_ends_with_its_outcome()
    {
        string mounted = Path.Combine(_data, "small");
        Directory.CreateDirectory(mounted);
        var (mountCode, _, mountErrors) = Command("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mounted);
        Skip.If(mountCode != 0, $"A 64 KiB tmpfs could not be mounted (it needs root): {mountErrors.Trim()}");
        try
        {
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
            first.Lock(0, 1);
            var (code, output, errors) = GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--data-dir", _data);

            Assert.True(code == 0, errors);
            Assert.StartsWith("outcome: playing", output);
            Assert.Contains("greenwave.2.log", Assert.Single(errors.Split('\n'), l => l.Contains("Another instance")));
        }
        Assert.Equal("the first instance's line\n", File.ReadAllText(LogPath));
        Assert.False(File.Exists(Path.Combine(_data, "greenwave.previous.log")));
        Assert.Contains("[warning] Another instance", File.ReadAllText(Path.Combine(_data, "greenwave.2.log")));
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
            return (-1, "", e.Message);
        }
    }
}
