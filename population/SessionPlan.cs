namespace GreenWave.Population;

public enum AwayKind { FocusLoss, Pause }

/// <summary>The player leaves the game for a while during a level, <see cref="At"/> game seconds into it.</summary>
public sealed record PlannedAway(int Play, double At, AwayKind Kind, double Seconds);

/// <summary>The player lets go of the screen for a moment, <see cref="At"/> game seconds into the level.</summary>
public sealed record PlannedSlip(double At, double Seconds);

/// <summary>
/// What one session is going to be, drawn from the seed before it starts: when it starts, how many
/// levels it plays, whether the player goes away for a while, lets go of the screen in a level, or
/// quits the last level before it is decided.
/// </summary>
public sealed record SessionPlan(DateTimeOffset Start, int Plays, PlannedAway? Away, double? QuitAt, IReadOnlyList<PlannedSlip?> Slips)
{
    const double FirstHour = 7, LastHour = 23;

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
        return new SessionPlan(start, plays, away, quitAt, slips);
    }
}
