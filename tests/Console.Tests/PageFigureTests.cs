/*
 * Compares three accounts of one played population: the report of what its clients did, the admin
 * API's JSON answer, and the console page in the browser. A test usually opens a page through
 * OpenAsync, which returns the admin answer for the same game and range. It then checks that
 * answer against the report where the two can be compared, and reads table cells and counts SVG
 * shapes with Shows and Count. The tests share one tracker through the class fixture, so a request
 * that changes the tracker's counts in one test is visible to the others.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using App;
using GreenWave.Population;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>
/// Each page shows, cell by cell, the figures the admin API answers for the population the driver played
/// over its three days, and draws as many points and bars as the answer has figures. The answers are
/// checked against what the population did too, so that the comparison is about a population with
/// something in it.
/// </summary>
public sealed class PageFigureTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    /// <summary>
    /// The fixture makes de-DE the default culture for threads, so expected texts and dates are
    /// formatted with this one; otherwise 12.5 could be expected as "12,5".
    /// </summary>
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    PopulationReport Played => Tracker.Players.Report;

    /// <summary>
    /// Signs in, opens the page and then asks the admin API with the very same range text, so page
    /// and answer cover the same days. GoAsync fails the test unless the page answers 200, so a
    /// page expected to refuse its query can't be opened this way. The page's name and the answer's
    /// may differ, as with "versions" and "client-versions".
    /// </summary>
    async Task<JsonNode> OpenAsync(string page, string answer, DateOnly? to = null)
    {
        string range = string.Create(Invariant, $"from={Tracker.Players.FirstDay:yyyy-MM-dd}&to={to ?? Tracker.Players.LastDay:yyyy-MM-dd}");
        await SignInAsync();
        await GoAsync(page, $"?game={ConsoleFixture.GameId}&{range}");
        return await Tracker.AdminAsync($"games/{ConsoleFixture.GameId}/{answer}?{range}");
    }

    /// <summary>
    /// The expectation polls until the element has the whole text or the time-out passes. The
    /// selector must match exactly one element, so a duplicated cell fails as well as a missing
    /// one.
    /// </summary>
    Task Shows(string selector, object? expected) => Expect(Page.Locator(selector)).ToHaveTextAsync(Text(expected));

    Task Count(string selector, int expected) => Expect(Page.Locator(selector)).ToHaveCountAsync(expected);

    /// <summary>
    /// The string arm comes first because ToJsonString would keep the quotes: a JSON string "L001"
    /// becomes L001, while a number keeps its JSON form. A JSON null reaches this as a C# null and
    /// is expected as an empty cell.
    /// </summary>
    static string Text(object? value) => value switch
    {
        JsonNode node when node.GetValueKind() == System.Text.Json.JsonValueKind.String => (string)node!,
        JsonNode node => node.ToJsonString(),
        null => "",
        _ => Convert.ToString(value, Invariant)!,
    };

    /// <summary>
    /// A share is a fraction from 0 to 1: 0.125 becomes "12.5 %", and 0 becomes "0.0 %". Null,
    /// meaning there is no share to show, becomes a dash, so it stays distinct from zero.
    /// </summary>
    static string Percent(JsonNode? share) => share is null ? "–" : ((double)share * 100).ToString("0.0", Invariant) + " %";

    [Fact]
    public async Task Players_per_day_are_the_answers_figures_with_a_point_for_each_day_on_each_line()
    {
        var answer = await OpenAsync("players", "players");

        var days = answer["days"]!.AsArray();
        // Sequences are compared in order and length, so a missing, extra or swapped day fails
        // here before any cell is read.
        Assert.Equal(Played.Days.Select(d => (long)d.NewPlayers), days.Select(d => (long)d!["new"]!));
        Assert.Equal(Played.Days.Select(d => (long)d.ReturningPlayers), days.Select(d => (long)d!["returning"]!));
        // Without a returning player on some day, the comparison above could pass on zeros alone.
        Assert.Contains(days, d => (long)d!["returning"]! > 0);
        foreach (var day in days)
            foreach (string figure in new[] { "new", "returning", "active" })
                await Shows($"#days tr[data-date='{day!["date"]}'] td[data-figure='{figure}']", day[figure]);
        await Count("svg.lines polyline.series", 3);
        // Three lines with a point for each day: three days make nine points, and a day without
        // players still needs its point.
        await Count("svg.lines circle.point", 3 * days.Count);
        var active = Page.Locator("svg.lines g[data-series='Active'] circle.point title");
        // The title must end in the day's number. The colon and space before it and the end anchor
        // keep 12 from matching 112 or 120.
        for (int i = 0; i < days.Count; i++) await Expect(active.Nth(i)).ToHaveTextAsync(new System.Text.RegularExpressions.Regex($": {days[i]!["active"]}$"));
    }

    [Fact]
    public async Task Playing_time_per_day_and_the_session_lengths_are_the_answers_with_a_bar_for_each_length()
    {
        var answer = await OpenAsync("sessions", "sessions");

        var days = answer["days"]!.AsArray();
        // Only the totals over the range are compared with what the clients counted; how they fall
        // on the days is checked between answer and page.
        Assert.Equal(Played.ClientSeconds, days.Sum(d => (long)d!["seconds"]!));
        Assert.Equal(Played.ClientRecords, days.Sum(d => (long)d!["sessionDataRecords"]!));
        (string cell, string member)[] columns = [("records", "sessionDataRecords"), ("record-seconds", "sessionDataSeconds"),
            ("legacy", "legacyReports"), ("legacy-seconds", "legacySeconds"), ("seconds", "seconds")];
        foreach (var day in days)
            foreach (var (cell, member) in columns)
                await Shows($"#days tr[data-date='{day!["date"]}'] td[data-figure='{cell}']", day[member]);
        await Shows("[data-figure='seconds-total']", days.Sum(d => (long)d!["seconds"]!));
        var lengths = answer["lengths"]!.AsArray();
        // Rows are found by the lower bound of their length range, so the check doesn't depend on
        // the order of the table.
        foreach (var length in lengths)
        {
            await Shows($"#lengths tr[data-from='{length!["fromSeconds"]}'] td[data-figure='records']", length["sessionDataRecords"]);
            await Shows($"#lengths tr[data-from='{length["fromSeconds"]}'] td[data-figure='legacy']", length["legacyReports"]);
        }
        await Count("svg.lines polyline.series", 3);
        await Count("svg.lines circle.point", 3 * days.Count);
        await Count("svg.bars rect.bar", lengths.Count);
        var bars = Page.Locator("svg.bars rect.bar title");
        // A bar stands for both kinds of report together: 5 session data records and 2 legacy
        // reports must end the title in ": 7". The nth bar belongs to the nth length of the
        // answer.
        for (int i = 0; i < lengths.Count; i++)
            await Expect(bars.Nth(i)).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(
                $": {(long)lengths[i]!["sessionDataRecords"]! + (long)lengths[i]!["legacyReports"]!}$"));
    }

    [Fact]
    public async Task The_funnel_shows_each_steps_figures_for_all_players_and_each_group_with_a_bar_for_each()
    {
        var answer = await OpenAsync("funnel", "funnel");

        var steps = answer["steps"]!.AsArray();
        // Each step as the clients stopped it: the installations that stopped it, and its wins and losses.
        var stopped = Played.Sessions.SelectMany(s => s.Stops().Select(stop => (s.Installation, stop.step, stop.status)))
            .GroupBy(stop => stop.step).OrderBy(group => group.Key, StringComparer.Ordinal)
            .Select(group => (group.Key, (long)group.Select(stop => stop.Installation).Distinct().Count(),
                (long)group.Count(stop => stop.status == 1), (long)group.Count(stop => stop.status == 0)));
        // Both sides are sorted by step name with ordinal comparison, so the order in which the
        // answer lists its steps isn't tested here. An installation that stopped a step several
        // times counts once as a player, but each stop counts as a win or a loss.
        Assert.Equal(stopped, steps.Select(s => ((string)s!["stepName"]!, (long)s["all"]!["players"]!, (long)s["all"]!["wins"]!, (long)s["all"]!["losses"]!))
            .OrderBy(step => step.Item1, StringComparer.Ordinal));
        Assert.Contains(steps, s => (long)s!["all"]!["losses"]! > 0);
        foreach (var step in steps)
        {
            // Puts the figures for all players in front of the groups' own, under the keys the
            // cells carry in data-group. Players without a test group have a null number in the
            // answer and the key "none" on the page.
            var columns = step!["groups"]!.AsArray().Select(g => (group: g!["abTestGroup"] is { } number ? Text(number) : "none", figures: g["figures"]!))
                .Prepend(("all", step["all"]!));
            foreach (var (group, figures) in columns)
            {
                string cell = $"#steps tr[data-step='{step["stepName"]}'] td[data-group='{group}']";
                await Shows($"{cell}[data-figure='players']", figures["players"]);
                await Shows($"{cell}[data-figure='fail-rate']", Percent(figures["failRate"]));
                // Wins and losses are looked up for all players only; for a single group the test
                // reads just players and fail rate.
                if (group != "all") continue;
                await Shows($"{cell}[data-figure='wins']", figures["wins"]);
                await Shows($"{cell}[data-figure='losses']", figures["losses"]);
            }
        }
        int groups = answer["abTestGroups"]!.AsArray().Count;
        Assert.Equal(AppSettings.Load().EmbeddedTracker.AbTest!.Groups, groups);
        await Count("svg.bars g.group", steps.Count);
        // Each step has one bar for all players and one for each test group, so 10 steps with 2
        // groups make 30 bars.
        await Count("svg.bars rect.bar", steps.Count * (1 + groups));
        // The bar for all players of the first step that had losses tells its fail rate.
        int lossy = steps.Select((s, i) => (s, i)).First(x => (long)x.s!["all"]!["losses"]! > 0).i;
        // Relies on the drawing order: the nth group of bars is the nth step of the answer, and
        // its first bar is the one for all players. The title reads like "L003, All players: 40
        // (12.5 %)".
        await Expect(Page.Locator("svg.bars g.group").Nth(lossy).Locator("rect.bar title").First).ToHaveTextAsync(
            $"{steps[lossy]!["stepName"]}, All players: {steps[lossy]!["all"]!["players"]} ({Percent(steps[lossy]!["all"]!["failRate"])})");
    }

    [Fact]
    public async Task Where_the_funnels_bars_are_wide_enough_each_one_with_runs_carries_its_fail_rate_above_it()
    {
        // The first day's few steps leave room above each bar.
        await SignInAsync();
        string day = Tracker.Players.FirstDay.ToString("yyyy-MM-dd", Invariant);
        await GoAsync("funnel", $"?game={ConsoleFixture.GameId}&from={day}&to={day}");
        var answer = await Tracker.AdminAsync($"games/{ConsoleFixture.GameId}/funnel?from={day}&to={day}");

        var steps = answer["steps"]!.AsArray();
        // Guards the premise of the test: with more steps the bars could be too narrow for labels,
        // and the check below would then fail for the wrong reason.
        Assert.InRange(steps.Count, 2, 6);
        // Lists the rates in drawing order, step by step with all players before the groups. A
        // null rate is left out, since a bar without runs carries no label.
        var rates = steps.SelectMany(step => step!["groups"]!.AsArray().Select(g => g!["figures"]!).Prepend(step["all"]!))
            .Where(figures => figures["failRate"] is not null).Select(figures => Percent(figures["failRate"])).ToArray();
        Assert.NotEmpty(rates);
        // Given an array, the expectation wants exactly as many labels as rates, in the same
        // order, so a stray or missing label fails too.
        await Expect(Page.Locator("svg.bars text.rate")).ToHaveTextAsync(rates);
    }

    [Fact]
    public async Task Quality_by_device_model_is_the_answers_table()
    {
        var answer = await OpenAsync("quality", "quality");

        var models = answer["deviceModels"]!.AsArray();
        // Each report comes from a device of the population, once its client settled on a setting.
        Assert.NotEmpty(models);
        // The first argument is the superset: each reported model must be one the population has,
        // but a model without a report is no failure.
        Assert.Subset(Played.Installations.Select(i => i.Model).ToHashSet(), models.Select(m => (string)m!["deviceModel"]!).ToHashSet());
        // A device reports at most once, so the sum over the models can't exceed the number of
        // installations.
        Assert.True(models.Sum(m => (long)m!["reports"]!) <= Played.Installations.Count, "more reports than devices");
        await Count("#models tbody tr", models.Count);
        foreach (var model in models)
        {
            string row = $"#models tr[data-model='{model!["deviceModel"]}']";
            await Shows($"{row} td[data-figure='reports']", model["reports"]);
            await Shows($"{row} td[data-figure='most-reported']", model["mostReported"]);
            await Shows($"{row} td[data-figure='configured']", model["configured"] is { } configured ? Text(configured) : "none, set one");
            // All settings of a model share one cell, in the answer's order: five reports of
            // setting 2 and one of setting 3 read "2: 5 · 3: 1".
            await Shows($"{row} td[data-figure='settings']",
                string.Join(" · ", model["settings"]!.AsArray().Select(s => $"{s!["qualitySetting"]}: {s["reports"]}")));
        }
    }

    [Fact]
    public async Task Impressions_by_network_and_format_are_the_answers_with_a_bar_for_each()
    {
        var answer = await OpenAsync("impressions", "impressions");

        var rows = answer["impressions"]!.AsArray();
        var shown = Played.Sessions.SelectMany(s => s.Ads).GroupBy(ad => (ad.Network, ad.Format)).OrderBy(g => g.Key.Network, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Format, StringComparer.Ordinal).Select(g => $"{g.Key.Network} {g.Key.Format} {g.Count()}").ToList();
        Assert.True(shown.Count > 1, "the population saw ads of one kind only");
        // The answer's rows aren't sorted here, so this also requires them to come by network and
        // then format, in ordinal order.
        Assert.Equal(shown, rows.Select(r => $"{r!["network"]} {r["format"]} {r["impressions"]}"));
        foreach (var row in rows)
        {
            string cells = $"#impressions tr[data-network='{row!["network"]}'][data-format='{row["format"]}']";
            await Shows($"{cells} td[data-figure='impressions']", row["impressions"]);
            // Revenue has at least two decimals and at most six: 1.5 is shown as "1.50" and
            // 0.012345 in full.
            await Shows($"{cells} td[data-figure='revenue']", ((double)row["revenue"]!).ToString("0.00####", Invariant));
        }
        await Shows("[data-figure='unreadable']", answer["unreadableTexts"]);
        await Count("svg.bars rect.bar", rows.Count);
    }

    [Fact]
    public async Task Client_versions_show_the_share_below_the_minimum_and_a_bar_for_each_version_red_below_it()
    {
        var answer = await OpenAsync("versions", "client-versions");

        // Every installation plays this build, and the game's minimum is below it.
        Assert.Equal((long)PlayedPopulation.Devices, (long)answer["players"]!);
        var only = Assert.Single(answer["versions"]!.AsArray())!;
        // The client sends its version as a number, so "1.0" arrives as 1.
        Assert.Equal((decimal.Parse(AppOptions.AppVersion, Invariant), (long)PlayedPopulation.Devices), (decimal.Parse((string)only["clientVersion"]!, Invariant), (long)only["players"]!));
        Assert.Equal(0.0, (double)answer["shareBelowMinimum"]!);
        await Shows("[data-figure='minimum']", answer["minClientVersion"] ?? "none");
        // The .figure ancestor is needed because the cells of the versions table carry
        // data-figure='players' as well.
        await Shows(".figure [data-figure='players']", answer["players"]);
        await Shows(".figure [data-figure='below']", answer["playersBelowMinimum"]);
        await Shows("[data-figure='share-below']", Percent(answer["shareBelowMinimum"]));
        var versions = answer["versions"]!.AsArray();
        foreach (var version in versions)
            await Shows($"#versions tr[data-version='{version!["clientVersion"]}'] td[data-figure='players']", version["players"]);
        await Count("svg.bars rect.bar", versions.Count);
        // The class s4 marks a bar below the minimum. With the population's single version at or
        // above it, the expected count here is zero.
        await Count("svg.bars rect.bar.s4", versions.Count(v => (bool)v!["belowMinimum"]!));
    }

    [Fact]
    public async Task Delivery_health_is_the_answers_counts_and_refusals()
    {
        // The population's clients deliver everything; a report for a player the game does not have is refused.
        var refused = await Tracker.SendAsync("updatePlayerProgress", ("playerId", "12345"),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":5,"status":1}]"""));
        // SendAsync has already required HTTP status 200, so the refusal shows only in the return
        // code inside the answer.
        Assert.NotEqual(0, (int)refused["ServerReturnCode"]!);
        // The refusal was recorded at the tracker's clock, not on a day the population played, so
        // the range has to reach up to that clock's today to include it.
        var answer = await OpenAsync("delivery", "delivery", to: DateOnly.FromDateTime(Tracker.Time.GetUtcNow().UtcDateTime));

        var received = answer["received"]!;
        (string cell, string member)[] figures = [("progress", "progressRecords"), ("session-data", "sessionDataRecords"),
            ("legacy", "legacySessionReports"), ("performance", "performanceReports")];
        foreach (var (cell, member) in figures) await Shows($".figure [data-figure='{cell}']", received[member]);
        await Shows("[data-figure='unconfirmed']", answer["unconfirmedSessionDataRecords"]);
        // The refused report carried one progress record, so equality with the population's own
        // stops also shows that a refused record isn't counted as received.
        Assert.Equal((Played.Stops.Values.Sum(), (long)Played.ClientRecords), ((long)received["progressRecords"]!, (long)received["sessionDataRecords"]!));
        Assert.Equal(0L, (long)answer["unconfirmedSessionDataRecords"]!);
        var refusals = answer["refusals"]!.AsArray();
        // Expects exactly one refusal in the whole range. Another test of this class that sends a
        // refused request to the shared tracker would break this.
        Assert.Equal(["updatePlayerProgress unknownPlayer 1"], refusals.Select(r => $"{r!["endpoint"]} {r["kind"]} {r["refusals"]}"));
        foreach (var refusal in refusals)
            await Shows($"#refusals tr[data-endpoint='{refusal!["endpoint"]}'][data-kind='{refusal["kind"]}'] td[data-figure='refusals']", refusal["refusals"]);
    }

    [Theory]
    [InlineData("?game=4242&from=yesterday", "from is not a date of the form yyyy-MM-dd", 400)]
    [InlineData("?game=4242&from=2026-03-02&to=2026-03-01", "from 2026-03-02 is after to 2026-03-01", 400)]
    [InlineData("?game=5", "the tracker serves no game 5", 404)]
    public async Task A_range_or_game_the_answer_refuses_is_shown_as_its_problem(string query, string problem, int status)
    {
        await SignInAsync();

        // Goes to the page directly because GoAsync accepts only status 200, while these queries
        // must answer 400 or 404 and still render a page with the problem.
        var response = await Page.GotoAsync($"{Tracker.ConsoleRoot}/players{query}");

        Assert.Equal(status, response!.Status);
        await Expect(Page.GetByRole(Microsoft.Playwright.AriaRole.Alert)).ToHaveTextAsync(problem);
    }
}
