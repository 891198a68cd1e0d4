using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>The built tracker as a process of its own, so its memory can be read apart from the benchmark's.</summary>
sealed class TrackerProcess : IDisposable
{
    readonly Process _process;
    readonly Task<string> _output;

    TrackerProcess(Process process, Task<string> output, int port, string authorityPath)
    {
        _process = process;
        _output = output;
        Port = port;
        AuthorityPath = authorityPath;
    }

    public int Port { get; }
    public string AuthorityPath { get; }
    public string BaseUrl => $"https://127.0.0.1:{Port}/tracker";

    /// <summary>
    /// Starts the tracker with one game on a free loopback port and returns once it listens; with <paramref name="postgres"/>
    /// its rows are in that database, <paramref name="environment"/> sets the runtime's variables for it, and
    /// <paramref name="abTest"/> is more of the game's configuration. Several trackers may share the folder once the
    /// first has made its certificates there.
    /// </summary>
    public static TrackerProcess Start(string folder, int gameId, string secret, string? postgres = null,
        IReadOnlyDictionary<string, string>? environment = null, string abTest = "") =>
        Start(folder, $$"""{"games":[{"gameId":{{gameId}},"secretKey":"{{secret}}"{{abTest}}}]}""", postgres, environment);

    /// <summary>Starts the tracker with the configuration <paramref name="configJson"/> and more of its command line, <paramref name="arguments"/>.</summary>
    public static TrackerProcess Start(string folder, string configJson, string? postgres, IReadOnlyDictionary<string, string>? environment = null,
        params string[] arguments)
    {
        string config = Path.Combine(folder, "tracker.json");
        File.WriteAllText(config, configJson);
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[TrackerPath(), "--config", config, "--data-dir", Path.Combine(folder, "data"), "--url", $"https://127.0.0.1:{port}", .. arguments])
            start.ArgumentList.Add(arg);
        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        for (string? line; (line = process.StandardOutput.ReadLine()) is not null;)
        {
            if (!line.StartsWith("certificate authority: ", StringComparison.Ordinal)) continue;
            return new TrackerProcess(process, process.StandardOutput.ReadToEndAsync(), port, line["certificate authority: ".Length..]);
        }
        process.WaitForExit();
        throw new InvalidOperationException($"the tracker ended with {process.ExitCode} before it listened");
    }

    /// <summary>The processor time the process has used, user and system together.</summary>
    public TimeSpan ProcessorTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>The process's resident set as the kernel counts it (VmRSS), managed and native memory alike.</summary>
    public long ResidentBytes()
    {
        foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        throw new InvalidOperationException("the tracker's status has no VmRSS line");
    }

    /// <summary>What the tracker printed after it listened (its log's warnings and errors among it); whole once it is disposed.</summary>
    public string Output => _output.Wait(TimeSpan.FromSeconds(10)) ? _output.Result : "";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    static string TrackerPath()
    {
        // Built beside this project: tracker/bin/<configuration>/<framework>/Tracker.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string root = output.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tracker", "bin", output.Parent.Name, output.Name, "Tracker.dll");
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
