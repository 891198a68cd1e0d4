using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace GreenWave.Tracker.Configuration;

/// <summary>
/// What the tracker serves: its address, its games, what it lets clients hold and the switches that make
/// it misbehave on purpose. A key it does not know is refused by name, so a misspelt one never quietly
/// leaves a setting at its default.
/// </summary>
public sealed class TrackerConfig
{
    public string Url { get; set; } = "https://127.0.0.1:0";
    /// <summary>Guards the admin API; without one the tracker makes one of its own in its data folder.</summary>
    public string? AdminToken { get; set; }
    /// <summary>
    /// A PostgreSQL connection string, such as "Host=db;Database=tracker;Username=tracker", to keep the rows there
    /// instead of in the data folder's SQLite file; several trackers may share one database. Without a Password
    /// in it, the password comes from the environment variable PGPASSWORD.
    /// </summary>
    public string? Postgres { get; set; }
    public List<GameConfig> Games { get; set; } = [];
    public LimitSettings Limits { get; set; } = new();
    public FaultSettings Faults { get; set; } = new();
    /// <summary>The operator's certificate to serve; without one the tracker serves one from its local authority.</summary>
    public CertificateSettings? Certificate { get; set; }

    /// <summary>
    /// Reads a <typeparamref name="T"/> from JSON text, refusing keys it does not know. A problem is told as
    /// its path, such as "games[0].abTest.grups: unknown key", below <paramref name="at"/> when one is given.
    /// </summary>
    public static T? Read<T>(string json, JsonTypeInfo<T> type, string at = "")
    {
        try
        {
            return JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException e)
        {
            string path = at + (e.Path is { Length: > 2 } found ? (at.Length > 0 ? "." : "") + found[2..] : "");
            // The serializer words an unknown member as one it "could not map"; for a person it is a key.
            string problem = e.Message.Contains("could not be mapped", StringComparison.Ordinal) ? "unknown key" : e.Message;
            throw new InvalidDataException(path.Length > 0 ? $"{path}: {problem}" : problem, e);
        }
    }

    /// <summary>Reads and checks a configuration file; every problem is told as the file's name, then the key's path.</summary>
    public static TrackerConfig Load(string path)
    {
        string text = File.ReadAllText(path);
        try
        {
            var config = Read(text, ConfigJson.Default.TrackerConfig) ?? throw new InvalidDataException("the file holds no configuration");
            config.Validate();
            // The certificate's files are found beside the configuration that names them, wherever the tracker is started.
            config.Certificate = config.Certificate?.From(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return config;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    /// <summary>Refuses a configuration the tracker could only half serve, naming the first bad field.</summary>
    public void Validate()
    {
        try
        {
            ListenAddress.Parse(Url);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"url: {e.Message}", e);
        }
        if (Postgres is not null)
        {
            try
            {
                Storage.PostgresStore.Settings(Postgres);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"postgres: {e.Message}", e);
            }
        }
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
        Limits.Validate();
        Faults.Validate();
        Certificate?.Validate();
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
