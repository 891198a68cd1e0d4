using System.Diagnostics;
using System.Text.RegularExpressions;
using App.Tests;

namespace Window.Tests;

/// <summary>
/// The program in the window ends after its seconds as a phone's app goes, paused and out of focus before
/// it quits, so the tracker gets the seconds it played although they are less than one 30-second interval.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SessionEndWindowTests(DisplayFixture display)
{
    const int Seconds = 8;
    const string Registered = "Initialization to GM server completed! PlayerId: ";

    [SkippableFact]
    public void A_window_run_that_ends_after_its_seconds_delivers_them()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string data = Directory.CreateTempSubdirectory("session-end-window-").FullName;
        var tracker = new ExternalTracker(Path.Combine(data, "tracker"), "window-session-secret-27c4", """{"trackProgress":true}""");
        try
        {
            string game = Path.Combine(data, "game");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { GameProcess.ProgramPath(), "--level", "0", "--seconds", Seconds.ToString(), "--data-dir", game,
                         "--tracker", tracker.BaseUrl, "--tracker-ca", tracker.AuthorityPath })
                start.ArgumentList.Add(arg);
            foreach (var (name, value) in tracker.Environment) start.Environment[name] = value;
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"the program ended with {process.ExitCode}: {errors.Result}");
            string log = File.ReadAllText(Path.Combine(game, "greenwave.log"));
            string player = Regex.Match(log, Registered + @"(\d+)").Groups[1].Value;
            // The window plays in real time, so the client's clock counts the wall seconds from its registration to the pause.
            double counted = (GameProcess.LineTime(log, "Pause notification: True") - GameProcess.LineTime(log, Registered)).TotalSeconds;

            var summary = tracker.Admin($"players/{player}/playing-time");

            var record = Assert.Single(summary["records"]!.AsArray());
            Assert.True((bool)record!["confirmed"]!);
            Assert.InRange((long)record["duration"]!, counted - 1, Math.Min(counted + 1, Seconds));
        }
        finally
        {
            tracker.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
