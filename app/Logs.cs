using Engine;

namespace App;

/// <summary>
/// Where the log goes: every line to a file in the application's data folder, and to the console, which
/// keeps to warnings and errors (unless asked), so that a headless run's result line stands out and a
/// window's console is not a line per frame. A file that
/// cannot be written, at start or later (a full disk), leaves a warning on the console and console-only
/// logging; a file that another instance writes is left to it, and this one writes a file of its own.
/// </summary>
public sealed class Logs : IDisposable
{
    const string Name = "greenwave";

    // Beyond this many instances on one folder the later ones keep to the console.
    const int MostInstances = 9;

    readonly ConsoleLogSink _console;
    readonly FileLogSink? _file;

    Logs(ConsoleLogSink console, FileLogSink? file)
    {
        _console = console;
        _file = file;
        // A crash or a termination signal skips the disposal, so the lines that led up to it, and the count
        // of a line repeated last, are written out here.
        AppDomain.CurrentDomain.UnhandledException += FlushOnCrash;
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
    }

    public static Logs Install(CommandLine options)
    {
        var console = ConsoleFor(options);
        string folder = options.DataDir ?? DataFolders.ForApplication(AppOptions.Identifier);
        var file = OpenFile(folder, out int instance);
        Log.SetSinks(file is null ? [console] : [console, file]);
        if (instance > 1)
        {
            string first = FileName(1), own = file is null ? "the console only" : $"'{Path.GetFileName(file.Path)}'";
            Log.Warning($"Another instance is writing '{first}' in '{folder}'; this one logs to {own}.");
        }
        return new Logs(console, file);
    }

    /// <summary>The console's sink: warnings and errors only, in a window as headless, unless <c>--verbose</c> asks for every line.</summary>
    public static ConsoleLogSink ConsoleFor(CommandLine options, TextWriter? writer = null) => new()
    {
        Writer = writer,
        MinimumSeverity = options.Verbose ? LogSeverity.Information : LogSeverity.Warning,
        HideDebugWarnings = !options.Verbose,
    };

    static FileLogSink? OpenFile(string folder, out int instance)
    {
        for (instance = 1; instance <= MostInstances; instance++)
        {
            try
            {
                var file = new FileLogSink(Path.Combine(folder, FileName(instance)), Path.Combine(folder, PreviousFileName(instance)));
                file.Failed += e => WarnConsoleOnly(folder, e);
                return file;
            }
            catch (LogFileInUseException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WarnConsoleOnly(folder, e);
                return null;
            }
        }
        return null;
    }

    static string FileName(int instance) => instance == 1 ? Name + ".log" : $"{Name}.{instance}.log";

    static string PreviousFileName(int instance) => instance == 1 ? Name + ".previous.log" : $"{Name}.{instance}.previous.log";

    // Straight to the console: the file sink is the one that failed, and it may be failing inside a line.
    // A console on the same full disk must not turn the warning into a failure of its own.
    static void WarnConsoleOnly(string folder, Exception e)
    {
        try { Console.Error.WriteLine($"[warning] The log file cannot be written in '{folder}' ({e.Message}); logging to the console only."); }
        catch (IOException) { }
    }

    void FlushOnCrash(object? sender, UnhandledExceptionEventArgs e) => Flush();

    void FlushOnExit(object? sender, EventArgs e) => Flush();

    void Flush()
    {
        _console.Flush();
        _file?.Flush();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= FlushOnCrash;
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        Log.SetSinks(new ConsoleLogSink());
        _console.Flush();
        _file?.Dispose();
    }
}
