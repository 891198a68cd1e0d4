/*
 * Reads the admin API's answers about a game and compares them with figures worked out by hand
 * from the requests GamePopulation sent. The population is a class fixture, written once before
 * the first test and then shared; the tests here only send GET requests, so their order does not
 * matter. The helpers turn JSON into tuples, so one assertion checks values and order together.
 * The tests live in an abstract class, and two sealed classes at the end run them all, once on
 * SQLite and once on PostgreSQL. A request added to the population can change the expected numbers
 * of several tests.
 */
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>
/// The admin API's answers across players, each checked against the figures of a population written
/// through the endpoints (see <see cref="GamePopulation"/>), over its three days unless a test says otherwise.
/// </summary>
public abstract class GameAnswerTests(GamePopulation population)
{
    const string AllDays = "from=2024-02-28&to=2024-03-01";
    const int Game = TrackerFixture.GameId, Other = TrackerFixture.OtherGameId;

    /// <summary>
    /// An empty range leaves a bare question mark at the end of the path, so the API picks its own
    /// default days.
    /// </summary>
    async Task<JsonNode> AnswerAsync(string answer, int game = Game, string range = AllDays) =>
        (await population.Tracker.AdminAsync($"games/{game}/{answer}?{range}"))!;

    static (string, long, long, long)[] PlayerDays(JsonNode answer) => answer["days"]!.AsArray()
        .Select(d => ((string)d!["date"]!, (long)d["new"]!, (long)d["returning"]!, (long)d["active"]!)).ToArray();

    [Fact]
    public void The_population_was_written_as_planned()
    {
        // The answer tests' group columns rely on this assignment, and on every refusal being a refusal.
        Assert.Equal([3, 1, 2, 1], population.Groups);
        // RefusedAsync only collects codes, so the refusals are checked here: an unknown player, a
        // key of another player, a held key with other contents, progress that is not JSON, and a
        // wrong secret.
        Assert.Equal([-1, -1, -1, -1, -1], population.RefusalCodes);
    }

    /// <summary>
    /// Any accepted request of a player makes it active, not just a registration. On 29 February
    /// dan is new, while ann, who registers again, and bob, who only sends session data, return: 1
    /// + 2 = 3. On 1 March cat's push token alone makes her the one returning player.
    /// </summary>
    [Fact]
    public async Task Players_per_day_count_new_returning_and_active_players()
    {
        var answer = await AnswerAsync("players");

        Assert.Equal([("2024-02-28", 3L, 0L, 3L), ("2024-02-29", 1L, 2L, 3L), ("2024-03-01", 0L, 1L, 1L)], PlayerDays(answer));
    }

    [Fact]
    public async Task A_range_holds_its_days_only_and_the_default_is_the_thirty_days_that_end_today()
    {
        var oneDay = await AnswerAsync("players", range: "from=2024-02-29&to=2024-02-29");
        // The population leaves the tracker's clock on 1 March 2024, so today is that day. Thirty
        // days including it start on 1 February, since February has 29 days that year.
        var byDefault = await AnswerAsync("players", range: "");
        var fromAlone = await AnswerAsync("players", range: "from=2024-02-29");

        Assert.Equal([("2024-02-29", 1L, 2L, 3L)], PlayerDays(oneDay));
        var days = PlayerDays(byDefault);
        Assert.Equal(("2024-02-01", "2024-03-01", 30), ((string)byDefault["from"]!, (string)byDefault["to"]!, days.Length));
        Assert.Equal(PlayerDays(await AnswerAsync("players")), days[^3..]);
        // Days before the population are still listed, with zeros, instead of being left out.
        Assert.All(days[..^3], day => Assert.Equal((0L, 0L, 0L), (day.Item2, day.Item3, day.Item4)));
        Assert.Equal([("2024-02-29", 1L, 2L, 3L), ("2024-03-01", 0L, 1L, 1L)], PlayerDays(fromAlone));
    }

