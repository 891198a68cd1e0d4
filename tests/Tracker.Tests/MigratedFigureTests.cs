using System.Text.Json.Nodes;
using GreenWave.Tracker;
using Microsoft.Data.Sqlite;

namespace Tracker.Tests;

/// <summary>
/// The daily figures are kept as rows arrive, and made anew from the stored rows when a file of an earlier
/// version is opened; both ways must give the same answers.
/// </summary>
public sealed class MigratedFigureTests(GamePopulation population) : IClassFixture<GamePopulation>
{
    const string AllDays = "from=2024-02-28&to=2024-03-01";

    // The tables of schema version 2; everything else in the file was made by later steps.
    static readonly string[] SecondVersionTables = ["players", "progress", "sessions", "session_data", "confirmations", "performance", "sqlite_sequence"];

    async Task<string> AnswerAsync(string answer, int game = TrackerFixture.GameId) =>
        (await population.Tracker.AdminAsync($"games/{game}/{answer}?{AllDays}"))!.ToJsonString();

    // Refusals leave no row to count them by again, so delivery health is compared without them.
    async Task<Dictionary<string, string>> AnswersAsync() => new()
    {
        ["sessions"] = await AnswerAsync("sessions"),
        ["funnel"] = await AnswerAsync("funnel"),
        ["other game's funnel"] = await AnswerAsync("funnel", TrackerFixture.OtherGameId),
        ["impressions"] = await AnswerAsync("impressions"),
        ["quality"] = await AnswerAsync("quality"),
        ["client-versions"] = await AnswerAsync("client-versions"),
        ["delivery"] = await WithoutRefusalsAsync(),
    };

    async Task<string> WithoutRefusalsAsync()
    {
        var delivery = JsonNode.Parse(await AnswerAsync("delivery"))!.AsObject();
        delivery.Remove("refusals");
        return delivery.ToJsonString();
    }

    async Task<(long, long, long)[]> PlayerDaysAsync() => JsonNode.Parse(await AnswerAsync("players"))!["days"]!.AsArray()
        .Select(d => ((long)d!["new"]!, (long)d["returning"]!, (long)d["active"]!)).ToArray();

    [Fact]
    public async Task A_file_whose_figures_are_made_from_its_rows_answers_as_the_figures_kept_on_arrival()
    {
        var kept = await AnswersAsync();
        var keptDays = await PlayerDaysAsync();

        await RewindToSecondVersionAsync();

        Assert.Equal(kept, await AnswersAsync());
        // cat was heard from on the last day only through a push token, which leaves no row to find that day by.
        Assert.Equal(keptDays[..2], (await PlayerDaysAsync())[..2]);
        Assert.Equal(((0L, 1L, 1L), (0L, 0L, 0L)), (keptDays[2], (await PlayerDaysAsync())[2]));
    }

    /// <summary>Drops what the later steps made and marks the file as version 2, as if an earlier tracker had written it.</summary>
    async Task RewindToSecondVersionAsync()
    {
        var tracker = population.Tracker;
        var then = tracker.Time.GetUtcNow();
        // The certificates are made anew at a restart when the clock is far from their days; they must hold today.
        tracker.Time.Advance(DateTimeOffset.UtcNow - then);
        tracker.Client.Dispose();
        await tracker.Tracker.DisposeAsync();
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder
               { DataSource = Path.Combine(tracker.DataDirectory, TrackerServer.DatabaseFileName), Pooling = false }.ToString()))
        {
            connection.Open();
            void Execute(string sql)
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
            var later = new List<string>();
            using (var query = connection.CreateCommand())
            {
                // Triggers first, since a trigger on a table of version 2 would outlive the tables it writes.
                query.CommandText = "SELECT type, name FROM sqlite_master WHERE type IN ('table', 'trigger') ORDER BY type = 'table'";
                using var reader = query.ExecuteReader();
                while (reader.Read())
                    if (!SecondVersionTables.Contains(reader.GetString(1))) later.Add($"DROP {reader.GetString(0).ToUpperInvariant()} {reader.GetString(1)}");
            }
            later.ForEach(Execute);
            Execute("PRAGMA user_version = 2");
        }
        await tracker.StartAsync();
        tracker.Time.Advance(then - tracker.Time.GetUtcNow());
    }
}
