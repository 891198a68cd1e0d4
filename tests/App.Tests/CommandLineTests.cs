using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>The program's command line is a contract: scripts play levels headless and read one result line.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    static string Program()
    {
        // Built beside this project: app/bin/<configuration>/<framework>/greenwave.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "app", "bin", output.Parent.Name, output.Name, "greenwave.dll");
    }

    (int code, string output, string errors) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Program());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    [Theory]
    [InlineData("--autoplay", "200", "outcome: won")]
    [InlineData("--autoplay", "4", "outcome: playing")]
    [InlineData("", "200", "outcome: lost")]
    public void A_headless_run_plays_the_level_and_ends_with_its_outcome_and_timing(string autoplay, string seconds, string expected)
    {
        var args = new List<string> { "--headless", "--level", "0", "--seconds", seconds };
        if (autoplay.Length > 0) args.Add(autoplay);
        var (code, output, errors) = Run(args.ToArray());
        Assert.True(code == 0, errors);
        var lines = output.Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal(expected, lines[0]);
        var timing = Regex.Match(lines[1], @"^simulated: (\d+\.\d\d) s, wall: \d+\.\d{3} s$");
        Assert.True(timing.Success, lines[1]);
        double simulated = double.Parse(timing.Groups[1].Value, CultureInfo.InvariantCulture);
        if (expected == "outcome: playing") Assert.InRange(simulated, 3.99, 4.05);
        else Assert.InRange(simulated, 1, 200);
        Assert.True(File.Exists(Path.Combine(_data, "greenwave.log")), "the log file is written in the data folder");
    }

    [Theory]
    [InlineData(new[] { "--headless", "--level", "99" }, "--level 99: there are")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    public void Bad_options_are_refused_with_a_message_and_code_two(string[] args, string message)
    {
        var (code, _, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_fails_cleanly()
    {
        var (code, _, errors) = Run("--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("Run with --headless", errors);
    }
}