    /// <summary>
    /// Ann's record of 30 s arrives twice but adds up once, so the first day holds 30 + 5 = 35 s in
    /// two records, and the 95 s report brings it to 130. A bucket includes its lower bound: 30 s
    /// counts in 30 to 60, not in 10 to 30. The last bucket has no upper bound, hence its null.
    /// </summary>
    [Fact]
    public async Task Sessions_per_day_add_up_records_and_reports_by_the_day_received_and_their_lengths_fill_buckets()
    {
        var answer = await AnswerAsync("sessions");

        Assert.Equal([("2024-02-28", 2L, 35L, 1L, 95L, 130L), ("2024-02-29", 2L, 745L, 0L, 0L, 745L), ("2024-03-01", 0L, 0L, 0L, 0L, 0L)],
            answer["days"]!.AsArray().Select(d => ((string)d!["date"]!, (long)d["sessionDataRecords"]!, (long)d["sessionDataSeconds"]!,
                (long)d["legacyReports"]!, (long)d["legacySeconds"]!, (long)d["seconds"]!)).ToArray());
        // from, to, session-data records, legacy reports: 5 s; 30 s and 45 s; a 95 s report; 700 s
        Assert.Equal([(0L, 10L, 1L, 0L), (10, 30, 0, 0), (30, 60, 2, 0), (60, 120, 0, 1), (120, 300, 0, 0), (300, 600, 0, 0),
                (600, 1800, 1, 0), (1800, 3600, 0, 0), (3600, null, 0, 0)],
            answer["lengths"]!.AsArray().Select(b => ((long)b!["fromSeconds"]!, (long?)b["toSeconds"], (long)b["sessionDataRecords"]!,
                (long)b["legacyReports"]!)).ToArray());
    }

    /// <summary>A step's figures, the bucket of its middle run as "from-to" in seconds.</summary>
    static (string, long, long, long, double?, string?) Figures(string step, JsonNode figures) =>
        (step, (long)figures["players"]!, (long)figures["wins"]!, (long)figures["losses"]!, (double?)figures["failRate"],
            figures["medianRun"] is { } run ? $"{(long)run["fromSeconds"]!}-{(long?)run["toSeconds"]}" : null);

    /// <summary>
    /// The fail rate is losses over wins and losses together: group 1 on L001 has 1 win and 2
    /// losses, so 2/3. With an even number of runs the lower of the middle two counts: the six on
    /// L001 are 25, 30, 35, 40, 50 and 50 s, which gives 35 s and the bucket 33-37.
    /// </summary>
    [Fact]
    public async Task The_funnel_gives_each_step_its_players_wins_losses_fail_rate_and_median_run_for_all_and_each_group()
    {
        var answer = await AnswerAsync("funnel");
        var steps = answer["steps"]!.AsArray();

        Assert.Equal([1, 2, 3], answer["abTestGroups"]!.AsArray().Select(g => (int)g!));
        // GameStart: ann 20 s, bob 10 s, dan 15 s, all won. L001: ann lost in 30 s and won in 40 s and 35 s; bob lost
        // twice in one record of 100 s (50 s each); dan won in 25 s. L002: ann lost in 60 s. Up to 16 s a bucket is a
        // second wide, then about an eighth of its length: 20-22, 24-27, 33-37, 46-51, 57-64.
        Assert.Equal([("GameStart", 3L, 3L, 0L, 0.0, "15-16"), ("L001", 3, 3, 3, 0.5, "33-37"), ("L002", 1, 0, 1, 1.0, "57-64")],
            steps.Select(s => Figures((string)s!["stepName"]!, s["all"]!)).ToArray());
        // Group 2 is only cat, who never played, yet it keeps a row for each step. With no runs
        // its fail rate and median are null, not zero, so no data cannot be read as no failures.
        Assert.Equal(
        [
            ("GameStart 1", 2L, 2L, 0L, 0.0, "10-11"), ("GameStart 2", 0, 0, 0, null, null), ("GameStart 3", 1, 1, 0, 0.0, "20-22"),
            ("L001 1", 2, 1, 2, 2.0 / 3, "46-51"), ("L001 2", 0, 0, 0, null, null), ("L001 3", 1, 2, 1, 1.0 / 3, "33-37"),
            ("L002 1", 0, 0, 0, null, null), ("L002 2", 0, 0, 0, null, null), ("L002 3", 1, 0, 1, 1.0, "57-64"),
        ], steps.SelectMany(s => s!["groups"]!.AsArray()
            .Select(g => Figures($"{(string)s["stepName"]!} {(int)g!["abTestGroup"]!}", g["figures"]!))).ToArray());
    }

    /// <summary>
    /// Players count on the day they first reach a step, but wins, losses and runs on the day they
    /// are received. L001 therefore shows one player, dan, with two wins, his and ann's. Their runs
    /// of 25 and 35 s give the lower one, in 24-27.
    /// </summary>
    [Fact]
    public async Task A_player_counts_where_it_first_reached_a_step()
    {
        var secondDay = (await AnswerAsync("funnel", range: "from=2024-02-29&to=2024-02-29"))["steps"]!.AsArray();

        // ann reached L001 on the first day and plays it again on the second; dan reaches it on the second.
        Assert.Equal([("GameStart", 1L, 1L, 0L, 0.0, "15-16"), ("L001", 1, 2, 0, 0.0, "24-27"), ("L002", 1, 0, 1, 1.0, "57-64")],
            secondDay.Select(s => Figures((string)s!["stepName"]!, s["all"]!)).ToArray());
    }

