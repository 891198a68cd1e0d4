using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

public sealed record Confirmation(string Key, long ConfirmedMs);

/// <summary>A performance report: the quality setting a device model settled on, and the frame rates it measured.</summary>
public sealed record PerformanceReport(string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps, long ReceivedMs);

/// <summary>Records of a game that belong to no player: confirmed keys, and performance reports.</summary>
static class GameRecords
{
    public static Results<Ok<List<Confirmation>>, NotFound<AdminProblem>> Confirmations(AdminData data, int gameId) =>
        data.ForGame(gameId, (db, _) => db.Query("SELECT key, confirmed_ms FROM confirmations WHERE game_id = $game ORDER BY confirmed_ms, key",
            r => new Confirmation(r.GetString(0), r.GetInt64(1)), ("$game", gameId)));

    /// <summary>The reports of one device model tell what the tracker should answer that model as its quality setting.</summary>
    public static Results<Ok<List<PerformanceReport>>, NotFound<AdminProblem>> Performance(AdminData data, int gameId, string? deviceModel) =>
        data.ForGame(gameId, (db, _) => db.Query("""
            SELECT device_model, device_os, quality_setting, initial_fps, final_fps, received_ms FROM performance
            WHERE game_id = $game AND (CAST($model AS text) IS NULL OR device_model = $model) ORDER BY id
            """, r => new PerformanceReport(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5)),
            ("$game", gameId), ("$model", deviceModel)));
}
