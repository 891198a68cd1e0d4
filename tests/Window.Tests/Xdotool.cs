using System.ComponentModel;
using System.Diagnostics;

namespace Window.Tests;

/// <summary>Real X input and window focus through xdotool, for tests that drive the window as a person would.</summary>
static class Xdotool
{
    /// <summary>Why xdotool cannot be used, naming what the test needed it for; null when it can.</summary>
    public static string? Missing(string purpose)
    {
        try
        {
            Run("version");
            return null;
        }
        catch (Win32Exception)
        {
            return $"xdotool could not be started: install it (the xdotool package) to {purpose}.";
        }
    }

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Trim()}");
        return output;
    }
}