    /// <summary>
    /// Revenue is added as sent and not multiplied by the count: ann's 2 banners bring 0.5 and
    /// bob's one 0.25, so 0.75 in all. Ann's repeated record adds nothing.
    /// </summary>
    [Fact]
    public async Task Impressions_are_summed_by_network_and_format_with_the_unreadable_texts_counted()
    {
        var all = await AnswerAsync("impressions");
        var firstDay = await AnswerAsync("impressions", range: "from=2024-02-28&to=2024-02-28");

        static (string, string, long, double)[] Rows(JsonNode answer) => answer["impressions"]!.AsArray()
            .Select(i => ((string)i!["network"]!, (string)i["format"]!, (long)i["impressions"]!, (double)i["revenue"]!)).ToArray();
        Assert.Equal([("netA", "banner", 3L, 0.75), ("netB", "rewarded", 1L, 1.25)], Rows(all));
        Assert.Equal(1, (long)all["unreadableTexts"]!);
        Assert.Equal([("netA", "banner", 2L, 0.5)], Rows(firstDay));
        // Ann's second record carries an empty JSON object that day, which counts as readable. The
        // one unreadable text is bob's, a day later.
        Assert.Equal(0, (long)firstDay["unreadableTexts"]!);
    }

    /// <summary>
    /// Models come with the most reports first and their settings in ascending order. Phone Y has
    /// one report each of 7 and 6, and the tie gives 6, the lower one. The configured value is null
    /// for a model the tracker has no setting for.
    /// </summary>
    [Fact]
    public async Task Quality_settings_are_counted_by_device_model_beside_what_the_tracker_answers_it()
    {
        var models = (await AnswerAsync("quality"))["deviceModels"]!.AsArray();

        Assert.Equal([("Phone X", 3L, 3, (int?)null, "3:2 4:1"), ("Phone Y", 2, 6, null, "6:1 7:1"), (TrackerFixture.TunedModel, 1, 5, TrackerFixture.TunedQuality, "5:1")],
            models.Select(m => ((string)m!["deviceModel"]!, (long)m["reports"]!, (int)m["mostReported"]!, (int?)m["configured"],
                string.Join(" ", m["settings"]!.AsArray().Select(s => $"{(int)s!["qualitySetting"]!}:{(long)s["reports"]!}")))).ToArray());
    }

