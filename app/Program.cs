using Engine;
using Engine.Raylib;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"{error} See --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // A run that talks to a tracker reads the system's trust store once; begun now, that is done by the time
        // the tracker's server and the client's first handshake need it.
        if (!options.Offline) TrustStoreWarmUp.Start();
        // Taken from the start, so a signal while the run is prepared still ends it the clean way.
        using var signals = new EndSignals();
        List<LevelData> levels;
        try
        {
            levels = GameScenes.LoadLevels();
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine($"A level cannot be played: {e.Message}");
            return 1;
        }
        if (options.Level >= levels.Count)
        {
            Console.Error.WriteLine($"--level {options.Level}: there are {levels.Count} levels, 0 to {levels.Count - 1}.");
            return 2;
        }

        AppSettings settings;
        try
        {
            settings = AppSettings.Load();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"The game's settings cannot be read: {e.Message}");
            return 1;
        }
        if (options.TrackerUrl is not null && settings.ExternalSecret() is null)
        {
            Console.Error.WriteLine($"--tracker needs the game's secret key: set \"host._secretKey\" in {AppSettings.FileName} or {AppSettings.SecretVariable}.");
            return 2;
        }
        if (options.TrackerAuthority is { } authority && !File.Exists(authority))
        {
            Console.Error.WriteLine($"--tracker-ca '{authority}': there is no such file.");
            return 2;
        }

        using var logs = Logs.Install(options);
        using var client = ClientSetup.Start(options, settings);
        if (options.Runs is not null) return BatchPlaytest.Play(options, levels, client);
        var scenes = client.WithHost(GameScenes.Build(levels));
        return options.Headless ? HeadlessRun.Play(options, scenes, client, signals) : WindowRun.Play(options, scenes, client, settings.Sound, signals, Looks.SkyOf(levels[options.Level]));
    }
}
