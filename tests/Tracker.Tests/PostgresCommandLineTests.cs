namespace Tracker.Tests;

/// <summary>The standalone tracker pointed at PostgreSQL by its command line, as a studio starts it beside others.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresCommandLineTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tracker-postgres-command-line-").FullName;

    [Fact]
    public async Task A_tracker_started_with_postgres_says_where_its_rows_are_and_never_the_password()
    {
        string config = Path.Combine(_folder, "studio.json");
        File.WriteAllText(config, """{"games":[{"gameId":1,"secretKey":"s"}]}""");
        // The test server trusts its loopback connections, so any password is let in; none may be printed.
        string connection = SharedPostgres.Server.CreateDatabase() + ";Password=not-for-the-log";

        using var tracker = TrackerProgram.Start("--config", config, "--data-dir", Path.Combine(_folder, "data"), "--url", "https://127.0.0.1:0",
            "--postgres", connection);
        tracker.Signal(TrackerProgram.SigTerm);
        Assert.Equal(0, tracker.WaitForExit());

        Assert.Contains($"storage: PostgreSQL at 127.0.0.1:{SharedPostgres.Server.Port}, database tracker_", tracker.Lines.Single(l => l.StartsWith("storage: ")));
        Assert.DoesNotContain("not-for-the-log", string.Join('\n', tracker.Lines) + await tracker.Rest + tracker.Errors);
        Assert.False(File.Exists(Path.Combine(_folder, "data", "tracker.db")));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
