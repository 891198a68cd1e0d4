/*
 * Renders the whole sign-in document, not just a body, because there is no game or range to frame
 * it with yet. The form posts the typed token together with the form token to the login path.
 */
using GreenWave.Tracker.OperatorConsole.Html;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>The sign-in form: the admin token, and the form's own check token in a hidden field.</summary>
static class LoginPage
{
    public static Markup Render(string formToken, string? problem = null, string? note = null)
    {
        // Only one message is shown: a problem wins over a note, and with neither the slot stays
        // empty. The roles differ so that a screen reader announces a problem more urgently.
        var message = problem is not null ? Markup.Of($"""<p class="message problem" role="alert">{problem}</p>""")
            : note is not null ? Markup.Of($"""<p class="message done" role="status">{note}</p>""") : Markup.Empty;
        return Layout.Document("Sign in", "login", Markup.Of($"""
            <main>
              <div class="brand">Green Wave tracker</div>
              <h1>Operator console</h1>
              {message}
              <form method="post" action="{ConsolePaths.Login}">
                <input type="hidden" name="csrf" value="{formToken}">
                <label>Admin token <input type="password" name="token" autocomplete="current-password" required autofocus></label>
                <button type="submit">Sign in</button>
              </form>
              <p class="note">The token is the tracker's admin token. Sessions are kept in the tracker's memory: restarting the tracker signs everyone out.</p>
            </main>
            """));
    }
}
