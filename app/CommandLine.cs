/*
 * Turns the program's arguments into one checked set of options, or into a one-line error. Parse
 * walks the array once; its local function Value takes an option's argument and moves the loop
 * past it, and each case checks its own value. Rules between options are checked after the loop,
 * so the order they are typed in does not matter. The first failure ends parsing with null, and
 * the setters are private, so an instance that Parse returns holds a combination that passed.
 * Nothing here prints or exits; showing Usage or the error is left to the caller.
 */
using System.Globalization;

namespace App;

/// <summary>The program's options. Unknown or malformed options end the program with a usage message.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Written by hand, not built from Parse: a new option, or a changed range or default, has to
    /// be changed both here and in the switch.
    /// </summary>
    public const string Usage = """
        Green Wave: a driving game.

        Usage: greenwave [options]

          --headless          run without a window or graphics context (for tests and servers)
          --seconds N         play N seconds, then exit (simulated seconds when headless)
          --level N           start at level N of the scene list (default 0, the first level)
          --autoplay          let the autopilot play, by dragging the pointer as a player would
          --runs N            headless, with --autoplay: play N runs of the level (or of every level), side by
                              side on the cores, each with its own seed for the traffic and the autopilot's
                              choices, and print a table of win rates, times and what lost the lost runs
          --levels all        with --runs: play every level rather than the one --level names
          --seed S            with --runs: the seed the runs' seeds are drawn from (default: a new one each time)
          --verbose           also show information and debug lines on the console (the log file has them always)
          --screenshot FILE   in the window: play --seconds (default 3), write the last frame to FILE, exit;
                              FILE ends in .png for PNG or .jpg (.jpeg) for JPEG
          --data-dir DIR      keep the application's files (log, key-value store) in DIR
          --store FILE        keep the key-value store (the client's identity and undelivered data) in FILE
          --tracker URL       register with the tracker service at URL (https) instead of the embedded one
          --tracker-ca FILE   with --tracker: trust the certificate authority in FILE for it
          --offline           start no tracker; the client waits for a network as a device without one would
          --quality N         store quality setting N (1 to 10) as this device's final one before the client starts,
                              so the scene is drawn at (N + 8) / 18 of the window's resolution and tuning is over
          --help              show this text
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --seconds was not given; an explicit 0 is accepted and kept as 0.
    /// </summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// Zero both by default and for an explicit "--level 0", so this value alone cannot tell
    /// whether the option was typed.
    /// </summary>
    public int Level { get; private set; }
    public string? DataDir { get; private set; }
    public string? StorePath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Only a flag: parsing goes on after --help, so a bad option beside it still gives an error
    /// instead of options.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Verbose { get; private set; }
    public string? TrackerUrl { get; private set; }
    public string? TrackerAuthority { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// Null or 1 to 10. ClientSetup.Prepare writes it to the device store only when it is not null.
    /// </summary>
    public int? Quality { get; private set; }
    /// <summary>
    /// Null means no batch. Otherwise Headless and Autoplay are both true and StorePath is null, as
    /// the checks at the end of Parse ensure.
    /// </summary>
    public int? Runs { get; private set; }
    public bool AllLevels { get; private set; }
    public int? Seed { get; private set; }

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/> to one line.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var options = new CommandLine();
        error = null;
        // An option given twice is not an error: the later value overwrites the earlier one.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // A value that starts with "--" is the next option, its own value forgotten. A negative number
            // has one dash, so it stays a value and meets its range check.
            string? Value(string what, ref string? error)
            {
                // Looks ahead without consuming. Only the last branch advances i, which is the
                // loop's own variable: for "--level 3" at i = 0 the value is "3", i becomes 1, and
                // the loop's step then goes to 2, so "3" is not read as an option.
                string? value = i + 1 < args.Length ? args[i + 1] : null;
                if (value is null) error = $"{arg} needs {what}.";
                else if (value.StartsWith("--", StringComparison.Ordinal)) error = $"{arg} needs {what}, but the next argument is the option '{value}'.";
                else i++;
                // The error is null on entry, because each earlier failure has already returned,
                // so an error found here comes from this call. Callers need only test for null and
                // return.
                return error is null ? value : null;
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
                {
                    if (Value("a number of seconds", ref error) is not { } text) return null;
                    // The invariant culture keeps "2.5" meaning the same on each machine. The
                    // finite check is needed beside the range check: "NaN" parses, and NaN < 0 is
                    // false.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                        || !double.IsFinite(seconds) || seconds < 0)
                    {
                        error = $"--seconds needs a number of seconds, 0 or more, not '{text}'.";
                        return null;
                    }
                    options.Seconds = seconds;
                    break;
                }
                case "--level":
                {
                    if (Value("a scene index", ref error) is not { } text) return null;
                    // Text too large for an int fails to parse and gets the same message. The
                    // upper end is not checked here, since the number of scenes is not known to
                    // the parser.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 0)
                    {
                        error = $"--level needs a scene index, 0 or more, not '{text}'.";
                        return null;
                    }
                    options.Level = level;
                    break;
                }
                case "--data-dir":
                {
                    if (Value("a folder", ref error) is not { } folder) return null;
                    if (string.IsNullOrWhiteSpace(folder))
                    {
                        error = "--data-dir needs a folder, not an empty name.";
                        return null;
                    }
                    options.DataDir = folder;
                    break;
                }
                case "--store":
                    if (Value("a file", ref error) is not { } store) return null;
                    options.StorePath = store;
                    break;
                case "--screenshot":
                {
                    if (Value("a file", ref error) is not { } file) return null;
                    // Lower-casing lets "SHOT.PNG" through; a name without an ending gives an
                    // empty extension and is refused.
                    if (Path.GetExtension(file).ToLowerInvariant() is not (".png" or ".jpg" or ".jpeg"))
                    {
                        error = $"--screenshot '{file}': the file name's ending picks the image format, and only .png and .jpg (JPEG) are written.";
                        return null;
                    }
                    options.ScreenshotPath = file;
                    break;
                }
                case "--tracker":
                {
                    if (Value("an https address", ref error) is not { } url) return null;
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                    {
                        error = $"--tracker needs an https address such as https://tracker.example/tracker, not '{url}'.";
                        return null;
                    }
                    options.TrackerUrl = url.TrimEnd('/');
                    break;
                }
                case "--tracker-ca":
                    // Taken as typed; that it needs --tracker can only be judged after the loop,
                    // because --tracker may come later.
                    if (Value("a certificate file", ref error) is not { } authority) return null;
                    options.TrackerAuthority = authority;
                    break;
                case "--offline":
                    options.Offline = true;
                    break;
                case "--quality":
                {
                    if (Value("a quality setting", ref error) is not { } text) return null;
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int quality) || quality is < 1 or > 10)
                    {
                        error = $"--quality needs a quality setting from 1 to 10, not '{text}'.";
                        return null;
                    }
                    options.Quality = quality;
                    break;
                }
                case "--runs":
                {
                    if (Value("a number of runs", ref error) is not { } text) return null;
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int runs) || runs is < 1 or > MostRuns)
                    {
                        error = $"--runs needs a number of runs from 1 to {MostRuns}, not '{text}'.";
                        return null;
                    }
                    options.Runs = runs;
                    break;
                }
                case "--levels":
                {
                    if (Value("'all'", ref error) is not { } text) return null;
                    // An exact, case-sensitive match, so "ALL" is refused.
                    if (text != "all")
                    {
                        error = $"--levels takes only 'all' (--level names one level), not '{text}'.";
                        return null;
                    }
                    options.AllLevels = true;
                    break;
                }
                case "--seed":
                {
                    if (Value("a seed", ref error) is not { } text) return null;
                    // Any int will do, negatives included: "-5" has a single dash, so Value passes
                    // it on. That leaves no number free to mean "not given", which is why Seed is
                    // nullable.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not '{text}'.";
                        return null;
                    }
                    options.Seed = seed;
                    break;
                }
                // Also reached by a stray word that no option took as its value, and by an option
                // in the wrong case, such as "--Level".
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }
        // From here on the checks compare options with each other and return the first conflict
        // found, so a command line with several shows one at a time.
        if (options.TrackerAuthority is not null && options.TrackerUrl is null)
        {
            error = "--tracker-ca names the authority of a --tracker; it means nothing without one.";
            return null;
        }
        if (options.Offline && options.TrackerUrl is not null)
        {
            error = "--offline starts no tracker, so it cannot be combined with --tracker.";
            return null;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return null;
        }
        // With both options present and no --runs, the message names --levels only.
        if (options.Runs is null && (options.AllLevels || options.Seed is not null))
        {
            error = $"{(options.AllLevels ? "--levels" : "--seed")} belongs to a batch of runs; give --runs N too.";
            return null;
        }
        // Both flags are required, not implied: --runs with only --headless is refused too.
        if (options.Runs is not null && !(options.Headless && options.Autoplay))
        {
            error = "--runs plays a batch headless with the autopilot; give --headless and --autoplay too.";
            return null;
        }
        if (options.Runs is not null && options.StorePath is not null)
        {
            error = "--store names one run's store, but each run of a batch keeps its own in memory.";
            return null;
        }
        // Searches the raw arguments because Level is 0 with or without "--level 0". A match is
        // surely the option itself, since Value refuses any value that starts with "--".
        if (options.AllLevels && args.Contains("--level"))
        {
            error = "--levels all and --level each choose what the runs play; give one of them.";
            return null;
        }
        return options;
    }

    /// <summary>More than a designer would wait for, and few enough that no batch runs for hours by a typo.</summary>
    public const int MostRuns = 100_000;
}
