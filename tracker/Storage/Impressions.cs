using System.Text.Json;

namespace GreenWave.Tracker.Storage;

/// <summary>
/// The ad impressions of a session-data record, read from its text once, when the record is stored, into
/// rows of their own: one per item of {"impressionDataList":[{"n":network,"f":format,"c":count,"r":revenue}]}.
/// A text that is no impression list is kept as one row without a network, so that the sums can still
/// show that a record was there and could not be read.
/// </summary>
static class Impressions
{
    public readonly record struct Item(string Network, string Format, long Count, double Revenue);

    static readonly Rows Items = new("impressions",
        """
        INSERT INTO impressions (player_id, game_id, key, item, network, format, count, revenue, received_ms)
        VALUES ($player, $game, $key, $item, $network, $format, $count, $revenue, $now)
        """,
        """
        INSERT INTO impressions (player_id, game_id, key, item, network, format, count, revenue, received_ms)
        SELECT * FROM unnest($player::bigint[], $game::integer[], $key::text[], $item::integer[], $network::text[],
            $format::text[], $count::bigint[], $revenue::double precision[], $now::bigint[])
        ON CONFLICT DO NOTHING
        """,
        ("$player", typeof(long)), ("$game", typeof(int)), ("$key", typeof(string)), ("$item", typeof(int)),
        ("$network", typeof(string)), ("$format", typeof(string)), ("$count", typeof(long)), ("$revenue", typeof(double)),
        ("$now", typeof(long)));

    /// <summary>
    /// Adds the items of a record just stored. With the commit, before it is known whether the record was new, a
    /// replay's items are there already and stay as they are: the same text reads as the same items.
    /// </summary>
    public static void Store(Db db, int gameId, long playerId, string key, string text, long receivedMs)
    {
        var items = Read(text);
        if (items is null)
        {
            db.Insert(Items, ("$player", playerId), ("$game", gameId), ("$key", key), ("$item", 0), ("$network", null),
                ("$format", null), ("$count", 0), ("$revenue", 0.0), ("$now", receivedMs));
            return;
        }
        for (int i = 0; i < items.Count; i++)
            db.Insert(Items, ("$player", playerId), ("$game", gameId), ("$key", key), ("$item", i), ("$network", items[i].Network),
                ("$format", items[i].Format), ("$count", items[i].Count), ("$revenue", items[i].Revenue), ("$now", receivedMs));
    }

    /// <summary>
    /// The items of an impression text ("{}" when the record had none), or null when the text is no impression
    /// list. A count or revenue that is missing or no number counts as 0; a network or format that is no
    /// string is kept as its JSON text.
    /// </summary>
    public static List<Item>? Read(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("impressionDataList", out var list)) return [];
            if (list.ValueKind != JsonValueKind.Array) return null;
            var items = new List<Item>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return null;
                long count = item.TryGetProperty("c", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out long n) ? n : 0;
                double revenue = item.TryGetProperty("r", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetDouble(out double d) ? d : 0;
                items.Add(new Item(Text(item, "n"), Text(item, "f"), count, revenue));
            }
            return items;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText() : "";
}
