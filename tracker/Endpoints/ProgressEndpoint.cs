using System.Text.Json;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>Stores each finished step of a player's game, one row per record of the "progress" array.</summary>
static class ProgressEndpoint
{
    readonly record struct Record(string StepName, long StepCount, long StepDuration, long Status);

    public static Step Handle(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Text("progress", out string text)) return request.Refusal();
        var records = Parse(text);
        if (records is null) return request.Refusal("progress is not an array of progress records");
        int gameId = request.GameId;
        return Step.Store(db =>
        {
            if (!Players.Exists(db, gameId, playerId)) return request.Refusal("unknown playerId");
            foreach (var record in records)
                db.Execute("""
                    INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms)
                    VALUES ($player, $name, $count, $duration, $status, $now)
                    """, ("$player", playerId), ("$name", record.StepName), ("$count", record.StepCount),
                    ("$duration", record.StepDuration), ("$status", record.Status), ("$now", request.ReceivedMs));
            return TrackerAnswer.Accepted;
        });
    }

    static List<Record>? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
            var records = new List<Record>(document.RootElement.GetArrayLength());
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("stepName", out var name) || name.ValueKind != JsonValueKind.String
                    || !Integer(item, "stepCount", out long count) || !Integer(item, "stepDuration", out long duration)
                    || !Integer(item, "status", out long status))
                    return null;
                records.Add(new Record(name.GetString()!, count, duration, status));
            }
            return records;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool Integer(JsonElement item, string name, out long value)
    {
        value = 0;
        return item.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt64(out value);
    }
}
