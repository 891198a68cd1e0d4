/*
 * Renders the settings page of one game: a form for each kind of value, filled from the current
 * configuration or, after a refusal, from the draft. Each form posts to the path Action builds
 * from its setting's name, and Hidden adds the fields every form needs. The name ties the parts
 * together: it picks the form handler, and it decides which form a draft belongs to.
 */
using System.Text.Json;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.Settings;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>
/// The values a game is served with now, each in a form of its own. A form that was refused comes back
/// with what the operator typed, so nothing typed is lost to a typo.
/// </summary>
static class SettingsPage
{
    public const string Lead = "What the tracker answers this game's clients with. A change is checked, kept in the database over tracker.json, written to the change history, and taken by each client at its next start.";


    /// <summary>A refused form and what was typed into it.</summary>
    public sealed record Draft(string Form, IReadOnlyDictionary<string, string> Values)
    {
        /// <summary>
        /// Null for a field of another form or one that was not sent, so the callers' ?? falls back
        /// to the current value. An empty text that was typed is not null and stays empty.
        /// </summary>
        public string? this[string form, string field] => Form == form && Values.TryGetValue(field, out var value) ? value : null;
    }

    /// <summary>
    /// Without a draft each field shows what is in force. With one, only the refused form differs,
    /// while the values shown outside the inputs still come from the game.
    /// </summary>
    public static Markup Body(PageView view, GameConfig game, Draft? draft)
    {
        // The raw JSON text keeps the number as it was written, so 1.20 is not shortened to 1.2. A
        // missing member shows as 0, the value that asks no one to update.
        string minimum = game.GameSettings is { } settings && settings.TryGetProperty(MinClientVersionEdit.Member, out var member)
            ? member.GetRawText() : "0";
        // Sorted by ordinal comparison, so the rows keep a steady order on every server, with
        // upper-case letters before lower-case ones. Each row is a form of its own whose button
        // sends none=1 with the hidden model. If that removal is refused, the draft puts the model
        // into the form below the table, because both post under the same name.
        var quality = game.QualitySettings.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => Markup.Of($"""
            <tr data-model="{pair.Key}"><td>{pair.Key}</td><td class="num" data-figure="quality">{pair.Value}</td>
            <td><form method="post" action="{Action(CurrentSettings.QualitySetting)}">{Hidden(view)}<input type="hidden" name="model" value="{pair.Key}"><button class="secondary" type="submit" name="none" value="1">Remove</button></form></td></tr>
            """));
        // What was typed comes first, then the running test, then an empty field when there is no
        // test. The numbers are written in the invariant culture, whatever the server's own is.
        string abId = draft?[CurrentSettings.AbTest, "id"] ?? game.AbTest?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        string abGroups = draft?[CurrentSettings.AbTest, "groups"] ?? game.AbTest?.Groups.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        // Taken from the game alone, so after a refused form it still tells which test runs: one
        // group gives "test 7 with 1 group", two give "2 groups".
        string abNow = game.AbTest is { } test ? $"test {test.Id} with {test.Groups} group{(test.Groups == 1 ? "" : "s")}" : "no test";
        return Markup.Of($"""
            <div class="grid2">
            <section class="card">
              <h2>Game settings</h2>
              <form id="gameSettings" method="post" action="{Action(CurrentSettings.GameSettings)}">{Hidden(view)}
                <label>The "gameSettings" object, as JSON<textarea name="value" rows="12" spellcheck="false">{draft?[CurrentSettings.GameSettings, "value"] ?? Pretty(game.GameSettings)}</textarea></label>
                <div><button type="submit">Save game settings</button></div>
              </form>
            </section>
            <section class="card">
              <h2>Remote settings</h2>
              <form id="settings" method="post" action="{Action(CurrentSettings.RemoteSettings)}">{Hidden(view)}
                <label>The "settings" object, as JSON<textarea name="value" rows="12" spellcheck="false">{draft?[CurrentSettings.RemoteSettings, "value"] ?? Pretty(game.Settings)}</textarea></label>
                <div><button type="submit">Save remote settings</button></div>
              </form>
            </section>
            <section class="card">
              <h2>A/B test</h2>
              <p>Now: <strong data-figure="abTest">{abNow}</strong>. A player gets a group of a new test at its next start.</p>
              <form id="abTest" method="post" action="{Action(CurrentSettings.AbTest)}">{Hidden(view)}
                <div class="row">
                  <label>Test id <input name="id" inputmode="numeric" value="{abId}" size="8"></label>
                  <label>Groups <input name="groups" inputmode="numeric" value="{abGroups}" size="4"></label>
                  <button type="submit">Save test</button>
                  <button class="secondary" type="submit" name="none" value="1">Run no test</button>
                </div>
              </form>
            </section>
            <section class="card">
              <h2>Minimum client version</h2>
              <p>Clients below it are asked to update; 0 asks none.</p>
              <form id="minClientVersion" method="post" action="{Action(MinClientVersionEdit.Member)}">{Hidden(view)}
                <div class="row">
                  <label>Minimum version <input name="value" inputmode="decimal" value="{draft?[MinClientVersionEdit.Member, "value"] ?? minimum}" size="8"></label>
                  <button type="submit">Save minimum</button>
                </div>
              </form>
            </section>
            </div>
            <section class="card" id="quality">
              <h2>Quality by device model</h2>
              <p>The quality setting (from {SettingInput.LeastQuality} to {SettingInput.MostQuality}) a device of that model starts with, instead of measuring.</p>
              <table id="quality-settings"><thead><tr><th>Device model</th><th class="num">Quality setting</th><th></th></tr></thead><tbody>{quality}</tbody></table>
              <form id="qualitySetting" method="post" action="{Action(CurrentSettings.QualitySetting)}">{Hidden(view)}
                <div class="row">
                  <label>Device model <input name="model" value="{draft?[CurrentSettings.QualitySetting, "model"] ?? ""}" size="28"></label>
                  <label>Quality setting <input name="quality" inputmode="numeric" value="{draft?[CurrentSettings.QualitySetting, "quality"] ?? ""}" size="4"></label>
                  <button type="submit">Set</button>
                </div>
              </form>
            </section>
            """);
    }

    /// <summary>
    /// The last segment is the setting's name, compared with exact case when the form arrives, so
    /// it must be one of the names SettingsForms.Submit knows.
    /// </summary>
    public static string Action(string name) => $"{ConsolePaths.Root}/settings/{name}";

    // The days go along too, so the page comes back with the range it was opened with.
    static Markup Hidden(PageView view) => Markup.Of(
        $"""<input type="hidden" name="csrf" value="{view.CsrfToken}"><input type="hidden" name="game" value="{view.Game}">{Day("from", view.From)}{Day("to", view.To)}""");

    /// <summary>
    /// A day that was not chosen is left out rather than sent empty, so the range stays unset after
    /// the form comes back.
    /// </summary>
    static Markup Day(string name, string? day) => day is null ? Markup.Empty : Markup.Of($"""<input type="hidden" name="{name}" value="{day}">""");

    /// <summary>
    /// Gives the text for a JSON textarea, indented for editing. A missing value becomes an empty
    /// object, which the operator can fill in.
    /// </summary>
    static string Pretty(JsonElement? value)
    {
        if (value is not { } element) return "{}";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer holds output back until it is flushed, and disposing it does that. The block
        // must therefore end before the buffer is read, or the text could come out cut short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) element.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
