using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY, or a virtual X server started for this run. When
/// neither can be had, <see cref="SkipReason"/> says why and the window tests skip.
/// </summary>
public sealed partial class DisplayFixture : IDisposable
{
    readonly Process? _server;
    readonly List<string> _serverErrors = new();

    public DisplayFixture()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            // -displayfd makes the server pick a free display and print its number once it accepts clients.
            // -noreset keeps it from starting over whenever the last window closes: a window opened right
            // then, as the next test does, would find no display.
            _server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (Win32Exception e)
        {
            SkipReason = $"No display: DISPLAY is not set and Xvfb could not be started ({e.Message}); install xvfb to run the window tests.";
            return;
        }
        if (_server is null)
        {
            SkipReason = "No display: DISPLAY is not set and Xvfb did not start.";
            return;
        }
        // Should the run end without disposing its fixtures, the server must not outlive it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_serverErrors) _serverErrors.Add(e.Data); };
        _server.BeginErrorReadLine();
        var ready = _server.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(ready.Result))
        {
            string errors;
            lock (_serverErrors) errors = string.Join(" | ", _serverErrors);
            SkipReason = $"No display: Xvfb did not report a display ({errors}).";
            Stop();
            return;
        }
        string display = ":" + ready.Result.Trim();
        // The window library reads the process environment of the C runtime, which .NET does not update.
        SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    public string? SkipReason { get; }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    void Stop()
    {
        try
        {
            if (_server is null || _server.HasExited) return;
            _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already disposed: it was stopped before.
        }
    }

    public void Dispose()
    {
        Stop();
        _server?.Dispose();
    }
}

/// <summary>
/// The window tests share one display and run one at a time: raylib keeps a single window per process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}
