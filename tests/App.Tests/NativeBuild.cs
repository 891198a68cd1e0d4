using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace App.Tests;

/// <summary>
/// The program compiled ahead of time, published once for the test run into a folder of its own (with
/// its own build outputs, so it never meets the builds the other tests run), as the README says to
/// publish it. Publishing takes a minute or more, so the class that uses it says so in its output.
/// </summary>
public sealed class NativeBuild : IDisposable
{
    public const string PublishCommand = "dotnet publish app -c Release -r linux-x64 -p:PublishAot=true";

    readonly string _folder = Directory.CreateTempSubdirectory("greenwave-native-").FullName;

    public NativeBuild(IMessageSink diagnostics)
    {
        // The native toolchain links with the system's C compiler; without it there is nothing to test.
        if (!OnPath("clang"))
        {
            Missing = "clang is not installed (test.sh installs it), so the program cannot be compiled ahead of time.";
            return;
        }
        diagnostics.OnMessage(new DiagnosticMessage($"Publishing the native build once for this test run ({PublishCommand}); this takes a minute or more."));
        var wall = Stopwatch.StartNew();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root };
        foreach (var arg in PublishCommand.Split(' ').Skip(1)) start.ArgumentList.Add(arg);
        foreach (var arg in new[] { "--artifacts-path", Path.Combine(_folder, "build"), "-o", Path.Combine(_folder, "publish") }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        PublishOutput = process.StandardOutput.ReadToEnd() + errors.Result;
        // A guard against a publish that hangs, far beyond what one takes; never a measure of it.
        if (!process.WaitForExit(TimeSpan.FromMinutes(15))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        PublishSeconds = wall.Elapsed.TotalSeconds;
        PublishExitCode = process.ExitCode;
        diagnostics.OnMessage(new DiagnosticMessage($"The native build was published in {PublishSeconds:0} s, exit code {PublishExitCode}."));
    }

    /// <summary>Why there is no native build to test here; null when there is one.</summary>
    public string? Missing { get; }

    public string PublishOutput { get; } = "";
    public int PublishExitCode { get; } = -1;
    public double PublishSeconds { get; }

    public string Program => Path.Combine(_folder, "publish", "greenwave");

    static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "..", "..", "..", ".."));

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, name)));

    /// <summary>Runs the native program without a display and collects what it prints.</summary>
    public (int code, string output, string errors) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove(GameProcess.AppSecretVariable);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
