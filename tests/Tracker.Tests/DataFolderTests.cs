/*
 * Starts real trackers on a data folder and checks the Unix modes of what they leave there, and
 * which admin token they accept. StartAsync runs a tracker on a free local port, RegisterAsync
 * makes it write to its database, Modes reads the permissions, and CountsStatusAsync tries a token
 * against the admin API. Modes has to be called after a registration and while the tracker is
 * still running, because SQLite's log files exist only while the database is in use.
 */
using System.Net.Http.Headers;
using System.Runtime.Versioning;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace Tracker.Tests;

/// <summary>
/// The data folder holds every player's ids and the admin token, so it is its owner's alone, and a
/// tracker whose configuration names no token makes its own there.
/// </summary>
// The folder's and the files' Unix modes are what it checks.
[SupportedOSPlatform("linux")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Mode 0700: the owner may list, change and enter the folder, and nobody else may do anything.
    /// </summary>
    const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Mode 0600: the owner may read and write, with no rights for group or others.
    /// </summary>
    const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly string _folder = Directory.CreateTempSubdirectory("tracker-data-").FullName;

    /// <summary>
    /// This subfolder is not created by the tests, so the first start has to make it, and its mode
    /// is then the tracker's own doing.
    /// </summary>
    string Data => Path.Combine(_folder, "data");
    string Database => Path.Combine(Data, TrackerServer.DatabaseFileName);
    string TokenFile => Path.Combine(Data, "admin-token");

    /// <summary>
    /// A null token leaves the configuration without one, which is the case where the tracker makes
    /// its own. Port 0 lets the system pick a free port, so callers take the address from the
    /// returned tracker.
    /// </summary>
    Task<RunningTracker> StartAsync(string? adminToken = null)
    {
        var config = TrackerFixture.Config();
        config.AdminToken = adminToken;
        return TrackerServer.StartAsync(new TrackerOptions { Config = config, DataDirectory = Data, Url = "https://127.0.0.1:0", Logging = _ => { } });
    }

    /// <summary>The modes of the folder, the database with its log files, and the token file, while the tracker has them open.</summary>
    (UnixFileMode folder, UnixFileMode database, UnixFileMode wal, UnixFileMode shm, UnixFileMode token) Modes() =>
        (File.GetUnixFileMode(Data), File.GetUnixFileMode(Database), File.GetUnixFileMode(Database + "-wal"),
         File.GetUnixFileMode(Database + "-shm"), File.GetUnixFileMode(TokenFile));

    /// <summary>
    /// Returns the bare status so that a test can compare an accepted token (200) with a refused
    /// one (401). The client is built from the tracker's own authority file, since its certificate
    /// comes from no public authority.
    /// </summary>
    static async Task<int> CountsStatusAsync(RunningTracker tracker, string token)
    {
        using var client = TrackerFixture.TrustingClient(tracker.AuthorityPath);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{tracker.BaseUrlText}/admin/counts");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        return (int)response.StatusCode;
    }

    /// <summary>Registers a device, so the database and its log files have been written.</summary>
    static async Task RegisterAsync(RunningTracker tracker)
    {
        using var client = TrackerFixture.TrustingClient(tracker.AuthorityPath);
        using var response = await client.PostAsync($"{tracker.BaseUrlText}/initialize",
            new FormUrlEncodedContent(TrackerFixture.Common().Concat(TrackerFixture.InitializeFields("data-folder-device"))));
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_new_folder_is_its_owners_alone_with_a_token_of_its_own_that_opens_the_admin_api()
    {
        await using var tracker = await StartAsync();
        await RegisterAsync(tracker);

        Assert.Equal((Folder, File600, File600, File600, File600), Modes());
        string token = File.ReadAllText(TokenFile);
        // 43 characters of unpadded base64url is the length that 32 bytes take. The anchors also
        // rule out a line break before or after the token within the file's text.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.Equal(TokenFile, tracker.AdminTokenPath);
        Assert.Equal((200, 401), (await CountsStatusAsync(tracker, token), await CountsStatusAsync(tracker, token + "x")));
    }

    [Fact]
    public async Task A_folder_left_open_is_closed_at_the_next_start_and_keeps_its_token()
    {
        // The braceless await using disposes the first tracker before the next line, so the modes
        // below are changed while no tracker runs.
        await using (var first = await StartAsync()) await RegisterAsync(first);
        string token = File.ReadAllText(TokenFile);
        // Mode 0755, which lets everybody list and enter the folder; the files below get 0644,
        // readable by everybody.
        const UnixFileMode open = Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(Data, open);
        foreach (string file in (string[])[Database, TokenFile]) File.SetUnixFileMode(file, File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        await using var second = await StartAsync();
        await RegisterAsync(second);

        // The same modes as for a new folder: a start has to tighten what already exists, not only
        // set modes on what it creates.
        Assert.Equal((Folder, File600, File600, File600, File600), Modes());
        Assert.Equal(200, await CountsStatusAsync(second, token));
    }

    [Fact]
    public async Task A_token_in_the_configuration_wins_and_no_token_file_is_made()
    {
        // Data is a new folder here, so a token file found at the end could only have come from
        // this start.
        await using var tracker = await StartAsync(adminToken: "a-token-of-the-studio");

        Assert.Equal(200, await CountsStatusAsync(tracker, "a-token-of-the-studio"));
        Assert.Null(tracker.AdminTokenPath);
        Assert.False(File.Exists(TokenFile));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
