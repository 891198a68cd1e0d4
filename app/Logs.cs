using Engine;

namespace App;

/// <summary>
/// Where the log goes: every line to a file in the application's data folder, and to the console, where a
/// headless run keeps to warnings and errors (unless asked) so that its result line stands out.
/// </summary>
public sealed class Logs : IDisposable
{
    readonly FileLogSink? _file;

    Logs(FileLogSink? file) => _file = file;

    public static Logs Install(CommandLine options)
    {
        var console = new ConsoleLogSink
        {
            MinimumSeverity = options.Headless && !options.Verbose ? LogSeverity.Warning : LogSeverity.Information,
        };
        string folder = options.DataDir ?? DataFolders.ForApplication(AppOptions.Identifier);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(Path.Combine(folder, "greenwave.log"), Path.Combine(folder, "greenwave.previous.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] The log file cannot be written in '{folder}' ({e.Message}); logging to the console only.");
        }
        Log.SetSinks(file is null ? [console] : [console, file]);
        return new Logs(file);
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        _file?.Dispose();
    }
}
