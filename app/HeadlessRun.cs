using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Plays a level without a window or graphics context, as fast as the machine allows, on simulated time.
/// It ends once the level is won or lost, or after the given seconds, with one line: "outcome: won",
/// "outcome: lost" or "outcome: playing", and after it the simulated and the wall seconds the run took, so
/// that anyone can read how much faster than real time it plays.
/// </summary>
public static class HeadlessRun
{
    const double DefaultSeconds = 240;

    public static int Play(CommandLine options, SceneList scenes)
    {
        using var host = new HeadlessHost(scenes, storePath: options.StorePath, dataFolder: options.DataDir,
            configure: AppOptions.Named);
        StoreDurability.Report(host.Runtime);
        double simulatedStart = host.Clock.Now;
        host.LoadScene(options.Level);
        if (options.Autoplay) Autopilots.Start(host.Input);
        double seconds = options.Seconds ?? DefaultSeconds;
        host.RunUntil(() => Outcome.Decided(GameManager.instance), seconds);
        Console.WriteLine("outcome: " + Outcome.Of(GameManager.instance));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated: {host.Clock.Now - simulatedStart:0.00} s, wall: {WallSeconds():0.000} s"));
        return 0;
    }

    // From the start of the process, so the figure holds the runtime's start and the code's compilation too,
    // as a script that times the command would see it.
    static double WallSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
