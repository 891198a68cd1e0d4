using Engine;

/// <summary>
/// The one seed of a run's chance: which lanes the traffic takes and which praise text a green light
/// shows. A level's file gives its own seed; a run may set another, so that many runs of one level meet
/// different traffic (a batch playtest, the balance measurement). Each engine run keeps its own, so runs
/// side by side never share one. The scenery keeps the level's seed alone: a level always looks the same.
/// </summary>
public static class PlaySeed
{
    static readonly RunLocal<int> _run = new();

    /// <summary>0, the default, plays each level with its file's seed; any other value varies every level by it.</summary>
    public static int Run { get => _run.Value; set => _run.Value = value; }

    /// <summary>The seed of a level's traffic in this run.</summary>
    public static int ForLevel(int levelSeed) => Run == 0 ? levelSeed : Mix(levelSeed, Run);

    /// <summary>
    /// A fixed mix (the process-wide string and hash seeds differ from one process to the next, and a run
    /// must meet the same traffic whichever process plays it): neighbouring run seeds give unrelated traffic.
    /// </summary>
    static int Mix(int a, int b)
    {
        ulong z = (uint)a * 0x9E3779B97F4A7C15UL + (uint)b;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }
}
