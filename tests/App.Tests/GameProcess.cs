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

    /// <summary>
    /// A copy of the built program in <paramref name="folder"/>, without its subfolder <paramref name="leftOut"/>
    /// if one is named, for a test that changes what the program reads beside it. Returns the copy's program.
    /// </summary>
    public static string CopyOfProgram(string folder, string? leftOut = null)
    {
        string built = Path.GetDirectoryName(ProgramPath())!;
        string skipped = leftOut is null ? "" : Path.Combine(built, leftOut) + Path.DirectorySeparatorChar;
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            if (leftOut is not null && file.StartsWith(skipped)) continue;
            string target = Path.Combine(folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return Path.Combine(folder, Path.GetFileName(ProgramPath()));
    }

    /// <summary>Runs the program at <paramref name="program"/>, such as a copy, and collects what it prints.</summary>
    public static (int code, string output, string errors) RunProgram(string program, params string[] args)
    {
        using var process = Start(program, new Dictionary<string, string>(), args);
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>Starts the program with its output redirected, for a test that reads it as it comes or ends the process itself.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Start(ProgramPath(), environment, args);

    static Process Start(string program, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove(AppSecretVariable);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start)!;
    }
}
