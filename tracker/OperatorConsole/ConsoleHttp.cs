using GreenWave.Tracker.OperatorConsole.Access;
using GreenWave.Tracker.OperatorConsole.Html;
using Microsoft.AspNetCore.Http;

namespace GreenWave.Tracker.OperatorConsole;

/// <summary>The console's answers: pages, redirects and its cookies, each with the rules a browser must keep for them.</summary>
static class ConsoleHttp
{
    public const string SessionCookie = "__Secure-console-session";
    public const string LoginCookie = "__Secure-console-login";
    const string SessionItem = "console session";

    public static IResult Page(Markup html, int status = StatusCodes.Status200OK) =>
        Results.Text(html.Text, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>"See other": after a change, the browser asks for the page afresh with a GET, so a reload sends nothing again.</summary>
    public static IResult SeeOther(HttpContext context, string location)
    {
        context.Response.Headers.Location = location;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    public static ConsoleSession Session(HttpContext context) => (ConsoleSession)context.Items[SessionItem]!;

    public static void KeepSession(HttpContext context, ConsoleSession session) => context.Items[SessionItem] = session;

    /// <summary>
    /// The cookies never reach a script (HttpOnly), travel only over HTTPS (Secure), never ride along on a
    /// request another site starts (SameSite=Strict), and only to the console's own paths. Their lifetime
    /// is told as Max-Age, which a browser counts on its own clock, so a server clock that is off does not
    /// shorten or stretch it; an expiry in the past deletes the cookie.
    /// </summary>
    public static CookieOptions CookieFor(string path, TimeSpan lifetime) => new()
    {
        HttpOnly = true,
        Secure = true,
        SameSite = SameSiteMode.Strict,
        Path = path,
        MaxAge = lifetime,
        Expires = lifetime <= TimeSpan.Zero ? DateTimeOffset.UnixEpoch : null,
        IsEssential = true,
    };

    /// <summary>Nothing on a console page comes from elsewhere, runs as script, or may be framed or kept in a cache.</summary>
    public static void Harden(HttpResponse response)
    {
        var headers = response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "same-origin";
        headers.CacheControl = "no-store";
    }
}
