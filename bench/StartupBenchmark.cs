using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// How long a player waits for the first level's first frame in the window, counted from the start of
/// this process, and where that time goes. The window shows the level's sky as soon as it opens, inside
/// the step that opens it. Run it as the first benchmark of a fresh process; its code is
/// compiled as the benchmark's own is, not ahead of time as the app's is, so the app starts sooner still.
/// </summary>
public static class StartupBenchmark
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("needs a display; without one run: xvfb-run -s \"-screen 0 1280x720x24 -noreset\" dotnet bench/bin/Release/net10.0/bench.dll startup");
            return;
        }
        var phases = new List<(string name, double ms)>();
        using var process = Process.GetCurrentProcess();
        var processStart = process.StartTime;
        double reached = 0;
        void Reached(string phase)
        {
            double now = (DateTime.Now - processStart).TotalMilliseconds;
            phases.Add((phase, now - reached));
            reached = now;
        }

        Reached("runtime start, to the benchmark's first line");
        var levels = GameScenes.LoadLevels();
        var scenes = GameScenes.Build(levels);
        Reached("level files read");
        using var host = new RaylibHost(new EngineOptions { Scenes = scenes, StorePath = "", ProductName = "Green Wave", FirstFrameColor = Looks.SkyOf(levels[0]) });
        Reached("window opened, its sky shown, renderer ready");
        host.LoadScene(0);
        Reached("first level built");
        host.Step();
        Reached("the level's first frame drawn and shown");

        foreach (var (name, ms) in phases)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {ms,7:0.0} ms  {name}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to the first frame: {reached:0.0} ms"));
    }
}
