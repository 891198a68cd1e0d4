using GreenWave.Tracker.Configuration;

namespace GreenWave.Tracker.OperatorConsole.Html;

/// <summary>
/// What every console page is drawn with: the page, the games to choose from, the game and days the
/// operator asked for (as typed, so a bad date is shown back as it was), the session's form token and
/// a line telling what the last change did.
/// </summary>
sealed record PageView(ConsolePage Page, IReadOnlyList<GameConfig> Games, string? Game, string? From, string? To, string CsrfToken)
{
    public string? Problem { get; init; }
    public string? Done { get; init; }

    /// <summary>The game asked for; 0, which is never a game's id, when the query names none that can be read.</summary>
    public int GameId() => int.TryParse(Game, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;

    /// <summary>The address of a page of the console with this view's game and days.</summary>
    public string Link(string page)
    {
        var query = new List<string>();
        if (Game is not null) query.Add("game=" + Uri.EscapeDataString(Game));
        if (From is not null) query.Add("from=" + Uri.EscapeDataString(From));
        if (To is not null) query.Add("to=" + Uri.EscapeDataString(To));
        return $"{ConsolePaths.Root}/{page}" + (query.Count > 0 ? "?" + string.Join("&", query) : "");
    }
}

/// <summary>A page of the console: its address below the console's root, the title its menu shows and its heading.</summary>
sealed record ConsolePage(string Name, string Title, string Heading);

static class ConsolePaths
{
    public const string Root = Endpoints.TrackerEndpoints.BasePath + "/console";
    public const string Stylesheet = Root + "/console.css";
    public const string Login = Root + "/login";
    public const string Logout = Root + "/logout";
}
