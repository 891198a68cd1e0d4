/*
 * Measures whole levels steered by the autopilot, in two ways. Headless plays the level with the
 * longest road 16 times, each on a new host, and from the last 10 rounds reports simulated seconds
 * per wall second and the bytes each frame allocated on this thread. Window plays the level with
 * the highest load score once and reports frame times. Both loops end when the level is won or
 * lost, or after 18000 frames, so an undecided level cannot hold them.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The game as it is played: a shipped level from the intro flight to the win, steered by the autopilot.
/// Headless, it gives the simulation's speed and what a frame allocates; in the window, the frame time.
/// </summary>
public static class GameBenchmark
{
    const int Rounds = 16;
    // The first rounds run code the JIT has not finished optimising; a game runs for far longer than that.
    const int WarmUpRounds = 6;

    public static void Headless()
    {
        var levels = GameScenes.LoadLevels();
        int longest = LongestLevel(levels);
        Console.WriteLine($"level {longest + 1}, {levels[longest].Name}: {Rounds} rounds, the last {Rounds - WarmUpRounds} measured after warming up");
        // The log goes to a file as in the app, so what writing it costs in time and memory is counted.
        var logFolder = Directory.CreateTempSubdirectory("bench-log-").FullName;
        var logFile = new FileLogSink(Path.Combine(logFolder, "game.log"), Path.Combine(logFolder, "game.previous.log"));
        Log.SetSinks(logFile);
        var speeds = new List<double>();
        var perFrame = new List<double>();
        long framesAllocating = 0, frames = 0, eventBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            using var host = new HeadlessHost(GameScenes.Build(levels));
            host.LoadScene(longest);
            var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            pilot.Pointer = host.Input;
            long start = Stopwatch.GetTimestamp();
            int count = 0;
            while (!Decided() && count < 60 * 300)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                // Taken before the lists below are touched, so their own growth is not charged to
                // the frame.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                count++;
                if (round < WarmUpRounds) continue;
                perFrame.Add(allocated);
                frames++;
                if (allocated > 0)
                {
                    framesAllocating++;
                    eventBytes += allocated;
                }
            }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // 120 simulated seconds played in 0.5 wall seconds would give 240.
            if (round >= WarmUpRounds) speeds.Add(host.Runtime.Time.TimeSinceStart / wall);
            // Lost levels and those that hit the frame cap are both named here, yet their figures
            // stay in the results.
            if (!GameManager.instance.PlayerWonAlready) Console.WriteLine($"  round {round + 1}: the level was not won");
        }
        // The sink is detached before it is disposed, and disposed before its folder goes, so
        // nothing logs to a closed file.
        Log.SetSinks();
        logFile.Dispose();
        Directory.Delete(logFolder, recursive: true);
        Console.WriteLine($"simulation speed, logging to a file: {Stats.Summary(speeds, "simulated s per wall s")}");
        // The average is over allocating frames only, in whole bytes: 1000 bytes in 3 frames print
        // as 333. Math.Max keeps the division valid when no frame allocated.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {Stats.Summary(perFrame, "bytes per frame")}; {framesAllocating} of {frames} frames allocated, {eventBytes / Math.Max(1, framesAllocating)} bytes on average when they did"));
    }

    public static void Window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("needs a display; without one run: xvfb-run -s \"-screen 0 1280x720x24 -noreset\" dotnet run -c Release --project bench -- game-window");
            return;
        }
        var levels = GameScenes.LoadLevels();
        int busiest = BusiestLevel(levels);
        using var host = new RaylibHost(new EngineOptions
        {
            Scenes = GameScenes.Build(levels),
            StorePath = "",
            FixedFrameDelta = 1.0 / 60.0,
        });
        host.LoadScene(busiest);
        // With vsync and the frame cap off, a frame takes only as long as its work, while the game
        // still advances 1/60 s per frame.
        host.Runtime.App.VSyncCount = 0;
        host.Runtime.App.TargetFrameRate = -1;
        var pointer = new ScriptedInput();
        host.Runtime.Input.Source = pointer;
        new GameObject("Autopilot").AddComponent<Autopilot>().Pointer = pointer;
        // These 120 frames, 2 s of play, warm up and are not timed.
        for (int i = 0; i < 120; i++) host.Step();

        var times = new List<double>();
        while (!Decided() && times.Count < 60 * 300)
        {
            long start = Stopwatch.GetTimestamp();
            // A false return ends the loop before that frame's time is added.
            if (!host.Step()) break;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"level {busiest + 1}, {levels[busiest].Name}, 1280x720, vsync off, uncapped, {Outcome()}:");
        Console.WriteLine($"frame time: {Stats.Summary(times, "ms")}");
    }

    /// <summary>
    /// Without a game manager the level counts as undecided.
    /// </summary>
    static bool Decided() => GameManager.instance is { } flow && (flow.PlayerWonAlready || flow.PlayerLoseAlready);

    static string Outcome() => GameManager.instance is { PlayerWonAlready: true } ? "won" : "not won";

    static int LongestLevel(List<LevelData> levels) => IndexOfMax(levels, l => PathLength(l.Road.Points));

    /// <summary>The level with the most to draw and to simulate: cars, buildings and trees.</summary>
    static int BusiestLevel(List<LevelData> levels) =>
        IndexOfMax(levels, l => l.Traffic.Count * 40 + l.Crossing.SideCars * 40 + l.Scenery.Buildings * 10 + l.Scenery.Trees);

    /// <summary>
    /// The strict comparison keeps the first of equal levels: measures 5, 9, 9 give index 1.
    /// </summary>
    static int IndexOfMax(List<LevelData> levels, Func<LevelData, double> measure)
    {
        int best = 0;
        for (int i = 1; i < levels.Count; i++)
            if (measure(levels[i]) > measure(levels[best])) best = i;
        return best;
    }

    /// <summary>
    /// Sums the straight stretches between neighbouring points: (0,0,0), (3,0,4), (3,0,10) give 5 +
    /// 6 = 11. Fewer than two points give 0.
    /// </summary>
    static double PathLength(List<System.Numerics.Vector3> points)
    {
        double length = 0;
        for (int i = 1; i < points.Count; i++) length += System.Numerics.Vector3.Distance(points[i - 1], points[i]);
        return length;
    }
}
