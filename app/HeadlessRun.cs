using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Plays a level without a window or graphics context, as fast as the machine allows, on simulated time.
/// It ends once the level is won or lost, or after the given seconds, with one line: "outcome: won",
/// "outcome: lost" or "outcome: playing", and after it the simulated and the wall seconds the run took, so
/// that anyone can read how much faster than real time it plays.
/// The client runs on the same simulated clock, except while it waits for the tracker: then frames move
/// the clock by the wall time that passed, so its time-outs and retries mean what they say. Once the level
/// is decided the game stands still while the client finishes what it has out, for at most 10 s of wall
/// time, so the run delivers what it measured.
/// </summary>
public static class HeadlessRun
{
    const double DefaultSeconds = 240;
    const double MostSettlingSeconds = 10;

    public static int Play(CommandLine options, SceneList scenes, ClientSetup client)
    {
        using var host = new HeadlessHost(scenes, storePath: options.StorePath, dataFolder: options.DataDir,
            configure: o => client.Apply(AppOptions.Named(o)));
        StoreDurability.Report(host.Runtime);
        double simulatedStart = host.Clock.Now;
        client.Prepare();
        host.LoadScene(options.Level);
        if (options.Autoplay) Autopilots.Start(host.Input);
        double end = host.Clock.Now + (options.Seconds ?? DefaultSeconds);
        var wall = new WallPace(host);
        while (!Outcome.Decided(GameManager.instance) && host.Clock.Now < end && !host.Runtime.App.QuitRequested)
            wall.Step(waitingForTheTracker: host.Runtime.WebRequestsInFlight > 0);
        double simulated = host.Clock.Now - simulatedStart;
        Settle(host, wall);
        Console.WriteLine("outcome: " + Outcome.Of(GameManager.instance));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulated: {simulated:0.00} s, wall: {WallSeconds():0.000} s"));
        return 0;
    }

    static void Settle(HeadlessHost host, WallPace wall)
    {
        Time.TimeScale = 0f;
        var settling = Stopwatch.StartNew();
        while (!ClientSetup.Settled(host.Runtime) && settling.Elapsed.TotalSeconds < MostSettlingSeconds)
        {
            wall.Step(waitingForTheTracker: true);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of the fixed delta, or of the wall time since the last frame while the client waits.</summary>
    sealed class WallPace(HeadlessHost host)
    {
        readonly Stopwatch _wall = Stopwatch.StartNew();
        double _last;

        public void Step(bool waitingForTheTracker)
        {
            double now = _wall.Elapsed.TotalSeconds;
            host.Step(waitingForTheTracker ? (float)(now - _last) : host.FrameDelta);
            _last = now;
        }
    }

    // From the start of the process, so the figure holds the runtime's start and the code's compilation too,
    // as a script that times the command would see it.
    static double WallSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
