using System.Text.Json;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// Stores each finished step of a player's game, one row per record of the "progress" array. A record
/// needs a printable step name of at most 64 characters, a count of at least 1, a duration of 0 or more
/// and a status of 0 or 1. A client that names its records sends "progressIds" beside them, one id per
/// record in the same order; a record whose id the player already has stored was delivered before, so
/// it is skipped while the others are stored. Without the field every record is stored, as older
/// clients expect.
/// </summary>
static class ProgressEndpoint
{
    readonly record struct Record(string StepName, long StepCount, long StepDuration, long Status);

    // In the order they came, as a player's records are answered in the order they were stored.
    static readonly Rows Records = new("progress",
        """
        INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms, record_id)
        VALUES ($player, $name, $count, $duration, $status, $now, $id)
        ON CONFLICT (player_id, record_id) WHERE record_id IS NOT NULL DO NOTHING
        """,
        """
        INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms, record_id)
        SELECT * FROM unnest($player::bigint[], $name::text[], $count::bigint[], $duration::bigint[], $status::integer[],
            $now::bigint[], $id::text[])
        ON CONFLICT (player_id, record_id) WHERE record_id IS NOT NULL DO NOTHING
        """,
        ("$player", typeof(long)), ("$name", typeof(string)), ("$count", typeof(long)), ("$duration", typeof(long)),
        ("$status", typeof(int)), ("$now", typeof(long)), ("$id", typeof(string)));

    public static Step Handle(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Text("progress", out string text)) return request.Refusal();
        var records = Parse(text);
        if (records is null) return request.Refusal("progress is not an array of progress records");
        var ids = new string?[records.Count];
        if (request.Optional("progressIds") is { } idText && ReadIds(idText, ids) is { } problem) return request.Refusal(problem);
        int gameId = request.GameId;
        return Step.Store(db =>
        {
            if (!Players.Exists(db, gameId, playerId)) return request.UnknownPlayer();
            for (int i = 0; i < records.Count; i++)
            {
                var record = records[i];
                db.Insert(Records, ("$player", playerId), ("$name", record.StepName), ("$count", record.StepCount),
                    ("$duration", record.StepDuration), ("$status", record.Status), ("$now", request.ReceivedMs), ("$id", ids[i]));
            }
            return TrackerAnswer.Accepted;
        });
    }

    /// <summary>True when the request's progress array holds a record of the step.</summary>
    public static bool Holds(TrackerRequest request, string stepName) =>
        request.Optional("progress") is { } text && Parse(text) is { } records && records.Any(record => record.StepName == stepName);

    const int MostIdLength = 64;

    /// <summary>Fills one id per record from the JSON array of strings; the problem with the array, or null.</summary>
    static string? ReadIds(string text, string?[] ids)
    {
        List<string>? given = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Array
                && document.RootElement.EnumerateArray().All(item => item.ValueKind == JsonValueKind.String))
                given = document.RootElement.EnumerateArray().Select(item => item.GetString()!).ToList();
        }
        catch (JsonException)
        {
        }
        if (given is null) return "progressIds is not an array of strings";
        if (given.Count != ids.Length) return $"progressIds holds {given.Count} ids for {ids.Length} progress records";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < given.Count; i++)
        {
            string id = given[i];
            if (id.Length is 0 or > MostIdLength || !id.All(c => c is > ' ' and <= '~'))
                return $"progressIds[{i}] is not 1 to {MostIdLength} printable ASCII characters without spaces";
            if (!seen.Add(id)) return $"progressIds holds the id {id} more than once";
            ids[i] = id;
        }
        return null;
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
                var record = new Record(name.GetString()!, count, duration, status);
                if (!IsValid(record)) return null;
                records.Add(record);
            }
            return records;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    const int MostStepNameLength = 64;

    // One bad record refuses the whole array: storing part of it would leave the client unable to tell what arrived.
    static bool IsValid(Record record) =>
        record.StepName.Length is > 0 and <= MostStepNameLength && !record.StepName.Any(char.IsControl)
        && record.StepCount >= 1 && record.StepDuration >= 0 && record.Status is 0 or 1;

    static bool Integer(JsonElement item, string name, out long value)
    {
        value = 0;
        return item.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt64(out value);
    }
}
