/*
 * Each public method takes text as typed and returns either an edit, with a null problem, or null,
 * with the problem set. Nothing is stored here: SettingChanges.ApplyAsync later weighs the edit
 * against the values in force. Both JSON settings go through Object for parsing and limits, and
 * are then compacted, since ApplyAsync compares the texts before and after as strings and spacing
 * alone would otherwise count as a change. A minimum version meets the same range check whether
 * typed alone or inside the game settings.
 */
using System.Globalization;
using System.Text.Json;
using GreenWave.Tracker.Configuration;

namespace GreenWave.Tracker.Settings;

/// <summary>
/// Turns what an operator typed into a checked edit, or says in one line what is wrong with it. Only
/// values a client can take get through: the client reads its game settings by their names and types, a
/// quality setting from 1 to 10, a version as one decimal number.
/// </summary>
static class SettingInput
{
    /// <summary>
    /// Counted in characters of the text as typed, spaces and line breaks included, before it is
    /// parsed or compacted.
    /// </summary>
    public const int MostJsonLength = 16 * 1024;
    public const int MostDeviceModelLength = 128;
    public const int MostAbTestGroups = 100;
    public const int LeastQuality = 1, MostQuality = 10;

    // The members of "gameSettings" the client reads, with the JSON type it reads each as.
    static readonly Dictionary<string, JsonValueKind> GameSettingsMembers = new(StringComparer.Ordinal)
    {
        ["adjustFirstOpenEvent"] = JsonValueKind.String,
        ["adjustFirstLevelCompletedEvent"] = JsonValueKind.String,
        ["adjustInterstitialAttemptEvent"] = JsonValueKind.String,
        ["adjustInterstitialShowEvent"] = JsonValueKind.String,
        ["adjustRewardedShowEvent"] = JsonValueKind.String,
        ["adjustPaymentInitEvent"] = JsonValueKind.String,
        ["adjustGiftEvent"] = JsonValueKind.String,
        ["minClientVersion"] = JsonValueKind.Number,
        ["appStoreId"] = JsonValueKind.String,
        ["trackProgress"] = JsonValueKind.True,
        ["pushEnabled"] = JsonValueKind.True,
        ["liveTuneEnabled"] = JsonValueKind.True,
        ["subscriptionEnabled"] = JsonValueKind.True,
        ["leaderboardEnabled"] = JsonValueKind.True,
        ["legacyMarketingEnabled"] = JsonValueKind.True,
    };

    /// <summary>
    /// The object given replaces the game settings in force as a whole, so a member left out is
    /// dropped, not kept; "{}" passes and leaves none. Names are matched with their case.
    /// </summary>
    public static SettingEdit? GameSettings(int gameId, string? text, out string? problem)
    {
        if (Object(text, "game settings", out problem) is not { } root) return null;
        foreach (var member in root.EnumerateObject())
        {
            if (!GameSettingsMembers.TryGetValue(member.Name, out var kind))
                return Refuse($"game settings: {member.Name} is no setting the client reads", out problem);
            var given = member.Value.ValueKind;
            // JSON has separate kinds for true and false, so True in the table stands for both:
            // "pushEnabled": false fits, while 1 or null does not. Other members need exactly
            // their kind.
            bool fits = kind == JsonValueKind.True ? given is JsonValueKind.True or JsonValueKind.False : given == kind;
            if (!fits)
                return Refuse($"game settings: {member.Name} must be {(kind == JsonValueKind.True ? "true or false" : kind == JsonValueKind.Number ? "a number" : "a text")}", out problem);
            // Must follow the kind check, since GetDouble throws on anything but a number.
            if (member.Name == MinClientVersionEdit.Member && VersionProblem(member.Value.GetDouble()) is { } versionProblem)
                return Refuse($"game settings: {versionProblem}", out problem);
        }
        return new GameSettingsEdit(gameId, CurrentSettings.Compact(root));
    }

    /// <summary>Any JSON object: the game reads its remote settings by its own names, nested objects and arrays included.</summary>
    public static SettingEdit? RemoteSettings(int gameId, string? text, out string? problem) =>
        Object(text, "remote settings", out problem) is { } root ? new RemoteSettingsEdit(gameId, CurrentSettings.Compact(root)) : null;

