using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using GreenWave.Tracker.Configuration;

namespace Tracker.Tests;

/// <summary>
/// Connections beyond the limit are closed as soon as they are accepted, before a handshake costs the
/// tracker anything, so a crowd of silent ones cannot take its memory; a place that frees up is taken again.
/// </summary>
public sealed class ConnectionLimitTests : IAsyncLifetime
{
    readonly TrackerFixture _tracker = new(WithMaxConnections(1));

    static TrackerConfig WithMaxConnections(int connections)
    {
        var config = TrackerFixture.Config();
        config.Limits = new LimitSettings { MaxConnections = connections };
        return config;
    }

    public Task InitializeAsync() => _tracker.InitializeAsync();
    public Task DisposeAsync() => _tracker.DisposeAsync();

    async Task<SslStream> HandshakeAsync()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _tracker.Tracker.BaseUrl.Port);
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(_tracker.Tracker.AuthorityPath)));
        var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        try
        {
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1", CertificateChainPolicy = policy });
            return tls;
        }
        catch
        {
            tls.Dispose();
            throw;
        }
    }

    [Fact]
    public async Task A_connection_beyond_the_limit_is_closed_before_its_handshake_and_a_freed_place_is_taken_again()
    {
        var held = await HandshakeAsync();

        var refused = await Record.ExceptionAsync(HandshakeAsync);
        Assert.True(refused is IOException or System.Security.Authentication.AuthenticationException, refused?.ToString() ?? "the second connection was taken");
        Assert.Equal((1, 1L), (_tracker.Tracker.Stats.OpenConnections, _tracker.Tracker.Stats.RefusedConnections));

        await held.DisposeAsync();
        // The tracker hears of the close a moment later; until then the place is still held.
        for (int i = 0; _tracker.Tracker.Stats.OpenConnections > 0; i++)
        {
            Assert.True(i < 1_000_000, "the tracker never saw the held connection go");
            await Task.Yield();
        }
        long player = await _tracker.RegisterAsync("after-the-crowd");
        Assert.NotEqual(0, player);
    }
}
