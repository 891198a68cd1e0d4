/*
 * Starts the built program as a separate process and checks its exit code, its output and its
 * error text. Run and RunOn give each process a fresh data folder and a controlled environment,
 * then search the error text and the log file for error lines before the test sees the result. The
 * tests cover played levels, refused options, which end with code 2, and runs that cannot get a
 * window or a screenshot folder, which end with code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>The program's command line is a contract: scripts play levels headless and read one result line.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Holds the log file and whatever else the program stores, so no test sees another's data or
    /// the player's own.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    internal static string Program()
    {
        // Built beside this project: app/bin/<configuration>/<framework>/greenwave.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Five steps up: from tests/App.Tests/bin/Debug/framework the parents are Debug, bin,
        // App.Tests, tests and then the root. Moving this project to another depth would break the
        // path.
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        // Configuration and framework are taken from the test's own folder, so a Release test runs
        // the Release program, which must already be built that way.
        return Path.Combine(root, "app", "bin", output.Parent.Name, output.Name, "greenwave.dll");
    }

    (int code, string output, string errors) Run(params string[] args) => RunOn(display: null, wayland: null, args);

    (int code, string output, string errors) RunOn(string? display, string? wayland, params string[] args)
    {
        // Redirecting the streams and changing the environment both need the shell left out.
        // ArgumentList passes each argument whole, so the empty and blank folder names in the
        // cases below reach the program unchanged.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Program());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Added after the test's own arguments, so a case whose last option lacks its value would
        // see --data-dir as the next argument.
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        // Inherited values are removed so that a desktop machine and a build server give the same
        // result. A display is set only when a test names one.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove(GameProcess.AppSecretVariable);
        if (display is not null) start.Environment["DISPLAY"] = display;
        if (wayland is not null) start.Environment["WAYLAND_DISPLAY"] = wayland;
        using var process = Process.Start(start)!;
        // The error stream is read in the background while the output is read to its end. Reading
        // one after the other could hang both processes once the pipe not being read is full.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        // The exit code can be read only after the process has ended. There is no time limit here,
        // so a program that hangs also hangs its test.
        process.WaitForExit();
        NoErrorLines("console", errors.Result);
        string log = Path.Combine(_data, "greenwave.log");
        // A run refused early may leave no log file, and that is accepted here; the headless test
        // checks for the file itself.
        if (File.Exists(log)) NoErrorLines("log file", File.ReadAllText(log));
        return (process.ExitCode, output, errors.Result);
    }

    // The program catches and logs what fails inside a level, so a broken run can still end with the right line.
    static void NoErrorLines(string where, string text)
    {
        // The one excused message depends on how long registration takes. This check also covers
        // refused options, so their messages must be printed without the error marker.
        var lines = text.Split('\n').Where(l => l.Contains("[error] ") && !l.Contains(GameProcess.SendBeforeRegistration)).ToList();
        Assert.True(lines.Count == 0, $"Error lines in the {where}:\n" + string.Join("\n", lines));
    }

    [Theory]
    [InlineData("--autoplay", "200", "outcome: won")]
    // Long enough that the client, however long it takes to register, counts at least a second before the
    // end, so the end's report of the last seconds is no error.
    [InlineData("--autoplay", "10", "outcome: playing")]
    [InlineData("", "200", "outcome: lost")]
    public void A_headless_run_plays_the_level_and_ends_with_its_outcome_and_timing(string autoplay, string seconds, string expected)
    {
        var args = new List<string> { "--headless", "--level", "0", "--seconds", seconds };
        // An empty string in the case means that the option is left out; passing it on would hand
        // the program an empty argument.
        if (autoplay.Length > 0) args.Add(autoplay);
        var (code, output, errors) = Run(args.ToArray());
        Assert.True(code == 0, errors);
        var lines = output.Trim().Split('\n');
        // Exactly two lines, since scripts read this output: any extra text on standard output
        // breaks the contract.
        Assert.Equal(2, lines.Length);
        Assert.Equal(expected, lines[0]);
        // Anchored at both ends, so the units and the number of decimals, two for simulated and
        // three for wall time, are fixed as well.
        var timing = Regex.Match(lines[1], @"^simulated: (\d+\.\d\d) s, wall: \d+\.\d{3} s$");
        Assert.True(timing.Success, lines[1]);
        double simulated = double.Parse(timing.Groups[1].Value, CultureInfo.InvariantCulture);
        // A run still playing must have used up its 10 seconds, with up to 0.05 s allowed for the
        // last frame's overshoot. A won or lost run ends by itself, anywhere between 1 and 200 s.
        if (expected == "outcome: playing") Assert.InRange(simulated, 9.99, 10.05);
        else Assert.InRange(simulated, 1, 200);
        Assert.True(File.Exists(Path.Combine(_data, "greenwave.log")), "the log file is written in the data folder");
    }

    /// <summary>
    /// Some cases pin down finer rules. A value such as -1 is judged as a number, while --autoplay
    /// in the same place is named as an option. The number 1e400 is too large for a double and is
    /// refused like Infinity. The case with missing.pem expects the message about the secret key,
    /// so the key has to be checked before the authority file is reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--level", "99" }, "--level 99: there are")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--headless", "--data-dir", "--autoplay" }, "--data-dir needs a folder, but the next argument is the option '--autoplay'.")]
    [InlineData(new[] { "--headless", "--store", "--verbose" }, "--store needs a file, but the next argument is the option '--verbose'.")]
    [InlineData(new[] { "--headless", "--level", "--seconds", "3" }, "--level needs a scene index, but the next argument is the option '--seconds'.")]
    [InlineData(new[] { "--headless", "--seconds", "--autoplay" }, "--seconds needs a number of seconds, but the next argument is the option '--autoplay'.")]
    [InlineData(new[] { "--headless", "--seconds", "-1" }, "--seconds needs a number of seconds, 0 or more, not '-1'.")]
    [InlineData(new[] { "--headless", "--seconds", "NaN" }, "--seconds needs a number of seconds, 0 or more, not 'NaN'.")]
    [InlineData(new[] { "--headless", "--seconds", "Infinity" }, "--seconds needs a number of seconds, 0 or more, not 'Infinity'.")]
    [InlineData(new[] { "--headless", "--seconds", "1e400" }, "--seconds needs a number of seconds, 0 or more, not '1e400'.")]
    [InlineData(new[] { "--headless", "--level", "1.5" }, "--level needs a scene index, 0 or more, not '1.5'.")]
    [InlineData(new[] { "--headless", "--quality", "0" }, "--quality needs a quality setting from 1 to 10, not '0'.")]
    [InlineData(new[] { "--headless", "--quality", "11" }, "--quality needs a quality setting from 1 to 10, not '11'.")]
    [InlineData(new[] { "--headless", "--quality", "high" }, "--quality needs a quality setting from 1 to 10, not 'high'.")]
    [InlineData(new[] { "--headless", "--quality", "--autoplay" }, "--quality needs a quality setting, but the next argument is the option '--autoplay'.")]
    [InlineData(new[] { "--headless", "--data-dir", "" }, "--data-dir needs a folder, not an empty name.")]
    [InlineData(new[] { "--headless", "--data-dir", "  " }, "--data-dir needs a folder, not an empty name.")]
    [InlineData(new[] { "--screenshot", "shot" }, "--screenshot 'shot': the file name's ending picks the image format, and only .png and .jpg (JPEG) are written.")]
    [InlineData(new[] { "--screenshot", "shot.gif" }, "--screenshot 'shot.gif': the file name's ending picks the image format")]
    [InlineData(new[] { "--headless", "--tracker", "http://127.0.0.1/tracker" }, "--tracker needs an https address")]
    [InlineData(new[] { "--headless", "--tracker", "--offline" }, "--tracker needs an https address, but the next argument is the option '--offline'.")]
    [InlineData(new[] { "--headless", "--tracker-ca", "ca.pem" }, "--tracker-ca names the authority of a --tracker; it means nothing without one.")]
    [InlineData(new[] { "--headless", "--offline", "--tracker", "https://127.0.0.1/tracker" }, "--offline starts no tracker, so it cannot be combined with --tracker.")]
    [InlineData(new[] { "--headless", "--tracker", "https://127.0.0.1/tracker" }, "--tracker needs the game's secret key: set \"host._secretKey\" in greenwave.settings.json or GREENWAVE_SECRET_KEY.")]
    [InlineData(new[] { "--headless", "--tracker", "https://127.0.0.1/tracker", "--tracker-ca", "missing.pem" }, "--tracker needs the game's secret key")]
    [InlineData(new[] { "--headless", "--autoplay", "--runs", "0" }, "--runs needs a number of runs from 1 to 100000, not '0'.")]
    [InlineData(new[] { "--autoplay", "--runs", "3" }, "--runs plays a batch headless with the autopilot; give --headless and --autoplay too.")]
    [InlineData(new[] { "--headless", "--runs", "3" }, "--runs plays a batch headless with the autopilot; give --headless and --autoplay too.")]
    [InlineData(new[] { "--headless", "--autoplay", "--levels", "all" }, "--levels belongs to a batch of runs; give --runs N too.")]
    [InlineData(new[] { "--headless", "--autoplay", "--seed", "4" }, "--seed belongs to a batch of runs; give --runs N too.")]
    [InlineData(new[] { "--headless", "--autoplay", "--runs", "3", "--levels", "2" }, "--levels takes only 'all' (--level names one level), not '2'.")]
    [InlineData(new[] { "--headless", "--autoplay", "--runs", "3", "--levels", "all", "--level", "1" }, "--levels all and --level each choose what the runs play; give one of them.")]
    [InlineData(new[] { "--headless", "--autoplay", "--runs", "3", "--seed", "x" }, "--seed needs a whole number, not 'x'.")]
    [InlineData(new[] { "--headless", "--autoplay", "--runs", "3", "--store", "s.db" }, "--store names one run's store, but each run of a batch keeps its own in memory.")]
    public void Bad_options_are_refused_with_one_line_and_code_two(string[] args, string message)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        // Only part of the text is compared, because some cases give just the start of a message,
        // such as "--level 99: there are".
        Assert.Contains(message, errors);
        Assert.DoesNotContain('\n', errors.Trim());
        // Standard output stays empty, so a script waiting for a result line never takes a refusal
        // for one.
        Assert.Equal("", output);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_fails_cleanly()
    {
        // RunOn has removed both display variables, so this run has no display even on a desktop.
        var (code, _, errors) = Run("--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("Run with --headless", errors);
    }

    [Fact]
    public void A_screenshot_folder_that_cannot_be_made_is_refused_before_the_run_in_one_line()
    {
        // A plain file where a folder is needed makes creating the folder fail for any user, which
        // missing permissions would not do for an administrator.
        string inTheWay = Path.Combine(_data, "a-file");
        File.WriteAllText(inTheWay, "");
        var (code, _, errors) = Run("--screenshot", Path.Combine(inTheWay, "shot.png"));
        Assert.Equal(1, code);
        // This run has no display either, so getting this message first shows that the screenshot
        // folder is checked before a window is tried.
        Assert.StartsWith($"The screenshot cannot be written to '{Path.Combine(inTheWay, "shot.png")}'", errors);
        Assert.DoesNotContain('\n', errors.Trim());
    }

    /// <summary>
    /// The cases are a display number that nothing is expected to serve, a name that is not a valid
    /// display, and Wayland without X11. Each must give its own reason.
    /// </summary>
    [Theory]
    [InlineData(":5999", null, "The X display ':5999' cannot be reached.")]
    [InlineData("not a display", null, "The X display 'not a display' cannot be reached.")]
    [InlineData(null, "wayland-0", "Only a Wayland display is set (WAYLAND_DISPLAY), and the window needs X11")]
    public void A_display_that_cannot_be_reached_is_named_and_the_run_fails_cleanly(string? display, string? wayland, string reason)
    {
        var (code, _, errors) = RunOn(display, wayland, "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains($"No window could be opened: {reason}", errors);
        // The hint at the way out has to follow whatever the reason was, as it does without any
        // display.
        Assert.Contains("Run with --headless", errors);
    }
}
