namespace GreenWave.Population;

public enum AwayKind { FocusLoss, Pause }

/// <summary>The player leaves the game for a while during a level, <see cref="At"/> game seconds into it.</summary>
public sealed record PlannedAway(int Play, double At, AwayKind Kind, double Seconds);

/// <summary>The player lets go of the screen for a moment, <see cref="At"/> game seconds into the level.</summary>
public sealed record PlannedSlip(double At, double Seconds);

/// <summary>An ad the game shows once a level is decided, as its ad network reports the impression: the network, the ad unit's format and what it earned.</summary>
public sealed record PlannedAd(string Network, string Format, float Revenue);

/// <summary>
/// What one session is going to be, drawn from the seed before it starts: when it starts, how many
/// levels it plays, whether the player goes away for a while, lets go of the screen in a level, or
/// quits the last level before it is decided, and which ads the game shows after the levels.
/// </summary>
public sealed record SessionPlan(DateTimeOffset Start, int Plays, PlannedAway? Away, double? QuitAt, IReadOnlyList<PlannedSlip?> Slips,
    IReadOnlyList<PlannedAd?> Ads)
{
    const double FirstHour = 7, LastHour = 23;

    static readonly string[] Networks = ["admob", "applovin", "unity"];

    public static SessionPlan Draw(int seed, int installation, int day, int session, int sessionsThatDay, DateTimeOffset dayStart)
    {
        var random = Draws.For(seed, 2, installation, day, session);
        // The day's sessions keep their order, each somewhere in its own share of the waking hours.
        double share = (LastHour - FirstHour) / sessionsThatDay;
        var start = dayStart.AddHours(FirstHour + share * (session + random.Between(0.05, 0.9)));
        int plays = random.Chance(0.45) ? 1 : random.Chance(0.6) ? 2 : 3;
        var away = random.Chance(0.3)
            ? new PlannedAway(random.Next(plays), random.Between(4, 35), random.Chance(0.5) ? AwayKind.FocusLoss : AwayKind.Pause, random.Spread(3, 900))
            : null;
        double? quitAt = random.Chance(0.15) ? random.Between(5, 40) : null;
        var slips = Enumerable.Range(0, plays)
            .Select(_ => random.Chance(0.3) ? new PlannedSlip(random.Between(3, 30), random.Between(4, 25)) : null).ToList();
        // Drawn after everything else, so that adding the ads changed nothing of what a seed played before.
        var ads = Enumerable.Range(0, plays).Select(_ => Ad(random)).ToList();
        return new SessionPlan(start, plays, away, quitAt, slips, ads);
    }

    /// <summary>Most decided levels are followed by an interstitial, now and then the player takes a rewarded video for a bonus.</summary>
    static PlannedAd? Ad(Random random)
    {
        if (!random.Chance(0.6)) return null;
        string network = Networks[random.Next(Networks.Length)];
        return random.Chance(0.25)
            ? new PlannedAd(network, "rewarded", (float)Math.Round(random.Between(0.005, 0.03), 4))
            : new PlannedAd(network, "interstitial", (float)Math.Round(random.Between(0.001, 0.01), 4));
    }
}
