using System.Globalization;

namespace App;

/// <summary>The program's options. Unknown or malformed options end the program with a usage message.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Green Wave: a driving game.

        Usage: greenwave [options]

          --headless          run without a window or graphics context (for tests and servers)
          --seconds N         play N seconds, then exit (simulated seconds when headless)
          --level N           start at level N of the scene list (default 0, the first level)
          --autoplay          let the autopilot play, by dragging the pointer as a player would
          --verbose           headless: also show information lines on the console (the log file has them always)
          --screenshot FILE   in the window: play --seconds (default 3), write the last frame to FILE (PNG), exit
          --data-dir DIR      keep the application's files (log, key-value store) in DIR
          --store FILE        keep the key-value store in FILE
          --help              show this text
        """;

    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public int Level { get; private set; }
    public string? DataDir { get; private set; }
    public string? StorePath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Verbose { get; private set; }

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var options = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || seconds < 0)
                    {
                        error = "--seconds needs a number of seconds, 0 or more.";
                        return null;
                    }
                    options.Seconds = seconds;
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 0)
                    {
                        error = "--level needs a scene index, 0 or more.";
                        return null;
                    }
                    options.Level = level;
                    break;
                case "--data-dir":
                    options.DataDir = Next() ?? (error = "--data-dir needs a folder.");
                    if (error is not null) return null;
                    break;
                case "--store":
                    options.StorePath = Next() ?? (error = "--store needs a file.");
                    if (error is not null) return null;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Next() ?? (error = "--screenshot needs a file.");
                    if (error is not null) return null;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return null;
        }
        return options;
    }
}
