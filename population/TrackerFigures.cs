/*
 * Reads a tracker's SQLite database into one record and prints that record as a short text report.
 * Read opens the file, runs its queries one after another through Scalar for single numbers and
 * Rows for lists, and closes the connection before it returns. Print works from the record alone,
 * so it needs no database. The queries share no transaction, so figures taken while a tracker is
 * still writing can differ by the records that arrived between them.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GreenWave.Population;

/// <summary>Players the tracker saw on one day, by the day its records arrived: all of them and those seen on an earlier day.</summary>
public sealed record TrackerDay(DateOnly Date, int Players, int Returning);

/// <summary>One step of the level funnel: how many players reached it and how its runs ended.</summary>
public sealed record FunnelStep(string Step, int Players, long Wins, long Losses, long Seconds);

/// <summary>What the devices of one model reported of the quality setting they settled on.</summary>
public sealed record ModelPerformance(string Model, int Reports, double QualitySetting, double FinalFps);

/// <summary>What a tracker stored, read from its database: players, activity by day, progress, playing time and performance.</summary>
public sealed record TrackerFigures(
    int Players,
    IReadOnlyDictionary<string, int> PlayersByModel,
    IReadOnlyList<TrackerDay> Days,
    int ProgressRows,
    IReadOnlyDictionary<(string step, int status), long> StepsStopped,
    long ProgressSeconds,
    int SessionRecords,
    long SessionSeconds,
    int Confirmations,
    IReadOnlyList<FunnelStep> Funnel,
    IReadOnlyList<ModelPerformance> Performance)
{
    /// <summary>
    /// The constructor's arguments are matched by position and many are plain numbers, so two
    /// queries swapped by mistake would still compile and fill the wrong figures.
    /// </summary>
    public static TrackerFigures Read(string databasePath)
    {
        // Read-only mode makes a missing file fail on opening instead of being created empty.
        // Without pooling, disposing the connection really closes the file, so the caller can move
        // or delete it afterwards.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        // For the days, the whole-number division by 86400000 turns milliseconds into UTC days
        // since 1970, and DISTINCT counts a player once a day. A player with records on days 20000
        // and 20002 is active on both but returning only on the second, where a.day > f.day adds
        // 1. The funnel sorts GameStart first because its <> comparison yields 0, then the other
        // steps as text.
        return new TrackerFigures(
            (int)Scalar(db, "SELECT count(*) FROM players"),
            Rows(db, "SELECT device_model, count(*) FROM players GROUP BY device_model", r => (r.GetString(0), r.GetInt32(1))).ToDictionary(),
            Rows(db, """
                WITH active AS (
                    SELECT DISTINCT player_id, received_ms / 86400000 AS day FROM (
                        SELECT player_id, received_ms FROM progress UNION ALL SELECT player_id, received_ms FROM session_data)),
                first AS (SELECT player_id, min(day) AS day FROM active GROUP BY player_id)
                SELECT a.day, count(*), sum(a.day > f.day) FROM active a JOIN first f ON f.player_id = a.player_id GROUP BY a.day ORDER BY a.day
                """, r => new TrackerDay(DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + r.GetInt32(0)), r.GetInt32(1), r.GetInt32(2))),
            (int)Scalar(db, "SELECT count(*) FROM progress"),
            Rows(db, "SELECT step_name, status, sum(step_count) FROM progress GROUP BY step_name, status", r => ((r.GetString(0), r.GetInt32(1)), r.GetInt64(2))).ToDictionary(),
            Scalar(db, "SELECT coalesce(sum(step_duration), 0) FROM progress"),
            (int)Scalar(db, "SELECT count(*) FROM session_data"),
            Scalar(db, "SELECT coalesce(sum(duration), 0) FROM session_data"),
            (int)Scalar(db, "SELECT count(*) FROM confirmations"),
            Rows(db, """
                SELECT step_name, count(DISTINCT player_id), sum(CASE WHEN status = 1 THEN step_count ELSE 0 END),
                       sum(CASE WHEN status = 0 THEN step_count ELSE 0 END), sum(step_duration)
                FROM progress GROUP BY step_name ORDER BY step_name <> 'GameStart', step_name
                """, r => new FunnelStep(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4))),
            Rows(db, "SELECT device_model, count(*), avg(quality_setting), avg(final_fps) FROM performance GROUP BY device_model ORDER BY avg(final_fps) DESC",
                r => new ModelPerformance(r.GetString(0), r.GetInt32(1), r.GetDouble(2), r.GetDouble(3))));
    }

    public void Print(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"tracker stored: {Players} players ({string.Join(", ", PlayersByModel.OrderByDescending(m => m.Value).Select(m => $"{m.Key} {m.Value}"))})"));
        foreach (var day in Days)
            output.WriteLine(string.Create(c, $"  {day.Date:yyyy-MM-dd}: {day.Players} players active, {day.Returning} of them returning"));
        // A status with no rows sums to 0, so an empty database prints zeros. Steps of a status
        // other than 0 or 1 stay out of both totals.
        long won = StepsStopped.Where(s => s.Key.status == 1).Sum(s => s.Value), lost = StepsStopped.Where(s => s.Key.status == 0).Sum(s => s.Value);
        // One row can hold several steps: three rows with counts 1, 2 and 4 print as 3 rows
        // holding 7 steps.
        output.WriteLine(string.Create(c, $"  progress: {ProgressRows} rows holding {won + lost} stopped steps ({won} with status 1, {lost} with status 0), {ProgressSeconds} s"));
        output.WriteLine(string.Create(c, $"  session data: {SessionRecords} records, {SessionSeconds} s of playing time, {Confirmations} keys confirmed"));
        output.WriteLine("  funnel (players, wins, losses, seconds):");
        // Only the print is cut to twelve steps; the record keeps the whole funnel.
        foreach (var step in Funnel.Take(12))
            output.WriteLine(string.Create(c, $"    {step.Step}: {step.Players} players, {step.Wins} won, {step.Losses} lost, {step.Seconds} s"));
        output.WriteLine("  performance by model (reports, quality setting, final fps):");
        foreach (var model in Performance)
            output.WriteLine(string.Create(c, $"    {model.Model}: {model.Reports}, {model.QualitySetting:0.0}, {model.FinalFps:0}"));
    }

    /// <summary>
    /// The query must yield a number: a sum over no rows is NULL, which the conversion refuses,
    /// hence the coalesce in the sums passed here.
    /// </summary>
    static long Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The callback gets the reader standing on a row and must take its values at once, because the
    /// next Read moves it on. The list is complete before the reader closes.
    /// </summary>
    static List<T> Rows<T>(SqliteConnection db, string sql, Func<SqliteDataReader, T> read)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }
}
