using System.Globalization;
using Engine;
using ZorbitGM;
using ZorbitUtils;

namespace Gm.Tests;

/// <summary>Drives the run's progress tracker by a script of calls and shows what it stored.</summary>
static class ProgressClient
{
    public static ZorGmPlayerProgress Tracker => ZorGm.PlayerProgress!;

    /// <summary>A run registered with the tracker, its progress tracker created first, as a host would.</summary>
    public static ClientRun Registered(LocalTracker tracker, string? folder = null)
    {
        var run = tracker.Client(folder);
        Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        run.RunUntil(() => ZorGm.IsInitialized);
        return run;
    }

    /// <summary>Lets the seconds pass frame by frame, each frame waiting for the tracker's answers, so no time-out strikes.</summary>
    public static void Pass(ClientRun run, double seconds)
    {
        for (double passed = 0; passed < seconds - 1e-6; passed += run.Host.FrameDelta)
        {
            run.Host.Step();
            run.RunUntil(() => run.Host.Runtime.WebRequestsInFlight == 0);
        }
    }

    public static ZorGmPlayerProgress Create(bool persistent = false)
    {
        _ = new ZorGm(new ZorGmGameSettings("local", false, false, persistent));
        return Tracker;
    }

    /// <summary>
    /// Runs calls separated by "; ": "start" or "start N", "stop S" or "stop N S", "pause", "resume",
    /// "begin NAME" and "end NAME S" (a step of the game's own name), "level N" (sets the stored level),
    /// "wait X" (X seconds of real time pass, no frame runs).
    /// </summary>
    public static void Play(ClientRun run, string script)
    {
        foreach (var call in script.Split("; ", StringSplitOptions.RemoveEmptyEntries))
        {
            var words = call.Split(' ');
            int Number(int i) => int.Parse(words[i], CultureInfo.InvariantCulture);
            switch (words[0], words.Length)
            {
                case ("start", 1): Tracker.StartProgress(); break;
                case ("start", 2): Tracker.StartProgress(Number(1)); break;
                case ("stop", 2): Tracker.StopProgress(Number(1)); break;
                case ("stop", 3): Tracker.StopProgress(Number(1), Number(2)); break;
                case ("pause", 1): Tracker.PauseProgress(); break;
                case ("resume", 1): Tracker.ResumeProgress(); break;
                case ("begin", 2): Tracker.StartProgress(words[1]); break;
                case ("end", 3): Tracker.StopProgress(words[1], Number(2)); break;
                case ("level", 2): run.Store.SetInt(ZorGmPlayerProgress.ProgressLevel, Number(1)); break;
                case ("wait", 2): run.Host.Clock.Advance(double.Parse(words[1], CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException("unknown call: " + call);
            }
        }
    }

    /// <summary>
    /// The stored records of a key as "key: count x seconds", in stored order; empty when the key is absent.
    /// Stopped steps are stored by record id, so they show by step name and status; running ones by step name.
    /// </summary>
    public static string Stored(ClientRun run, string key = ZorGmPlayerProgress.PlayerProgressKey)
    {
        if (!run.Store.HasKey(key)) return "";
        var stored = new SerializableDictionary<string, PlayerProgress>();
        Assert.True(JsonRecord.TryReadInto(stored, run.Store.GetString(key), out var error), error);
        return string.Join(", ", stored.Select(p => $"{(key == ZorGmPlayerProgress.NonFinalizedPlayerProgressKey ? p.Key : p.Value.Key)}: {p.Value.stepCount}x{p.Value.stepDuration}s"));
    }

    public static int Level(ClientRun run) => run.Store.GetInt(ZorGmPlayerProgress.ProgressLevel, 1);
}
