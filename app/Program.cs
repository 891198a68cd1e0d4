using System.Globalization;
using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var scenes = new SceneList().Add("Demo", DemoScene.Build);
        if (options.Level >= scenes.Count)
        {
            Console.Error.WriteLine($"--level {options.Level}: the scene list has {scenes.Count} scene(s), 0 to {scenes.Count - 1}.");
            return 2;
        }
        return RunHeadless(options, scenes);
    }

    static int RunHeadless(CommandLine options, SceneList scenes)
    {
        using var host = new HeadlessHost(scenes, storePath: options.StorePath, dataFolder: options.DataDir);
        host.LoadScene(options.Level);
        double seconds = options.Seconds ?? 10;
        host.Run(seconds);
        var runtime = host.Runtime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene {runtime.ActiveSceneIndex} '{runtime.Scenes[runtime.ActiveSceneIndex].Name}': {runtime.Time.FrameCount} frames, " +
            $"{runtime.Time.TimeSinceStart:0.###} s of game time, {runtime.World.Components.Count} components"));
        return 0;
    }
}
