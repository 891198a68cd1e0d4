/*
 * Runs the tracker's program as a user would and checks its exit code, its output and its error
 * text. TrackerProgram.Run returns all three once the program has ended, while
 * TrackerProgram.Start returns a running one for the test that stops it by signal. Configurations,
 * data folders and obstacles lie under one temporary folder per test, which Dispose makes writable
 * again before deleting it.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Tracker.Tests;

/// <summary>
/// The standalone tracker tells whoever started it what is wrong in one line: exit 2 for a command line it
/// cannot follow, 1 for a configuration or a start that fails. Never a stack trace.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tracker-command-line-").FullName;

    /// <summary>
    /// Only a path: the tests never create it, so if it exists, the tracker made it.
    /// </summary>
    string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// Each row holds the arguments under test and the complete error line they must give. Port
    /// 70000, for example, is above 65535, the highest a port can be.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--url", "http://127.0.0.1:0"], "--url: must be an https address, not 'http://127.0.0.1:0'" },
        { ["--url", "https://127.0.0.1:70000"], "--url: the port must be a number from 0 to 65535, not '70000'" },
        { ["--url", "https://tracker.example:443"], "--url: 'tracker.example' is neither an IP address nor localhost" },
        { ["--port", "7443"], "unknown argument '--port'; try --help" },
        { ["--url"], "--url needs a value; try --help" },
        { ["--postgres"], "--postgres needs a value; try --help" },
        { ["--postgres", "Database=tracker"], "--postgres: a PostgreSQL connection string needs a Host" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_command_line_it_cannot_follow_is_one_line_and_exit_2(string[] args, string line)
    {
        // The tested arguments come last, so that a bare --url or --postgres really has no value
        // after it.
        var (code, output, errors) = TrackerProgram.Run(["--data-dir", Data, .. args]);

        // Only newlines at the end are trimmed, so a second line of text would break the equality.
        Assert.Equal((2, "", line), (code, output, errors.TrimEnd('\n')));
        // The command line must be refused before anything is written to disk.
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// Each case spoils one thing: PortInUse keeps a usable data folder, and the folder cases ask
    /// for a free port, so the failure has a single cause.
    /// </summary>
    public enum Failure { PortInUse, DataFolderIsAFile, DataFolderInsideAFile, DataFolderClosedToItsUser }

    [Theory]
    [InlineData(Failure.PortInUse)]
    [InlineData(Failure.DataFolderIsAFile)]
    [InlineData(Failure.DataFolderInsideAFile)]
    [InlineData(Failure.DataFolderClosedToItsUser)]
    // A folder closed to its user is made with a Unix mode.
    [SupportedOSPlatform("linux")]
    public void A_start_that_fails_is_one_line_and_exit_1(Failure failure)
    {
        // Held until the method returns, so the port stays occupied while the tracker tries to
        // start. It is opened in all cases, but only PortInUse uses its number; port 0 in the
        // other URL lets the system choose.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string url = failure == Failure.PortInUse ? $"https://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}" : "https://127.0.0.1:0";
        string file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        string closed = Path.Combine(_folder, "closed");
        // Without write permission the owner can enter and list this folder but not create the
        // data folder in it.
        Directory.CreateDirectory(closed, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string data = failure switch
        {
            Failure.DataFolderIsAFile => file,
            Failure.DataFolderInsideAFile => Path.Combine(file, "data"),
            Failure.DataFolderClosedToItsUser => Path.Combine(closed, "data"),
            _ => Data,
        };
        // Root passes by every folder's permissions, so a root test runner starts the tracker as a user they bind.
        string? user = failure == Failure.DataFolderClosedToItsUser && Environment.IsPrivilegedProcess ? "nobody" : null;

        var (code, output, errors) = TrackerProgram.Run(["--data-dir", data, "--url", url], user);

        // These are beginnings of the message; where one ends in a colon, the detail after it is
        // left open.
        string expected = failure switch
        {
            Failure.PortInUse => $"the tracker cannot start: cannot listen on {url}: ",
            Failure.DataFolderIsAFile => $"the tracker cannot start: the data folder '{data}' cannot be used: it is a file, not a folder",
            _ => $"the tracker cannot start: the data folder '{data}' cannot be used: ",
        };
        Assert.Equal((1, ""), (code, output));
        Assert.StartsWith(expected, errors);
        // The prefix check ignores what follows, so this is what catches a stack trace below the
        // message.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_configuration_key_it_does_not_know_is_named_with_its_place_and_exit_1()
    {
        string config = Path.Combine(_folder, "studio.json");
        // The misspelt grups sits two levels down, in abTest of the first game. The expected place
        // counts games from 0 and names the file without its folder.
        File.WriteAllText(config, """{"games":[{"gameId":1,"secretKey":"s","abTest":{"id":1,"grups":2}}]}""");

        var (code, output, errors) = TrackerProgram.Run(["--config", config, "--data-dir", Data, "--url", "https://127.0.0.1:0"]);

        Assert.Equal((1, "", "studio.json: games[0].abTest.grups: unknown key"), (code, output, errors.TrimEnd('\n')));
    }

    [Fact]
    public async Task A_tracker_without_a_configured_token_says_where_the_one_it_made_is_and_never_the_token()
    {
        string config = Path.Combine(_folder, "studio.json");
        // No admin token is given here, which makes the tracker create one in its data folder.
        File.WriteAllText(config, """{"games":[{"gameId":1,"secretKey":"s"}]}""");

        using var tracker = TrackerProgram.Start("--config", config, "--data-dir", Data, "--url", "https://127.0.0.1:0");
        tracker.Signal(TrackerProgram.SigTerm);
        // Waiting for the exit first means that the search below also covers what is printed while
        // stopping.
        Assert.Equal(0, tracker.WaitForExit());

        string tokenFile = Path.Combine(Data, "admin-token");
        Assert.Equal($"admin token: in {tokenFile}", tracker.Lines[^1]);
        string token = File.ReadAllText(tokenFile);
        // The token is read back from its file, then looked for in both the output and the errors.
        Assert.DoesNotContain(token, string.Join('\n', tracker.Lines) + await tracker.Rest + tracker.Errors);
    }

    [SupportedOSPlatform("linux")]
    public void Dispose()
    {
        // Deleting a folder's entries needs write permission on it, which the closed folder of the
        // failing start lacks.
        foreach (string folder in Directory.GetDirectories(_folder, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_folder, recursive: true);
    }
}
