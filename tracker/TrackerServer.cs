using System.Data.Common;
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.Certificates;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Connections;
using GreenWave.Tracker.Endpoints;
using GreenWave.Tracker.Faults;
using GreenWave.Tracker.Files;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.OperatorConsole;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker;

/// <summary>Starts a tracker inside the calling process; the command line, the app and the tests all start it here.</summary>
public static class TrackerServer
{
    public const string DatabaseFileName = "tracker.db";

    /// <summary>
    /// Starts the tracker; a configuration it cannot serve is an InvalidDataException, and a port or a data
    /// folder it cannot use a <see cref="TrackerStartException"/>.
    /// </summary>
    public static async Task<RunningTracker> StartAsync(TrackerOptions options, CancellationToken cancellation = default) =>
        await Begin(options, cancellation).Running;

    /// <summary>
    /// Starts the tracker in two steps, for a host that wants to get on meanwhile. Everything is made and
    /// opened here, the address bound and listening, so a client may connect at once: its connection waits
    /// in the socket's backlog. The server's own start, which waits for the system's trust store the first
    /// time a process serves a certificate, runs on a worker (<see cref="TrackerStart.Running"/>) and then
    /// answers the connections that waited. The same failures as <see cref="StartAsync"/> are thrown here,
    /// or, for the server's start, by the task.
    /// </summary>
    public static TrackerStart Begin(TrackerOptions options, CancellationToken cancellation = default)
    {
        var config = options.Config;
        config.Validate();
        string url = options.Url ?? config.Url;
        IPEndPoint endpoint;
        try
        {
            endpoint = ListenAddress.Parse(url);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"url: {e.Message}", e);
        }
        // The operator's certificate is read before anything is made in the data folder, so a bad one changes nothing.
        var operatorCertificate = config.Certificate is { } settings ? OperatorCertificate.Load(settings, options.Time) : null;
        var (authority, adminToken, adminTokenPath) = PrepareDataFolder(options.DataDirectory, config.AdminToken, options.Time,
            local: operatorCertificate is null, config.Postgres is null ? DatabaseFileName : null);
        var served = operatorCertificate ?? new OperatorCertificate.Served(authority!.ServerCertificate, []);
        var listener = Listen(endpoint, url);
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        // Named by the host the certificate covers.
        string host = endpoint.Address.Equals(IPAddress.Loopback) ? "127.0.0.1"
            : bound.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{bound.Address}]" : bound.Address.ToString();
        var baseUrl = new Uri($"https://{host}:{bound.Port}{TrackerEndpoints.BasePath}");
        var consoleUrl = ConsoleEndpoints.Serves(adminToken) ? new Uri($"https://{host}:{bound.Port}{ConsolePaths.Root}") : null;
        Func<CancellationToken, Task<RunningTracker>> start;
        try
        {
            start = Build(options, listener, served, adminToken, baseUrl, authority?.AuthorityPath, adminTokenPath, consoleUrl);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        var running = Task.Run(async () =>
        {
            try
            {
                return await start(cancellation);
            }
            catch
            {
                // Connections that waited in the backlog are refused now, not left hanging.
                listener.Dispose();
                throw;
            }
        }, CancellationToken.None);
        return new TrackerStart(baseUrl, authority?.AuthorityPath, adminTokenPath, consoleUrl, running);
    }

    // Bound here rather than by the server, so the port is known, and connections are taken, before the server starts.
    static Socket Listen(IPEndPoint endpoint, string url)
    {
        Socket? listener = null;
        try
        {
            listener = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
            listener.Listen();
            return listener;
        }
        catch (SocketException e)
        {
            listener?.Dispose();
            throw new TrackerStartException($"cannot listen on {url}: {e.Message}", e);
        }
    }

    /// <summary>Builds the server on the bound socket and opens the store; what it returns starts the server.</summary>
    static Func<CancellationToken, Task<RunningTracker>> Build(TrackerOptions options, Socket listener, OperatorCertificate.Served served, string adminToken,
        Uri baseUrl, string? authorityPath, string? adminTokenPath, Uri? consoleUrl)
    {
        var config = options.Config;
        var limits = config.Limits;
        var connections = new ConnectionCounts();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.Logging is { } logging) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        // A start that fails is told to the caller, who says it in a line of its own; the host's log of it is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // One warning per connection turned away at the limit would flood the log; they are counted in the stats instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // The process's signals belong to its host: the command line stops the tracker on them, and an app
        // that embeds one keeps its own way of ending.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, Admin.AdminJson.Default));
        // The socket bound before the start: the server takes it over, closing it when it stops.
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listener);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestBody.DrainBytes;
            kestrel.Limits.MaxConcurrentConnections = limits.MaxConnections;
            // Nothing of the tracker's upgrades a connection, so none may stay open that way.
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(limits.KeepAliveSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(limits.RequestHeadersSeconds);
            kestrel.Listen((IPEndPoint)listener.LocalEndPoint!, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.Use(connections.Counting);
                listen.UseHttps(new HttpsConnectionAdapterOptions
                {
                    ServerCertificate = served.Certificate,
                    ServerCertificateChain = served.Chain,
                    HandshakeTimeout = TimeSpan.FromSeconds(limits.HandshakeSeconds),
                });
            });
        });

        var app = builder.Build();
        IStore store = config.Postgres is { } postgres
            ? new PostgresStore(postgres)
            : new SqliteStore(Path.Combine(options.DataDirectory, DatabaseFileName));
        StorageWriter writer;
        try
        {
            writer = new StorageWriter(store, limits.WriterQueue, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GreenWave.Tracker.Storage"), options.Time,
                store.WriterConnections);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            store.Dispose();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            connections.Dispose();
            throw new TrackerStartException($"{store.Description} cannot be opened: {e.Message}", e);
        }
        var faults = new FaultSwitches(config.Faults);
        var pipeline = new TrackerPipeline(new CommonFields(config.Games), writer, faults, options.Time);
        TrackerStats Stats() => new(connections.Open, limits.MaxConnections, connections.Refused, writer.Queued, writer.QueueLimit, writer.BusyRefusals, pipeline.Served);
        var reader = new Reader(store);

        try
        {
            connections.CountRefusals(app.Services.GetRequiredService<IMeterFactory>());
            app.UseMiddleware<ErrorCatcher>();
            TrackerEndpoints.Map(app, pipeline);
            AdminEndpoints.Map(app, options, adminToken, faults, Stats, reader);
            ConsoleEndpoints.Map(app, options, adminToken, writer, reader);
        }
        catch
        {
            Discard().GetAwaiter().GetResult();
            throw;
        }

        async Task Discard()
        {
            await app.DisposeAsync();
            connections.Dispose();
            writer.Dispose();
        }

        return async cancellation =>
        {
            try
            {
                await app.StartAsync(cancellation);
            }
            catch
            {
                await Discard();
                throw;
            }
            var memory = new MemoryRelease(connections, options.Time);
            return new RunningTracker(app, writer, faults, connections, memory, Stats, baseUrl, authorityPath, adminTokenPath)
            {
                ServerCertificate = served.Certificate,
                StoreDescription = store.Description,
                ConsoleUrl = consoleUrl,
            };
        };
    }

    static (LocalAuthority.Files? certificates, string adminToken, string? adminTokenPath) PrepareDataFolder(
        string folder, string? configuredToken, TimeProvider time, bool local, string? databaseFileName)
    {
        try
        {
            DataFolder.Prepare(folder, databaseFileName);
            var certificates = local ? LocalAuthority.Ensure(folder, time) : null;
            // A token in the configuration wins; otherwise the one kept in the folder, made on the first run.
            if (configuredToken is { Length: > 0 }) return (certificates, configuredToken, null);
            string token = AdminTokenFile.Ensure(folder, out string path);
            return (certificates, token, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrackerStartException($"the data folder '{folder}' cannot be used: {e.Message}", e);
        }
    }

    sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellation) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellation) => Task.CompletedTask;
    }
}

