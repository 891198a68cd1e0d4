using System.Globalization;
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
        return options.Headless ? RunHeadless(options, scenes) : RunWindow(options, scenes);
    }

    const double DefaultScreenshotSeconds = 3;

    static int RunWindow(CommandLine options, SceneList scenes)
    {
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostSettings { Scenes = scenes, StorePath = options.StorePath, DataFolder = options.DataDir });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"No window could be opened: {e.Message} Run with --headless where there is no display.");
            return 1;
        }
        using (host)
        {
            host.LoadScene(options.Level);
            double? seconds = options.Seconds ?? (options.ScreenshotPath is null ? null : DefaultScreenshotSeconds);
            return host.Run(seconds, options.ScreenshotPath);
        }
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
