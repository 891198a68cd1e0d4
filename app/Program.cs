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

        var scenes = GameScenes.Build(levels);
        using var logs = Logs.Install(options);
        return options.Headless ? HeadlessRun.Play(options, scenes) : WindowRun.Play(options, scenes);
    }
}
