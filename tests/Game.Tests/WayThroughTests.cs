using Engine;

namespace Game.Tests;

/// <summary>
/// Traffic always leaves a way through: wherever a player meets it, the middle lane and a side lane are
/// never both taken within a reaction distance, so one lane change at most reaches a free lane.
/// </summary>
public class WayThroughTests
{
    /// <summary>A little inside the builder's own reach, so that the frames' steps cannot fail a layout the rule kept.</summary>
    const float Ahead = WayThrough.ReactionDistance - 0.4f;
    const float Beside = WayThrough.Beside - 0.1f;

    public static TheoryData<int> LevelIndexes() => PlaythroughTests.LevelIndexes();

    /// <summary>
    /// The traffic as the game moves it, frame by frame, with the player's car held at the start so it
    /// queues nobody; the players the rule is fair to drive past it in the test's own arithmetic.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void No_player_driving_at_its_cruising_speed_meets_a_wall_of_traffic(int index)
    {
        var levels = LevelFixture.Shipped();
        var data = levels[index];
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var host = LevelFixture.Host(levels, index, seed);
            LevelFixture.Find<CamMoveOnSpline>()._camMove = CamMoveOnStart.Idle;
            var road = LevelFixture.Find<CarMove>().GetComponent<SplineFollower>()!.Path!;
            var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().Select(c => c.GetComponent<SplineFollower>()!).Where(f => f.Path == road).ToList();
            Assert.NotEmpty(traffic);
            float start = (float)data.Player.Start * road.Length, finish = (float)data.Finish * road.Length;
            var drivers = new List<(float start, float speed, float delay)>();
            foreach (float speed in new[] { data.Player.Speed, data.Player.Speed + 2f })
                foreach (float delay in new[] { 0f, 1.5f, 3f })
                    drivers.Add((start, speed, delay));

            float seconds = 0f;
            while (drivers.Any(d => Position(d, seconds) < finish))
            {
                host.Step();
                seconds += host.FrameDelta;
                foreach (var driver in drivers)
                {
                    float player = Position(driver, seconds);
                    if (player >= finish) continue;
                    var taken = traffic.Where(f => (float)f.Percent * road.Length - player is > -Beside and < Ahead).Select(f => Lane(f.Offset.X)).ToHashSet();
                    Assert.False(taken.Contains(1) && taken.Count > 1,
                        $"{data.File}, seed {seed}: at {seconds:0.00} s a player at {driver.speed} who set off after {driver.delay} s meets lanes {string.Join(", ", taken.Order())} taken {player - start:0.0} units from the start");
                }
            }
        }
    }

    static float Position((float start, float speed, float delay) driver, float seconds) =>
        driver.start + driver.speed * MathF.Max(0f, seconds - driver.delay);

    static int Lane(float x) => x < -0.1f ? 0 : x > 0.1f ? 2 : 1;
}
