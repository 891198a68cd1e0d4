using System.Globalization;
using System.Text.Json;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Settings;

/// <summary>
/// The values a game is served with now: the configuration file's, with what the console changed over
/// them. Read inside the request's own transaction, so a client that initializes after an edit committed
/// gets the edited values, and one that initializes before gets the earlier ones, never half of each.
/// </summary>
static class CurrentSettings
{
    public const string GameSettings = "gameSettings", RemoteSettings = "settings", AbTest = "abTest", QualitySetting = "qualitySetting";

    public static GameConfig Of(Db db, GameConfig file)
    {
        var overrides = db.Query("SELECT name, device_model, value FROM setting_overrides WHERE game_id = $game",
            r => (name: r.GetString(0), model: r.GetString(1), value: r.GetString(2)), ("$game", file.GameId));
        // Most games are never edited; they are served the file's values as they are.
        if (overrides.Count == 0) return file;
        var current = new GameConfig
        {
            GameId = file.GameId,
            SecretKey = file.SecretKey,
            GameSettings = file.GameSettings,
            Settings = file.Settings,
            AbTest = file.AbTest,
            QualitySettings = new(file.QualitySettings, StringComparer.Ordinal),
        };
        foreach (var (name, model, value) in overrides)
        {
            switch (name)
            {
                case GameSettings: current.GameSettings = Element(value); break;
                case RemoteSettings: current.Settings = Element(value); break;
                case AbTest: current.AbTest = ReadAbTest(value); break;
                case QualitySetting when value == "null": current.QualitySettings.Remove(model); break;
                case QualitySetting: current.QualitySettings[model] = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                default: throw new InvalidDataException($"setting_overrides holds '{name}', which this tracker does not serve");
            }
        }
        return current;
    }

    /// <summary>A JSON value as compact text, "{}" for none: the form the initialization answer carries.</summary>
    public static string Compact(JsonElement? value)
    {
        if (value is not { } element) return "{}";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) element.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string AbTestText(AbTestConfig? test) =>
        test is null ? "null" : string.Create(CultureInfo.InvariantCulture, $$"""{"id":{{test.Id}},"groups":{{test.Groups}}}""");

    static AbTestConfig? ReadAbTest(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        return new AbTestConfig { Id = root.GetProperty("id").GetInt32(), Groups = root.GetProperty("groups").GetInt32() };
    }

    static JsonElement Element(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }
}
