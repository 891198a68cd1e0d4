using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Access;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Pages;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker.OperatorConsole;

/// <summary>
/// The operator console at /tracker/console: pages drawn on the server from the admin answers, and forms
/// that change what the games are served with. Signing in takes the admin token, so without one the
/// console is absent, like the admin API. Every page but the sign-in form and the stylesheet needs a
/// session, and every change a session's form token; the routes only say which handler answers where.
/// </summary>
static class ConsoleEndpoints
{
    /// <summary>Whether a tracker with this admin token serves the console.</summary>
    public static bool Serves(string adminToken) => !string.IsNullOrEmpty(adminToken);

    /// <summary>Maps the console; false when the tracker has no admin token and so serves none.</summary>
    public static bool Map(IEndpointRouteBuilder routes, TrackerOptions options, string adminToken, StorageWriter writer, Reader reader)
    {
        if (!Serves(adminToken)) return false;
        var log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("GreenWave.Tracker.Console");
        var sessions = new ConsoleSessions(options.Time);
        var signIn = new SignIn(adminToken, sessions, new LoginThrottle(options.Time), log);
        var games = options.Config.Games;
        var data = new AdminData(reader, games, options.Time);
        var forms = new SettingsForms(data, games, writer, options.Time, log);
        string stylesheet = Stylesheet();

        var root = routes.MapGroup(ConsolePaths.Root).AddEndpointFilter(async (context, next) =>
        {
            ConsoleHttp.Harden(context.HttpContext.Response);
            return await next(context);
        });
        root.MapGet("/console.css", () => Results.Text(stylesheet, "text/css; charset=utf-8"));
        root.MapGet("/login", signIn.Form);
        // Typed as a Func so that it maps as a handler whose result is written, not as a bare RequestDelegate.
        root.MapPost("/login", (Func<HttpContext, Task<IResult>>)signIn.Submit);

        var gated = root.MapGroup("").AddEndpointFilter((context, next) => Gate(context, next, sessions));
        gated.MapGet("", (HttpContext context) => ConsoleHttp.SeeOther(context, $"{ConsolePaths.Root}/{Layout.Menu[0].Name}"));
        gated.MapGet("/", (HttpContext context) => ConsoleHttp.SeeOther(context, $"{ConsolePaths.Root}/{Layout.Menu[0].Name}"));
        gated.MapPost("/logout", signIn.SignOut);
        (string name, Func<AdminData, PageView, IResult> show)[] answers =
        [
            ("players", AnswerPages.Players), ("sessions", AnswerPages.Sessions), ("funnel", AnswerPages.Funnel),
            ("quality", AnswerPages.Quality), ("impressions", AnswerPages.Impressions), ("versions", AnswerPages.Versions),
            ("delivery", AnswerPages.Delivery),
        ];
        foreach (var (name, show) in answers)
            gated.MapGet("/" + name, (HttpContext context) => show(data, View(context, name, games, context.Request.Query)));
        gated.MapGet("/settings", (HttpContext context) => forms.Page(View(context, "settings", games, context.Request.Query), context.Request.Query));
        gated.MapGet("/history", (HttpContext context) => forms.History(View(context, "history", games, context.Request.Query)));
        gated.MapPost("/settings/{name}", async (HttpContext context, string name) =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            return await forms.Submit(context, View(context, "settings", games, form), name, form);
        });
        return true;
    }

    /// <summary>Lets a request by with a live session and, for a change, its form token and an origin of its own.</summary>
    static async ValueTask<object?> Gate(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next, ConsoleSessions sessions)
    {
        var context = invocation.HttpContext;
        var request = context.Request;
        if (sessions.Find(request.Cookies[ConsoleHttp.SessionCookie]) is not { } session) return ConsoleHttp.SeeOther(context, ConsolePaths.Login);
        if (HttpMethods.IsPost(request.Method))
        {
            if (FormCheck.Origin(request) is { } elsewhere) return Refused($"Refused: {elsewhere}.");
            if (!request.HasFormContentType) return Refused("Refused: the change was not sent as a form.");
            var form = await request.ReadFormAsync(context.RequestAborted);
            if (!FormCheck.TokenMatches(form[FormCheck.Field].Count == 1 ? form[FormCheck.Field][0] : null, session.CsrfToken))
                return Refused("Refused: the form's check token is missing or wrong. Reload the page and try again.");
        }
        ConsoleHttp.KeepSession(context, session);
        return await next(invocation);
    }

    static IResult Refused(string problem) => ConsoleHttp.Page(Layout.Document("Refused", "", Markup.Of($"""
        <main><h1>Refused</h1><p class="message problem" role="alert">{problem}</p><p><a href="{ConsolePaths.Root}/{Layout.Menu[0].Name}">Back to the console</a></p></main>
        """)), StatusCodes.Status403Forbidden);

    static PageView View(HttpContext context, string page, IReadOnlyList<Configuration.GameConfig> games, IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> fields)
    {
        var given = fields.ToDictionary(pair => pair.Key, pair => pair.Value.Count == 1 ? pair.Value[0] : null, StringComparer.Ordinal);
        // A date field left empty asks for the default, as a missing one does.
        string? Field(string name) => given.TryGetValue(name, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;
        string? game = Field("game") ?? games.FirstOrDefault()?.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var menu = Layout.Menu.First(entry => entry.Name == page);
        return new PageView(menu, games, game, Field("from"), Field("to"), ConsoleHttp.Session(context).CsrfToken);
    }

    static string Stylesheet()
    {
        using var stream = typeof(ConsoleEndpoints).Assembly.GetManifestResourceStream("console.css")
            ?? throw new InvalidOperationException("the console's stylesheet is not in the tracker's assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
