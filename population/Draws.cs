namespace GreenWave.Population;

/// <summary>
/// Random draws that depend only on the seed and on what they are drawn for (an installation, its day,
/// its session), never on the order in which runs side by side happen to get there.
/// </summary>
static class Draws
{
    public static Random For(int seed, params int[] parts)
    {
        ulong state = Mix((ulong)(uint)seed);
        foreach (int part in parts) state = Mix(state ^ (uint)part);
        return new Random((int)(state ^ (state >> 32)));
    }

    public static double Between(this Random random, double low, double high) => low + random.NextDouble() * (high - low);

    /// <summary>Spread evenly over the orders of magnitude, as the time a player stays away is.</summary>
    public static double Spread(this Random random, double low, double high) => Math.Exp(random.Between(Math.Log(low), Math.Log(high)));

    public static bool Chance(this Random random, double probability) => random.NextDouble() < probability;

    // SplitMix64's finaliser: neighbouring inputs give unrelated outputs.
    static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}
