/*
 * Checks the TLS side of the tracker that TrackerFixture holds: the authority and key files in its
 * data folder, and which clients accept its certificate. The class fixture shares one tracker
 * among the tests, so the restart in the first test affects the tracker the others use. No test
 * may therefore count on running before or after another.
 */
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Tracker.Tests;

/// <summary>The tracker's own authority: made once, private keys kept private, and trusted only by a client that names it.</summary>
public sealed class CertificateTests(TrackerFixture tracker) : IClassFixture<TrackerFixture>
{
    [Fact]
    public async Task The_authority_is_made_once_and_its_keys_are_readable_by_the_owner_only()
    {
        // Read before the restart, so that an authority made anew at the next start would differ.
        string authority = File.ReadAllText(tracker.Tracker.AuthorityPath);
        await tracker.RestartAsync();

        Assert.Equal(authority, File.ReadAllText(tracker.Tracker.AuthorityPath));
        var keys = Directory.GetFiles(tracker.DataDirectory, "*.key");
        // The exact count also keeps the loop below from passing on no files.
        Assert.Equal(2, keys.Length);
        if (!OperatingSystem.IsWindows())
            foreach (var key in keys) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        using var certificate = X509Certificate2.CreateFromPem(authority);
        Assert.True(certificate.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public async Task A_client_that_trusts_the_authority_reaches_the_tracker_by_either_name(string host)
    {
        // Only the host changes, so the same listener must present a certificate valid for either
        // name.
        var url = new UriBuilder(tracker.Url("initialize")) { Host = host }.Uri;

        using var response = await tracker.Client.PostAsync(url,
            new FormUrlEncodedContent(TrackerFixture.Common().Concat(TrackerFixture.InitializeFields("by-name-" + host))));

        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_client_with_only_the_standard_roots_refuses_the_tracker()
    {
        using var client = TrackerFixture.TrustingClient(null);

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() =>
            client.PostAsync(tracker.Url("initialize"), new FormUrlEncodedContent(TrackerFixture.Common())));

        // HttpRequestException also covers a refused connection; the inner exception shows that
        // authentication failed.
        Assert.IsType<AuthenticationException>(failure.InnerException);
    }
}
