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
            var player = Find(db, game.GameId, deviceId);
            var fields = new (string, object?)[]
            {
                ("$game", game.GameId), ("$device", deviceId), ("$now", request.ReceivedMs), ("$api", request.ClientApiVersion),
                ("$platform", platform), ("$environment", environment), ("$age", userAge), ("$lang", lang),
                ("$model", deviceModel), ("$os", deviceOs), ("$version", clientVersion), ("$ref", refSource),
                ("$adjust", adjustId), ("$advertiser", advertiserId),
            };
            long playerId = 0;
            int? abTestId = null;
            int abTestGroup = 0;
            if (player is null)
            {
                // Another tracker on the same database may register the same device at this moment: its row is made
                // once, and the tracker that did not make it waits for the other's commit and takes that row.
                var made = db.Query("""
                    INSERT INTO players (game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment,
                        user_age, lang, device_model, device_os, client_version, ref_source, adjust_id, advertiser_id)
                    VALUES ($game, $device, $now, $now, $api, $platform, $environment, $age, $lang, $model, $os, $version, $ref,
                        $adjust, $advertiser)
                    ON CONFLICT (game_id, device_id) DO NOTHING
                    RETURNING id
                    """, r => r.GetInt64(0), fields);
                if (made.Count == 1) playerId = made[0];
                else player = Find(db, game.GameId, deviceId);
            }
            if (player is { } known)
            {
                (playerId, abTestId, abTestGroup) = known;
                db.Write("""
                    UPDATE players SET last_seen_ms = $now, client_api_version = $api, platform = $platform,
                        environment = $environment, user_age = $age, lang = $lang, device_model = $model, device_os = $os,
                        client_version = $version, ref_source = $ref, adjust_id = $adjust,
                        advertiser_id = coalesce($advertiser, advertiser_id)
                    WHERE game_id = $game AND device_id = $device
                    """, fields);
            }
            if (abTest is not null && abTestId != abTest.Id)
            {
                // Sequential ids spread the players evenly over the groups. The group is set only where the player has
                // none of this test yet, so that of two trackers starting one device at once, the second keeps the
                // first one's group.
                (abTestId, abTestGroup) = (abTest.Id, (int)(playerId % abTest.Groups) + 1);
                if (db.Execute("""
                        UPDATE players SET ab_test_id = $test, ab_test_group = $group
                        WHERE id = $id AND (ab_test_id IS NULL OR ab_test_id <> $test)
                        """, ("$test", abTestId), ("$group", abTestGroup), ("$id", playerId)) == 0)
                    abTestGroup = db.Scalar<int>("SELECT ab_test_group FROM players WHERE id = $id", ("$id", playerId));
            }
            return Answer(game, playerId, abTest is null ? null : (abTestId!.Value, abTestGroup), deviceModel, request.ReceivedMs);
        });
    }

    static (long id, int? abTestId, int abTestGroup)? Find(Db db, int gameId, string deviceId) =>
        db.Query("SELECT id, ab_test_id, ab_test_group FROM players WHERE game_id = $game AND device_id = $device",
            r => ((long id, int? abTestId, int abTestGroup)?)(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt32(1), r.IsDBNull(2) ? 0 : r.GetInt32(2)),
            ("$game", gameId), ("$device", deviceId)).SingleOrDefault();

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