    /// <summary>
    /// With none set, id and groups are not looked at and the edit ends the test. The id may be
    /// negative, but groups takes digits only: "-7" passes as an id, "+3" is refused as a number of
    /// groups.
    /// </summary>
    public static SettingEdit? AbTest(int gameId, string? id, string? groups, bool none, out string? problem)
    {
        problem = null;
        if (none) return new AbTestEdit(gameId, null);
        if (!int.TryParse(id?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int testId) || testId == 0)
            return Refuse("the test's id must be a whole number other than 0", out problem);
        if (!int.TryParse(groups?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count is < 1 or > MostAbTestGroups)
            return Refuse($"the number of groups must be a whole number from 1 to {MostAbTestGroups}", out problem);
        return new AbTestEdit(gameId, new AbTestConfig { Id = testId, Groups = count });
    }

    public static SettingEdit? MinClientVersion(int gameId, string? text, out string? problem)
    {
        // Only digits and a decimal point are allowed, with the invariant culture: "1.2" passes,
        // "1,2", "-1" and "1e3" do not.
        if (!double.TryParse(text?.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double version))
            return Refuse("the minimum version must be a decimal number such as 1.2, or 0 for none", out problem);
        // Still needed after parsing: a long enough run of digits parses to infinity, which is
        // refused here.
        if (VersionProblem(version) is { } versionProblem) return Refuse(versionProblem, out problem);
        problem = null;
        return new MinClientVersionEdit(gameId, version);
    }

    public static SettingEdit? Quality(int gameId, string? model, string? quality, bool none, out string? problem)
    {
        problem = null;
        model = model?.Trim();
        // Checked before none is considered, because removing a setting needs a model too. The
        // trimmed text becomes the key of the override, compared with its case.
        if (string.IsNullOrEmpty(model) || model.Length > MostDeviceModelLength || model.Any(char.IsControl))
            return Refuse($"the device model must be 1 to {MostDeviceModelLength} characters without control characters", out problem);
        // A null quality is stored as the text "null", which CurrentSettings.Of reads as an order
        // to remove the model, even one that the configuration file lists.
        if (none) return new QualityEdit(gameId, model, null);
        if (!int.TryParse(quality?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int setting) || setting is < LeastQuality or > MostQuality)
            return Refuse($"the quality setting must be a whole number from {LeastQuality} to {MostQuality}", out problem);
        return new QualityEdit(gameId, model, setting);
    }

    // The client compares versions as single-precision numbers and ignores a minimum of 0.
    static string? VersionProblem(double version) =>
        !double.IsFinite(version) || version < 0 || version > float.MaxValue ? "the minimum version must be 0 or more" : null;

    /// <summary>
    /// Gives the parsed object, or null with the problem set; blank text is refused before the
    /// parser sees it.
    /// </summary>
    static JsonElement? Object(string? text, string what, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = $"{what}: give a JSON object, such as {{}}"; return null; }
        if (text.Length > MostJsonLength) { problem = $"{what}: at most {MostJsonLength} characters"; return null; }
        try
        {
            // Strict JSON, and no name twice: a client would silently take one of the two.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
            // Arrays, numbers and a bare null are valid JSON and get past the parser, so the kind
            // is checked separately.
            if (document.RootElement.ValueKind != JsonValueKind.Object) { problem = $"{what}: must be a JSON object, {{ ... }}"; return null; }
            // The clone outlives the document, which is disposed on return and would take an
            // uncloned element with it.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problem = $"{what}: not JSON ({FirstSentence(e.Message)})";
            return null;
        }
    }

    /// <summary>
    /// Drops the position details the parser appends: "'x' is invalid. LineNumber: 0" becomes "'x'
    /// is invalid". The split needs a space after the full stop, so a number such as 1.2 stays
    /// whole.
    /// </summary>
    static string FirstSentence(string message) => message.Split(". ", 2)[0].TrimEnd('.');

    /// <summary>
    /// Returns null, typed as an edit, so that a caller sets the problem and leaves in one
    /// statement.
    /// </summary>
    static SettingEdit? Refuse(string text, out string? problem)
    {
        problem = text;
        return null;
    }
}
