/*
 * Serves the settings page and the change history of a game, and applies the settings forms.
 * Submit turns the posted fields into an edit; a refused one shows the page again with what was
 * typed, while an accepted one is applied and answered with a redirect. The redirect names the
 * setting in the query, from which Page writes its message. Page and History both go through Read,
 * which handles an unknown game in one place.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.Settings;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>Shows a game's values and their history, and takes the forms that change them.</summary>
sealed class SettingsForms(AdminData data, IReadOnlyList<GameConfig> files, StorageWriter writer, TimeProvider time, ILogger log)
{
    /// <summary>
    /// The keys must match the names Submit accepts, since its redirect carries that name back to
    /// Page. A setting missing here would be saved without a message.
    /// </summary>
    static readonly Dictionary<string, string> Titles = new(StringComparer.Ordinal)
    {
        [CurrentSettings.GameSettings] = "the game settings",
        [CurrentSettings.RemoteSettings] = "the remote settings",
        [CurrentSettings.AbTest] = "the A/B test",
        [MinClientVersionEdit.Member] = "the minimum client version",
        [CurrentSettings.QualitySetting] = "the quality setting",
    };

    public IResult Page(PageView view, IQueryCollection query)
    {
        // Only names found in Titles give a message, so other query text is ignored rather than
        // shown. A missing parameter reads as an empty string, which is no key.
        if (query["changed"].ToString() is { } changed && Titles.TryGetValue(changed, out var saved))
            view = view with { Done = $"Saved {saved}. Each client takes it at its next start." };
        else if (query["unchanged"].ToString() is { } unchanged && Titles.TryGetValue(unchanged, out var same))
            view = view with { Done = $"Nothing changed: {same} already had that value." };
        return Page(view, draft: null, StatusCodes.Status200OK);
    }

    public IResult History(PageView view) =>
        Read(view, (db, _) => SettingChanges.Of(db, view.GameId()), changes => HistoryPage.Body(changes), HistoryPage.Lead, StatusCodes.Status200OK);

    public async Task<IResult> Submit(HttpContext context, PageView view, string name, IFormCollection form)
    {
        int gameId = view.GameId();
        if (files.FirstOrDefault(game => game.GameId == gameId) is not { } file) return Page(view, null, StatusCodes.Status404NotFound);
        // A field that is missing or sent more than once counts as null, and SettingInput then
        // gets null for it.
        string? Field(string field) => form[field].Count == 1 ? form[field][0] : null;
        bool none = Field("none") == "1";
        // This text survives only when the name matches no case below; the others overwrite it
        // through their out argument.
        string? problem = $"there is no setting '{name}'";
        var edit = name switch
        {
            CurrentSettings.GameSettings => SettingInput.GameSettings(gameId, Field("value"), out problem),
            CurrentSettings.RemoteSettings => SettingInput.RemoteSettings(gameId, Field("value"), out problem),
            CurrentSettings.AbTest => SettingInput.AbTest(gameId, Field("id"), Field("groups"), none, out problem),
            MinClientVersionEdit.Member => SettingInput.MinClientVersion(gameId, Field("value"), out problem),
            CurrentSettings.QualitySetting => SettingInput.Quality(gameId, Field("model"), Field("quality"), none, out problem),
            _ => null,
        };
        if (edit is null)
        {
            // The check token is left out of the draft, as the page writes its own into each form.
            var typed = form.Where(pair => pair.Key != Access.FormCheck.Field).ToDictionary(pair => pair.Key, pair => pair.Value.ToString(), StringComparer.Ordinal);
            return Page(view with { Problem = $"Not saved: {problem}." }, new SettingsPage.Draft(name, typed), StatusCodes.Status400BadRequest);
        }
        // Gives null when the edit changed nothing; then nothing is logged and the redirect says
        // so.
        var change = await SettingChanges.ApplyAsync(writer, file, edit, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (change is not null) log.LogInformation("Console: game {Game} {Setting} changed (change {Id})", gameId, change.Name, change.Id);
        // Redirecting after the post means that reloading the page does not send the form again.
        // The name is a known one here, since an unknown one gave no edit above.
        return ConsoleHttp.SeeOther(context, view.Link("settings") + (change is null ? "&unchanged=" : "&changed=") + name);
    }

    IResult Page(PageView view, SettingsPage.Draft? draft, int status) =>
        Read(view, (_, game) => game, game => SettingsPage.Body(view, game, draft), SettingsPage.Lead, status);

    /// <summary>
    /// The given status applies only when the game is found; otherwise the page is a 404 with the
    /// problem and no body. Any other answer, including an Ok with a null value, throws.
    /// </summary>
    IResult Read<T>(PageView view, Func<Db, GameConfig, T> read, Func<T, Markup> body, string lead, int status) =>
        data.ForGame(view.GameId(), read).Result switch
        {
            Ok<T> { Value: { } found } => ConsoleHttp.Page(Layout.Page(view, body(found), lead), status),
            NotFound<AdminProblem> { Value: { } missing } => ConsoleHttp.Page(Layout.Page(view with { Problem = missing.Problem }, Markup.Empty), StatusCodes.Status404NotFound),
            var other => throw new InvalidOperationException($"an admin answer of type {other.GetType().Name}"),
        };
}
