using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// How hard the shipped levels are over runs that meet different traffic: the full autopilot wins every
/// run, nobody at the wheel loses every run, and the autopilot limited as a person is wins each level at
/// least 60% of the time, a little less often from level to level. CI plays a few runs per level; the
/// measurement behind the README's balance table is the long form, which prints the table:
/// GREENWAVE_BALANCE_RUNS=50 dotnet test tests/Game.Tests --filter BalanceTests --logger "console;verbosity=detailed"
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    /// <summary>Run seeds of the short form; the long form plays seeds 1 to N.</summary>
    static readonly int[] HumanSeeds = [1, 2, 3];

    static int LongRuns => int.TryParse(System.Environment.GetEnvironmentVariable("GREENWAVE_BALANCE_RUNS"), out int n) && n > 0 ? n : 0;

    /// <summary>Each run has its own engine, so runs side by side on several threads never meet.</summary>
    static void PlayAll(IReadOnlyList<LevelData> levels, IEnumerable<(int level, Player player, int seed)> runs, Action<(int level, Player player, int seed), Playtest.Outcome> done) =>
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            run => done(run, Playtest.Play(levels, run.level, run.seed, run.player)));

    [Theory]
    [MemberData(nameof(PlaythroughTests.LevelIndexes), MemberType = typeof(PlaythroughTests))]
    public void On_other_traffic_the_autopilot_still_wins_and_nobody_still_loses(int index)
    {
        var levels = LevelFixture.Shipped();
        var results = new ConcurrentDictionary<(int level, Player player, int seed), Playtest.Outcome>();
        var runs = new[] { (index, Player.Autopilot, 1), (index, Player.Autopilot, 2), (index, Player.Idle, 1) };
        PlayAll(levels, runs, (run, outcome) => results[run] = outcome);

        string file = levels[index].File;
        foreach (int seed in new[] { 1, 2 })
            Assert.True(results[(index, Player.Autopilot, seed)].Won, $"{file}, seed {seed}: the autopilot lost ({results[(index, Player.Autopilot, seed)].End})");
        Assert.False(results[(index, Player.Idle, 1)].Won, $"{file}, seed 1: nobody at the wheel won");
    }

    /// <summary>
    /// Runs of the app's seeded batch that the full autopilot once lost, each for a fault of its own: a draw
    /// renewed every frame flipped a tie between two lanes back and forth until the car weaved into the
    /// slow car ahead, a draw outweighed the gate's side and the run took no upgrade after it, and braking
    /// hard behind a stopped car drove it backwards.
    /// </summary>
    [Theory]
    [InlineData(19, 894466142, 1096854445)]
    [InlineData(15, 107855905, 1291527309)]
    [InlineData(12, 1387445431, 1574725651)]
    [InlineData(10, 760888399, 1584834739)]
    [InlineData(4, 1777401276, 259836785)]
    [InlineData(10, 2021647174, 1133198711)]
    [InlineData(11, 698547949, 1593891575)]
    [InlineData(16, 1985933388, 58663280)]
    public void With_seeded_choices_the_autopilot_wins_runs_it_once_lost(int index, int seed, int choices)
    {
        var outcome = Playtest.Play(LevelFixture.Shipped(), index, seed, Player.Autopilot, choices);
        Assert.True(outcome.Won, $"level {index + 1}, traffic {seed}, choices {choices}: the autopilot lost ({outcome.End})");
    }

    /// <summary>
    /// What a few runs a level can tell of the curve: the first levels are won every time, no level is lost
    /// on every run, and the last five levels are lost more often than the first five.
    /// </summary>
    [Fact]
    public void On_a_few_runs_a_human_wins_the_first_levels_always_and_the_last_ones_less_often()
    {
        var levels = LevelFixture.Shipped();
        var results = new ConcurrentDictionary<(int level, Player player, int seed), Playtest.Outcome>();
        var runs = from level in Enumerable.Range(0, levels.Count) from seed in HumanSeeds select (level, Player.Human, seed);
        PlayAll(levels, runs, (run, outcome) => results[run] = outcome);

        int Wins(int level) => HumanSeeds.Count(seed => results[(level, Player.Human, seed)].Won);
        string Ends(int level) => string.Join(", ", HumanSeeds.Select(seed => results[(level, Player.Human, seed)].End));
        for (int level = 0; level < levels.Count; level++)
        {
            Assert.True(Wins(level) > 0, $"{levels[level].File}: the human-limited autopilot lost every run ({Ends(level)})");
            if (level < 5) Assert.True(Wins(level) == HumanSeeds.Length, $"{levels[level].File}: the human-limited autopilot lost a run of an early level ({Ends(level)})");
        }
        int first = Enumerable.Range(0, 5).Sum(Wins), last = Enumerable.Range(levels.Count - 5, 5).Sum(Wins);
        Assert.True(last < first, $"the last five levels were won {last} times, the first five {first}: no harder");
    }

    [Fact]
    public void Over_many_runs_each_level_is_fair_and_a_little_harder_than_the_one_before()
    {
        int n = LongRuns;
        if (n == 0) return;
        var levels = LevelFixture.Shipped();
        var results = new ConcurrentDictionary<(int level, Player player, int seed), Playtest.Outcome>();
        var runs = from level in Enumerable.Range(0, levels.Count)
                   from seed in Enumerable.Range(1, n)
                   from player in new[] { Player.Idle, Player.Autopilot, Player.Human }
                   select (level, player, seed);
        PlayAll(levels, runs, (run, outcome) => results[run] = outcome);

        int Wins(int level, Player player) => Enumerable.Range(1, n).Count(seed => results[(level, player, seed)].Won);
        var table = new StringBuilder();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| level | name | human-limited autopilot wins (of {n}) | its losses | full autopilot wins | idle wins |"));
        table.AppendLine("|---|---|---|---|---|---|");
        var rates = new List<double>();
        for (int level = 0; level < levels.Count; level++)
        {
            double rate = Wins(level, Player.Human) / (double)n;
            rates.Add(rate);
            var losses = Enumerable.Range(1, n).Select(seed => results[(level, Player.Human, seed)]).Where(o => !o.Won).GroupBy(o => o.End).Select(g => $"{g.Count()} {g.Key}");
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level + 1} | {levels[level].Name} | {rate:0%} | {string.Join(", ", losses)} | {Wins(level, Player.Autopilot)} of {n} | {Wins(level, Player.Idle)} of {n} |"));
        }
        output.WriteLine(table.ToString());

        for (int level = 0; level < levels.Count; level++)
        {
            string file = levels[level].File;
            Assert.True(Wins(level, Player.Autopilot) == n, $"{file}: the autopilot lost a run");
            Assert.True(Wins(level, Player.Idle) == 0, $"{file}: nobody at the wheel won a run");
            Assert.True(rates[level] >= 0.6, $"{file}: the human-limited autopilot won only {rates[level]:0%}");
            // Gently: never much easier than the level before, never a cliff, and the last well below the first.
            if (level > 0) Assert.InRange(rates[level] - rates[level - 1], -0.15, 0.1);
        }
        Assert.True(rates[^1] <= rates[0] - 0.2, $"the last level is won {rates[^1]:0%} of the time, hardly less than the first's {rates[0]:0%}");
    }
}
