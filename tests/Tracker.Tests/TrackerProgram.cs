using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tracker.Tests;

/// <summary>The built tracker run as its own process, the way a studio runs it, with what it prints.</summary>
sealed class TrackerProgram : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    // A generous guard for a hung process; no test asserts how long anything took.
    static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    readonly Process _process;
    readonly Task<string> _errors;

    TrackerProgram(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>What the tracker printed on its output before it was ready, one entry a line.</summary>
    public List<string> Lines { get; } = [];
    public string BaseUrl => Printed("tracker: ");
    public string AuthorityPath => Printed("certificate authority: ");

    /// <summary>Runs the tracker to its end, as <paramref name="user"/> when one is named, and collects what it printed.</summary>
    public static (int code, string output, string errors) Run(string[] args, string? user = null)
    {
        using var program = new TrackerProgram(Launch(args, user));
        var output = program._process.StandardOutput.ReadToEndAsync();
        int code = program.WaitForExit();
        return (code, output.Result, program._errors.Result);
    }

    /// <summary>Starts the tracker and returns once it has printed where everything is, its admin token's line last.</summary>
    public static TrackerProgram Start(params string[] args)
    {
        var program = new TrackerProgram(Launch(args, null));
        for (string? line; (line = program._process.StandardOutput.ReadLine()) is not null;)
        {
            program.Lines.Add(line);
            if (!line.StartsWith("admin token: ", StringComparison.Ordinal)) continue;
            program.Rest = program._process.StandardOutput.ReadToEndAsync();
            return program;
        }
        program.WaitForExit();
        throw new InvalidOperationException($"the tracker ended with {program._process.ExitCode} before it listened: {program._errors.Result}");
    }

    /// <summary>What the tracker prints after it was ready, complete once it has ended.</summary>
    public Task<string> Rest { get; private set; } = Task.FromResult("");

    public string Errors => _errors.Result;

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent: errno {Marshal.GetLastPInvokeError()}");
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Guard))
        {
            _process.Kill();
            throw new TimeoutException("The tracker did not end.");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    string Printed(string prefix) => Lines.Single(line => line.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    static Process Launch(string[] args, string? user)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, UserName = user,
        };
        start.ArgumentList.Add(ProgramPath());
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    static string ProgramPath()
    {
        // Built beside this project: tracker/bin/<configuration>/<framework>/Tracker.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tracker", "bin", output.Parent.Name, output.Name, "Tracker.dll");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}
