/*
 * Wraps a page's body in the shared HTML frame. Page builds the menu links, lead and message from
 * the view, adds the form from Chooser and hands it all to Document, which writes the outer HTML.
 * Document also serves alone for an answer without a menu, such as a refusal. Finished pieces are
 * Markup, so they nest without being encoded twice.
 */
using System.Globalization;

namespace GreenWave.Tracker.OperatorConsole.Html;

/// <summary>The frame of every page after sign-in: the menu of pages, the game and days chooser, and the sign-out button.</summary>
static class Layout
{
    /// <summary>
    /// The first entry is where sign-in and the console's root redirect. Routed pages look up their
    /// entry by Name with First, which throws when there is none.
    /// </summary>
    public static readonly ConsolePage[] Menu =
    [
        new("players", "Players", "Players per day"),
        new("sessions", "Playing time", "Playing time"),
        new("funnel", "Funnel", "Level funnel"),
        new("quality", "Quality", "Quality by device model"),
        new("impressions", "Ads", "Ad impressions"),
        new("versions", "Versions", "Client versions"),
        new("delivery", "Delivery", "Delivery health"),
        new("settings", "Settings", "Settings"),
        new("history", "History", "Change history"),
    ];

    public static Markup Page(PageView view, Markup body, string? lead = null)
    {
        // ConsolePage is a record, so this compares by value; Link carries the view's game and
        // days to the next page.
        var menu = Menu.Select(page => page == view.Page
            ? Markup.Of($"""<a href="{view.Link(page.Name)}" aria-current="page">{page.Title}</a>""")
            : Markup.Of($"""<a href="{view.Link(page.Name)}">{page.Title}</a>"""));
        // A problem wins over a done line when both are set.
        var message = view.Problem is { } problem ? Markup.Of($"""<p class="message problem" role="alert">{problem}</p>""")
            : view.Done is { } done ? Markup.Of($"""<p class="message done" role="status">{done}</p>""") : Markup.Empty;
        var leadLine = lead is null ? Markup.Empty : Markup.Of($"""<p class="lead">{lead}</p>""");
        return Document(view.Page.Heading, "", Markup.Of($"""
            <header class="top">
              <div class="brand">Green Wave <span>tracker</span></div>
              <nav class="pages" aria-label="Pages">{menu}</nav>
              <form class="logout" method="post" action="{ConsolePaths.Logout}">
                <input type="hidden" name="csrf" value="{view.CsrfToken}"><button type="submit">Log out</button>
              </form>
            </header>
            <main>
              <h1>{view.Page.Heading}</h1>
              {leadLine}
              {Chooser(view)}
              {message}
              {body}
            </main>
            """));
    }

    public static Markup Document(string title, string bodyClass, Markup body) => Markup.Of($"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{title} · Green Wave tracker</title>
        <link rel="stylesheet" href="{ConsolePaths.Stylesheet}">
        </head>
        <body class="{bodyClass}">
        {body}
        </body>
        </html>
        """);

    static Markup Chooser(PageView view)
    {
        var options = view.Games.Select(game =>
        {
            string id = game.GameId.ToString(CultureInfo.InvariantCulture);
            // Ids are compared as text; when none equals the view's game, no option is marked and
            // the browser shows the first.
            return id == view.Game ? Markup.Of($"""<option value="{id}" selected>Game {id}</option>""")
                : Markup.Of($"""<option value="{id}">Game {id}</option>""");
        });
        // Sent with GET to the same page, so the choice lands in the address; a date left empty
        // arrives blank and is read as not given.
        return Markup.Of($"""
            <form class="range" method="get" action="{ConsolePaths.Root}/{view.Page.Name}">
              <label>Game <select name="game">{options}</select></label>
              <label>From <input type="date" name="from" value="{view.From}"></label>
              <label>To <input type="date" name="to" value="{view.To}"></label>
              <button type="submit">Show</button>
            </form>
            """);
    }
}
