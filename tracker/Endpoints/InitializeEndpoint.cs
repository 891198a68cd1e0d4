using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Settings;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// Registers a device: the same device of the same game always gets the same player id, and keeps its
/// A/B test group for as long as the game runs the same test.
/// </summary>
static class InitializeEndpoint
{
    public static Step Handle(TrackerRequest request)
    {
        if (!request.Int("platform", out int platform)
            | !request.Int("environment", out int environment)
            | !request.Text("deviceId", out string deviceId, allowEmpty: false)
            | !request.Int("userAge", out int userAge)
            | !request.Text("lang", out string lang)
            | !request.Text("deviceModel", out string deviceModel)
            | !request.Text("deviceOs", out string deviceOs)
            | !request.Number("clientVersion", out string clientVersion)
            | !request.Text("refSource", out string refSource)
            | !request.Text("adjustId", out string adjustId))
            return request.Refusal();
        string? advertiserId = request.Optional("advertiserId");
        return Step.Store(db =>
        {
            // What the console changed wins over the file, from the first start after the change.
            var game = CurrentSettings.Of(db, request.Game);
            var abTest = game.AbTest;
            (string, object?)[] fields =
            [
                ("$game", game.GameId), ("$device", deviceId), ("$now", request.ReceivedMs), ("$api", request.ClientApiVersion),
                ("$platform", platform), ("$environment", environment), ("$age", userAge), ("$lang", lang),
                ("$model", deviceModel), ("$os", deviceOs), ("$version", clientVersion), ("$ref", refSource),
                ("$adjust", adjustId), ("$advertiser", advertiserId),
            ];
            (string, object?)[] test = [("$test", abTest?.Id), ("$groups", abTest?.Groups)];
            var player = Start(db, db.Dialect == Dialect.Postgres ? StartOrMake : Restart, [.. fields, .. test]);
            if (player is null && db.Dialect == Dialect.Postgres)
            {
                // Another tracker on the same database registered the device at this moment: its insert made the row
                // once, this one waited for its commit, and now takes that row.
                player = Start(db, Restart, [.. fields, .. test]) ?? throw new InvalidOperationException($"no player of device {deviceId} after its registration");
            }
            else if (player is null)
            {
                long made = db.Scalar<long>(Make, fields);
                // Sequential ids spread the players evenly over the groups.
                player = abTest is null ? (made, null, 0) : (made, abTest.Id, (int)(made % abTest.Groups) + 1);
                if (abTest is not null)
                    db.Write("UPDATE players SET ab_test_id = $test, ab_test_group = $group WHERE id = $id",
                        ("$test", abTest.Id), ("$group", player.Value.abTestGroup), ("$id", made));
            }
            var (playerId, abTestId, abTestGroup) = player.Value;
            return Answer(game, playerId, abTest is null ? null : (abTestId!.Value, abTestGroup), deviceModel, request.ReceivedMs);
        });
    }

    // A device registered before: its row takes this start. Of an A/B test it has no group of yet, it gets one by its
    // id (sequential ids spread the players evenly over the groups); the group is set only where the player has none
    // of this test, so that of two trackers starting one device at once, the second keeps the first one's group.
    const string Restart = """
        UPDATE players SET last_seen_ms = $now, client_api_version = $api, platform = $platform,
            environment = $environment, user_age = $age, lang = $lang, device_model = $model, device_os = $os,
            client_version = $version, ref_source = $ref, adjust_id = $adjust,
            advertiser_id = coalesce($advertiser, advertiser_id),
            ab_test_id = coalesce(CAST($test AS integer), ab_test_id),
            ab_test_group = CASE WHEN CAST($test AS integer) IS NULL OR ab_test_id = CAST($test AS integer) THEN ab_test_group ELSE id % CAST($groups AS integer) + 1 END
        WHERE game_id = $game AND device_id = $device
        RETURNING id, ab_test_id, ab_test_group
        """;

    const string MadeColumns = """
        game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment,
            user_age, lang, device_model, device_os, client_version, ref_source, adjust_id, advertiser_id
        """;

    const string MadeValues = "$game, $device, $now, $now, $api, $platform, $environment, $age, $lang, $model, $os, $version, $ref, $adjust, $advertiser";

    // A new device in the file, which this writer alone writes, so no other can have made the row meanwhile.
    static readonly string Make = $"""
        INSERT INTO players ({MadeColumns}) VALUES ({MadeValues})
        RETURNING id
        """;

    // On PostgreSQL a start is one statement, the device known or not: a new one's id is drawn first, so that its
    // A/B group goes in with its row. Another tracker on the same database may register the same device at this
    // moment: its row is made once, and the tracker that did not make it waits for the other's commit, finds
    // neither row here, and takes the other's with Restart.
    static readonly string StartOrMake = $"""
        WITH known AS ({Restart}),
        made AS (
            INSERT INTO players (id, {MadeColumns}, ab_test_id, ab_test_group)
            SELECT n.id, {MadeValues}, CAST($test AS integer), n.id % CAST($groups AS integer) + 1
            FROM (SELECT nextval(pg_get_serial_sequence('players', 'id')) AS id WHERE NOT EXISTS (SELECT 1 FROM known)) n
            ON CONFLICT (game_id, device_id) DO NOTHING
            RETURNING id, ab_test_id, ab_test_group)
        SELECT * FROM known UNION ALL SELECT * FROM made
        """;

    static (long id, int? abTestId, int abTestGroup)? Start(Db db, string sql, (string, object?)[] fields) =>
        db.Query(sql, r => ((long id, int? abTestId, int abTestGroup)?)(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt32(1), r.IsDBNull(2) ? 0 : r.GetInt32(2)),
            fields).SingleOrDefault();

    static TrackerAnswer Answer(GameConfig game, long playerId, (int id, int group)? abTest, string deviceModel, long serverTimeMs)
    {
        var answer = TrackerAnswer.Success().With("playerId", playerId);
        if (abTest is { } assigned) answer.With("abTestId", assigned.id).With("abTestGroup", assigned.group);
        answer.With("gameSettings", CurrentSettings.Compact(game.GameSettings)).With("settings", CurrentSettings.Compact(game.Settings))
            .With("serverTime", serverTimeMs);
        if (game.QualitySettings.TryGetValue(deviceModel, out int quality)) answer.With("qualitySetting", quality);
        return answer;
    }
}
