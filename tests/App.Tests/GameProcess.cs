using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>Starts the built program as its own process, without a display, and collects what it prints.</summary>
static class GameProcess
{
    public const string AppSecretVariable = "GREENWAVE_SECRET_KEY";

    /// <summary>
    /// The error a start logs when the game-start step stops before the client has registered: the send
    /// finds the client unregistered and keeps the step for later. Every run that registers first logs it.
    /// </summary>
    public const string SendBeforeRegistration = "[error] [ZorGm] : ZorGm is NOT Initialized yet!";

    /// <summary>When the program wrote the first line of its log file that holds the text.</summary>
    public static DateTime LineTime(string log, string text) => DateTime.ParseExact(
        Regex.Match(log, @"^(\S+ \S+) .*" + Regex.Escape(text), RegexOptions.Multiline).Groups[1].Value,
        "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public static string ProgramPath()
    {
        // Built beside this project: app/bin/<configuration>/<framework>/greenwave.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "app", "bin", output.Parent.Name, output.Name, "greenwave.dll");
    }

    public static (int code, string output, string errors) Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    public static (int code, string output, string errors) RunWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var process = Start(environment, args);
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>Starts the program with its output redirected, for a test that reads it as it comes or ends the process itself.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramPath());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove(AppSecretVariable);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start)!;
    }
}
