using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GreenWave.Tracker.Configuration;

namespace GreenWave.Tracker.Settings;

/// <summary>
/// A checked change to one value a game is served with. Made only by <see cref="SettingInput"/>, which
/// refuses what a client could not take; what it writes is decided against the values in force when the
/// writer runs it, so two edits at once never undo each other.
/// </summary>
abstract record SettingEdit(int GameId)
{
    /// <summary>The value's name in the history: "gameSettings", "settings", "abTest", "minClientVersion" or "qualitySetting".</summary>
    public abstract string Name { get; }
    public virtual string? DeviceModel => null;

    /// <summary>The row that keeps the new value, and the value's text before and after.</summary>
    internal abstract Written Against(GameConfig current);
}

/// <summary>What an edit writes: the override row (its name, model and JSON text) and the history's before and after.</summary>
readonly record struct Written(string Override, string Model, string Value, string Before, string After);

sealed record GameSettingsEdit(int GameId, string Text) : SettingEdit(GameId)
{
    public override string Name => CurrentSettings.GameSettings;
    internal override Written Against(GameConfig current) =>
        new(CurrentSettings.GameSettings, "", Text, CurrentSettings.Compact(current.GameSettings), Text);
}

sealed record RemoteSettingsEdit(int GameId, string Text) : SettingEdit(GameId)
{
    public override string Name => CurrentSettings.RemoteSettings;
    internal override Written Against(GameConfig current) =>
        new(CurrentSettings.RemoteSettings, "", Text, CurrentSettings.Compact(current.Settings), Text);
}

/// <summary>A new test, or none when <see cref="Test"/> is null; each player is given a group of a new test at its next start.</summary>
sealed record AbTestEdit(int GameId, AbTestConfig? Test) : SettingEdit(GameId)
{
    public override string Name => CurrentSettings.AbTest;
    internal override Written Against(GameConfig current)
    {
        string after = CurrentSettings.AbTestText(Test);
        return new(CurrentSettings.AbTest, "", after, CurrentSettings.AbTestText(current.AbTest), after);
    }
}

/// <summary>The "minClientVersion" member of the game settings, the rest of them kept; 0 asks no client to update.</summary>
sealed record MinClientVersionEdit(int GameId, double Version) : SettingEdit(GameId)
{
    public const string Member = "minClientVersion";

    public override string Name => Member;

    internal override Written Against(GameConfig current)
    {
        var settings = JsonNode.Parse(CurrentSettings.Compact(current.GameSettings))!.AsObject();
        string before = settings[Member]?.ToJsonString() ?? "null";
        settings[Member] = Version;
        return new(CurrentSettings.GameSettings, "", settings.ToJsonString(), before, Text(Version));
    }

    static string Text(double version) => JsonValue.Create(version).ToJsonString();
}

/// <summary>The quality setting a device model is answered with, or none when <see cref="Quality"/> is null.</summary>
sealed record QualityEdit(int GameId, string Model, int? Quality) : SettingEdit(GameId)
{
    public override string Name => CurrentSettings.QualitySetting;
    public override string? DeviceModel => Model;

    internal override Written Against(GameConfig current)
    {
        string before = current.QualitySettings.TryGetValue(Model, out int setting) ? Text(setting) : "null";
        string after = Quality is { } quality ? Text(quality) : "null";
        return new(CurrentSettings.QualitySetting, Model, after, before, after);
    }

    static string Text(int quality) => quality.ToString(CultureInfo.InvariantCulture);
}
