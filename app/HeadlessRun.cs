using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Plays a level without a window or graphics context, as fast as the machine allows, on simulated time.
/// It ends once the level is won or lost, or after the given seconds, with one line: "outcome: won",
/// "outcome: lost" or "outcome: playing", and after it the simulated and the wall seconds the run took, so
/// that anyone can read how much faster than real time it plays.
/// Every frame of the level is the fixed frame delta, whatever the client is doing, so the network never
/// changes the game. While a request to the tracker is out, the frames only come no faster than real
/// time, so the client's time-outs give the tracker the wall seconds they say and the tracker's answer
/// takes as much of the level as it would on a device; the frame that hands over the last answer out
/// comes as soon as that answer is in.
/// Once the level is decided the game stands still, the client gets the pause and the focus loss a phone
/// gives an app that goes, and frames follow the wall clock while the client finishes what it has out,
/// for at most 10 s, so the run delivers what it measured.
/// </summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 240;
    const double MostSettlingSeconds = 10;

    public static int Play(CommandLine options, SceneList scenes, ClientSetup client, EndSignals signals)
    {
        using var host = new HeadlessHost(scenes, storePath: options.StorePath, dataFolder: options.DataDir,
            configure: o => client.Apply(AppOptions.Named(o)) with { OverlayWithoutRenderer = false });
        StoreDurability.Report(host.Runtime);
        var played = PlayLevel(host, client, options.Level, options.Autoplay ? Autopilots.Start : null, options.Seconds ?? DefaultSeconds, signals.EndRequested);
        // What the run had to deliver is in, or given up on: an embedded tracker shuts down while the run closes its store.
        client.BeginStop();
        Console.WriteLine("outcome: " + played.Outcome);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulated: {played.SimulatedSeconds:0.00} s, wall: {WallSeconds():0.000} s"));
        return 0;
    }

    /// <summary>What became of a level played to its end: its outcome, the simulated seconds it took, and what lost it.</summary>
    public readonly record struct Played(string Outcome, double SimulatedSeconds, LossCause? Cause);

    /// <summary>
    /// Plays the level on the host's run until it is decided or the seconds are up, then lets the client
    /// finish what it has out. The autopilot, when one is started, plays through the host's pointer; a
    /// signal to end (<paramref name="endRequested"/>) ends the level where it stands.
    /// </summary>
    public static Played PlayLevel(HeadlessHost host, ClientSetup client, int level, Func<ScriptedInput, Autopilot>? startAutopilot, double seconds,
        Func<bool>? endRequested = null)
    {
        double simulatedStart = host.Clock.Now;
        client.Prepare();
        host.LoadScene(level);
        var autopilot = startAutopilot?.Invoke(host.Input);
        double end = host.Clock.Now + seconds;
        var pace = new Pace(host);
        while (!Outcome.Decided(GameManager.instance) && host.Clock.Now < end && !host.Runtime.App.QuitRequested && !(endRequested?.Invoke() ?? false))
            pace.Step(inRealTime: host.Runtime.WebRequestsInFlight > 0);
        double simulated = host.Clock.Now - simulatedStart;
        string outcome = Outcome.Of(GameManager.instance);
        // Read in the frame that lost the level, before the next frame moves the causes on.
        var cause = outcome == "lost" ? LossCauses.Of(host.World) : (LossCause?)null;

        // The player has gone: nothing taps the level's panels while the client finishes.
        if (autopilot is not null) autopilot.Enabled = false;
        Time.TimeScale = 0f;
        host.Runtime.ReportEnding();
        // The frame that hands them over lets no time pass, so the playing time they end is the level's.
        host.Step(0f);
        pace.StepWallTimeUntil(() => ClientSetup.Settled(host.Runtime), MostSettlingSeconds);
        return new Played(outcome, simulated, cause);
    }

    sealed class Pace(HeadlessHost host)
    {
        readonly Stopwatch _wall = Stopwatch.StartNew();
        double _lastFrame;

        /// <summary>
        /// One frame of the fixed delta; in real time, no sooner than that delta after the last one, unless
        /// every answer is in before then.
        /// </summary>
        public void Step(bool inRealTime)
        {
            if (inRealTime)
            {
                // The simulated clock never runs ahead of the wall clock while a request waits. Once every
                // answer is in, the next frame hands them all over and no request is left out to wait for,
                // so it comes at once: the answer lands in the frame it would have, without the rest of the wait.
                double due = _lastFrame + host.FrameDelta;
                while (_wall.Elapsed.TotalSeconds < due && !host.Runtime.WebAnswersReady) Thread.Sleep(1);
            }
            host.Step();
            _lastFrame = _wall.Elapsed.TotalSeconds;
        }

        /// <summary>Frames of the wall time since the last one, until done or the time is up; for when the game stands still.</summary>
        public void StepWallTimeUntil(Func<bool> done, double mostSeconds)
        {
            double last = _wall.Elapsed.TotalSeconds, end = last + mostSeconds;
            while (!done() && last < end)
            {
                Thread.Sleep(1);
                double now = _wall.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
            }
        }
    }

    // From the start of the process, so the figure holds the runtime's start and the code's compilation too,
    // as a script that times the command would see it.
    public static double WallSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
