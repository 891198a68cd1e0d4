using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport.Postgres;

/// <summary>
/// A PostgreSQL server of the test's own: a cluster made by initdb in a temporary folder, listening on a free
/// loopback port and on a socket in that folder, stopped and deleted by <see cref="Dispose"/>. Run as the
/// postgres user when the tests run as root (the server refuses root). A watcher beside it stops the server
/// once the test process is gone, so a test run that is killed leaves no server behind either.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    int _databases;

    public PostgresServer()
    {
        Bin = FindBin() ?? throw new InvalidOperationException("no PostgreSQL server is installed (initdb and pg_ctl were not found)");
        Folder = Directory.CreateTempSubdirectory("tracker-postgres-").FullName;
        DataFolder = Path.Combine(Folder, "data");
        if (RunsAsRoot) Run("chown", "postgres:postgres", Folder);
        Port = FreePort();
        As(Path.Combine(Bin, "initdb"), "-D", DataFolder, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-instructions");
        File.AppendAllText(Path.Combine(DataFolder, "postgresql.conf"), $"""

            listen_addresses = '127.0.0.1'
            port = {Port}
            unix_socket_directories = '{Folder}'
            max_connections = 200
            """);
        Start();
        // Stops the server when this process ends in any way; it polls, since the server runs as another user.
        As("/bin/sh", "-c", $"(while [ -d /proc/{Environment.ProcessId} ]; do sleep 1; done; '{Path.Combine(Bin, "pg_ctl")}' -D '{DataFolder}' stop -m immediate) </dev/null >/dev/null 2>&1 &");
    }

    public string Bin { get; }
    public string Folder { get; }
    public string DataFolder { get; }
    public int Port { get; }

    static bool RunsAsRoot => Environment.UserName == "root";

    /// <summary>The folder of initdb and pg_ctl: Debian keeps them under /usr/lib/postgresql/VERSION/bin, the newest first.</summary>
    public static string? FindBin()
    {
        var debian = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b, StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(b => b.Length > 0 && File.Exists(Path.Combine(b, "initdb")));
        return debian.Concat(onPath).FirstOrDefault();
    }

    /// <summary>A connection string over loopback TCP to <paramref name="database"/>.</summary>
    public string ConnectionString(string database = "postgres") => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database}";

    /// <summary>A new, empty database of its own, for a tracker that must not see another test's rows.</summary>
    public string CreateDatabase()
    {
        string name = $"tracker_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        As(Path.Combine(Bin, "psql"), "-h", Folder, "-p", Port.ToString(), "-U", "postgres", "-d", "postgres", "-q", "-c", $"CREATE DATABASE {name}");
        return ConnectionString(name);
    }

    public void Start() => As(Path.Combine(Bin, "pg_ctl"), "-D", DataFolder, "-l", Path.Combine(Folder, "server.log"), "-w", "-t", "60", "start");

    /// <summary>Stops the server at once, as a crash would: connections are cut and nothing is flushed first.</summary>
    public void Kill() => As(Path.Combine(Bin, "pg_ctl"), "-D", DataFolder, "-w", "stop", "-m", "immediate");

    public void Dispose()
    {
        try
        {
            if (File.Exists(Path.Combine(DataFolder, "postmaster.pid"))) Kill();
        }
        finally
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static void As(string program, params string[] arguments)
    {
        if (RunsAsRoot) Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        else Run(program, arguments);
    }

    static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments.Take(2))} failed ({process.ExitCode}): {errors.Trim()} {output.Result.Trim()}");
    }
}