    /// <summary>
    /// Versions compare as decimal numbers, not part by part: 1.12 is below the minimum of 1.5 and
    /// sorts after 1.6. Only a start places a player in a range, so bob and cat are missing from
    /// the second row although both sent other requests on those days.
    /// </summary>
    public static TheoryData<int, string, long, long, double, string> Versions => new()
    {
        // game, range, players, below the minimum, their share, each version as "version:players:below"
        { Game, AllDays, 4, 2, 0.5, "2.0:1:False 1.6:1:False 1.12:2:True" },
        { Game, "from=2024-02-29&to=2024-03-01", 2, 0, 0.0, "2.0:1:False 1.6:1:False" },
        { Other, AllDays, 1, 0, 0.0, "1.12:1:False" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public async Task Client_versions_count_the_players_last_started_in_the_range_and_those_below_the_minimum(
        int game, string range, long players, long below, double share, string versions)
    {
        var answer = await AnswerAsync("client-versions", game, range);

        Assert.Equal((players, below, share), ((long)answer["players"]!, (long)answer["playersBelowMinimum"]!, (double)answer["shareBelowMinimum"]!));
        Assert.Equal(versions, string.Join(" ", answer["versions"]!.AsArray()
            .Select(v => $"{(string)v!["clientVersion"]!}:{(long)v["players"]!}:{(bool)v["belowMinimum"]!}")));
        // The other game has no minimum, so its player on 1.12 is not below one.
        Assert.Equal(game == Game ? 1.5 : (double?)null, (double?)answer["minClientVersion"]);
    }

    /// <summary>
    /// Repeated and refused records are not counted as received. Progress is 3 + 2 on the first day
    /// and 2 + 2 on the second. The conflicting request also carried a new key, and the count of 4
    /// session-data records shows that nothing of it was stored.
    /// </summary>
    [Fact]
    public async Task Delivery_health_counts_records_received_keys_unconfirmed_and_refusals_by_kind()
    {
        var answer = await AnswerAsync("delivery");
        var received = answer["received"]!;

        Assert.Equal((9L, 4L, 1L, 6L), ((long)received["progressRecords"]!, (long)received["sessionDataRecords"]!,
            (long)received["legacySessionReports"]!, (long)received["performanceReports"]!));
        // ann's second record; bob's second was confirmed before it arrived.
        Assert.Equal(1, (long)answer["unconfirmedSessionDataRecords"]!);
        // The request with a wrong secret is not among them.
        Assert.Equal([("updatePlayerProgress", "malformed", 1L), ("updatePlayerProgress", "unknownPlayer", 1L),
                ("updateSessionData", "conflict", 1L), ("updateSessionData", "foreignKey", 1L)],
            answer["refusals"]!.AsArray().Select(r => ((string)r!["endpoint"]!, (string)r["kind"]!, (long)r["refusals"]!)).ToArray());
    }

    /// <summary>
    /// Otto's data is the only data of this game. He has no A/B group, so the list of groups holds
    /// a single null, and his record was never confirmed. The refused requests all went to the
    /// first game, so none may show up here.
    /// </summary>
    [Fact]
    public async Task Each_answer_is_about_its_own_game()
    {
        Assert.Equal([("2024-02-28", 1L, 0L, 1L), ("2024-02-29", 0L, 0L, 0L), ("2024-03-01", 0L, 0L, 0L)], PlayerDays(await AnswerAsync("players", Other)));
        var funnel = await AnswerAsync("funnel", Other);
        Assert.Equal(new int?[] { null }, funnel["abTestGroups"]!.AsArray().Select(g => (int?)g));
        Assert.Equal([("GameStart", 1L, 1L, 0L, 0.0, "5-6"), ("X1", 1, 0, 1, 1.0, "8-9")],
            funnel["steps"]!.AsArray().Select(s => Figures((string)s!["stepName"]!, s["all"]!)).ToArray());
        Assert.Equal(12, (long)(await AnswerAsync("sessions", Other))["days"]![0]!["seconds"]!);
        Assert.Empty((await AnswerAsync("impressions", Other))["impressions"]!.AsArray());
        Assert.Empty((await AnswerAsync("quality", Other))["deviceModels"]!.AsArray());
        var delivery = await AnswerAsync("delivery", Other);
        Assert.Equal((2L, 1L, 1L), ((long)delivery["received"]!["progressRecords"]!, (long)delivery["received"]!["sessionDataRecords"]!,
            (long)delivery["unconfirmedSessionDataRecords"]!));
        Assert.Empty(delivery["refusals"]!.AsArray());
    }

    /// <summary>
    /// Both ends of a range count: 27 February 2023 to 28 February 2024 is 367 days, one more than
    /// allowed. A date must be zero-padded and must exist, so 2024-2-28 and 2024-02-30 get the same
    /// answer.
    /// </summary>
    public static TheoryData<string, int, string> Problems => new()
    {
        // the path below "admin/", the status, the problem the answer names
        { "games/999/players", 404, "the tracker serves no game 999" },
        { "games/999/delivery?from=2024-02-28", 404, "the tracker serves no game 999" },
        { "games/4242/sessions?from=2024-2-28", 400, "from is not a date of the form yyyy-MM-dd" },
        { "games/4242/funnel?to=yesterday", 400, "to is not a date of the form yyyy-MM-dd" },
        { "games/4242/impressions?from=2024-03-01&to=2024-02-28", 400, "from 2024-03-01 is after to 2024-02-28" },
        { "games/4242/quality?from=2023-02-27&to=2024-02-28", 400, "the range holds more than 366 days" },
        { "games/4242/client-versions?from=2024-02-30", 400, "from is not a date of the form yyyy-MM-dd" },
        { "games/999/confirmations", 404, "the tracker serves no game 999" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public async Task A_missing_game_is_not_found_and_a_bad_range_is_a_bad_request(string path, int status, string problem)
    {
        // The request is built by hand because AnswerAsync hands back only the body, and the
        // status has to be checked too.
        using var request = new HttpRequestMessage(HttpMethod.Get, population.Tracker.Url("admin/" + path));
        request.Headers.Authorization = new("Bearer", TrackerFixture.AdminToken);
        using var response = await population.Tracker.Client.SendAsync(request);

        Assert.Equal((status, problem), ((int)response.StatusCode, (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["problem"]));
    }
}

public sealed class GameAnswerOnSqliteTests(GamePopulation population) : GameAnswerTests(population), IClassFixture<GamePopulation>;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so this one takes turns
/// with the other PostgreSQL tests.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class GameAnswerOnPostgresTests(PostgresGamePopulation population) : GameAnswerTests(population), IClassFixture<PostgresGamePopulation>;
