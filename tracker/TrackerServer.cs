using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.Certificates;
using GreenWave.Tracker.Endpoints;
using GreenWave.Tracker.Faults;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.OperatorConsole;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker;

/// <summary>Starts a tracker inside the calling process; the command line, the app and the tests all start it here.</summary>
public static class TrackerServer
{
    public const string DatabaseFileName = "tracker.db";

    public static async Task<RunningTracker> StartAsync(TrackerOptions options, CancellationToken cancellation = default)
    {
        var config = options.Config;
        config.Validate();
        var endpoint = ListenEndpoint(options.Url ?? config.Url);
        var certificates = LocalAuthority.Ensure(options.DataDirectory, options.Time);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.Logging is { } logging) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestBody.DrainBytes;
            kestrel.Listen(endpoint, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.UseHttps(certificates.ServerCertificate);
            });
        });

        var writer = new StorageWriter(Path.Combine(options.DataDirectory, DatabaseFileName));
        var faults = new FaultSwitches(config.Faults);
        var pipeline = new TrackerPipeline(new CommonFields(config.Games), writer, faults, options.Time);

        WebApplication app;
        bool console;
        try
        {
            app = builder.Build();
            app.UseMiddleware<ErrorCatcher>();
            TrackerEndpoints.Map(app, pipeline);
            AdminEndpoints.Map(app, options, faults);
            console = ConsoleEndpoints.Map(app, options, writer);
            await app.StartAsync(cancellation);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        // Kestrel reports the address it bound; name it by the host the certificate covers.
        string host = endpoint.Address.Equals(IPAddress.Loopback) ? "127.0.0.1" : bound.Host;
        var baseUrl = new Uri($"https://{host}:{bound.Port}{TrackerEndpoints.BasePath}");
        return new RunningTracker(app, writer, faults, baseUrl, certificates.AuthorityPath)
        {
            ConsoleUrl = console ? new Uri($"https://{host}:{bound.Port}{ConsolePaths.Root}") : null,
        };
    }

    static IPEndPoint ListenEndpoint(string url)
    {
        var uri = new Uri(url);
        if (uri.Scheme != Uri.UriSchemeHttps) throw new InvalidDataException($"url: must be an https address, not '{url}'");
        var address = uri.IsLoopback && !IPAddress.TryParse(uri.Host, out _) ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) ? parsed
            : throw new InvalidDataException($"url: '{uri.Host}' is neither an IP address nor localhost");
        return new IPEndPoint(address, uri.Port);
    }
}

/// <summary>A started tracker; disposing it stops the server and then closes the database.</summary>
public sealed class RunningTracker : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly StorageWriter _writer;

    internal RunningTracker(WebApplication app, StorageWriter writer, FaultSwitches faults, Uri baseUrl, string authorityPath)
    {
        _app = app;
        _writer = writer;
        Faults = faults;
        BaseUrl = baseUrl;
        AuthorityPath = authorityPath;
    }

    /// <summary>The base address the endpoints hang below, without a trailing slash, such as https://127.0.0.1:41234/tracker.</summary>
    public Uri BaseUrl { get; }
    public string BaseUrlText => BaseUrl.ToString().TrimEnd('/');
    /// <summary>The local certificate authority's PEM file, for a client to trust explicitly.</summary>
    public string AuthorityPath { get; }
    public FaultSwitches Faults { get; }
    /// <summary>The operator console's address, such as https://127.0.0.1:41234/tracker/console; null without an admin token.</summary>
    public Uri? ConsoleUrl { get; init; }

    public Task Stopped => _app.WaitForShutdownAsync();

    /// <summary>
    /// Asks the admin API what is stored, at the path below "admin/" (such as "players/{id}"), over
    /// HTTPS that trusts this tracker's own authority and nothing else. For tests and tools beside it.
    /// </summary>
    public JsonNode QueryAdmin(string path, string adminToken)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(AuthorityPath)));
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{BaseUrlText}/admin/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
        using var response = client.Send(request);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(response.Content.ReadAsStream())!;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _writer.Dispose();
    }
}
