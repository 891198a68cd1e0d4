using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using GreenWave.Tracker;

namespace Tracker.Tests;

/// <summary>
/// A tracker whose start is begun can be reached at once: its port is bound and listening while its server
/// comes up, so a client that connects meanwhile waits and is then answered, and one whose server never
/// comes up is turned away rather than left waiting.
/// </summary>
public sealed class EarlyConnectionTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tracker-early-").FullName;

    TrackerStart Begin(CancellationToken cancellation = default) => TrackerServer.Begin(new TrackerOptions
    {
        Config = TrackerFixture.Config(), DataDirectory = _folder, Url = "https://127.0.0.1:0", Logging = _ => { },
    }, cancellation);

    // Connected on the calling thread before anything else happens, while the server is still starting.
    static Socket ConnectedAtOnce(TrackerStart start)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect("127.0.0.1", start.BaseUrl.Port);
        return socket;
    }

    [Fact]
    public async Task A_client_that_connects_while_the_server_starts_is_answered_on_that_connection()
    {
        var start = Begin();
        using var early = ConnectedAtOnce(start);
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(start.LocalAuthorityPath!)));
        int connections = 0;
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy },
            // The request goes over the connection made before the server was up, and over no other.
            ConnectCallback = (_, _) => Interlocked.Increment(ref connections) == 1
                ? ValueTask.FromResult<Stream>(new NetworkStream(early, ownsSocket: false))
                : throw new InvalidOperationException("a second connection"),
        });

        using var response = await client.PostAsync($"{start.BaseUrlText}/initialize",
            new FormUrlEncodedContent(TrackerFixture.Common().Concat(TrackerFixture.InitializeFields("early-device"))));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Contains("\"playerId\"", await response.Content.ReadAsStringAsync());
        await using var running = await start.Running;
        Assert.Equal(start.BaseUrl, running.BaseUrl);
    }

    [Fact]
    public async Task A_server_whose_start_is_called_off_fails_its_task_and_turns_away_the_connections_that_waited()
    {
        var start = Begin(new CancellationToken(canceled: true));
        using var early = ConnectedAtOnce(start);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => start.Running);

        // Closed, not left in the backlog: the connection ends (or is reset) instead of waiting for ever.
        early.ReceiveTimeout = 10_000;
        int read;
        try { read = early.Receive(new byte[1]); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { read = 0; }
        Assert.Equal(0, read);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
