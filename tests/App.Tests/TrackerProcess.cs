using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace App.Tests;

/// <summary>
/// The reference tracker as its own process, on one loopback port for its whole life, so a test can
/// kill it outright and start it again on the same address and data folder while clients go on.
/// </summary>
public sealed class TrackerProcess : IDisposable
{
    public const int GameId = 4242;
    public const string Secret = "secret-of-the-standalone-tracker";
    const string AdminToken = "admin-token-of-the-standalone-tracker";

    readonly string _data;
    readonly string _config;
    readonly int _port = FreePort();
    Process? _process;

    /// <summary>A tracker on <paramref name="dataFolder"/>; with <paramref name="postgres"/>, its rows are in that PostgreSQL database.</summary>
    public TrackerProcess(string dataFolder, string? postgres = null)
    {
        _data = dataFolder;
        _config = Path.Combine(dataFolder, "tracker.json");
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(_config, $$$"""
            {"adminToken":"{{{AdminToken}}}",{{{(postgres is null ? "" : $"\"postgres\":{JsonSerializer.Serialize(postgres)},")}}}
             "games":[{"gameId":{{{GameId}}},"secretKey":"{{{Secret}}}","gameSettings":{"trackProgress":true},
               "settings":{"idfaAuthenticationOnInitialize":true}}]}
            """);
        Start();
    }

    public string BaseUrl => $"https://127.0.0.1:{_port}/tracker";
    public string AuthorityPath { get; private set; } = "";
    public string DatabasePath => Path.Combine(_data, "tracker.db");

    public void Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])[TrackerPath(), "--config", _config, "--data-dir", _data, "--url", $"https://127.0.0.1:{_port}"])
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        // The tracker prints its address once it listens, then where its authority is.
        for (string? line; (line = _process.StandardOutput.ReadLine()) is not null;)
        {
            if (line.StartsWith("certificate authority: ", StringComparison.Ordinal))
            {
                AuthorityPath = line["certificate authority: ".Length..];
                var rest = _process.StandardOutput;
                _ = Task.Run(rest.ReadToEnd);
                return;
            }
        }
        throw new InvalidOperationException("The tracker ended before it listened.");
    }

    /// <summary>SIGKILL: no request is answered or committed past this point.</summary>
    public void Kill()
    {
        _process!.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    /// <summary>What SQLite says of the database file the killed tracker left.</summary>
    public string IntegrityCheck()
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    public void SetFaults(string json)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(AuthorityPath)));
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{BaseUrl}/admin/faults")
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        using var response = client.Send(request);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"faults {json}: {response.StatusCode} {response.Content.ReadAsStringAsync().Result}");
    }

    /// <summary>The rows of a query on the tracker's database, read while the tracker runs or after it stopped.</summary>
    public List<object[]> Rows(string sql)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        if (_process is null) return;
        try { Kill(); }
        catch (InvalidOperationException) { }
    }

    static string TrackerPath()
    {
        // Built beside this project: tracker/bin/<configuration>/<framework>/Tracker.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tracker", "bin", output.Parent.Name, output.Name, "Tracker.dll");
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
