using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using GreenWave.Tracker.Configuration;

namespace App;

/// <summary>
/// The values of the client's host component, from "greenwave.settings.json" beside the program, as a
/// game's editor would have saved them with its first scene: the game id, the secret key and the local
/// game settings, under the host's own field names. The secret key may be left empty: the embedded
/// tracker then gets one made for this data folder, and an external tracker takes it from the
/// environment variable GREENWAVE_SECRET_KEY, so no real secret has to sit in the file.
/// </summary>
// Members with a default are settable rather than init-only, so the compiled-in JSON reader leaves a
// missing one at its default (it sets every init-only member when it makes the object).
public sealed class AppSettings
{
    public const string FileName = "greenwave.settings.json";
    public const string SecretVariable = "GREENWAVE_SECRET_KEY";

    /// <summary>
    /// The platform the desktop build poses as, as the client numbers them: 2 for Android (the default),
    /// 1 for iOS, 0 for none. The client's platform id, store id and store page follow from it.
    /// </summary>
    public int SimulatePlatform { get; set; } = 2;

    /// <summary>The host component's saved fields.</summary>
    public JsonObject Host { get; set; } = new();
    public EmbeddedTrackerSettings EmbeddedTracker { get; set; } = new();
    public FacebookSettings Facebook { get; set; } = new();
    public SoundSettings Sound { get; set; } = new();

    /// <summary>How loud the game plays in the window: everything it sounds, from 0 (silent) to 1 (full).</summary>
    public sealed class SoundSettings
    {
        public float Volume { get; set; } = 0.8f;
    }

    /// <summary>The Facebook application the desktop stand-in for the SDK reports as; it sends nothing anywhere.</summary>
    public sealed class FacebookSettings
    {
        public string ApplicationId { get; set; } = "";
    }

    /// <summary>The game's id at the tracker; 0 when host._gameId is not a whole number from 1 to <see cref="int.MaxValue"/>.</summary>
    public int GameId =>
        Host["_gameId"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double id)
        && id == Math.Floor(id) && id is >= 1 and <= int.MaxValue
            ? (int)id
            : 0;

    public string SecretKey => Host["_secretKey"]?.GetValueKind() == JsonValueKind.String ? (string)Host["_secretKey"]! : "";

    /// <summary>The host's saved fields as text, with the secret key the chosen tracker knows the game by.</summary>
    public string HostRecord(string? secretKey)
    {
        var record = (JsonObject)Host.DeepClone();
        record["_secretKey"] = secretKey ?? "";
        return record.ToJsonString();
    }

    /// <summary>The game as a tracker started for it knows it: its id, the given secret and what it answers the game with.</summary>
    public GameConfig TrackerGame(string secretKey) => new()
    {
        GameId = GameId,
        SecretKey = secretKey,
        GameSettings = EmbeddedTracker.GameSettings,
        Settings = EmbeddedTracker.Settings,
        AbTest = EmbeddedTracker.AbTest is { } ab ? new AbTestConfig { Id = ab.Id, Groups = ab.Groups } : null,
    };

    /// <summary>What the embedded tracker answers the game with, as a publisher's backend would be set up.</summary>
    public sealed class EmbeddedTrackerSettings
    {
        public JsonElement? GameSettings { get; init; }
        public JsonElement? Settings { get; init; }
        public EmbeddedAbTest? AbTest { get; init; }
    }

    public sealed class EmbeddedAbTest
    {
        public int Id { get; init; }
        public int Groups { get; init; }
    }

    /// <summary>The settings beside the program; throws <see cref="InvalidDataException"/> with one line on a bad file.</summary>
    public static AppSettings Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        AppSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(path), AppSettingsJson.Default.AppSettings);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
        if (settings is null) throw new InvalidDataException($"{Path.GetFileName(path)}: the file holds no settings.");
        if (settings.GameId == 0)
        {
            // The host keeps the id in a 32-bit field, so a fraction or a bigger number cannot be its id.
            string given = settings.Host["_gameId"] is { } node ? $", not {node.ToJsonString()}" : "";
            throw new InvalidDataException($"{Path.GetFileName(path)}: host._gameId must be a whole number from 1 to {int.MaxValue}{given}.");
        }
        if (settings.Sound.Volume is not (>= 0f and <= 1f))
            throw new InvalidDataException($"{Path.GetFileName(path)}: sound.volume must be a number from 0 to 1, not {settings.Sound.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return settings;
    }

    /// <summary>The secret for an external tracker: the file's, else the environment's; null when neither has one.</summary>
    public string? ExternalSecret() =>
        SecretKey.Length > 0 ? SecretKey : Environment.GetEnvironmentVariable(SecretVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
}

/// <summary>How the settings file is read, made when the program is compiled: keys in any case, comments and trailing commas allowed, an unknown key refused.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(AppSettings))]
internal sealed partial class AppSettingsJson : JsonSerializerContext;
