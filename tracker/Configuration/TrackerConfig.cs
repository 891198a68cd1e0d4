using System.Text.Json;
using System.Text.Json.Serialization;

namespace GreenWave.Tracker.Configuration;

/// <summary>What the tracker serves: its address, its games and the switches that make it misbehave on purpose.</summary>
public sealed class TrackerConfig
{
    public string Url { get; set; } = "https://127.0.0.1:0";
    /// <summary>Guards the admin API; without one the admin API answers 404.</summary>
    public string? AdminToken { get; set; }
    public List<GameConfig> Games { get; set; } = [];
    public FaultSettings Faults { get; set; } = new();

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static TrackerConfig Load(string path)
    {
        TrackerConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<TrackerConfig>(File.ReadAllText(path), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
        if (config is null) throw new InvalidDataException($"{Path.GetFileName(path)}: the file holds no configuration");
        config.Validate();
        return config;
    }

    /// <summary>Refuses a configuration the tracker could only half serve, naming the first bad field.</summary>
    public void Validate()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new InvalidDataException($"url: must be an https address, not '{Url}'");
        var seen = new HashSet<int>();
        for (int i = 0; i < Games.Count; i++)
        {
            var game = Games[i];
            string at = $"games[{i}]";
            if (game.GameId == 0) throw new InvalidDataException($"{at}.gameId: must not be 0");
            if (!seen.Add(game.GameId)) throw new InvalidDataException($"{at}.gameId: {game.GameId} appears twice");
            if (string.IsNullOrEmpty(game.SecretKey)) throw new InvalidDataException($"{at}.secretKey: must not be empty");
            RequireObject(game.GameSettings, $"{at}.gameSettings");
            RequireObject(game.Settings, $"{at}.settings");
            if (game.AbTest is { } abTest && (abTest.Id == 0 || abTest.Groups < 1))
                throw new InvalidDataException($"{at}.abTest: needs a non-zero id and at least one group");
        }
        Faults.Validate();
    }

    static void RequireObject(JsonElement? element, string at)
    {
        if (element is { } value && value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{at}: must be a JSON object");
    }
}

public sealed class GameConfig
{
    public int GameId { get; set; }
    public string SecretKey { get; set; } = "";
    /// <summary>Sent as the text of the "gameSettings" member of the initialization answer.</summary>
    public JsonElement? GameSettings { get; set; }
    /// <summary>Sent as the text of the "settings" member: the remote settings.</summary>
    public JsonElement? Settings { get; set; }
    public AbTestConfig? AbTest { get; set; }
    /// <summary>Quality setting by device model, answered as "qualitySetting".</summary>
    public Dictionary<string, int> QualitySettings { get; set; } = [];
}

public sealed class AbTestConfig
{
    public int Id { get; set; }
    /// <summary>Players are spread over the groups 1 to this number.</summary>
    public int Groups { get; set; }
}
