using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// A headless run ends as a phone's app goes, paused and out of focus before it quits, so the tracker
/// gets every second it played: the last seconds after the 30-second intervals, and a run shorter than
/// one interval too.
/// </summary>
public sealed class SessionEndToEndTests : IDisposable
{
    const string Registered = "Initialization to GM server completed! PlayerId: ";

    readonly string _data = Directory.CreateTempSubdirectory("greenwave-session-end-").FullName;
    readonly ExternalTracker _tracker;

    public SessionEndToEndTests() => _tracker = new ExternalTracker(Path.Combine(_data, "tracker"), "session-end-secret-9d24", """{"trackProgress":true}""");

    public void Dispose()
    {
        _tracker.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData(40, 2)]
    [InlineData(12, 1)]
    public void The_tracker_gets_every_second_the_run_played(int seconds, int records)
    {
        string game = Path.Combine(_data, "game");
        var (code, output, errors) = GameProcess.RunWith(_tracker.Environment, "--headless", "--level", "0",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", game,
            "--tracker", _tracker.BaseUrl, "--tracker-ca", _tracker.AuthorityPath);
        Assert.True(code == 0, errors);
        Assert.True(!errors.Replace(GameProcess.SendBeforeRegistration, "").Contains("[error]"), errors);
        double played = double.Parse(Regex.Match(output, @"simulated: (\d+\.\d\d) s").Groups[1].Value, CultureInfo.InvariantCulture);
        string log = File.ReadAllText(Path.Combine(game, "greenwave.log"));
        string player = Regex.Match(log, Registered + @"(\d+)").Groups[1].Value;
        double registering = (GameProcess.LineTime(log, Registered) - GameProcess.LineTime(log, "Sending INITIALIZATION request")).TotalSeconds;

        var summary = _tracker.Admin($"players/{player}/playing-time");

        var stored = summary["records"]!.AsArray();
        Assert.Equal(records, stored.Count);
        Assert.All(stored, r => Assert.True((bool)r!["confirmed"]!, $"{r["key"]} is not confirmed"));
        // The clock starts once the client has registered. While its registration is out the level plays no
        // faster than real time, so that took at most as many simulated seconds as the answer took wall ones.
        Assert.InRange((long)summary["sessionDataSeconds"]!, played - registering - 1, played + 0.5);
    }
}
