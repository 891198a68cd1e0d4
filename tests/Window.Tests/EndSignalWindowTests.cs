using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using App.Tests;

namespace Window.Tests;

/// <summary>
/// Ctrl+C and SIGTERM end the program in the window, with its embedded tracker, the way closing the
/// window does: paused and out of focus before it quits, so the tracker gets the seconds it played, and exit 0.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndSignalWindowTests(DisplayFixture display)
{
    const string Registered = "Initialization to GM server completed! PlayerId: ";
    // The live tuner's first snapshot begins a few seconds after the client registered, so some have been counted.
    const string Counting = "Taking Snapshot";

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_signal_ends_the_window_run_and_its_tracker_gets_the_seconds_it_played(string signal)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string data = Directory.CreateTempSubdirectory("signal-window-").FullName;
        try
        {
            string game = Path.Combine(data, "game");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { GameProcess.ProgramPath(), "--verbose", "--level", "0", "--data-dir", game }) start.ArgumentList.Add(arg);
            start.Environment.Remove(GameProcess.AppSecretVariable);
            using var process = new Process { StartInfo = start };
            var counting = new TaskCompletionSource();
            process.ErrorDataReceived += (_, e) => { if (e.Data?.Contains(Counting) == true) counting.TrySetResult(); };
            process.Start();
            var output = process.StandardOutput.ReadToEndAsync();
            process.BeginErrorReadLine();
            try
            {
                // Generous guards that fail a hung run; nothing here measures time.
                await counting.Task.WaitAsync(TimeSpan.FromSeconds(60));
                using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            await output;

            Assert.Equal(0, process.ExitCode);
            string log = File.ReadAllText(Path.Combine(game, "greenwave.log"));
            Assert.Contains($"SIG{signal}: the run ends as closing the window ends it.", log);
            string player = Regex.Match(log, Registered + @"(\d+)").Groups[1].Value;
            // The window plays in real time, so the client's clock counts the wall seconds from its registration to the pause.
            double counted = (GameProcess.LineTime(log, "Pause notification: True") - GameProcess.LineTime(log, Registered)).TotalSeconds;

            var summary = await EmbeddedTrackerData.QueryAsync(Path.Combine(game, "tracker"), $"players/{player}/playing-time");

            var record = Assert.Single(summary["records"]!.AsArray());
            Assert.True((bool)record!["confirmed"]!);
            Assert.InRange((long)record["duration"]!, counted - 1, counted + 1);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
