namespace App;

/// <summary>
/// The seeds of one run of a batch, drawn from the batch's seed, the level and the run's number alone, so
/// a run plays the same whatever runs beside it and however many cores there are.
/// </summary>
public readonly record struct RunSeeds(int Traffic, int Choices)
{
    public static RunSeeds For(int batchSeed, int level, int run)
    {
        ulong state = Mix((ulong)(uint)batchSeed);
        state = Mix(state ^ (uint)level);
        state = Mix(state ^ (uint)run);
        // Non-negative, as a level file's own seed is.
        return new RunSeeds((int)(state & int.MaxValue), (int)((state >> 32) & int.MaxValue));
    }

    // SplitMix64's finaliser: neighbouring inputs give unrelated outputs.
    static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
