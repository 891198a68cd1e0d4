using Engine;

namespace App;

/// <summary>
/// Plays a level without a window or graphics context, as fast as the machine allows, on simulated time.
/// It ends once the level is won or lost, or after the given seconds, with one line: "outcome: won",
/// "outcome: lost" or "outcome: playing".
/// </summary>
public static class HeadlessRun
{
    const double DefaultSeconds = 240;

    public static int Play(CommandLine options, SceneList scenes)
    {
        using var host = new HeadlessHost(scenes, storePath: options.StorePath, dataFolder: options.DataDir,
            configure: AppOptions.Named);
        StoreDurability.Report(host.Runtime);
        host.LoadScene(options.Level);
        if (options.Autoplay) Autopilots.Start(host.Input);
        double seconds = options.Seconds ?? DefaultSeconds;
        host.RunUntil(() => Outcome.Decided(GameManager.instance), seconds);
        Console.WriteLine("outcome: " + Outcome.Of(GameManager.instance));
        return 0;
    }
}
