/*
 * Takes a report of the quality setting and frame rates a device model ended with and adds it as a
 * row to the performance table. Handle reads the form at once and returns a Step holding either
 * the refusal or work for the storage writer, which inserts through Reports inside the request's
 * transaction.
 */
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>The quality setting a device model settled on. The report carries no player, only the model.</summary>
static class PerformanceEndpoint
{
    /// <summary>
    /// The second statement pairs the unnest arrays with the column list by position alone, so a
    /// new column must take the same place in both lists.
    /// </summary>
    static readonly Rows Reports = new("performance",
        """
        INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
        VALUES ($game, $model, $os, $quality, $initial, $final, $now)
        """,
        """
        INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
        SELECT * FROM unnest($game::integer[], $model::text[], $os::text[], $quality::integer[], $initial::integer[],
            $final::integer[], $now::bigint[])
        """,
        ("$game", typeof(int)), ("$model", typeof(string)), ("$os", typeof(string)), ("$quality", typeof(int)),
        ("$initial", typeof(int)), ("$final", typeof(int)), ("$now", typeof(long)));

    public static Step Handle(TrackerRequest request)
    {
        // The single | keeps reading after a failed field, so all five have been tried before the
        // refusal is built.
        if (!request.Text("deviceModel", out string model) | !request.Text("deviceOs", out string os)
            | !request.Int("qualitySetting", out int quality) | !request.Int("initialFps", out int initialFps)
            | !request.Int("finalFps", out int finalFps))
            return request.Refusal();
        int gameId = request.GameId;
        return Step.Store(db =>
        {
            db.Insert(Reports, ("$game", gameId), ("$model", model), ("$os", os), ("$quality", quality),
                ("$initial", initialFps), ("$final", finalFps), ("$now", request.ReceivedMs));
            return TrackerAnswer.Accepted;
        });
    }
}
