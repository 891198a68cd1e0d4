using System.Diagnostics;
using System.Runtime.Versioning;

namespace App.Tests;

/// <summary>
/// The program beside a levels folder of the user's making: whatever it holds, the start ends at once
/// with one line that says what is wrong, and a code that is not zero.
/// </summary>
// Locked folders and pipes as Linux makes them, and its setpriv to drop root.
[SupportedOSPlatform("linux")]
public sealed class LevelFolderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("greenwave-app-").FullName;

    public void Dispose()
    {
        string levels = Path.Combine(_root, "app", "levels");
        if (Directory.Exists(levels)) File.SetUnixFileMode(levels, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// A copy of the program whose levels folder is this test's, as the program reads the one beside it.
    /// Whole and open to every user, so that it also runs as one whom a locked folder stops.
    /// </summary>
    string CopyOfProgram()
    {
        File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
        string copy = Path.Combine(_root, "app");
        GameProcess.CopyOfProgram(copy, leftOut: "levels");
        return copy;
    }

    /// <summary>A locked folder does not stop root, so as root the program runs as the unprivileged user nobody.</summary>
    static ProcessStartInfo AsOneWhomLocksStop(ProcessStartInfo run)
    {
        if (Environment.UserName != "root") return run;
        var dropped = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", run.FileName }.Concat(run.ArgumentList))
            dropped.ArgumentList.Add(arg);
        return dropped;
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData("a locked levels folder", "A level cannot be played: the levels folder '", "' cannot be read: ")]
    [InlineData("a file named levels", "A level cannot be played: the levels folder '", "' cannot be read: it is not a folder")]
    [InlineData("a pipe among the levels", "A level cannot be played: x.json: is not a regular file", "")]
    public async Task A_levels_folder_that_cannot_be_read_ends_the_start_with_one_line(string folder, string start, string contains)
    {
        string app = CopyOfProgram();
        string levels = Path.Combine(app, "levels");
        if (folder == "a file named levels") File.WriteAllText(levels, "");
        else if (folder == "a locked levels folder")
        {
            Directory.CreateDirectory(levels);
            foreach (var level in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(CommandLineTests.Program())!, "levels"), "*.json"))
                File.Copy(level, Path.Combine(levels, Path.GetFileName(level)));
            File.SetUnixFileMode(levels, UnixFileMode.None);
        }
        else
        {
            Directory.CreateDirectory(levels);
            MakeFifo(Path.Combine(levels, "x.json"));
        }

        var run = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(app, "greenwave.dll"), "--headless", "--seconds", "1", "--data-dir", Path.Combine(_root, "data") })
            run.ArgumentList.Add(arg);
        if (folder == "a locked levels folder") run = AsOneWhomLocksStop(run);
        using var process = Process.Start(run)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // A pipe blocks the reader for good; the guard keeps that fault a failure instead of a hung run.
        bool ended = process.WaitForExit(60_000);
        if (!ended) process.Kill(entireProcessTree: true);
        Assert.True(ended, "the start waits on the levels folder");

        Assert.Equal(1, process.ExitCode);
        string line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(start, line);
        Assert.Contains(contains, line);
        Assert.Equal("", await output);
    }
}
