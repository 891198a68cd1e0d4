using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// The quality settings a game's device models settled on, from the performance reports received in the
/// range (a client reports once, with its final setting); the models with most reports first.
/// </summary>
public sealed record QualityAnswer(int GameId, DateOnly From, DateOnly To, IReadOnlyList<ModelQuality> DeviceModels);

/// <summary>
/// MostReported is the setting most reports settled on (the lower one of a tie), a candidate for the
/// game's qualitySettings; Configured is what the tracker answers that model today, null when nothing.
/// </summary>
public sealed record ModelQuality(string DeviceModel, long Reports, int MostReported, int? Configured, IReadOnlyList<QualityCount> Settings);

public sealed record QualityCount(int QualitySetting, long Reports);

static class QualityByModel
{
    public static Results<Ok<QualityAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, game, range) =>
        {
            var counts = db.Query("""
                SELECT device_model, quality_setting, CAST(sum(reports) AS bigint) FROM quality_days
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY device_model, quality_setting
                """, r => (model: r.GetString(0), setting: r.GetInt32(1), reports: r.GetInt64(2)),
                ("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay));
            var models = counts.GroupBy(c => c.model, StringComparer.Ordinal).Select(model =>
            {
                var settings = model.OrderBy(c => c.setting).Select(c => new QualityCount(c.setting, c.reports)).ToList();
                int most = settings.MaxBy(s => s.Reports)!.QualitySetting;
                int? configured = game.QualitySettings.TryGetValue(model.Key, out int setting) ? setting : null;
                return new ModelQuality(model.Key, settings.Sum(s => s.Reports), most, configured, settings);
            }).OrderByDescending(m => m.Reports).ThenBy(m => m.DeviceModel, StringComparer.Ordinal).ToList();
            return new QualityAnswer(gameId, range.From, range.To, models);
        });
}