/// <summary>
/// A tracker on its way up: where clients reach it, which is settled already, and the server, once it
/// has started.
/// </summary>
public sealed record TrackerStart(Uri BaseUrl, string? LocalAuthorityPath, string? AdminTokenPath, Uri? ConsoleUrl, Task<RunningTracker> Running)
{
    /// <summary>The base address without a trailing slash, as <see cref="RunningTracker.BaseUrlText"/>.</summary>
    public string BaseUrlText => BaseUrl.ToString().TrimEnd('/');
}

/// <summary>A started tracker; disposing it stops the server and then closes the database.</summary>
public sealed class RunningTracker : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConnectionCounts _connections;
    readonly MemoryRelease _memory;
    readonly Func<TrackerStats> _stats;

    internal RunningTracker(WebApplication app, StorageWriter writer, FaultSwitches faults, ConnectionCounts connections, MemoryRelease memory, Func<TrackerStats> stats,
        Uri baseUrl, string? authorityPath, string? adminTokenPath)
    {
        _app = app;
        Writer = writer;
        Faults = faults;
        _connections = connections;
        _memory = memory;
        _stats = stats;
        BaseUrl = baseUrl;
        LocalAuthorityPath = authorityPath;
        AdminTokenPath = adminTokenPath;
    }

    /// <summary>The base address the endpoints hang below, without a trailing slash, such as https://127.0.0.1:41234/tracker.</summary>
    public Uri BaseUrl { get; }
    public string BaseUrlText => BaseUrl.ToString().TrimEnd('/');
    /// <summary>
    /// The local certificate authority's PEM file, for a client to trust explicitly; null when the tracker
    /// serves a certificate of its operator's, which clients check as they check any server's.
    /// </summary>
    public string? LocalAuthorityPath { get; }

    /// <summary>The local authority's file, for a host that started the tracker without a certificate of its own.</summary>
    public string AuthorityPath => LocalAuthorityPath
        ?? throw new InvalidOperationException("The tracker serves its operator's certificate; it has no local authority to trust.");
    /// <summary>The file of the admin token the tracker made itself; null when the configuration names the token.</summary>
    public string? AdminTokenPath { get; }
    public FaultSwitches Faults { get; }
    public TrackerStats Stats => _stats();
    internal StorageWriter Writer { get; }

    /// <summary>The certificate the tracker serves: its operator's, or the one its local authority issued.</summary>
    public required X509Certificate2 ServerCertificate { get; init; }

    /// <summary>Where the rows are kept, as a log line names it (never with a password).</summary>
    public string StoreDescription { get; init; } = "";

    /// <summary>The operator console's address, such as https://127.0.0.1:41234/tracker/console; null without an admin token.</summary>
    public Uri? ConsoleUrl { get; init; }

    /// <summary>
    /// Asks the admin API what is stored, at the path below "admin/" (such as "players/{id}"), over
    /// HTTPS that trusts this tracker's own authority and nothing else (or, for a certificate of the
    /// operator's, what the system trusts). For tests and tools beside it.
    /// </summary>
    public JsonNode QueryAdmin(string path, string adminToken)
    {
        var handler = new SocketsHttpHandler();
        if (LocalAuthorityPath is not null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(AuthorityPath)));
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        using var client = new HttpClient(handler);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{BaseUrlText}/admin/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
        using var response = client.Send(request);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(response.Content.ReadAsStream())!;
    }

    /// <summary>
    /// Stops gracefully: no new connection is taken, the requests in flight are answered, and what they
    /// stored is committed before the database closes.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _memory.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _connections.Dispose();
        Writer.Dispose();
    }
}
