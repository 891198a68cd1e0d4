using System.Globalization;
using System.Text.Json.Nodes;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>
/// Each page shows, cell by cell, the figures the admin API answers for the population over its three
/// days, and draws as many points and bars as the answer has figures. A few figures of the population are
/// checked against what it did, so that the comparison is about a population with something in it.
/// </summary>
public sealed class PageFigureTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    string From => Tracker.Players.FirstDay.ToString("yyyy-MM-dd", Invariant);
    string To => Tracker.Players.FirstDay.AddDays(Population.Days - 1).ToString("yyyy-MM-dd", Invariant);

    async Task<JsonNode> OpenAsync(string page, string answer)
    {
        await SignInAsync();
        await GoAsync(page, $"?game={ConsoleFixture.GameId}&from={From}&to={To}");
        return await Tracker.AdminAsync($"games/{ConsoleFixture.GameId}/{answer}?from={From}&to={To}");
    }

    Task Shows(string selector, object? expected) => Expect(Page.Locator(selector)).ToHaveTextAsync(Text(expected));

    Task Count(string selector, int expected) => Expect(Page.Locator(selector)).ToHaveCountAsync(expected);

    static string Text(object? value) => value switch
    {
        JsonNode node when node.GetValueKind() == System.Text.Json.JsonValueKind.String => (string)node!,
        JsonNode node => node.ToJsonString(),
        null => "",
        _ => Convert.ToString(value, Invariant)!,
    };

    static string Percent(JsonNode? share) => share is null ? "–" : ((double)share * 100).ToString("0.0", Invariant) + " %";

    [Fact]
    public async Task Players_per_day_are_the_answers_figures_with_a_point_for_each_day_on_each_line()
    {
        var answer = await OpenAsync("players", "players");

        var days = answer["days"]!.AsArray();
        Assert.Equal([3L, 1L, 0L], days.Select(d => (long)d!["new"]!));
        Assert.Equal([0L, 1L, 1L], days.Select(d => (long)d!["returning"]!));
        foreach (var day in days)
            foreach (string figure in new[] { "new", "returning", "active" })
                await Shows($"#days tr[data-date='{day!["date"]}'] td[data-figure='{figure}']", day[figure]);
        await Count("svg.lines polyline.series", 3);
        await Count("svg.lines circle.point", 3 * days.Count);
        var active = Page.Locator("svg.lines g[data-series='Active'] circle.point title");
        for (int i = 0; i < days.Count; i++) await Expect(active.Nth(i)).ToHaveTextAsync(new System.Text.RegularExpressions.Regex($": {days[i]!["active"]}$"));
    }

    [Fact]
    public async Task Playing_time_per_day_and_the_session_lengths_are_the_answers_with_a_bar_for_each_length()
    {
        var answer = await OpenAsync("sessions", "sessions");

        var days = answer["days"]!.AsArray();
        Assert.Equal(125 + 40 + 700, days.Sum(d => (long)d!["seconds"]!));
        (string cell, string member)[] columns = [("records", "sessionDataRecords"), ("record-seconds", "sessionDataSeconds"),
            ("legacy", "legacyReports"), ("legacy-seconds", "legacySeconds"), ("seconds", "seconds")];
        foreach (var day in days)
            foreach (var (cell, member) in columns)
                await Shows($"#days tr[data-date='{day!["date"]}'] td[data-figure='{cell}']", day[member]);
        await Shows("[data-figure='seconds-total']", days.Sum(d => (long)d!["seconds"]!));
        var lengths = answer["lengths"]!.AsArray();
        foreach (var length in lengths)
        {
            await Shows($"#lengths tr[data-from='{length!["fromSeconds"]}'] td[data-figure='records']", length["sessionDataRecords"]);
            await Shows($"#lengths tr[data-from='{length["fromSeconds"]}'] td[data-figure='legacy']", length["legacyReports"]);
        }
        await Count("svg.lines polyline.series", 3);
        await Count("svg.lines circle.point", 3 * days.Count);
        await Count("svg.bars rect.bar", lengths.Count);
        var bars = Page.Locator("svg.bars rect.bar title");
        for (int i = 0; i < lengths.Count; i++)
            await Expect(bars.Nth(i)).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(
                $": {(long)lengths[i]!["sessionDataRecords"]! + (long)lengths[i]!["legacyReports"]!}$"));
    }

    [Fact]
    public async Task The_funnel_shows_each_steps_figures_for_all_players_and_each_group_with_a_bar_for_each()
    {
        var answer = await OpenAsync("funnel", "funnel");

        var steps = answer["steps"]!.AsArray();
        var first = steps.Single(s => (string)s!["stepName"]! == "Level 1")!;
        Assert.Equal((4L, 0.4), ((long)first["all"]!["players"]!, (double)first["all"]!["failRate"]!));
        foreach (var step in steps)
        {
            var columns = step!["groups"]!.AsArray().Select(g => (group: g!["abTestGroup"] is { } number ? Text(number) : "none", figures: g["figures"]!))
                .Prepend(("all", step["all"]!));
            foreach (var (group, figures) in columns)
            {
                string cell = $"#steps tr[data-step='{step["stepName"]}'] td[data-group='{group}']";
                await Shows($"{cell}[data-figure='players']", figures["players"]);
                await Shows($"{cell}[data-figure='fail-rate']", Percent(figures["failRate"]));
                if (group != "all") continue;
                await Shows($"{cell}[data-figure='wins']", figures["wins"]);
                await Shows($"{cell}[data-figure='losses']", figures["losses"]);
            }
        }
        int groups = answer["abTestGroups"]!.AsArray().Count;
        Assert.Equal(ConsoleFixture.AbTestGroups, groups);
        await Count("svg.bars g.group", steps.Count);
        await Count("svg.bars rect.bar", steps.Count * (1 + groups));
        // Level 1's bar for all players carries its fail rate above it.
        await Expect(Page.Locator("svg.bars g.group").First.Locator("text.rate").First).ToHaveTextAsync("40.0 %");
    }

    [Fact]
    public async Task Quality_by_device_model_is_the_answers_table()
    {
        var answer = await OpenAsync("quality", "quality");

        var models = answer["deviceModels"]!.AsArray();
        Assert.Equal([("Pixel 7", 2L, 5), ("Galaxy S9", 1L, 3)], models.Select(m => ((string)m!["deviceModel"]!, (long)m["reports"]!, (int)m["mostReported"]!)));
        await Count("#models tbody tr", models.Count);
        foreach (var model in models)
        {
            string row = $"#models tr[data-model='{model!["deviceModel"]}']";
            await Shows($"{row} td[data-figure='reports']", model["reports"]);
            await Shows($"{row} td[data-figure='most-reported']", model["mostReported"]);
            await Shows($"{row} td[data-figure='configured']", model["configured"] is { } configured ? Text(configured) : "none, set one");
            await Shows($"{row} td[data-figure='settings']",
                string.Join(" · ", model["settings"]!.AsArray().Select(s => $"{s!["qualitySetting"]}: {s["reports"]}")));
        }
    }

    [Fact]
    public async Task Impressions_by_network_and_format_are_the_answers_with_a_bar_for_each()
    {
        var answer = await OpenAsync("impressions", "impressions");

        var rows = answer["impressions"]!.AsArray();
        Assert.Equal(["admob banner 3", "admob rewarded 1", "unity interstitial 2"], rows.Select(r => $"{r!["network"]} {r["format"]} {r["impressions"]}"));
        foreach (var row in rows)
        {
            string cells = $"#impressions tr[data-network='{row!["network"]}'][data-format='{row["format"]}']";
            await Shows($"{cells} td[data-figure='impressions']", row["impressions"]);
            await Shows($"{cells} td[data-figure='revenue']", ((double)row["revenue"]!).ToString("0.00####", Invariant));
        }
        await Shows("[data-figure='unreadable']", answer["unreadableTexts"]);
        await Count("svg.bars rect.bar", rows.Count);
    }

    [Fact]
    public async Task Client_versions_show_the_share_below_the_minimum_and_a_bar_for_each_version_red_below_it()
    {
        var answer = await OpenAsync("versions", "client-versions");

        Assert.Equal(0.25, (double)answer["shareBelowMinimum"]!);
        await Shows("[data-figure='minimum']", answer["minClientVersion"]);
        await Shows(".figure [data-figure='players']", answer["players"]);
        await Shows(".figure [data-figure='below']", answer["playersBelowMinimum"]);
        await Shows("[data-figure='share-below']", Percent(answer["shareBelowMinimum"]));
        var versions = answer["versions"]!.AsArray();
        foreach (var version in versions)
            await Shows($"#versions tr[data-version='{version!["clientVersion"]}'] td[data-figure='players']", version["players"]);
        await Count("svg.bars rect.bar", versions.Count);
        await Count("svg.bars rect.bar.s4", versions.Count(v => (bool)v!["belowMinimum"]!));
    }

    [Fact]
    public async Task Delivery_health_is_the_answers_counts_and_refusals()
    {
        var answer = await OpenAsync("delivery", "delivery");

        var received = answer["received"]!;
        (string cell, string member)[] figures = [("progress", "progressRecords"), ("session-data", "sessionDataRecords"),
            ("legacy", "legacySessionReports"), ("performance", "performanceReports")];
        foreach (var (cell, member) in figures) await Shows($".figure [data-figure='{cell}']", received[member]);
        await Shows("[data-figure='unconfirmed']", answer["unconfirmedSessionDataRecords"]);
        Assert.Equal(1L, (long)answer["unconfirmedSessionDataRecords"]!);
        var refusals = answer["refusals"]!.AsArray();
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

        var response = await Page.GotoAsync($"{Tracker.ConsoleRoot}/players{query}");

        Assert.Equal(status, response!.Status);
        await Expect(Page.GetByRole(Microsoft.Playwright.AriaRole.Alert)).ToHaveTextAsync(problem);
    }
}
