using System.Collections.Generic;

/// <summary>
/// The rule that keeps traffic fair: wherever the player meets traffic, one lane change at most leads to a
/// free lane. Traffic drives at its lane's speed, so where cars stand relative to each other changes as the
/// player closes in; the rule looks at the traffic as a player driving at the cruising speed meets it (sooner
/// after an upgrade, later after a long intro) and never lets both the middle lane and a side lane be taken
/// within a reaction distance ahead of the player. Then a player in any lane always has a free lane beside
/// it or its own lane is free, so a player who reacts in time is never walled in.
/// A car whose lane would break the rule gets another lane; a car that fits no lane is left out.
/// </summary>
public static class WayThrough
{
    /// <summary>
    /// How far ahead a car takes its lane from the player: the front detector's reach (about 1.6) and the road
    /// closed in the 0.3 s a player takes to react and the 0.5 s a drag and a slide take, with room to spare.
    /// </summary>
    public const float ReactionDistance = 3.5f;

    /// <summary>A car this far behind the player's centre still stands beside it and stops a move into its lane.</summary>
    public const float Beside = 0.7f;

    public static readonly float[] Lanes = [-0.47f, 0f, 0.47f];

    const int Middle = 1;
    const float Step = 0.05f;

    /// <summary>A car to place: its distance along the road from the start, and the lane it was given (an index of <see cref="Lanes"/>).</summary>
    public struct Car
    {
        public float Distance;
        public int Lane;
    }

    /// <summary>The player as the rule imagines it: where it starts, from when and how fast it drives.</summary>
    public readonly record struct Driver(float Start, float Delay, float Speed);

    /// <summary>
    /// The drivers the rule must be fair to: the player at its cruising speed and after one upgrade, setting
    /// off at once or after a slow intro flight.
    /// </summary>
    public static List<Driver> DriversOf(float start, float cruise)
    {
        var drivers = new List<Driver>();
        foreach (float speed in new[] { cruise, cruise + 2f })
            foreach (float delay in new[] { 0f, 1f, 2f, 3f })
                drivers.Add(new Driver(start, delay, speed));
        return drivers;
    }

    /// <summary>
    /// Gives each car, nearest the start first, the first lane of its own, then the others in random order,
    /// under which no driver meets a wall; returns which cars keep a place. The first car keeps the middle
    /// lane, where a player who never steers drives, so such a player always meets traffic.
    /// </summary>
    public static bool[] Choose(Car[] cars, IReadOnlyList<Driver> drivers, float finish, System.Random random)
    {
        var order = new int[cars.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        System.Array.Sort(order, (a, b) => cars[a].Distance.CompareTo(cars[b].Distance));
        var kept = new bool[cars.Length];
        var placed = new List<int>();
        for (int n = 0; n < order.Length; n++)
        {
            int i = order[n];
            foreach (int lane in Candidates(cars[i].Lane, first: n == 0, random))
            {
                cars[i].Lane = lane;
                if (!Walls(cars, placed, i, drivers, finish))
                {
                    kept[i] = true;
                    placed.Add(i);
                    break;
                }
            }
        }
        return kept;
    }

    static IEnumerable<int> Candidates(int own, bool first, System.Random random)
    {
        if (first)
        {
            yield return Middle;
            yield break;
        }
        yield return own;
        int a = (own + 1) % 3, b = (own + 2) % 3;
        if (random.Next(2) == 0) (a, b) = (b, a);
        yield return a;
        yield return b;
    }

    /// <summary>Whether car <paramref name="added"/>, with the cars already placed, takes the middle lane and a side lane together before any driver.</summary>
    static bool Walls(Car[] cars, List<int> placed, int added, IReadOnlyList<Driver> drivers, float finish)
    {
        var car = cars[added];
        float speed = BotAIcarSetter.LaneSpeed(Lanes[car.Lane]);
        foreach (var driver in drivers)
        {
            // While the car is within reach of the driver, look at what else is beside or ahead of it.
            for (float t = 0f; ; t += Step)
            {
                float player = Position(driver, t);
                if (player > finish) break;
                float ahead = car.Distance + speed * t - player;
                if (ahead < -Beside) break;
                if (ahead > ReactionDistance) continue;
                bool middle = car.Lane == Middle, side = car.Lane != Middle;
                foreach (int other in placed)
                {
                    var o = cars[other];
                    float oAhead = o.Distance + BotAIcarSetter.LaneSpeed(Lanes[o.Lane]) * t - player;
                    if (oAhead < -Beside || oAhead > ReactionDistance) continue;
                    if (o.Lane == Middle) middle = true;
                    else side = true;
                }
                if (middle && side) return true;
            }
        }
        return false;
    }

    static float Position(Driver driver, float t) => driver.Start + driver.Speed * System.MathF.Max(0f, t - driver.Delay);
}
