using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using GreenWave.Tracker;

namespace App.Tests;

/// <summary>
/// The client in a headless run: registered with the embedded tracker by default, with an external one
/// when named, with none offline; the run waits for what the client has out before its outcome line.
/// </summary>
public sealed class ClientModesTests : IDisposable
{
    const string Registered = "Initialization to GM server completed! PlayerId: ";

    readonly string _data = Directory.CreateTempSubdirectory("greenwave-client-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    string LogText() => File.ReadAllText(Path.Combine(_data, "greenwave.log"));

    static long PlayerIdIn(string log) => long.Parse(Regex.Match(log, Regex.Escape(Registered) + @"(\d+)").Groups[1].Value);

    [Fact]
    public void By_default_the_run_registers_with_its_embedded_tracker_and_keeps_its_player_id()
    {
        var (code, output, _) = GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.StartsWith("outcome: playing", output);
        long first = PlayerIdIn(LogText());
        Assert.NotEqual(0, first);
        Assert.True(File.Exists(Path.Combine(_data, "tracker", TrackerServer.DatabaseFileName)));

        GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--data-dir", _data);
        Assert.Equal(first, PlayerIdIn(LogText()));
    }

    [Fact]
    // File modes are what it checks, and only Unix has them.
    [SupportedOSPlatform("linux")]
    public void The_embedded_tracker_keeps_its_data_and_admin_token_to_the_player_and_the_log_says_where_the_token_is()
    {
        var (code, _, _) = GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--data-dir", _data);
        Assert.Equal(0, code);

        string folder = Path.Combine(_data, "tracker");
        string tokenFile = Path.Combine(folder, "admin-token");
        Assert.Contains($"The embedded tracker's admin token is in {tokenFile}.", LogText());
        Assert.DoesNotContain(File.ReadAllText(tokenFile), LogText());
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal((owner | UnixFileMode.UserExecute, owner, owner),
            (File.GetUnixFileMode(folder), File.GetUnixFileMode(Path.Combine(folder, TrackerServer.DatabaseFileName)), File.GetUnixFileMode(tokenFile)));
    }

    [Fact]
    public void Offline_no_tracker_starts_and_the_client_waits_without_asking()
    {
        var (code, output, errors) = GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--offline", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.StartsWith("outcome: playing", output);
        // Offline the host is ready from the stored settings before the client is, which its version check reports.
        Assert.Equal([GameProcess.SendBeforeRegistration, "[error] [ZorGmController] : Zorbit GM is not initialized yet!"],
            errors.Split('\n').Where(l => l.StartsWith("[error]")));
        Assert.False(Directory.Exists(Path.Combine(_data, "tracker")));
        Assert.DoesNotContain("Sending INITIALIZATION request", LogText());
    }

    [Fact]
    public void An_external_tracker_is_trusted_only_through_its_named_authority()
    {
        const string secret = "external-secret-7c1a";
        var tracker = new ExternalTracker(Path.Combine(_data, "external"), secret, """{"trackProgress":true}""");
        try
        {
            var environment = tracker.Environment;
            // Long enough that the record of the run's last seconds holds at least one however long the client
            // takes to register, so its report is no error.
            string[] common = ["--headless", "--level", "0", "--seconds", "10", "--data-dir", _data, "--tracker", tracker.BaseUrl];

            // Without the authority the tracker's certificate is refused, so the client cannot register.
            var (_, _, refused) = GameProcess.RunWith(environment, common);
            Assert.Contains("Initialization FAILED!", refused);
            Assert.Contains("SSL", refused);

            var (code, output, errors) = GameProcess.RunWith(environment, [.. common, "--tracker-ca", tracker.AuthorityPath]);
            Assert.Equal(0, code);
            Assert.StartsWith("outcome: playing", output);
            Assert.True(!errors.Replace(GameProcess.SendBeforeRegistration, "").Contains("[error]"), errors);
            Assert.NotEqual(0, PlayerIdIn(LogText()));
            Assert.DoesNotContain(secret, LogText());
        }
        finally
        {
            tracker.Dispose();
        }
    }
}
