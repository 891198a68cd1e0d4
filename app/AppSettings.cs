using System.Text.Json;
using System.Text.Json.Serialization;

namespace App;

/// <summary>
/// The game's identity for the client and the local game settings, from "greenwave.settings.json" beside
/// the program, as a game's editor values would be. The secret key may be left empty: the embedded
/// tracker then gets one made for this data folder, and an external tracker takes it from the
/// environment variable GREENWAVE_SECRET_KEY, so no real secret has to sit in the file.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "greenwave.settings.json";
    public const string SecretVariable = "GREENWAVE_SECRET_KEY";

    public int GameId { get; init; }
    public string SecretKey { get; init; } = "";
    public LocalGameSettings GameSettings { get; init; } = new();
    public EmbeddedTrackerSettings EmbeddedTracker { get; init; } = new();

    public sealed class LocalGameSettings
    {
        public string AppStoreId { get; init; } = "";
        public bool PersistentProgressEnabled { get; init; }
        public bool SubscriptionEnabled { get; init; }
        public bool LegacyMarketingEnabled { get; init; }
    }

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

    static readonly JsonSerializerOptions Reading = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The settings beside the program; throws <see cref="InvalidDataException"/> with one line on a bad file.</summary>
    public static AppSettings Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        AppSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Reading);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
        if (settings is null) throw new InvalidDataException($"{Path.GetFileName(path)}: the file holds no settings.");
        if (settings.GameId <= 0) throw new InvalidDataException($"{Path.GetFileName(path)}: gameId must be a positive number.");
        return settings;
    }

    /// <summary>The secret for an external tracker: the file's, else the environment's; null when neither has one.</summary>
    public string? ExternalSecret() =>
        SecretKey.Length > 0 ? SecretKey : Environment.GetEnvironmentVariable(SecretVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
}
