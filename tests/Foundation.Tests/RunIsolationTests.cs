using System.Collections;
using Engine;
using ZorbitCoroutine;
using ZorbitLog;
using ZorbitUtils;
using static Engine.NetworkReachability;

namespace Foundation.Tests;

public sealed class Keeper : SingletonBehaviour<Keeper>;

/// <summary>
/// Two engine runs in one process, one after the other or side by side on two threads, each keep their
/// own routines, singleton, connectivity state, log switch and log sinks.
/// </summary>
public sealed class RunIsolationTests
{
    sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = new();

        public void Write(LogSeverity severity, ReadOnlySpan<char> line) => Lines.Add(line.ToString());
    }

    /// <summary>What one run saw of the class-wide state at its end.</summary>
    sealed record Seen(int Steps, int Routines, int Active, bool OwnKeeper, bool Connected, string Events, string SinkLines);

    /// <summary>One run: starts the connectivity poll and a routine under a key both runs use, then runs its frames.</summary>
    /// <param name="meet">Called once the run is set up and once its frames have run, for the other run to catch up.</param>
    static Seen Drive(string name, NetworkReachability network, int frames, Action meet)
    {
        var sink = new ListSink();
        Keeper? keeper = null;
        using var host = new HeadlessHost(new SceneList().Add(name, () => keeper = new GameObject("keeper " + name).AddComponent<Keeper>()),
            frameDelta: 0.1f, configure: o => o with { LogSinks = [sink] });
        host.LoadScene(0);
        Device.Services.Reachability = new ScriptedReachability(network);
        var events = new List<string>();
        InternetConnectionController.StatusChanged += connected => events.Add(name + ":" + connected);
        InternetConnectionController.Initialize();
        ZorLog.IsDebugModeOn = name == "a";
        int steps = 0;
        CoroutineController.StartCoroutine(Counting(() => steps++), "shared");

        meet();
        host.Step(frames);
        new ZorLog("probe", DebugLevels.Info).Info("switched on in " + name);
        Log.Info("from " + name);
        meet();

        return new Seen(steps, CoroutineController.Coroutines.Count, CoroutineWorker.Instance.ActiveCoroutines.Count,
            keeper is { IsDestroyed: false } && ReferenceEquals(Keeper.Instance, keeper), InternetConnectionController.HasConnection,
            string.Join(" ", events), string.Join("|", sink.Lines));
    }

    static IEnumerator Counting(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    // Each run counts its own frames in its routine and holds its own two routines: the poll and "shared".
    static readonly Seen SeenByA = new(3, 2, 2, true, true, "a:True", "[probe] : switched on in a|from a");
    static readonly Seen SeenByB = new(5, 2, 2, true, false, "", "from b");

    [Fact]
    public void Runs_one_after_the_other_start_from_nothing()
    {
        using var capture = Log.Capture();
        var a = Drive("a", ReachableViaLocalAreaNetwork, 3, () => { });
        var b = Drive("b", NotReachable, 5, () => { });

        Assert.Equal((SeenByA, SeenByB), (a, b));
        Assert.Empty(capture.TextsAt(LogSeverity.Error));
    }

    [Fact]
    public async Task Runs_side_by_side_on_two_threads_keep_to_themselves()
    {
        using var barrier = new Barrier(2);
        void Meet()
        {
            if (!barrier.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The other run never caught up.");
        }
        var errors = new List<string>[2];
        Seen Run(int i, string name, NetworkReachability network, int frames)
        {
            using var capture = Log.Capture();
            try { return Drive(name, network, frames, Meet); }
            finally { errors[i] = capture.TextsAt(LogSeverity.Error).ToList(); }
        }

        var a = Task.Factory.StartNew(() => Run(0, "a", ReachableViaLocalAreaNetwork, 3), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(1, "b", NotReachable, 5), TaskCreationOptions.LongRunning);
        var seen = await Task.WhenAll(a, b);

        Assert.Equal((SeenByA, SeenByB), (seen[0], seen[1]));
        Assert.All(errors, Assert.Empty);
    }
}
